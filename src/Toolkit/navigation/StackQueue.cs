using System.Collections;

namespace TalvexNavigation;

/// <summary>
/// A double-ended list: <see cref="Push"/> adds at the front, <see cref="Enqueue"/> at the back, and
/// both ends can be read or taken. Enumerates front to back.
/// </summary>
public class StackQueue<T> : IEnumerable<T> where T : class
{
    private readonly LinkedList<T> _list = new();

    public StackQueue()
    {
    }

    /// <summary>A list holding <paramref name="items"/>, the first of them at the front.</summary>
    public StackQueue(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items) _list.AddLast(item);
    }

    public int Count => _list.Count;

    public void Push(T obj) => _list.AddFirst(obj);

    public void Enqueue(T obj) => _list.AddLast(obj);

    /// <summary>Removes and returns the front element; null when empty.</summary>
    public T? Pop()
    {
        var first = _list.First;
        if (first == null) return null;
        _list.RemoveFirst();
        return first.Value;
    }

    /// <summary>Removes and returns the back element; null when empty.</summary>
    public T? Dequeue()
    {
        var last = _list.Last;
        if (last == null) return null;
        _list.RemoveLast();
        return last.Value;
    }

    public T? PeekStack() => _list.First?.Value;

    public T? PeekQueue() => _list.Last?.Value;

    public bool CheckIfExists(T obj) => _list.Contains(obj);

    public void Clear() => _list.Clear();

    public LinkedList<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
