using System.Collections;

namespace Pawnstorm.Engine;

/// <summary>
/// A read-only view of an engine list (children, components, scene roots). A <c>foreach</c> over it allocates
/// nothing, so per-frame walks of the hierarchy stay free of garbage.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
