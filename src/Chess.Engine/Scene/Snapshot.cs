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
