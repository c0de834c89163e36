/*
 * Random picks, moves, shuffling and sorting for lists. Removing, moving and shuffling edit the
 * caller's list in place, while the sorts build a new list; the three vector sorts hand back the
 * caller's own list when it has fewer than two entries. Both random picks take their position from
 * RandomIndex, which throws on an empty list before anything is read or removed.
 */
using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Utils;

public static class ListExtensionMethods
{
    public static T GetRandomItem<T>(this IList<T> list) => list[RandomIndex(list)];

    public static T RemoveRandomItem<T>(this IList<T> list)
    {
        var index = RandomIndex(list);
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    // newIndex counts positions before the removal, so moving forward lands one place earlier.
    public static void Move<T>(this IList<T> list, int oldIndex, int newIndex)
    {
        var item = list[oldIndex];
        list.RemoveAt(oldIndex);
        // In [a, b, c, d], moving 1 to 3 removes b and inserts it at 2, giving [a, c, b, d]: b
        // ends up just before the item that stood at 3.
        list.Insert(newIndex > oldIndex ? newIndex - 1 : newIndex, item);
    }

    public static void Move<T>(this IList<T> list, T item, int newIndex)
    {
        // With equal items in the list, the first one is moved.
        var oldIndex = list.IndexOf(item);
        if (oldIndex < 0) throw new ArgumentException($"{item} is not in the list.", nameof(item));
        list.Move(oldIndex, newIndex);
    }

    // Fisher-Yates with a generator of its own per call.
    public static void ShuffleList<T>(this IList<T> list)
    {
        var random = new Random();
        int n = list.Count;
        while (n > 1)
        {
            // Drawn before n drops, so k may be the last unsettled place itself and an item can
            // stay where it is.
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    // Nearest first; equal distances keep their order.
    public static List<SceneObject> SortByDistance(this IEnumerable<SceneObject> objects, Vector3 mesureFrom) =>
        [.. objects.OrderBy(o => Vector3.Distance(o.Transform.Position, mesureFrom))];

    public static List<Vector3> SortListV3X(this List<Vector3> data) => data.Count < 2 ? data : [.. data.OrderBy(v => v.X)];

    public static List<Vector3> SortListV3Y(this List<Vector3> data) => data.Count < 2 ? data : [.. data.OrderBy(v => v.Y)];

    public static List<Vector3> SortListV3Z(this List<Vector3> data) => data.Count < 2 ? data : [.. data.OrderBy(v => v.Z)];

    private static int RandomIndex<T>(IList<T> list) =>
        list.Count > 0 ? Random.Shared.Next(list.Count) : throw new ArgumentException("The list is empty.", nameof(list));
}
