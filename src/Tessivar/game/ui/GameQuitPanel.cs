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
        string head = triedAgain ? "还是无法写入存档文件夹。" : "存档文件夹无法写入，";
        var unsaved = store.UnsavedKeys();
        string what = GameLogicManager.Instance?.RunUnsaved == true
            ? (unsaved.Count == 0 ? GameSaveNames.KeptRun : GameSaveNames.Describe(unsaved) + "、" + GameSaveNames.KeptRun)
            : GameSaveNames.Describe(unsaved);
        return head + "这些进度还没保存：" + what + "\n" + store.Folder;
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
    /// <summary>The run the player asked to keep, in that list.</summary>
    public const string KeptRun = "本局";

    private static readonly Dictionary<string, string> Names = new()
    {
        [GameConst.wenmingLevelKey] = "文明等级",
        [GameConst.totalPeopleKey] = "人才总数",
        [GameConst.lastTotalZiYuanKey] = "可分配人才",
        [GameConst.shuxueZiYuanKey] = "数学",
        [GameConst.wuliZiYuanKey] = "物理",
        [GameConst.shengwuZiYuanKey] = "生物",
        [GameConst.nengliangKey] = "能源",
        [GameConst.chengzhenLvKey] = "城镇等级",
        [GameConst.junshiLvKey] = "军事基地等级",
        [GameConst.tansuoLvKey] = "探险等级",
        [GameConst.diannengLvKey] = "电能科技等级",
        [GameConst.guangLvKey] = "光能科技等级",
        [GameConst.jiyinLvKey] = "生物科技等级",
        [GameConst.cinengLvKey] = "磁能科技等级",
        [GameConst.chaozhinengLvKey] = "超智能科技等级",
        [GameConst.henengLvKey] = "核能科技等级",
    };

    /// <summary>The names of <paramref name="keys"/> joined with the list mark, in the order of the table above.</summary>
    public static string Describe(IReadOnlyList<string> keys)
    {
        var named = Names.Where(n => keys.Contains(n.Key)).Select(n => n.Value).ToList();
        int others = keys.Count(k => !Names.ContainsKey(k));
        if (others > 0) named.Add("其他设置");
        return named.Count == 0 ? "无" : string.Join("、", named);
    }
}
