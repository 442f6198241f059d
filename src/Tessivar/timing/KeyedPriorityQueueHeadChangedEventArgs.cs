namespace core.gameutil;

/// <summary>The head of a <see cref="KeyedPriorityQueue{K, V, P}"/> before and after a change.</summary>
public class KeyedPriorityQueueHeadChangedEventArgs<T> : EventArgs
{
    private readonly T oldFirstElement;
    private readonly T newFirstElement;

    public KeyedPriorityQueueHeadChangedEventArgs(T oldFirstElement, T newFirstElement)
    {
        this.oldFirstElement = oldFirstElement;
        this.newFirstElement = newFirstElement;
    }

    /// <summary>The head before the change; empty when the queue was empty or after a dequeue.</summary>
    public T OldFirstElement => oldFirstElement;

    /// <summary>The head after the change; empty when the queue is now empty.</summary>
    public T NewFirstElement => newFirstElement;
}
