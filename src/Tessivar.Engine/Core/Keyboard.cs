using System.Numerics;

namespace Tessivar.Engine;

/// <summary>A shown component that hears the keys no button took (a help panel's F1).</summary>
public interface IKeyListener
{
    /// <summary>True when the key was used.</summary>
    bool OnKey(Key key);
}

/// <summary>
/// The whole game by keyboard. The focus moves among the buttons a press could reach now (shown,
/// taking input, nothing on top of them: the topmost panel's): Tab and Shift+Tab in reading order,
/// the arrows to the nearest one that way. Enter or Space presses the focused button, or, with
/// nothing focused in reach, the topmost default button (a dialog's 确定); a button that has just
/// come on screen takes no key until it has been shown for <see cref="ArmSeconds"/>. Escape presses
/// the topmost close button in reach; a button's <see cref="Button.Shortcut"/> presses it; other keys
/// go to the shown <see cref="IKeyListener"/>s, topmost first. Every press goes through the same
/// path as a click.
/// <para>
/// A key goes only where it was aimed. Keys less than <see cref="RestSeconds"/> apart make one run;
/// a layer that came on screen unbidden (<see cref="Node.ShownUnbidden"/>: the enemy's arrival, a
/// result, a message a timer raised) after a run began takes none of its keys, neither a press nor
/// a move of the focus, until the keyboard has rested. A <see cref="Button.Deliberate"/> button
/// takes only the first key of a run.
/// </para>
/// </summary>
public sealed class KeyboardRouter(Scene scene, PointerRouter pointer)
{
    /// <summary>How long a button must have been on screen before a key presses it: no key pressed for one thing lands on what just replaced it.</summary>
    public const double ArmSeconds = 0.5;

    /// <summary>A key this long after the one before begins a new run: the player has looked up and aims anew.</summary>
    public const double RestSeconds = 0.6;

    private readonly List<Button> reachable = new(64);
    private readonly List<IKeyListener> listeners = new(8);
    private Button? held;
    private Key heldKey;
    private long nextRepeatAt;
    private long lastKeyAt;
    private long runStart;
    private bool anyKey;

    /// <summary>The keys this router acts on, in the order a key panel lists them.</summary>
    public static IReadOnlyList<Key> NavigationKeys { get; } =
        [Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.Escape];

    /// <summary>Keys that met a layer which came on screen after their run began, and were held back.</summary>
    public long HeldBack { get; private set; }

    /// <summary>Whether the last key was held back, for tests and the simulator's checks.</summary>
    public bool LastHeldBack { get; private set; }

    public void Event(in InputEvent e)
    {
        if (e.Kind == InputKind.KeyUp)
        {
            if (held != null && e.Key == heldKey) held = null;
            return;
        }
        if (e.Kind != InputKind.KeyDown) return;
        // A held key repeating is no rest either.
        if (!anyKey || e.Timestamp - lastKeyAt >= PointerRouter.Ticks(RestSeconds)) runStart = e.Timestamp;
        lastKeyAt = anyKey ? Math.Max(lastKeyAt, e.Timestamp) : e.Timestamp;
        anyKey = true;
        LastHeldBack = false;
        switch (e.Key)
        {
            case Key.Escape:
                if (!e.IsRepeat) Cancel();
                break;
            case Key.Tab:
                Step(e.Shift ? -1 : 1);
                break;
            case Key.Left: Toward(new Vector2(-1, 0)); break;
            case Key.Right: Toward(new Vector2(1, 0)); break;
            case Key.Up: Toward(new Vector2(0, -1)); break;
            case Key.Down: Toward(new Vector2(0, 1)); break;
            case Key.Enter or Key.Space:
                if (!e.IsRepeat) Activate(e.Key, e.Timestamp);
                break;
            default:
                if (!e.IsRepeat && !PressShortcut(e.Key, e.Timestamp)) Tell(e.Key);
                break;
        }
    }

    /// <summary>No key held down to repeat: a frame without keys changes nothing here.</summary>
    internal bool IsIdle => held == null;

    /// <summary>Once a frame: a held Enter or Space on a button that repeats presses it again at the pointer's rate.</summary>
    public void Update(long now)
    {
        if (held == null) return;
        if (!scene.CanReach(held))
        {
            held = null;
            return;
        }
        long interval = PointerRouter.Ticks(PointerRouter.RepeatIntervalSeconds);
        for (int i = 0; i < 4 && now >= nextRepeatAt && held != null; i++)
        {
            nextRepeatAt += interval;
            pointer.Deliver(held);
        }
        if (now >= nextRepeatAt) nextRepeatAt = now + interval;
    }

    /// <summary>
    /// The Escape key: presses the topmost close button a press could reach (the one drawn last), the
    /// same way a click reaches it, so the screen's own rules for closing apply.
    /// </summary>
    private void Cancel()
    {
        var b = TopCancel();
        if (b != null && Aimed(b)) pointer.Deliver(b);
    }

    private Button? TopCancel()
    {
        Collect(sorted: false);
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (reachable[i].IsCancel) return reachable[i];
        return null;
    }

