using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The passing notice of an expedition's result: a band low on the canvas, edged in the exploration's
/// colour, with the result in it. It takes no press: whatever lies under it gets it.
/// </summary>
public static class ExpeditionNoticeLayout
{
    public const string Name = "GameExpeditionNotice";
    public static string Title => GameTexts.Get(GameText.ExpeditionNoticeTitle);

    // At the canvas' foot, over the reconnaissance line and the panels' lower edge, where least is read.
    private const float W = 500, H = 84, Bottom = 8;

    public static GameExpeditionNotice Build(Node root)
    {
        // The holder draws nothing and takes no press; it stays shown to take the band down again.
        var holder = Ui.Node(root, Name, 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        var band = Ui.Panel(holder, "band", (UiTheme.Canvas.X - W) / 2, UiTheme.Canvas.Y - Bottom - H, W, H, UiTheme.Panel);
        band.Outline = UiTheme.Fill;
        band.BlocksInput = false;
        var node = band.Node;
        Ui.Text(node, "title", 14, 4, W - 28, 24, GameText.ExpeditionNoticeTitle, UiTheme.TextCaption, TextAlign.Left, UiTheme.Fill);
        var txt = Ui.Text(node, "txt", 14, 28, W - 28, H - 32, "", UiTheme.TextSmall, TextAlign.Left);
        txt.Wrap = true;
        txt.VerticalAlign = 0;
        node.SetActive(false);
        var notice = new GameExpeditionNotice { noticeGo = node, txt = txt };
        holder.AddComponent(notice);
        return notice;
    }
}
