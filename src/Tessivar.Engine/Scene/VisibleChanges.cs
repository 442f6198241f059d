namespace Tessivar.Engine;

/// <summary>
/// Counts changes to what the scene would draw (a widget's look, a node shown, hidden, moved,
/// resized or reordered), so a window can skip the frames that would look like the last one.
/// It may count a change nobody sees (on a hidden node); it never misses one that shows.
/// </summary>
public static class VisibleChanges
{
    public static long Count { get; private set; }

    internal static void Note() => Count++;

    /// <summary>A property setter's body: stores the value and counts a change, unless it is the same.</summary>
    internal static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Count++;
    }

    internal static void ResetForTests() => Count = 0;
}