    /// <summary>
    /// Whether the key now is aimed at <paramref name="b"/>: nothing on its path came on screen
    /// unbidden after the run of keys began. A key that is not is held back (and counted).
    /// </summary>
    private bool Aimed(Button b)
    {
        if (b.Node.ShownUnbiddenAtOnPath() <= runStart) return true;
        HeldBack++;
        LastHeldBack = true;
        return false;
    }

    private void Step(int direction)
    {
        Collect(sorted: true);
        if (reachable.Count == 0) return;
        int at = scene.Focused == null ? -1 : reachable.IndexOf(scene.Focused);
        if (at >= 0 && !scene.FocusVisible) { scene.FocusVisible = true; return; } // shows where it is first
        at = at < 0 ? (direction > 0 ? 0 : reachable.Count - 1) : (at + direction + reachable.Count) % reachable.Count;
        if (Aimed(reachable[at])) Focus(reachable[at]);
    }

    // The nearest button that way; one straight ahead is nearer than one as far off to the side.
    private void Toward(Vector2 direction)
    {
        Collect(sorted: true);
        if (reachable.Count == 0) return;
        var from = scene.Focused;
        if (from == null || !reachable.Contains(from) || !scene.FocusVisible)
        {
            var first = from != null && reachable.Contains(from) ? from : reachable[0];
            if (Aimed(first)) Focus(first);
            return;
        }
        var origin = from.Node.WorldCenter();
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var b = reachable[i];
            if (b == from) continue;
            var d = b.Node.WorldCenter() - origin;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1) continue;
            float aside = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            float score = ahead + 2 * aside;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null && Aimed(best)) Focus(best);
    }

    private void Activate(Key key, long timestamp)
    {
        Collect(sorted: true);
        var target = scene.Focused;
        if (target == null || !scene.FocusVisible || !reachable.Contains(target))
        {
            target = null;
            for (int i = reachable.Count - 1; i >= 0 && target == null; i--)
                if (reachable[i].IsDefault) target = reachable[i];
            if (target == null)
            {
                if (reachable.Count > 0 && Aimed(reachable[0])) Focus(reachable[0]);
                return;
            }
            if (!Aimed(target)) return;
            Focus(target);
        }
        else if (!Aimed(target)) return;
        if (!Armed(target, timestamp) || (target.Deliberate && timestamp != runStart)) return;
        pointer.Deliver(target);
        if (target.Repeats)
        {
            held = target;
            heldKey = key;
            nextRepeatAt = timestamp + PointerRouter.Ticks(PointerRouter.RepeatDelaySeconds);
        }
    }

    private bool PressShortcut(Key key, long timestamp)
    {
        Collect(sorted: false);
        for (int i = reachable.Count - 1; i >= 0; i--)
        {
            var b = reachable[i];
            if (b.Shortcut != key) continue;
            if (Aimed(b) && Armed(b, timestamp) && !(b.Deliberate && timestamp != runStart)) pointer.Deliver(b);
            return true;
        }
        return false;
    }

    private static bool Armed(Button b, long timestamp) =>
        timestamp - b.Node.ShownAtOnPath() >= PointerRouter.Ticks(ArmSeconds);

    private void Focus(Button b)
    {
        scene.Focused = b;
        scene.FocusVisible = true;
    }

    private void Tell(Key key)
    {
        listeners.Clear();
        CollectListeners(scene.Root);
        // What a key opens (the key panel by F1), the player asked for, as with a button's press.
        scene.BeginAnswer();
        try
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                try
                {
                    if (listeners[i].OnKey(key)) break;
                }
                catch (Exception e)
                {
                    ErrorLog.Caught($"key {key} in {listeners[i].GetType().Name}", e);
                    break;
                }
            }
        }
        finally
        {
            scene.EndAnswer();
        }
        listeners.Clear();
    }

    private void CollectListeners(Node node)
    {
        if (!node.ActiveSelf) return;
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IKeyListener l) listeners.Add(l);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) CollectListeners(children[i]);
    }

    /// <summary>The buttons a press could reach now, in tree order or in reading order.</summary>
    private void Collect(bool sorted)
    {
        reachable.Clear();
        CollectButtons(scene.Root);
        if (!sorted) return;
        // An insertion sort: a screen's few dozen buttons, and no comparison delegate made for each key.
        for (int i = 1; i < reachable.Count; i++)
        {
            var b = reachable[i];
            int j = i - 1;
            for (; j >= 0 && ReadingOrder.Instance.Compare(reachable[j], b) > 0; j--) reachable[j + 1] = reachable[j];
            reachable[j + 1] = b;
        }
    }

    private void CollectButtons(Node node)
    {
        if (!node.ActiveSelf) return;
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && scene.CanReach(b)) reachable.Add(b);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) CollectButtons(children[i]);
    }

    /// <summary>Buttons as the player reads them: by rows of 16 canvas units, then left to right.</summary>
    private sealed class ReadingOrder : IComparer<Button>
    {
        public static readonly ReadingOrder Instance = new();

        public int Compare(Button? a, Button? b)
        {
            var (ma, _) = a!.Node.WorldRect();
            var (mb, _) = b!.Node.WorldRect();
            int rows = MathF.Floor(ma.Y / 16).CompareTo(MathF.Floor(mb.Y / 16));
            return rows != 0 ? rows : ma.X.CompareTo(mb.X);
        }
    }
}
