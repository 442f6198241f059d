/*
 * Builds the opening screen, a title above a card with two buttons, a slider and a line, and
 * returns the GameShowcaseView that holds the controls. The view is attached after its fields are
 * set, and the screen is left visible.
 */
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The opening screen, until the loading screen takes its place.</summary>
public static class ShowcaseLayout
{
    public static GameShowcaseView Build(Node root)
    {
        var node = Ui.Node(root, "GameShowcaseView", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        var view = new GameShowcaseView();

        Ui.Text(node, "title", 20, 60, 500, 60, "文明演进", UiTheme.TextHeadline);
        Ui.Text(node, "subtitle", 20, 120, 500, 40, "Tessivar · 从原始部落到整个宇宙", UiTheme.TextSmall, color: UiTheme.TextMuted);

        Ui.Panel(node, "card", 30, 190, 480, 520, UiTheme.Panel).Outline = UiTheme.PanelEdge;
        view.clickTxt = Ui.Text(node, "clickTxt", 50, 210, 440, 40, "点击次数：0", UiTheme.TextBody);
        view.btnClick = Ui.Button(node, "btnClick", 70, 260, 400, 70, "播放点击音");
        view.btnInfo = Ui.Button(node, "btnInfo", 70, 350, 400, 70, "显示消息", UiTheme.AccentWarm);
        view.sliderTxt = Ui.Text(node, "sliderTxt", 50, 440, 440, 40, "发展进度：0%", UiTheme.TextBody);
        view.slider = Ui.Slider(node, "Slider", 70, 490, 400, 28);
        // Sliders take input only when told to, and this one is meant to be dragged.
        view.slider.Interactable = true;
        view.slider.Value = 0.35f;

        var line = Ui.Node(node, "line", 70, 540, 400, 140).AddComponent<LineRenderer>();
        line.Color = UiTheme.Fill;
        line.StartWidth = 2;
        line.EndWidth = 8;
        // Sets the number of points but places none; the view receives the line and can position
        // them. The stroke widens from 2 to 8 along it.
        line.PositionCount = 12;
        view.line = line;

        node.AddComponent(view);
        return view;
    }
}
