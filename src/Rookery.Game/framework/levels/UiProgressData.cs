namespace Rookery.Game.Framework.Levels;

// What the level progress bar shows: whether it is up, the filled fraction and the two level numbers.
public readonly record struct UiProgressData(bool IsActiveView, float ProgressProc, int CurrentLevel, int NextLevel);
