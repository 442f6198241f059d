using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tessivar.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Hooks: <see cref="Awake"/> once, the first time the
/// node is active in the tree; <see cref="OnEnable"/>/<see cref="OnDisable"/> each time it is shown
/// or hidden; <see cref="Update"/> every frame and <see cref="FixedUpdate"/> every fixed step while shown.
/// A hook that throws is logged and recorded in <see cref="ErrorLog"/>; the component counts as
/// awakened or shown all the same (so it is not retried and its hooks stay paired) and the rest of
/// the tree goes on.
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>
    /// What is looked up by reflection on every component type, kept for it in a trimmed build: the
    /// hooks it overrides, and the fields the clone rule copies, its base classes' included.
    /// </summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.AllFields;

    private Node? node;

    protected Component()
    {
        (HasUpdate, HasFixedUpdate) = ComponentHooks.Of(GetType());
    }

    /// <summary>Whether the class overrides <see cref="Update"/> / <see cref="FixedUpdate"/>; the tree walks skip subtrees without any.</summary>
    internal bool HasUpdate { get; }
    internal bool HasFixedUpdate { get; }


    /// <summary>The node, or null before the component is attached (a setter's change then counts nowhere).</summary>
    internal Node? AttachedNode => node;

    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    internal bool Awakened { get; set; }
    internal bool EnabledCalled { get; set; }

    internal void Attach(Node owner) => node = owner;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Whether the node and all its ancestors are shown.</summary>
    public bool IsActiveAndEnabled => node is { ActiveInHierarchy: true };

    /// <summary>
    /// What <see cref="Update"/> may change, for a loop that runs frames nobody looks at
    /// (<see cref="GameLoop.RunUnseenFrame"/>): anything (the default), so it runs in every frame
    /// while the component is shown.
    /// </summary>
    protected internal virtual UpdateReach UpdateReach => UpdateReach.Anything;

    /// <summary>
    /// For a hook that is <see cref="UpdateReach.Scheduled"/> or keeps to <see cref="UpdateReach.Itself"/>:
    /// the <see cref="Clock.Timestamp"/> from which it has work of its own (a notice to take down, a
    /// sample to take); <see cref="long.MaxValue"/> (the default) when it has none, <see cref="long.MinValue"/>
    /// for every frame. It may be early, never late.
    /// </summary>
    protected internal virtual long UpdateDueAt => long.MaxValue;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }

    /// <summary>
    /// Called on the copy after a clone (see <see cref="Node.Clone"/> for what is copied), before it
    /// is awakened; copies what the clone rule shares but this component owns.
    /// </summary>
    protected virtual void OnCloned(Component original) { }

    // The engine calls the hooks through these, so subclasses in any assembly override them as plain protected.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnCloned(Component original) => OnCloned(original);

    /// <summary>
    /// Start a step-wise routine owned by this component's node, run by the node's scene; it stops
    /// when the node is hidden. Outside a scene the node is hidden, so nothing starts.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var scene = node?.SceneOf();
        if (scene != null) return scene.Routines.Start(this, steps);
        Log.Warning($"routine not started: {GetType().Name} on a hidden node");
        return default;
    }

    public T? GetComponent<T>() where T : class => node?.GetComponent<T>();
}

/// <summary>
/// What a component's per-frame hook may change. In a frame nobody looks at, the hooks that only
/// bring widgets in line with the state need not run: the next frame run whole brings them in line
/// (<see cref="GameLoop.RunUnseenFrame"/>), and play goes on exactly as if they had run.
/// </summary>
public enum UpdateReach
{
    /// <summary>Anything, at any time: the hook runs in every frame.</summary>
    Anything,

    /// <summary>
    /// Only widgets, brought in line with the state as it is now (it compares, and writes only what
    /// differs); nothing but what is on screen reads them. Left out of the frames nobody looks at.
    /// </summary>
    Follows,

    /// <summary>
    /// As <see cref="Follows"/>, and it has work of its own at the time it names
    /// (<see cref="Component.UpdateDueAt"/>, asked in every frame): the frame runs whole then.
    /// </summary>
    Scheduled,

    /// <summary>
    /// Only the component's own state, which nothing on screen and no other hook reads until a frame
    /// runs whole (a sampler's clock): in a frame nobody looks at it runs on its own once its
    /// <see cref="Component.UpdateDueAt"/> has come (<see cref="long.MinValue"/>: in every frame).
    /// </summary>
    Itself,

    /// <summary>
    /// Only how something is drawn, worked out anew from the clock each time (a pulsing colour):
    /// left out of the frames nobody looks at.
    /// </summary>
    Picture,
}

/// <summary>
/// A component whose fixed step can tell that it would do nothing but keep time, so a loop that
/// leaves out the frames where nothing happens keeps that time without running the step.
/// </summary>
public interface IQuietFixedStep
{
    /// <summary>
    /// Whether a fixed step at <paramref name="timestamp"/> would only keep time: if so, the time is
    /// kept as that step would keep it (a fixed step at the same timestamp afterwards does nothing)
    /// and true is returned; otherwise nothing changes.
    /// </summary>
    bool SkipFixedStepAt(long timestamp);

    /// <summary>
    /// Runs the fixed step, as the walk would run it; false when all it did was keep time, as
    /// <see cref="SkipFixedStepAt"/> would have kept it (for a loop that counts the frames with work).
    /// </summary>
    bool RunFixedStep();
}

/// <summary>
/// Which hooks each component class overrides, registered by code generated for each assembly's
/// components. Compiled ahead of time, finding them by reflection makes some 9 KB of method objects
/// per class, at start; a class nobody registered (a private one in a test) is looked up that way.
/// </summary>
// Outside Component: the members kept on every component type are reflected on, and this must not be one of them.
public static class ComponentHooks
{
    private static readonly Dictionary<Type, (bool Update, bool FixedUpdate)> registered = new();

    /// <summary>Registers whether <paramref name="type"/> overrides the per-frame and the fixed-step hook.</summary>
    public static void Register(Type type, bool update, bool fixedUpdate)
    {
        lock (registered) registered[type] = (update, fixedUpdate);
    }

    internal static bool IsRegistered(Type type)
    {
        lock (registered) return registered.ContainsKey(type);
    }

    internal static (bool Update, bool FixedUpdate) Of([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        lock (registered)
            if (registered.TryGetValue(type, out var hooks)) return hooks;
        return Reflected(type);
    }

    /// <summary>What reflection says of the class, as the registrations must.</summary>
    internal static (bool Update, bool FixedUpdate) Reflected([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type) =>
        (Overrides(type, "Update"), Overrides(type, "FixedUpdate"));

    private static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
