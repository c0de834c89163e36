namespace Rookery.Engine;

/// <summary>
/// Installed while a world steps: continuations posted here run on the frame thread in the world's next
/// step (see <see cref="World.Post"/>). <see cref="Send"/> runs inline on the frame thread and throws on
/// any other, because waiting there for a frame the caller may itself be holding up would hang silently.
/// </summary>
internal sealed class WorldSynchronizationContext(World world) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        world.Post(d, state);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!world.IsOwnThread)
            throw new InvalidOperationException(
                "Send to a world's context from another thread would block until a frame runs it; use Post.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
