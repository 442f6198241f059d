using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The loading screen: the game's name and the loading bar. Hidden until the loading chain takes over.</summary>
public static class LoadingLayout
{
    public static GameLoading Build(Node root)
    {
        var node = Ui.Node(root, "GameLoading", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Background;
        var loading = new GameLoading
        {
            basicJianZhuCfg = Game.Config.GameBasicDataConfigs.ReadBasicJianZhuCfg(),
        };
        loading.sliderGo = Ui.Slider(node, "Slider", 70, 700, 400, 24);
        node.AddComponent(loading);
        node.SetActive(false);
        return loading;
    }
}
