using System.Buffers;

namespace Engine.Core;

/// <summary>
/// A pooled copy of a list, for walking it while the code called from the walk may add to it or
/// take from it (a message receiver that adds a component, a click that rebinds its own calls).
/// Renting and returning allocate nothing once the pool is warm.
/// </summary>
internal static class Snapshot
{
    public static T[] Rent<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    public static void Return<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }
}
