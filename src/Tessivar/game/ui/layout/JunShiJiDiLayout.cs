using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The military base panel and its twelve workshops.</summary>
public static class JunShiJiDiLayout
{
    public static GameJunShiJiDiPanel Build(Node root)
    {
        var frame = Ui.Frame(root, "GameJunShiJiDiPanel", "军事基地", GameIcons.Facility(JunShiJiDiBianHao.JunShiJiDi), top: 40, height: 880);
        var panel = new GameJunShiJiDiPanel { btnClose = frame.Close };
        // The workshops come with the military base.
        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }
}
