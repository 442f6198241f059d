using System.Numerics;
using Tessivar.Assets;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>Builds the whole scene, the same for the window and the headless tests.</summary>
public static class GameSceneLayout
{
    public static Scene Build()
    {
        var scene = new Scene(UiTheme.Canvas);
        var root = scene.Root;
        root.AddComponent<Image>().Color = UiTheme.Background;

        var logic = root.AddChild("GameLogicManager").AddComponent<GameLogicManager>();
        BuildAudio(root);
        BuildShowcase(root);
        logic.gameInfoPanel = BuildInfoPanel(root);
        return scene;
    }

    private static void BuildAudio(Node root)
    {
        var node = root.AddChild("GameAudioManager");
        var audio = node.AddComponent<GameAudioManager>();
        audio.bgMusic = GameSounds.Background;
        audio.lostMusic = GameSounds.Defeat;
        audio.clickMusic = GameSounds.Click;
        audio.bgSource = node.AddChild("bgSource").AddComponent<AudioSource>();
        audio.bgSource.Loop = true;
        audio.comSource = node.AddChild("comSource").AddComponent<AudioSource>();
    }

    private static void BuildShowcase(Node root)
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
        view.slider.Interactable = true;
        view.slider.Value = 0.35f;

        var line = Ui.Node(node, "line", 70, 540, 400, 140).AddComponent<LineRenderer>();
        line.Color = UiTheme.Fill;
        line.StartWidth = 2;
        line.EndWidth = 8;
        line.PositionCount = 12;
        view.line = line;

        node.AddComponent(view);
    }

    private static GameInfoPanel BuildInfoPanel(Node root)
    {
        var node = Ui.Node(root, "GameInfoPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        // The dimmer covers the canvas so nothing beneath takes a press while the dialog is up.
        node.AddComponent<Image>().Color = UiTheme.Dim;
        var panel = new GameInfoPanel();
        Ui.Panel(node, "bg", 50, 330, 440, 300, UiTheme.Panel).Outline = UiTheme.PanelEdge;
        Ui.Text(node, "title", 50, 345, 440, 40, "提示", UiTheme.TextTitle, color: UiTheme.TextMuted);
        var txt = Ui.Text(node, "txt", 80, 395, 380, 130, "", UiTheme.TextBody);
        txt.Wrap = true;
        panel.txt = txt;
        panel.btnClose = Ui.Button(node, "btnClose", 170, 540, 200, 64, "确定");
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
