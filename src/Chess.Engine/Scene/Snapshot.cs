namespace Chess.Engine;

/// <summary>
/// A copy of a live list to walk while the walk may change the list, in a list kept for the next walk, so that the
/// frame loop takes its copies without making garbage: <c>using var s = new Snapshot&lt;T&gt;(live); foreach (var x in s.Items)</c>.
/// Walks may nest (a call made during one phase can start another walk); main thread only.
/// </summary>
internal readonly ref struct Snapshot<T>
{
    static readonly Stack<List<T>> Free = new();

    public readonly List<T> Items;

    public Snapshot(List<T> source)
    {
        Items = Free.Count > 0 ? Free.Pop() : new List<T>(Math.Max(4, source.Count));
        Items.AddRange(source);
    }

    public void Dispose()
    {
        Items.Clear();
        Free.Push(Items);
    }
}

internal static class Lists
{
    /// <summary>
    /// Sorts in place, keeping the order of items that compare equal (which <see cref="List{T}.Sort()"/> does not): an
    /// insertion sort, for the short and nearly sorted lists of a frame, making no garbage.
    /// </summary>
    public static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            for (; j >= 0 && compare(list[j], item) > 0; j--) list[j + 1] = list[j];
            list[j + 1] = item;
        }
    }
}
