using System.Numerics;

namespace Rookery.Game.Framework.UI;

// Shows (true) or hides (false) the tutorial pointer where it is.
public readonly record struct ClickTutorialSignal(bool IsActive);

// Moves the tutorial pointer to Position (x and y as its anchored position; z unused), then shows or hides it.
public readonly record struct ClickTutorialAnchorPositionSignal(bool IsActive, Vector3 Position);
