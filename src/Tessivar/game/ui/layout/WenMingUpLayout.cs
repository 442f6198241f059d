using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The level-up notice: a gold-edged band with the new name large and the level under it, in the
/// lower half, so the city panel's sciences, where the new talent goes, stay in view. Presses go
/// through it to what lies beneath; it goes by itself.
/// </summary>
public static class WenMingUpLayout
{
    private const float W = 420, H = 120, Top = 620;

    public static void Build(Node root, GameMainUiPanel main)
    {
        var band = Ui.Panel(root, "GameWenMingUpNotice", (UiTheme.Canvas.X - W) / 2, Top, W, H, UiTheme.Panel);
        band.Outline = UiTheme.Gold;
        band.BlocksInput = false;
        var node = band.Node;
        Ui.Text(node, "txt", 0, 8, W, 28, GameText.LevelUpTitle, UiTheme.TextSmall, color: UiTheme.Gold);
        var view = new GameWenMingUpView
        {
            noticeGo = node,
            nameTxt = Ui.Text(node, "nameTxt", 0, 36, W, 44, "", UiTheme.TextTitle),
            levelTxt = Ui.Text(node, "levelTxt", 0, 82, W, 30, "", UiTheme.TextSmall, color: UiTheme.TextMuted),
        };
        node.SetActive(false);
        main.Node.AddComponent(view);
        main.wenmingUpView = view;
    }
}
