using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The military base panel: its twelve workshops as a grid of cards, three across and four down,
/// in the order of their kinds, with the build overlay over the grid until the base stands.
/// </summary>
public static class JunShiJiDiLayout
{
    private const float Top = 40, Height = 880;
    private const float GridX = 12, GridY = 84;
    private const float CardW = 152, CardH = 186, Gap = 10;
    private const int Columns = 3;

    public static GameJunShiJiDiPanel Build(Node root)
    {
        var row = GameFacilities.Of(JunShiJiDiBianHao.JunShiJiDi);
        var frame = Ui.Frame(root, row.panel, row.titleKey, row.icon, top: Top, height: Height);
        var panel = new GameJunShiJiDiPanel { btnClose = frame.Close };

        const float gridW = Columns * CardW + (Columns - 1) * Gap;
        const float gridH = 4 * CardH + 3 * Gap;
        var grid = Ui.Node(frame.Card, "root", GridX, GridY, gridW, gridH);
        panel.root = grid;
        int slot = 0;
        panel.caijiPanel = Workshop<GameZiYuanCaiJiPanel>(grid, "caijiPanel", slot++, JunShiSheBeiBianHao.NormalZiYuan, GameText.WorkshopCollect, collectorLevel);
        panel.tongxunPanel = Workshop<GameTongXunPanel>(grid, "tongxunPanel", slot++, JunShiSheBeiBianHao.TongXinBing, GameText.WorkshopTrain);
        panel.putongBingPanel = Workshop<GamePuTongShiBingPanel>(grid, "putongBingPanel", slot++, JunShiSheBeiBianHao.JinZhanBing, GameText.WorkshopTrain);
        panel.yaunchengBingPanel = Workshop<GameYuanChengShiBingPanel>(grid, "yaunchengBingPanel", slot++, JunShiSheBeiBianHao.YuanChenBing, GameText.WorkshopTrain);
        panel.feixingBingPanel = Workshop<GameFeiXingBingPanel>(grid, "feixingBingPanel", slot++, JunShiSheBeiBianHao.FeiXingBing, GameText.WorkshopTrain);
        panel.dianjipaoBingPanel = Workshop<GameDianJiPaoPanel>(grid, "dianjipaoBingPanel", slot++, JunShiSheBeiBianHao.DianJiPao, GameText.WorkshopTrain);
        panel.jiguangpaoBingPanel = Workshop<GameJiGuangPaoPanel>(grid, "jiguangpaoBingPanel", slot++, JunShiSheBeiBianHao.JiGuangPao, GameText.WorkshopTrain);
        panel.diancipaoBingPanel = Workshop<GameDianCiPaoPanel>(grid, "diancipaoBingPanel", slot++, JunShiSheBeiBianHao.DianCiPao, GameText.WorkshopTrain);
        panel.yuanzipaoBingPanel = Workshop<GameYuanZiPaoPanel>(grid, "yuanzipaoBingPanel", slot++, JunShiSheBeiBianHao.YuanZiPao, GameText.WorkshopTrain);
        panel.chaonengyuanzipaoBingPanel = Workshop<GameChaoNengYuanZiPaoPanel>(grid, "chaonengyuanzipaoBingPanel", slot++, JunShiSheBeiBianHao.ChaoNengYuanZiPao, GameText.WorkshopTrain);
        panel.diancihudunPanel = Workshop<GameDianCiNengHuDunPanel>(grid, "diancihudunPanel", slot++, JunShiSheBeiBianHao.DianCiNengHuDun, GameText.WorkshopTrain);
        panel.hejubianpaoBingPanel = Workshop<GameHeJuBianPaoPanel>(grid, "hejubianpaoBingPanel", slot++, JunShiSheBeiBianHao.HeJuBianPao, GameText.WorkshopTrain);

        // Until the base stands, this hides the grid and keeps presses from the workshops; a little
        // larger than the grid, since the cards' outlines are drawn just outside them.
        const float over = 4;
        var noCreate = Ui.Panel(frame.Card, "noCreate", GridX - over, GridY - over, gridW + 2 * over, gridH + 2 * over, UiTheme.NotBuilt);
        const float boxW = 420, boxH = 230;
        float boxX = (gridW + 2 * over - boxW) / 2, boxY = (gridH + 2 * over - boxH) / 2;
        var box = Ui.Panel(noCreate.Node, "box", boxX, boxY, boxW, boxH, UiTheme.Panel);
        box.Outline = UiTheme.PanelEdge;
        Ui.Text(box.Node, "txt", 0, 24, boxW, 48, GameText.BaseNotBuilt, UiTheme.TextTitle);
        Ui.Text(box.Node, "hint", 0, 76, boxW, 36, GameText.BaseNotBuiltHint, UiTheme.TextBody, color: UiTheme.TextMuted);
        panel.noCreate = noCreate.Node;
        panel.btnCreate = Ui.Default(Ui.Button(frame.Card, "btnCreate", GridX - over + boxX + (boxW - 240) / 2, GridY - over + boxY + 136, 240, 64,
            GameText.BaseBuild, UiTheme.AccentWarm));

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    // The ordinary resource the collector makes feeds the soldiers of level 1, so it is never locked.
    private const int collectorLevel = 0;

    /// <summary>
    /// One workshop card. Draw order matters: the not-built overlay hides the count and the bar but
    /// not the icon and the title; the locked overlay dims everything above it.
    /// </summary>
    private static T Workshop<T>(Node grid, string name, int slot, JunShiSheBeiBianHao kind, GameText caption, int? level = null)
        where T : GameJunShiSheBeiBase, new()
    {
        var row = GameUnitKinds.Of(kind);
        var node = Ui.Node(grid, name, slot % Columns * (CardW + Gap), slot / Columns * (CardH + Gap), CardW, CardH);
        var card = node.AddComponent<Image>();
        card.Color = UiTheme.Background;
        card.CornerRadius = UiTheme.Radius;
        card.Outline = UiTheme.PanelEdge;

        const float pad = 10, inner = CardW - 2 * pad;
        Ui.Text(node, "valTxt", 60, 8, CardW - 60 - pad, 48, "0", UiTheme.TextTitle, TextAlign.Right);
        var slider = Ui.Slider(node, "Slider", pad, 94, inner, 12);
        var stateTxt = Ui.Text(node, "state", pad, 108, inner, 24, "", UiTheme.TextCaption, color: UiTheme.TextMuted);

        var noCreate = Ui.Panel(node, "nocreate", 0, 0, CardW, CardH, UiTheme.Panel);
        noCreate.Outline = UiTheme.Steel;

        Ui.Icon(node, "icon", pad, 8, 48, GameIcons.Unit(kind));
        Ui.Text(node, "title", 4, 60, CardW - 8, 28, row.ownNames[0], UiTheme.TextSmall);

        Ui.Button(node, "btnxunlian", pad, 136, inner, 40, caption, UiTheme.Accent);
        Ui.Button(node, "btnstop", pad, 136, inner, 40, GameText.WorkshopStop, UiTheme.Close);
        Ui.Button(node, "btnCreate", pad, 136, inner, 40, GameText.WorkshopBuild, UiTheme.AccentWarm);

        int activeLevel = level ?? row.activeLevel;
        var cant = Ui.Panel(node, "cant", 0, 0, CardW, CardH, UiTheme.Locked);
        // Two lines where one would not hold it; the workshop writes it, with its level, in the language shown.
        Ui.Text(cant.Node, "txt", 0, 128, CardW, 52, "", UiTheme.TextBody, color: UiTheme.Gold).Wrap = true;

        var shebei = new T { wuqibianhao = kind, activeLevel = activeLevel };
        node.AddComponent(shebei);
        node.AddComponent(new GameJunShiSheBeiStateView { shebei = shebei, card = card, slider = slider, stateTxt = stateTxt });
        node.AddComponent(new GameJunShiSheBeiTip { shebei = shebei });
        return shebei;
    }
}
