namespace Rookery.Game.Utils;

public static class QueueExtensionMethods
{
    // Appends in list order; what the queue holds stays.
    public static void ToQueue<T>(this Queue<T> queue, IEnumerable<T> list)
    {
        foreach (var item in list) queue.Enqueue(item);
    }
}
