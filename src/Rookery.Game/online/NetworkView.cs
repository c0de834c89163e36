using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Platform;

namespace Rookery.Game.Online;

/// <summary>An object's handle in the room: remote calls on it reach the same object on every device.
/// Targets are registered by name once, so a call is a dictionary look-up, never reflection.</summary>
public sealed class NetworkView : Component
{
    private readonly Dictionary<string, Action<IReadOnlyList<float>>> _targets = new(StringComparer.Ordinal);

    /// <summary>The same number on every device; the room gives it to objects it creates.</summary>
    public int viewId;

    public void Register(string method, Action<IReadOnlyList<float>> target) => _targets[method] = target;

    /// <summary>Calls <paramref name="method"/> on every device, this one at once; buffered for late joiners.</summary>
    public void RPC(string method, params float[] arguments)
    {
        if (!World.Services.TryGet<IRoomService>(out var rooms) || rooms.Room is null)
        {
            Log.Warning($"RPC {method} not sent: not in a room");
            return;
        }
        rooms.Call(viewId, method, arguments, buffered: true);
    }

    internal void Receive(RoomCallReceived call)
    {
        if (_targets.TryGetValue(call.Method, out var target)) target(call.Arguments);
        else Log.Warning($"Remote call {call.Method} on view {viewId} has no target; ignored");
    }
}

/// <summary>Routes the room's calls to the views and creates the room's objects, on the frame thread.</summary>
public sealed class NetworkViews
{
    private readonly World _world;
    private readonly IRoomService _rooms;
    private readonly Dictionary<int, NetworkView> _views = [];

    public NetworkViews(World world, IRoomService rooms)
    {
        _world = world;
        _rooms = rooms;
        rooms.CallReceived += Route;
        rooms.ObjectCreated += Create;
    }

    public void Add(NetworkView view) => _views[view.viewId] = view;

    private void Route(RoomCallReceived call)
    {
        if (_views.TryGetValue(call.ViewId, out var view) && view.IsAlive()) view.Receive(call);
        else Log.Warning($"Remote call {call.Method} for view {call.ViewId}, which is not here; ignored");
    }

    private void Create(RoomObjectCreated created)
    {
        if (!_world.Templates.TryGet(created.TemplateName, out var template))
        {
            Log.Warning($"The room asked for an object of template '{created.TemplateName}', which this game lacks");
            return;
        }
        var made = _world.Instantiate(template, created.Position, created.Rotation);
        var view = made.GetComponent<NetworkView>() ?? made.AddComponent<NetworkView>();
        view.viewId = created.ViewId;
        Add(view);
    }
}
