using Tessivar.Engine;

namespace Game;

/// <summary>
/// An expedition's result told in passing (the setting 探险结果: 提示条, or 仅在有收获时): the same
/// text as the message dialog's, for a few seconds, over whatever is open; it takes no click and
/// keeps none from what lies beneath. It sits on a node that stays shown, so it can take itself down.
/// </summary>
public class GameExpeditionNotice : Component
{
    public Node? noticeGo;
    public Label? txt;
    public float showSeconds = 4f;

    private float hideAt;

    // Nothing to follow; the notice comes down at its own time.
    protected override UpdateReach UpdateReach => UpdateReach.Scheduled;

    protected override long UpdateDueAt => noticeGo is { ActiveSelf: true } ? Clock.TimestampAtRealtime(hideAt) : long.MaxValue;

    protected override void Update()
    {
        if (noticeGo is { ActiveSelf: true } && Clock.RealtimeSinceStartup >= hideAt) noticeGo.SetActive(false);
    }

    /// <summary>Shows <paramref name="result"/> for <see cref="showSeconds"/>; a newer result takes the place of one still showing.</summary>
    public void Show(string result)
    {
        if (txt != null) txt.Text = result;
        hideAt = Clock.RealtimeSinceStartup + showSeconds;
        Node.SetAsLastSibling();
        noticeGo?.SetActive(true);
    }

    public bool Shown => noticeGo is { ActiveInHierarchy: true };
}
