using Tessivar.Engine;

namespace Game;

/// <summary>
/// Shown when the player closes the game while progress could not be saved: what is not saved, and
/// the choice between trying again and quitting without it.
/// </summary>
public class GameQuitPanel : Component
{
    public Label? txt;
    public Button? btnRetry;
    public Button? btnQuit;

    /// <summary>Set once the game may end: the progress is saved, or the player chose to quit without it.</summary>
    public bool QuitConfirmed { get; private set; }

    protected override void Awake()
    {
        btnRetry?.Bind(OnBtnRetry);
        btnQuit?.Bind(OnBtnQuit);
    }

    protected override void OnEnable() => Node.SetAsLastSibling();

    /// <summary>Opens the dialog over whatever is shown, naming what is not saved.</summary>
    public void Show(bool triedAgain)
    {
        if (txt != null) txt.Text = Text(triedAgain);
        Node.SetActive(true);
    }

    /// <summary>What the dialog says: what is not saved, and where it would go.</summary>
    public static string Text(bool triedAgain)
    {
        var store = Preferences.Store;
        var unsaved = GameSaveNames.Describe(store.UnsavedKeys());
        // The run the player asked to keep, when it could not be written either.
        if (GameLogicManager.Instance?.RunUnsaved == true)
            unsaved = store.UnsavedKeys().Count == 0 ? GameTexts.Get(GameText.SavedKeptRun) : unsaved + GameTexts.Get(GameText.ListSeparator) + GameTexts.Get(GameText.SavedKeptRun);
        var what = GameTexts.Format(triedAgain ? GameText.QuitStillNotWritten : GameText.QuitNotWritten, unsaved);
        return what + "\n" + store.Folder;
    }

    private void OnBtnRetry()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (GameLogicManager.Instance?.WriteAll() ?? Preferences.Store.Flush()) QuitConfirmed = true;
        else Show(triedAgain: true);
    }

    private void OnBtnQuit()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        string run = GameLogicManager.Instance?.RunUnsaved == true ? " and the run to keep" : "";
        ErrorLog.Record("quitting", "the player quit without saving " + string.Join(", ", Preferences.Store.UnsavedKeys()) + run +
                                    " (the save folder " + Preferences.Store.Folder + " could not be written)");
        QuitConfirmed = true;
    }
}

/// <summary>The player's words for the saved values, for a list of what is not saved.</summary>
public static class GameSaveNames
{
    private static readonly (string Key, GameText Name)[] Names =
    [
        (GameConst.wenmingLevelKey, GameText.SavedCivilizationLevel),
        (GameConst.totalPeopleKey, GameText.SavedTalentTotal),
        (GameConst.lastTotalZiYuanKey, GameText.SavedTalentPool),
        (GameConst.shuxueZiYuanKey, GameText.SavedMathematics),
        (GameConst.wuliZiYuanKey, GameText.SavedPhysics),
        (GameConst.shengwuZiYuanKey, GameText.SavedBiology),
        (GameConst.nengliangKey, GameText.SavedEnergy),
        (GameConst.chengzhenLvKey, GameText.SavedCityLevel),
        (GameConst.junshiLvKey, GameText.SavedBaseLevel),
        (GameConst.tansuoLvKey, GameText.SavedExplorationLevel),
        (GameConst.diannengLvKey, GameText.SavedElectricLevel),
        (GameConst.guangLvKey, GameText.SavedSolarLevel),
        (GameConst.jiyinLvKey, GameText.SavedBiologyLevel),
        (GameConst.cinengLvKey, GameText.SavedMagneticLevel),
        (GameConst.chaozhinengLvKey, GameText.SavedIntelligenceLevel),
        (GameConst.henengLvKey, GameText.SavedNuclearLevel),
    ];

    /// <summary>The names of <paramref name="keys"/> joined with the list mark, in the order of the table above.</summary>
    public static string Describe(IReadOnlyList<string> keys)
    {
        var named = Names.Where(n => keys.Contains(n.Key)).Select(n => GameTexts.Get(n.Name)).ToList();
        int others = keys.Count(k => !Names.Any(n => n.Key == k));
        if (others > 0) named.Add(GameTexts.Get(GameText.QuitOtherSettings));
        return named.Count == 0 ? GameTexts.Get(GameText.QuitNothing) : string.Join(GameTexts.Get(GameText.ListSeparator), named);
    }
}
