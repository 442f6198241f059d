/*
 * Turns the running game's save into a text code and loads such a code back in two steps.
 * Clipboard text and dropped files both end in Preview, which decodes the text and keeps the
 * values in the pending field without touching the game. Only OnBtnConfirm hands those values to
 * GameSaveTransfer.Apply, and HidePreview is the one place that drops them. Refusals and the
 * success message go through GameLogicManager's message dialog, while export results are written
 * on the panel itself.
 */
using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The save code panel: export puts the save as one line on the clipboard and in a file; import
/// reads a line from the clipboard (or a file dropped on the window), shows what it would load
/// beside the current save and loads it only when the player confirms. A code that cannot be
/// loaded is refused in the message dialog and changes nothing.
/// </summary>
public class GameSaveCodePanel : Component
{
    public const string ClipboardEmpty = "剪贴板里没有存档码：先复制一整行存档码。";
    public const string InBattle = "战斗期间不能导入存档。";
    /// <summary>
    /// Ends in a colon because OnBtnConfirm appends what Apply returns.
    /// </summary>
    public const string Loaded = "存档已载入。原来的存档备份在：";

    public Button? btnClose;
    public Button? btnExport;
    public Button? btnImport;
    public Button? btnConfirm;
    public Button? btnCancel;
    public Label? exportTxt;
    public Node? preview;
    public Label? currentLevel;
    public Label? currentName;
    public Label? codeLevel;
    public Label? codeName;

    /// <summary>
    /// Decoded values waiting for confirmation; set only after a successful decode, and null
    /// whenever the preview has been hidden.
    /// </summary>
    private Dictionary<string, int>? pending;

    /// <summary>The file the last export wrote, or null.</summary>
    public string? LastExportPath { get; private set; }

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
        btnExport?.Bind(OnBtnExport);
        btnImport?.Bind(OnBtnImport);
        btnConfirm?.Bind(OnBtnConfirm);
        btnCancel?.Bind(OnBtnCancel);
    }

    /// <summary>
    /// Closing the panel leaves a waiting code in place, so it is dropped here when the panel opens
    /// again.
    /// </summary>
    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        HidePreview();
    }

    private void OnBtnClose()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Node.SetActive(false);
    }

    private void OnBtnExport()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        string code = GameSaveCode.Encode(GameSaveTransfer.CurrentValues());
        // Copied before the file is written, so a failed write still leaves the player the code on
        // the clipboard.
        Clipboard.SetText(code);
        try
        {
            LastExportPath = GameSaveTransfer.WriteExport(Preferences.Store.Folder, code);
            SetExportText("存档码已复制到剪贴板，也保存在：" + LastExportPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleared so that it does not keep naming the file of an earlier export.
            LastExportPath = null;
            Log.Always(LogLevel.Warning, $"save code not written to the exports folder: {e.Message}");
            SetExportText("存档码已复制到剪贴板；文件没能保存：" + e.Message);
        }
    }

    private void OnBtnImport()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        string? text = Clipboard.GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            Refuse(ClipboardEmpty);
            return;
        }
        Preview(text);
    }

    /// <summary>A file dropped on the window: the panel opens and shows what its code would load.</summary>
    public void ImportFromFile(string path)
    {
        // Activated before Preview runs: OnEnable hides the preview, so opening the panel
        // afterwards would discard the code just decoded.
        Node.SetActive(true);
        string text;
        try
        {
            var bytes = DataFiles.ReadRegular(path);
            // FileNotFoundException is an IOException, so a missing file takes the same refusal
            // path below as an unreadable one.
            if (bytes == null) throw new FileNotFoundException("no such file", path);
            text = System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Always(LogLevel.Warning, $"save code not read from {path}: {e.Message}");
            Refuse(GameSaveCode.NotACode);
            return;
        }
        Preview(text);
    }

    private void Preview(string text)
    {
        // Dropped first, so that after a refusal no earlier code is left to confirm.
        HidePreview();
        if (InABattle())
        {
            Refuse(InBattle);
            return;
        }
        var values = GameSaveCode.Decode(text, out string reason, out string detail);
        if (values == null)
        {
            Log.Always(LogLevel.Warning, $"save code refused: {detail}");
            Refuse(reason);
            return;
        }
        pending = values;
        var kx = GameBasicKeXueDataModel.Instance;
        int level = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        SetText(currentLevel, LevelText(level));
        SetText(currentName, GamePlayerDataModel.NameOf(level, kx.GetChengZhenLv() > 0));
        // The indexer throws on a missing key, so Decode has to return both the civilization level
        // and the town level.
        int codeLv = values[GameConst.wenmingLevelKey];
        SetText(codeLevel, LevelText(codeLv));
        SetText(codeName, GamePlayerDataModel.NameOf(codeLv, values[GameConst.chengzhenLvKey] > 0));
        preview?.SetActive(true);
    }

    private void OnBtnConfirm()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        // Taken before HidePreview nulls the field; a second press then finds null and loads
        // nothing.
        var values = pending;
        HidePreview();
        if (values == null) return;
        // Checked again because a battle may have begun while the preview was up; the code is
        // already dropped, so it must be imported anew.
        if (InABattle())
        {
            Refuse(InBattle);
            return;
        }
        string backup;
        try
        {
            backup = GameSaveTransfer.Apply(values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backup could not be written: nothing was changed.
            Log.Always(LogLevel.Error, $"save code not loaded, the backup could not be written: {e.Message}");
            Refuse("没能备份当前存档，存档码没有载入：" + e.Message);
            return;
        }
        GameLogicManager.Instance?.ShowInfo(Loaded + backup);
    }

    private void OnBtnCancel()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        HidePreview();
    }

    /// <summary>Whether a code waits for the player's confirmation.</summary>
    public bool HasPending => pending != null;

    /// <summary>
    /// IsEnd counts as battle too, so a finished battle blocks imports until the status changes;
    /// IsWarning alone does not block.
    /// </summary>
    private static bool InABattle() =>
        GameBattleModel.Instance.IsStartBattle() || GameConst.gameStatus is GameStatus.IsBattle or GameStatus.IsEnd;

    private void HidePreview()
    {
        pending = null;
        preview?.SetActive(false);
    }

    private static void Refuse(string message) => GameLogicManager.Instance?.ShowInfo(message);

    private void SetExportText(string text) => SetText(exportTxt, text);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string LevelText(int level) => string.Format(CultureInfo.InvariantCulture, "文明等级 {0}", level);
}
