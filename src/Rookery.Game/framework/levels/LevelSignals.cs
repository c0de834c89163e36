namespace Rookery.Game.Framework.Levels;

// A level ended: won or lost, the coins it earns, and whether the win screen shows them.
public readonly record struct FinishSignal(bool IsWin, int AmountOfPoints, bool ShowPoints);

// The player tapped the start overlay away.
public readonly record struct OnStartLevel;
