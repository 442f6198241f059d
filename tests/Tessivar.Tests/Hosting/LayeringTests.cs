using Game;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Tessivar.Engine;
using Tessivar.Tests.Desktop;

namespace Tessivar.Tests.Hosting;

/// <summary>
/// The rules reach the screens only through the session's change notice: no file of the models,
/// the play, the kinds' tables or the saves names a screen, a widget or a layout type.
/// </summary>
public sealed class LayeringTests
{
    private static readonly string[] ModelFolders = ["game/model", "game/play", "game/kinds", "game/saves"];

    // Every component type of the game (screens, views, items, widgets of its own) and everything of its layouts.
    private static HashSet<string> ScreenTypes() =>
        typeof(GameSession).Assembly.GetTypes().Concat(typeof(Component).Assembly.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) || t.Namespace == "Game.Layout")
            .Select(t => t.Name.Split('`')[0])
            .ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void No_model_file_names_a_screen_or_a_layout()
    {
        var screens = ScreenTypes();
        Assert.Contains(nameof(GameChengZhenPanel), screens); // the set is what it should be
        Assert.Contains("UiTheme", screens);
        Assert.Contains(nameof(Label), screens);

        var found = new List<string>();
        string game = Path.Combine(BuildPaths.RepositoryRoot, "src/Tessivar");
        foreach (string folder in ModelFolders)
        {
            string dir = Path.Combine(game, folder);
            Assert.True(Directory.Exists(dir), dir);
            foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
                foreach (var name in root.DescendantNodes().OfType<SimpleNameSyntax>())
                    if (screens.Contains(name.Identifier.ValueText))
                        found.Add($"{Path.GetRelativePath(game, file)}: {name.Identifier.ValueText}");
                foreach (var use in root.DescendantNodes().OfType<UsingDirectiveSyntax>())
                    if (use.Name?.ToString() == "Game.Layout") found.Add($"{Path.GetRelativePath(game, file)}: using Game.Layout");
            }
        }
        Assert.True(found.Count == 0, "the rules name the screens:\n" + string.Join("\n", found.Distinct()));
    }

    [Fact]
    public void The_check_sees_a_model_that_calls_a_screen()
    {
        var screens = ScreenTypes();
        var root = CSharpSyntaxTree.ParseText("class M { void F() { GameMainUiPanel.Instance?.UpdateAll(); } }").GetRoot();
        Assert.Contains(root.DescendantNodes().OfType<SimpleNameSyntax>(), n => screens.Contains(n.Identifier.ValueText));
    }
}
