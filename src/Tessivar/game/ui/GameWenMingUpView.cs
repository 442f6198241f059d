using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// A level-up, told for a moment: the civilization's new name and level in a notice above whatever
/// panel is open. The level-up itself calls it, through the main screen; the level a game loads,
/// starts or restarts with is no level-up. It lives on the main screen, which is never hidden, so it
/// can take the notice down again.
/// </summary>
public class GameWenMingUpView : Component
{
    public Node? noticeGo;
    public Label? nameTxt;
    public Label? levelTxt;
    public float showSeconds = 3f;

    private float hideAt;

    // Follows the level-ups; the notice it shows comes down at its own time.
    protected override UpdateReach UpdateReach => UpdateReach.Scheduled;

    protected override long UpdateDueAt => noticeGo is { ActiveSelf: true } ? Clock.TimestampAtRealtime(hideAt) : long.MaxValue;

    protected override void Update()
    {
        if (noticeGo is { ActiveSelf: true } && Clock.RealtimeSinceStartup >= hideAt) noticeGo.SetActive(false);
    }

    /// <summary>Shows the notice for <see cref="showSeconds"/> with the civilization as it now stands.</summary>
    public void Show(int level)
    {
        if (nameTxt != null) nameTxt.Text = GamePlayerDataModel.Instance.GetWenMingName();
        if (levelTxt != null) levelTxt.Text = GameTexts.Format(GameText.CivilizationLevel, level);
        hideAt = Clock.RealtimeSinceStartup + showSeconds;
        if (noticeGo == null) return;
        noticeGo.SetActive(true);
        noticeGo.SetAsLastSibling();
    }
}
