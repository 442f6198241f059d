namespace Tessivar.Engine;

/// <summary>
/// The setters' side of a scene's count of changes to what it would draw (a widget's look, a node
/// shown, hidden, moved, resized or reordered; see <see cref="Scene.VisibleChangeCount"/>). A change
/// counts in the scene of the node it happens on; a node outside any scene counts nowhere, and
/// joining a scene counts as a change there.
/// </summary>
internal static class VisibleChanges
{
    internal static void Note(Node? owner) => owner?.SceneOf()?.NoteVisibleChange();

    // A property setter's body: stores the value and counts a change, unless it is the same. One
    // overload per kind of value, not a generic one, so they are compiled ahead of time with the engine.
    internal static void Set(ref float field, float value, Node? owner) { if (field != value) { field = value; Note(owner); } }
    internal static void Set(ref bool field, bool value, Node? owner) { if (field != value) { field = value; Note(owner); } }
    internal static void Set(ref Rgba field, Rgba value, Node? owner) { if (field != value) { field = value; Note(owner); } }
    internal static void Set(ref Rgba? field, Rgba? value, Node? owner) { if (field != value) { field = value; Note(owner); } }
    internal static void Set(ref System.Numerics.Vector2 field, System.Numerics.Vector2 value, Node? owner) { if (field != value) { field = value; Note(owner); } }
    internal static void Set(ref TextAlign field, TextAlign value, Node? owner) { if (field != value) { field = value; Note(owner); } }
    internal static void Set(ref string field, string value, Node? owner) { if (!string.Equals(field, value)) { field = value; Note(owner); } }
    internal static void Set(ref Shape[] field, Shape[] value, Node? owner) { if (!ReferenceEquals(field, value)) { field = value; Note(owner); } }
}
