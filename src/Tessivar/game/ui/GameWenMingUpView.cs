using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// A level-up, told for a moment: the civilization's new name and level in a notice above whatever
/// panel is open. It watches the level from the main screen, so it sees every level-up however it
/// came; the level a game starts or restarts with is no level-up.
/// </summary>
public class GameWenMingUpView : Component
{
    public Node? noticeGo;
    public Label? nameTxt;
    public Label? levelTxt;
    public float showSeconds = 3f;

    // The level last seen; 0 until the first game has started.
    private int seenLevel;
    private float hideAt;

    protected override void Update()
    {
        int level = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        if (level != seenLevel)
        {
            bool up = seenLevel > 0 && level > seenLevel;
            seenLevel = level;
            if (up) Show(level);
        }
        if (noticeGo is { ActiveSelf: true } && Clock.RealtimeSinceStartup >= hideAt) noticeGo.SetActive(false);
    }

    private void Show(int level)
    {
        if (nameTxt != null) nameTxt.Text = GamePlayerDataModel.Instance.GetWenMingName();
        if (levelTxt != null) levelTxt.Text = string.Format(CultureInfo.InvariantCulture, "文明等级 {0}", level);
        hideAt = Clock.RealtimeSinceStartup + showSeconds;
        if (noticeGo == null) return;
        noticeGo.SetActive(true);
        noticeGo.SetAsLastSibling();
    }
}
