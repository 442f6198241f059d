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

    // A property setter's body: stores the value and counts a change, unless it is the same. One
    // overload per kind of value, not a generic one, so they are compiled ahead of time with the engine.
    internal static void Set(ref float field, float value) { if (field != value) { field = value; Count++; } }
    internal static void Set(ref bool field, bool value) { if (field != value) { field = value; Count++; } }
    internal static void Set(ref Rgba field, Rgba value) { if (field != value) { field = value; Count++; } }
    internal static void Set(ref Rgba? field, Rgba? value) { if (field != value) { field = value; Count++; } }
    internal static void Set(ref System.Numerics.Vector2 field, System.Numerics.Vector2 value) { if (field != value) { field = value; Count++; } }
    internal static void Set(ref TextAlign field, TextAlign value) { if (field != value) { field = value; Count++; } }
    internal static void Set(ref string field, string value) { if (!string.Equals(field, value)) { field = value; Count++; } }
    internal static void Set(ref Shape[] field, Shape[] value) { if (!ReferenceEquals(field, value)) { field = value; Count++; } }

    internal static void ResetForTests() => Count = 0;
}
