using Tessivar.Engine;

namespace Game;

/// <summary>
/// An expedition's result told in passing (the setting 探险结果: 提示条, or 仅在有收获时): the same
/// text as the message dialog's, for a few seconds, over whatever is open; it takes no click and
/// keeps none from what lies beneath.
/// </summary>
public class GameExpeditionNotice() : GameTimedNotice(4f)
{
    public Label? txt;

    /// <summary>Shows <paramref name="result"/> for <see cref="showSeconds"/>; a newer result takes the place of one still showing.</summary>
    public void Show(string result)
    {
        if (txt != null) txt.Text = result;
        HoldFromNow();
        Node.SetAsLastSibling();
        noticeGo?.SetActive(true);
    }

    public bool Shown => noticeGo is { ActiveInHierarchy: true };
}
