using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The exploration panel.</summary>
public static class TanXianLayout
{
    public static GameTanXianPanel Build(Node root)
    {
        var frame = Ui.Frame(root, "GameTanXianPanel", "探险", GameIcons.Facility(JunShiJiDiBianHao.TanXian));
        var panel = new GameTanXianPanel { btnClose = frame.Close };
        // The expedition's widgets come with the exploration panel.
        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }
}
