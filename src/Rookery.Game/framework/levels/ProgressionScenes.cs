namespace Rookery.Game.Framework.Levels;

// How many scenes from the start of the build make the progression (the start scene and its levels),
// for a build whose scene list also holds scenes that are not levels. Kept in the world's services.
public sealed record ProgressionScenes(int Count);
