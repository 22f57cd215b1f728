namespace Platform;

/// <summary>
/// Walks a read-only list by index with a struct enumerator: a <c>foreach</c> over the interface
/// itself boxes an enumerator on every walk, which per-frame tree walks cannot afford.
/// </summary>
internal static class IndexedList
{
    public static Indexed<T> Indexed<T>(this IReadOnlyList<T> list) => new(list);
}

internal readonly struct Indexed<T>(IReadOnlyList<T> list)
{
    public Enumerator GetEnumerator() => new(list);

    public struct Enumerator(IReadOnlyList<T> list)
    {
        private int _index = -1;

        public readonly T Current => list[_index];

        public bool MoveNext() => ++_index < list.Count;
    }
}
