namespace Rookery.Game.Tests;

internal static class OtherThread
{
    // A thread of its own (a waited-on task may run inline); it inherits the caller's flowing context.
    public static T Run<T>(Func<T> read)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        thread.Start();
        thread.Join();
        return result;
    }
}
