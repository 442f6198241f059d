using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tessivar.Generators;

/// <summary>
/// What the engine would otherwise find by reflection on each component class, registered when the
/// assembly loads:
/// <list type="bullet">
/// <item>the clone rule copies each collection a component holds with a copier made for its exact
/// type. A native build cannot make those at run time, so this finds, in every component class, the
/// collection types of its fields and of the collections it creates, and registers a copier for each;</item>
/// <item>which hooks each concrete class overrides (per frame, per fixed step). Compiled ahead of time,
/// looking that up makes some 9 KB of method objects per class, at start.</item>
/// </list>
/// </summary>
[Generator]
public sealed class ComponentRegistrationsGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Tessivar.Engine.Component";

    // The collections the clone rule copies, by their generic definition, with the registering method.
    private static readonly Dictionary<string, string> Kinds = new()
    {
        ["System.Collections.Generic.List`1"] = "ForList",
        ["System.Collections.Generic.HashSet`1"] = "ForHashSet",
        ["System.Collections.Generic.Queue`1"] = "ForQueue",
        ["System.Collections.Generic.Stack`1"] = "ForStack",
        ["System.Collections.Generic.LinkedList`1"] = "ForLinkedList",
        ["System.Collections.Generic.SortedSet`1"] = "ForSortedSet",
        ["System.Collections.Generic.Dictionary`2"] = "ForDictionary",
        ["System.Collections.Generic.SortedDictionary`2"] = "ForSortedDictionary",
        ["System.Collections.Generic.SortedList`2"] = "ForSortedList",
    };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var found = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => Collect((ClassDeclarationSyntax)ctx.Node, ctx.SemanticModel, ct))
            .SelectMany(static (calls, _) => calls)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");
        context.RegisterSourceOutput(found.Combine(assembly), static (spc, pair) =>
        {
            var calls = pair.Left.Distinct().OrderBy(s => s, System.StringComparer.Ordinal).ToList();
            if (calls.Count == 0) return;
            spc.AddSource("ComponentRegistrations.g.cs", Source(pair.Right, calls));
        });
    }

    private static ImmutableArray<string> Collect(ClassDeclarationSyntax syntax, SemanticModel model, System.Threading.CancellationToken ct)
    {
        if (model.GetDeclaredSymbol(syntax, ct) is not INamedTypeSymbol type || !IsComponent(type)) return ImmutableArray<string>.Empty;
        var calls = ImmutableArray.CreateBuilder<string>();
        if (!type.IsAbstract && !type.IsGenericType && Nameable(type, model.Compilation))
            calls.Add($"global::Tessivar.Engine.ComponentHooks.Register(typeof({type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)}), " +
                      $"{Lower(Overrides(type, "Update"))}, {Lower(Overrides(type, "FixedUpdate"))});");
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>())
            if (!field.IsStatic && !field.IsConst) Add(field.Type, model.Compilation, calls);
        foreach (var node in syntax.DescendantNodes())
            if (node is BaseObjectCreationExpressionSyntax creation)
                Add(model.GetTypeInfo(creation, ct).Type, model.Compilation, calls);
        return calls.ToImmutable();
    }

    // The class or a base below Component overrides the hook.
    private static bool Overrides(INamedTypeSymbol type, string hook)
    {
        for (var t = type; t != null && t.ToDisplayString() != ComponentName; t = t.BaseType)
            if (t.GetMembers(hook).OfType<IMethodSymbol>().Any(m => m.IsOverride && m.Parameters.Length == 0)) return true;
        return false;
    }

    private static string Lower(bool value) => value ? "true" : "false";

    private static bool IsComponent(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.ToDisplayString() == ComponentName) return true;
        return false;
    }

    private static void Add(ITypeSymbol? type, Compilation compilation, ImmutableArray<string>.Builder calls)
    {
        if (type is not INamedTypeSymbol { IsGenericType: true } named) return;
        var definition = named.OriginalDefinition;
        string key = definition.ContainingNamespace.ToDisplayString() + "." + definition.MetadataName;
        if (!Kinds.TryGetValue(key, out var method)) return;
        // Type parameters are only known per use; types the generated class cannot name are left to the
        // clone rule's fallback.
        if (!named.TypeArguments.All(a => Nameable(a, compilation))) return;
        var args = string.Join(", ", named.TypeArguments.Select(a => a.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)));
        calls.Add($"global::Tessivar.Engine.CloneCopiers.{method}<{args}>();");
    }

    private static bool Nameable(ITypeSymbol type, Compilation compilation) => type switch
    {
        ITypeParameterSymbol or IErrorTypeSymbol or IPointerTypeSymbol or IFunctionPointerTypeSymbol => false,
        IArrayTypeSymbol array => Nameable(array.ElementType, compilation),
        INamedTypeSymbol named => compilation.IsSymbolAccessibleWithin(named, compilation.Assembly) && named.TypeArguments.All(a => Nameable(a, compilation)),
        _ => false,
    };

    private static string Source(string assembly, IReadOnlyList<string> calls)
    {
        var ns = new StringBuilder();
        foreach (char c in assembly) ns.Append(char.IsLetterOrDigit(c) ? c : '_');
        var s = new StringBuilder();
        s.AppendLine("// <auto-generated/>");
        s.AppendLine($"namespace Tessivar.Generated.{ns}");
        s.AppendLine("{");
        s.AppendLine("    internal static class ComponentRegistrations");
        s.AppendLine("    {");
        s.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        s.AppendLine("        internal static void Register()");
        s.AppendLine("        {");
        foreach (var call in calls) s.AppendLine("            " + call);
        s.AppendLine("        }");
        s.AppendLine("    }");
        s.AppendLine("}");
        return s.ToString();
    }
}
