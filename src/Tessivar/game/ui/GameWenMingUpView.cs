using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// A level-up, told for a moment: the civilization's new name and level in a notice above whatever
/// panel is open. The level-up itself calls it, through the main screen; the level a game loads,
/// starts or restarts with is no level-up. It lives on the main screen, which is never hidden.
/// </summary>
public class GameWenMingUpView() : GameTimedNotice(3f)
{
    public Label? nameTxt;
    public Label? levelTxt;

    /// <summary>Shows the notice for <see cref="showSeconds"/> with the civilization as it now stands.</summary>
    public void Show(int level)
    {
        if (nameTxt != null) nameTxt.Text = GamePlayerDataModel.Instance.GetWenMingName();
        if (levelTxt != null) levelTxt.Text = GameTexts.Format(GameText.CivilizationLevel, level);
        HoldFromNow();
        if (noticeGo == null) return;
        noticeGo.SetActive(true);
        noticeGo.SetAsLastSibling();
    }
}
