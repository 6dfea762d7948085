namespace Duvenor.Runtime.Core;

/// <summary>A node of <see cref="TBetterLinkedList{T}"/>. It knows the list it is linked into, so a node of
/// another list (or one already removed) cannot be unlinked by mistake.</summary>
public sealed class TBetterLinkedListNode<T>
{
    internal TBetterLinkedListNode<T>? next;
    internal TBetterLinkedListNode<T>? previous;
    internal T item;
    internal TBetterLinkedList<T>? list;

    public TBetterLinkedListNode(T value) => item = value;

    public TBetterLinkedListNode<T>? Next => next;

    public TBetterLinkedListNode<T>? Previous => previous;

    public T Value
    {
        get => item;
        set => item = value;
    }

    /// <summary>The list the node is linked into; null when unlinked.</summary>
    public TBetterLinkedList<T>? List => list;

    public void Invalidate()
    {
        next = null;
        previous = null;
        item = default!;
        list = null;
    }
}
