namespace Rookery.Game.Framework.Levels;

// The frame rate the game asks its host for, kept in the world's services for the host to honour.
public sealed record FrameRateTarget(int FramesPerSecond);
