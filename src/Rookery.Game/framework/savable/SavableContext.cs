/*
 * Carries the path of the file a store reads and rewrites.
 */
namespace Rookery.Game.Framework.Savable;

public readonly record struct SavableContext(string SourceFilePath);
