/*
 * Logs each input it is handed, which makes it a handler for tracing input; the invariant culture
 * keeps the decimal point the same on every machine.
 */
using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Chess.Input;

public sealed class DebugInputHandler : Component, IInputHandler
{
    /// <summary>
    /// The callback is only reported as present or not, never run; a null object prints as "null".
    /// </summary>
    public void ProcessInput(Vector3 inputPosition, SceneObject? selectedObject, Action? onClick) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Clicked object {0} in position {1} with callback {2}",
            selectedObject?.Name ?? "null", FormatPosition(inputPosition), onClick is not null));

    // The position as a vector reads "(x, y, z)" with two decimals.
    private static string FormatPosition(Vector3 p) =>
        string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00}, {2:0.00})", p.X, p.Y, p.Z);
}
