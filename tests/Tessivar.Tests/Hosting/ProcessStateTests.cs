/*
 * Checks that a played game leaves nothing behind in static state. The main test plays in the
 * running assemblies, then loads the same game and engine files again in a separate load context,
 * whose static constructors supply the start values. TypesWithState and StaticFields choose what
 * to inspect, FreshType finds the matching type in the second copy, and Compare walks both values
 * in step, adding a line to one list per difference. Play must have returned, with its host
 * disposed, before the comparison starts. A second test leaves a registration behind on purpose to
 * show that Compare notices it.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using core.gameutil;
using Game;
using Tessivar.Engine;

namespace Tessivar.Tests.Hosting;

// Alone, after the others: what it inspects is the whole process.
[Collection(WholeProcess.Name)]
public sealed class ProcessStateTests
{
    // Reads the clock when a provider is installed: a moment, not state.
    private static readonly HashSet<string> Moments = new() { "Tessivar.Engine.EngineContext.process.clockStart" };

    // What compiled code registers as each assembly loads, and the generated JSON serializers'
    // metadata made on first use: the same for every game, not state.
    private static readonly HashSet<string> Compiled = new()
    {
        "Tessivar.Engine.CloneRule.registered",
        // What a component type's fields are: found once, the same for every game.
        "Tessivar.Engine.CloneRule.plans",
        // Scratch of a walk over the tree, per thread: empty between walks.
        "Tessivar.Engine.ChildWalk.stack",
        "Tessivar.Engine.ComponentHooks.registered",
        "Tessivar.Engine.EngineJson.<Default>k__BackingField",
        "Game.GameJson.<Files>k__BackingField",
        // Slot numbers handed out to the types a session keeps, as they are first used.
        "Game.GameSession+Slots.count",
        // Set once as the test run starts: every test in a context of its own.
        "Tessivar.Engine.EngineContext.<OnlyOwnFlows>k__BackingField",
    };

    [Fact]
    public void After_a_played_game_the_reset_brings_every_static_and_singleton_field_back_to_its_start()
    {
        // Disposing the host as Play returns is the last thing done to the running game before its
        // statics are read.
        Play();

        // Differences are gathered rather than asserted one by one, so a single run reports all of
        // them.
        var diffs = new List<string>();
        var game = typeof(GameSession).Assembly;
        var engine = typeof(Node).Assembly;
        var context = new IsolatedContext(Path.GetDirectoryName(game.Location)!);
        try
        {
            foreach (var assembly in new[] { engine, game })
            {
                var fresh = context.LoadFromAssemblyPath(assembly.Location);
                foreach (var type in TypesWithState(assembly))
                {
                    var freshType = FreshType(type, fresh, context);
                    // Runs the static initializers of the second copy, so the values read below
                    // are those a process has before any game is played.
                    RuntimeHelpers.RunClassConstructor(freshType.TypeHandle);
                    foreach (var field in StaticFields(type))
                    {
                        string name = $"{type.FullName}.{field.Name}";
                        if (Moments.Contains(name) || Compiled.Contains(name)) continue;
                        // A FieldInfo belongs to one loaded copy of a type, so the field is looked
                        // up again by name on the fresh type.
                        var freshField = freshType.GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                        object? now = field.GetValue(null);
                        object? start = freshField.GetValue(null);
                        Compare(now, start, name, depth: 4, diffs);
                    }
                }
            }
        }
        finally
        {
            context.Unload();
        }
        Assert.True(diffs.Count == 0, "not reset:\n" + string.Join("\n", diffs));
    }

    [Fact]
    public void The_check_sees_a_registration_left_behind()
    {
        // The panel is registered while the used context is entered, and a new context has no such
        // registration. Compare therefore has to report a path that begins with context.session;
        // if it did not, the empty list in the main test would prove nothing.
        var used = new EngineContext();
        using (EngineContext.Enter(used)) GameMainUiPanel.Instance = new GameMainUiPanel();
        var diffs = new List<string>();
        Compare(used, new EngineContext(), "context", 4, diffs);
        Assert.Contains(diffs, d => d.StartsWith("context.session", StringComparison.Ordinal));
    }

    // A short game through the real scene: whatever can be clicked is clicked, timers run.
    private static void Play()
    {
        using var host = new HeadlessHost();
        host.Boot();
        // An ad of each kind, so the ad network's state is dirty too.
        AdSdkManager.Instance!.PlayBanner();
        AdSdkManager.Instance.PlayInterstitialAd();
        AdSdkManager.Instance.PlayRewardAd(() => { });
        // The fixed seed repeats the same choice of buttons on each run, so a failure can be
        // reproduced.
        var random = new Random(11);
        // These direct calls change the science model whatever buttons the random clicks happen to
        // hit.
        var kx = GameBasicKeXueDataModel.Instance;
        kx.SetChengZhenLv();
        kx.InitChengZhenData();
        kx.OnFenPeiShuXue();
        kx.StartKeJi();
        TimerManager.CallNextFrame(() => { });
        for (int frame = 0; frame < 2400; frame++)
        {
            if (frame % 7 == 0)
            {
                // The list is built anew for each click, since earlier clicks and timers can show,
                // hide or disable buttons. Clicks fall on frames 0, 7, 14 and so on, with six
                // frames between them for timers to run.
                var buttons = host.Scene.Root.GetComponentsInChildren<Button>()
                    .Where(b => b.IsActiveAndEnabled && b.Interactable).ToList();
                if (buttons.Count > 0) host.Click(buttons[random.Next(buttons.Count)].Node);
            }
            host.Frame();
        }
        // No frame follows, so this timer is still registered when the host is disposed, and the
        // reset has to deal with it.
        Assert.NotEqual(0u, TimerManager.AddTimer(1000, 1000, () => { }));
    }

    private static IEnumerable<Type> TypesWithState(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // Classes such as the one holding cached lambdas fill their static fields on first
            // use. They would differ after any play without holding game state.
            if (IsCompilerGenerated(type)) continue;
            // An open generic definition has no static values to read, so it is passed over here
            // and its closed forms are reached through the types deriving from them.
            if (!type.IsGenericTypeDefinition && StaticFields(type).Any()) yield return type;
            // Statics of generic bases (the model singletons) live in their closed forms.
            for (var b = type.BaseType; b != null; b = b.BaseType)
                if (b.IsConstructedGenericType && b.Assembly == assembly && StaticFields(b).Any())
                    yield return b;
        }
    }

    /// <summary>
    /// Constants are left out because they cannot change. DeclaredOnly keeps each field with the
    /// type that declares it, which matches how the report names it.
    /// </summary>
    private static IEnumerable<FieldInfo> StaticFields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral);

    private static bool IsCompilerGenerated(Type type)
    {
        // Walks outwards through the enclosing types, so a type nested in a generated one is
        // skipped as well.
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.Name.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute))) return true;
        return false;
    }

    /// <summary>
    /// Finds the second copy's counterpart of a type. A closed generic cannot be looked up by its
    /// full name alone, as its arguments must come from the second copy too: the definition and
    /// each argument are found separately and joined again. Arguments from the platform resolve to
    /// the shared types.
    /// </summary>
    private static Type FreshType(Type type, Assembly fresh, AssemblyLoadContext context)
    {
        if (!type.IsConstructedGenericType) return fresh.GetType(type.FullName!, throwOnError: true)!;
        var definition = fresh.GetType(type.GetGenericTypeDefinition().FullName!, throwOnError: true)!;
        var arguments = type.GetGenericArguments()
            .Select(a => context.LoadFromAssemblyName(a.Assembly.GetName()).GetType(a.FullName!, throwOnError: true)!)
            .ToArray();
        return definition.MakeGenericType(arguments);
    }

    private static void Compare(object? now, object? start, string path, int depth, List<string> diffs)
    {
        // The listed moment lies inside a static's object, so its path takes shape during the
        // descent: the static EngineContext.process first, then .clockStart added by the field
        // walk below.
        if (Moments.Contains(path)) return;
        if (now == null || start == null)
        {
            if (now != start) diffs.Add($"{path}: {Show(now)} (start: {Show(start)})");
            return;
        }
        var type = now.GetType();
        // The two copies of a class are different Type objects, so the types are matched by full
        // name and not by identity.
        if (type.FullName != start.GetType().FullName)
        {
            diffs.Add($"{path}: a {type.Name} (start: a {start.GetType().Name})");
            return;
        }
        // Enums of the two copies have different types and would not be equal as objects, so
        // simple values are compared by their text from Show.
        if (type.IsPrimitive || type.IsEnum || now is string or decimal)
        {
            if (Show(now) != Show(start)) diffs.Add($"{path}: {Show(now)} (start: {Show(start)})");
            return;
        }
        if (now is Delegate d)
        {
            // Delegates count as equal when they call methods of the same names in the same order;
            // the objects they are bound to are not compared.
            string Methods(Delegate x) => string.Join(",", x.GetInvocationList().Select(m => m.Method.DeclaringType?.FullName + "." + m.Method.Name));
            if (Methods(d) != Methods((Delegate)start)) diffs.Add($"{path}: calls {Methods(d)} (start: {Methods((Delegate)start)})");
            return;
        }
        // The limit comes after the checks for null, type and simple values, so those still count
        // at the last level. It also ends the walk when objects refer back to each other. From
        // depth 4, each field or element uses up one.
        if (depth == 0) return;
        if (now is Array a)
        {
            var b = (Array)start;
            if (a.Length != b.Length) { diffs.Add($"{path}: length {a.Length} (start: {b.Length})"); return; }
            for (int i = 0; i < a.Length; i++) Compare(a.GetValue(i), b.GetValue(i), $"{path}[{i}]", depth - 1, diffs);
            return;
        }
        // Collections are recognised by a public int Count and compared by size, then element by
        // element in enumeration order, so their inner buffers and spare capacity do not matter.
        var count = type.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);
        if (count?.PropertyType == typeof(int) && count.GetIndexParameters().Length == 0)
        {
            int n = (int)count.GetValue(now)!, m = (int)start.GetType().GetProperty("Count")!.GetValue(start)!;
            if (n != m) { diffs.Add($"{path}: {n} entries (start: {m})"); return; }
            if (now is IEnumerable e && n > 0)
            {
                var left = e.Cast<object?>().ToList();
                var right = ((IEnumerable)start).Cast<object?>().ToList();
                for (int i = 0; i < left.Count; i++) Compare(left[i], right[i], $"{path}[{i}]", depth - 1, diffs);
            }
            return;
        }
        // The platform's own objects (locks, options, time sources, lazy caches) count by their kind.
        if (!IsOurs(type)) return;
        // Goes up the base classes one at a time because reflection on a derived type does not
        // return the private fields of its bases.
        for (var t = type; t != null && IsOurs(t); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                Compare(f.GetValue(now), start.GetType().GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(start)
                    ?? SameTypeField(f, start), $"{path}.{f.Name}", depth - 1, diffs);
    }

    /// <summary>
    /// Finds the start value of a field that the plain lookup by name missed, such as a private
    /// field of a base class. It matches the declaring type's full name as well, so a field of the
    /// same name at another level is not taken for it.
    /// </summary>
    private static object? SameTypeField(FieldInfo f, object start)
    {
        for (var t = start.GetType(); t != null; t = t.BaseType)
        {
            var g = t.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (g != null && g.DeclaringType!.FullName == f.DeclaringType!.FullName) return g.GetValue(start);
        }
        return null;
    }

    private static bool IsOurs(Type t) => t.Assembly.GetName().Name is "Tessivar" or "Tessivar.Engine";

    /// <summary>
    /// Enums become their number and formattable values use the invariant culture, so the text does
    /// not depend on the machine's settings.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Loads the game and the engine anew, apart from the running copies; the platform is shared.</summary>
    private sealed class IsolatedContext(string folder) : AssemblyLoadContext("start-up values", isCollectible: true)
    {
        /// <summary>
        /// Returning null hands the request to the default context, which is how the platform's
        /// assemblies stay shared while the two named ones are loaded afresh.
        /// </summary>
        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(folder, name.Name + ".dll");
            return name.Name is "Tessivar" or "Tessivar.Engine" && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
