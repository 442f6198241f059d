using System.Runtime.InteropServices;

namespace Tessivar.Engine;

/// <summary>
/// Copies of child lists for walks over the tree whose hooks may reorder, add or remove children
/// (a panel moving itself on top as it opens). The copies sit on one stack per thread: a walk
/// started from inside another (a hook showing another panel) pushes above it and pops back, and
/// once the stack has grown to the tree's size nothing is allocated.
/// </summary>
internal static class ChildWalk
{
    [ThreadStatic] private static List<Node>? stack;

    /// <summary>Copies <paramref name="children"/> on top of the stack; returns where the copy begins.</summary>
    internal static int Push(List<Node> children)
    {
        var s = Stack;
        int start = s.Count;
        // From a span: no enumerable to ask for its kind.
        s.AddRange(CollectionsMarshal.AsSpan(children));
        return start;
    }

    /// <summary>The stack itself, for a walk that reads its copy element by element.</summary>
    internal static List<Node> Stack => stack ??= new List<Node>(64);

    /// <summary>The end of the topmost copy.</summary>
    internal static int Top => stack!.Count;

    internal static Node At(int index) => stack![index];

    /// <summary>Drops the copy that begins at <paramref name="start"/> and all above it.</summary>
    internal static void Pop(int start) => stack!.RemoveRange(start, stack.Count - start);

}
