/*
 * Checks how cloning a node tree treats the collections held by its components. One test fills a
 * component with many kinds of collection, clones its node with dynamic copiers on and then off,
 * and expects the same outcome both times. Another drives the fallback for an element type that
 * generated code cannot name, and a reflection sweep looks for component fields that would end up
 * there. The tests steer the engine through CloneRule.DynamicCopiers and the context's clone
 * caches, and read warnings back from env.Lines.
 */
using System.Reflection;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

// Top level, so the generated copiers can name its collection types.
internal sealed class Holdings : Component
{
    public List<Node> nodes = new();
    public HashSet<int> numbers = new();
    public Queue<Component> queue = new();
    public Stack<string> stack = new();
    public LinkedList<Node> chain = new();
    public SortedSet<long> sorted = new();
    public Dictionary<Node, double> weights = new();
    public SortedDictionary<int, Node> byRank = new();
    public SortedList<string, Component> byName = new();
    /// <summary>
    /// The declared type says nothing about the contents, so the copy has to go by the runtime
    /// type, List&lt;float&gt;. The sweep at the end goes by field types and does not see such a
    /// field.
    /// </summary>
    public object loose = new List<float> { 1f };
}

/// <summary>
/// The native build cannot make generic code at run time: the clone rule copies collections there
/// with copiers generated for the exact types the components use. Without dynamic copiers (as in the
/// native build) a clone must come out the same as on the JIT.
/// </summary>
public sealed class CloneCopierTests : IDisposable
{
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Being private and nested, this type cannot be named by code outside the test class, so no
    /// copier for List&lt;Secret&gt; can be generated.
    /// </summary>
    private sealed class Secret
    {
    }

    private sealed class HidesItsElements : Component
    {
        public List<Secret> secrets = new() { new Secret() };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_kind_of_collection_is_owned_by_the_clone_and_points_into_it(bool dynamicCopiers)
    {
        CloneRule.DynamicCopiers = dynamicCopiers;
        var template = new Node("store");
        var inner = template.AddChild("inner");
        var label = inner.AddComponent<Label>();
        // Never added under template, so the clone must go on pointing at this very node while
        // references to inner and label move to their copies.
        var outside = new Node("outside");
        var h = template.AddComponent<Holdings>();
        h.nodes.AddRange([inner, outside]);
        h.numbers.Add(3);
        h.queue.Enqueue(label);
        h.stack.Push("a");
        h.stack.Push("b");
        h.chain.AddLast(inner);
        h.sorted.Add(5);
        h.weights[inner] = 0.5;
        h.byRank[1] = inner;
        h.byName["label"] = label;

        var copy = template.Clone();
        var c = copy.GetComponent<Holdings>()!;
        var copiedInner = copy.Find("inner")!;
        var copiedLabel = copiedInner.GetComponent<Label>()!;

        object[] mine = [h.nodes, h.numbers, h.queue, h.stack, h.chain, h.sorted, h.weights, h.byRank, h.byName, h.loose];
        object[] theirs = [c.nodes, c.numbers, c.queue, c.stack, c.chain, c.sorted, c.weights, c.byRank, c.byName, c.loose];
        // Pairs go by index, so both arrays must list the collections in the same order.
        for (int i = 0; i < mine.Length; i++) Assert.NotSame(mine[i], theirs[i]);

        Assert.Equal([copiedInner, outside], c.nodes);
        Assert.Equal([3], c.numbers);
        Assert.Same(copiedLabel, Assert.Single(c.queue));
        // A stack enumerates from the top: pushing a, then b reads b, a. Pushing in enumeration
        // order while copying would turn it round to a, b.
        Assert.Equal(["b", "a"], c.stack);
        Assert.Same(copiedInner, Assert.Single(c.chain));
        Assert.Equal([5L], c.sorted);
        // The lookup succeeds only if the key itself was replaced by the copied node, not just the
        // values.
        Assert.Equal(0.5, c.weights[copiedInner]);
        Assert.Same(copiedInner, c.byRank[1]);
        Assert.Same(copiedLabel, c.byName["label"]);
        Assert.Equal([1f], (List<float>)c.loose);
        Assert.DoesNotContain(env.Lines, l => l.Line.Contains("no copier"));
    }

    [Fact]
    public void A_collection_no_generated_copier_can_name_is_copied_on_the_JIT_and_shared_with_a_warning_without()
    {
        var template = new Node("t");
        var hides = template.AddComponent<HidesItsElements>();
        Log.Enabled = true;

        Assert.NotSame(hides.secrets, template.Clone().GetComponent<HidesItsElements>()!.secrets);

        // What this context learnt of the collection types is forgotten, as in a fresh native program.
        EngineContext.Current.cloneCaches.copiers.Clear();
        CloneRule.DynamicCopiers = false;
        Assert.Same(hides.secrets, template.Clone().GetComponent<HidesItsElements>()!.secrets);
        Assert.Same(hides.secrets, template.Clone().GetComponent<HidesItsElements>()!.secrets);
        // Two clones but one line: the warning comes once for the type, not once per clone.
        Assert.Single(env.Lines, l => l.Line.Contains("no copier was compiled") && l.Line.Contains(nameof(Secret)));
    }

    // The game's components must never reach the fallback above in the native build.
    [Fact]
    public void Every_collection_field_of_the_games_components_has_a_generated_copier()
    {
        Type[] kinds =
        [
            typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(LinkedList<>), typeof(SortedSet<>),
            typeof(Dictionary<,>), typeof(SortedDictionary<,>), typeof(SortedList<,>),
        ];
        var assemblies = new[] { typeof(Component).Assembly, typeof(Game.GameJson).Assembly };
        // DeclaredOnly lists a field under the type that declares it, which also catches private
        // fields of base components, as reflection does not return those through a derived type.
        var fields = (from a in assemblies
                      from t in a.GetTypes()
                      where t.IsSubclassOf(typeof(Component))
                      from f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                      where f.FieldType.IsGenericType && kinds.Contains(f.FieldType.GetGenericTypeDefinition())
                      select f).ToList();
        // Without this, a filter that matched nothing would let the check for missing copiers pass
        // on an empty list.
        Assert.NotEmpty(fields);
        var missing = fields.Where(f => !CloneRule.IsRegistered(f.FieldType))
            .Select(f => $"{f.DeclaringType}.{f.Name}: {f.FieldType}");
        Assert.Empty(missing);
    }
}
