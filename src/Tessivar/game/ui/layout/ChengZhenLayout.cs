using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The city panel.</summary>
public static class ChengZhenLayout
{
    public static GameChengZhenPanel Build(Node root)
    {
        var frame = Ui.Frame(root, "GameChengZhenPanel", "城镇", GameIcons.Facility(JunShiJiDiBianHao.ChengZhen));
        var panel = new GameChengZhenPanel { btnClose = frame.Close };
        // The city's widgets come with the city panel.
        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }
}
