using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The main screen: the civilization's name, the facility list, the resource gauges, reconnaissance and the warning sign.</summary>
public static class MainUiLayout
{
    public static GameMainUiPanel Build(Node root)
    {
        var node = Ui.Node(root, "GameMainUiPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Background;
        var main = new GameMainUiPanel();
        main.currWenMingTxt = Ui.Text(node, "currWenMingTxt", 20, 24, 500, 56, "", UiTheme.TextHeadline);

        var gauges = Ui.Node(node, "gauges", 20, 96, 500, 120);
        main.normalView = Gauge<GameNormalZiYuanCaiJiView>(gauges, "normalView", 0, ZiYuanBianHao.NormalZiYuan, GameNormalZiYuanCaiJiView.TitleText);
        main.diannengView = Gauge<GameDianNengZiYuanCaiJiView>(gauges, "diannengView", 1, ZiYuanBianHao.DianNengZiYuan, GameDianNengZiYuanCaiJiView.TitleText);
        main.guangnengView = Gauge<GameGuangNengZiYuanView>(gauges, "guangnengView", 2, ZiYuanBianHao.GuangNengZiYuan, GameGuangNengZiYuanView.TitleText);
        main.cinengView = Gauge<GameCiNengZiYuanView>(gauges, "cinengView", 3, ZiYuanBianHao.CiNengZiYuan, GameCiNengZiYuanView.TitleText);
        main.henengView = Gauge<GameHeNengZiYuanView>(gauges, "henengView", 4, ZiYuanBianHao.HeNengZiYuan, GameHeNengZiYuanView.TitleText);

        main.shaoBingTxt = Ui.Text(node, "shaoBingTxt", 20, 880, 300, 48, "", UiTheme.TextBody, TextAlign.Left);
        var warning = Ui.Node(node, "warningGo", 400, 860, 110, 80);
        warning.AddComponent<Image>().Color = Rgba.Transparent;
        main.btnWarning = Ui.Button(warning, "btnWarning", 0, 0, 110, 80, "敌袭", UiTheme.Danger);
        warning.SetActive(false);
        main.warningGo = warning;

        node.AddComponent(main);
        node.SetActive(false);
        return main;
    }

    // One gauge: its title in "txt", its stock at "kejijindu/val" and its bar at "kejijindu/Slider".
    private static T Gauge<T>(Node parent, string name, int index, ZiYuanBianHao resource, string title) where T : GameZiYuanViewBase, new()
    {
        var node = Ui.Node(parent, name, index * 100, 0, 96, 120);
        node.AddComponent<Image>().Color = UiTheme.Panel;
        Ui.Icon(node, "icon", 30, 6, 36, GameIcons.Resource(resource));
        Ui.Text(node, "txt", 0, 44, 96, 26, title, UiTheme.TextSmall * 0.8f);
        var bar = Ui.Node(node, "kejijindu", 6, 72, 84, 44);
        Ui.Text(bar, "val", 0, 0, 84, 24, "0", UiTheme.TextSmall);
        Ui.Slider(bar, "Slider", 0, 28, 84, 12);
        var gauge = node.AddComponent<T>();
        node.SetActive(false);
        return gauge;
    }
}
