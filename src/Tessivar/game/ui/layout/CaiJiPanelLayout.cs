using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The six energy and research facility panels, one design with each facility's name and icon.</summary>
public static class CaiJiPanelLayout
{
    public static T Build<T>(Node root, JunShiJiDiBianHao facility) where T : GameCaiJiPanelBase, new()
    {
        var frame = Ui.Frame(root, typeof(T).Name, Title(facility), GameIcons.Facility(facility));
        var panel = new T { btnClose = frame.Close };
        // The collecting widgets come with the facility panels.
        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    private static string Title(JunShiJiDiBianHao facility) => facility switch
    {
        JunShiJiDiBianHao.DianNeng => "电能科技",
        JunShiJiDiBianHao.GuangNeng => "光能科技",
        JunShiJiDiBianHao.ShengWu => "生物科技",
        JunShiJiDiBianHao.CiNeng => "磁能科技",
        JunShiJiDiBianHao.ChaoZhiNeng => "超智能科技",
        JunShiJiDiBianHao.HeNeng => "核能科技",
        _ => "",
    };
}
