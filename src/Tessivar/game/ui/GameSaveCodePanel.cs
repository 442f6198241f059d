using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The save code panel: export puts the save as one line on the clipboard and in a file; import
/// reads a line from the clipboard (or a file dropped on the window), shows what it would load
/// beside the current save and loads it only when the player confirms. A code that cannot be
/// loaded is refused in the message dialog and changes nothing. The clipboard is read without
/// waiting on it: a program that holds it and does not answer costs the player a second, never the game.
/// </summary>
public class GameSaveCodePanel : Component
{
    public static string ClipboardEmpty => GameTexts.Get(GameText.SaveClipboardEmpty);
    public static string ClipboardSilent => GameTexts.Get(GameText.SaveClipboardSilent);
    public static string ClipboardUnreadable => GameTexts.Get(GameText.SaveClipboardUnreadable);
    public static string Reading => GameTexts.Get(GameText.SaveReading);
    public static string InBattle => GameTexts.Get(GameText.SaveInBattle);
    public static string Loaded => GameTexts.Get(GameText.SaveLoaded);
    public static string BackupFailed => GameTexts.Get(GameText.SaveBackupFailed);
    public static string Exported => GameTexts.Get(GameText.SaveExported);
    public static string ExportNotWritten => GameTexts.Get(GameText.SaveExportNotWritten);

    // Why a dropped file was not read, one reason for each way it can fail.
    public static string DropMissing => GameTexts.Get(GameText.SaveDropMissing);
    public static string DropLink => GameTexts.Get(GameText.SaveDropLink);
    public static string DropFolder => GameTexts.Get(GameText.SaveDropFolder);
    public static string DropNotAFile => GameTexts.Get(GameText.SaveDropNotAFile);
    public static string DropTooLarge => GameTexts.Get(GameText.SaveDropTooLarge);
    public static string DropUnreadable => GameTexts.Get(GameText.SaveDropUnreadable);

    /// <summary>A code file is one line; a larger one is not read.</summary>
    public const int MaxDropBytes = 64 * 1024;

    public Button? btnClose;
    public Button? btnExport;
    public Button? btnImport;
    public Label? importTxt;
    public Button? btnConfirm;
    public Button? btnCancel;
    public Label? exportTxt;
    public Node? preview;
    public Label? currentLevel;
    public Label? currentName;
    public Label? codeLevel;
    public Label? codeName;

    private Dictionary<string, int>? pending;
    private ClipboardRead? reading;

    /// <summary>The file the last export wrote, or null.</summary>
    public string? LastExportPath { get; private set; }

    /// <summary>Whether a read of the clipboard waits for its answer.</summary>
    public bool ReadingClipboard => reading != null;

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

    // Closed while the clipboard had not answered: its answer is not wanted any more.
    protected override void OnDisable() => EndRead();

    // Polls the clipboard while a read is out, every frame.
    protected override UpdateReach UpdateReach => UpdateReach.Scheduled;

    protected override long UpdateDueAt => reading == null ? long.MaxValue : long.MinValue;

    protected override void Update()
    {
        if (reading == null) return;
        var read = reading;
        var answer = read.Poll();
        if (answer == ClipboardAnswer.Waiting) return;
        EndRead();
        TakeClipboard(read, answer);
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
        Clipboard.SetText(code);
        try
        {
            LastExportPath = GameSaveTransfer.WriteExport(Preferences.Store.Folder, code);
            SetExportText(Exported + LastExportPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastExportPath = null;
            Log.Always(LogLevel.Warning, $"save code not written to the exports folder: {e.Message}");
            ErrorLog.Record($"exporting a save code (the player read: {ExportNotWritten})", e);
            SetExportText(ExportNotWritten);
        }
    }

    private void OnBtnImport()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (reading != null) return; // the first press is still waiting for the clipboard
        var read = Clipboard.Read();
        var answer = read.Poll();
        if (answer != ClipboardAnswer.Waiting)
        {
            TakeClipboard(read, answer);
            return;
        }
        reading = read;
        if (btnImport != null) btnImport.Interactable = false;
        GameTexts.Show(importTxt, GameText.SaveReading);
    }

    private void EndRead()
    {
        reading = null;
        if (btnImport != null) btnImport.Interactable = true;
        GameTexts.Show(importTxt, GameText.SaveImportButton);
    }

    private void TakeClipboard(ClipboardRead read, ClipboardAnswer answer)
    {
        switch (answer)
        {
            case ClipboardAnswer.Text when !string.IsNullOrWhiteSpace(read.Text):
                Preview(read.Text, "the clipboard");
                break;
            case ClipboardAnswer.Silent:
            case ClipboardAnswer.Failed:
                string message = answer == ClipboardAnswer.Silent ? ClipboardSilent : ClipboardUnreadable;
                Log.Always(LogLevel.Warning, $"save code not read from the clipboard: {read.Problem}");
                ErrorLog.Record($"reading a save code from the clipboard (the player read: {message})", read.Problem ?? "");
                Refuse(message);
                break;
            default:
                Refuse(ClipboardEmpty);
                break;
        }
    }

    /// <summary>A file dropped on the window: the panel opens and shows what its code would load, or why it cannot.</summary>
    public void ImportFromFile(string path)
    {
        Node.SetActive(true);
        string text;
        try
        {
            var bytes = DataFiles.ReadRegular(path, MaxDropBytes) ?? throw new FileNotFoundException("no such file", path);
            text = Text(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => DropMissing,
                NotRegularFileException { Kind: EntryKind.Link } => DropLink,
                NotRegularFileException { Kind: EntryKind.Directory } => DropFolder,
                NotRegularFileException => DropNotAFile,
                FileTooLargeException => DropTooLarge,
                _ => DropUnreadable,
            };
            Log.Always(LogLevel.Warning, $"save code not read from {path}: {e.Message}");
            ErrorLog.Record($"reading a save code from the dropped file {path} (the player read: {reason})", e.Message);
            Refuse(reason);
            return;
        }
        Preview(text, path);
    }

    // A code saved by an editor: UTF-8 (its byte order mark the decoder drops), or UTF-16 with its mark.
    private static string Text(byte[] bytes)
    {
        if (bytes is [0xFF, 0xFE, ..]) return System.Text.Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
        if (bytes is [0xFE, 0xFF, ..]) return System.Text.Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private void Preview(string text, string from)
    {
        HidePreview();
        if (InABattle())
        {
            Refuse(InBattle);
            return;
        }
        Dictionary<string, int>? values;
        string reason, detail;
        try
        {
            values = GameSaveCode.Decode(text, out reason, out detail);
        }
        catch (Exception e)
        {
            // The decoder answers every text without throwing; should it ever, the code is still refused, and the failure kept.
            ErrorLog.Record($"reading a save code from {from} (the player read: {GameSaveCode.Damaged})", e);
            Refuse(GameSaveCode.Damaged);
            return;
        }
        if (values == null)
        {
            Log.Always(LogLevel.Warning, $"save code from {from} refused: {detail}");
            Refuse(reason);
            return;
        }
        pending = values;
        var kx = GameBasicKeXueDataModel.Instance;
        int level = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        SetText(currentLevel, LevelText(level));
        SetText(currentName, GamePlayerDataModel.NameOf(level, kx.GetChengZhenLv() > 0));
        int codeLv = values[GameConst.wenmingLevelKey];
        SetText(codeLevel, LevelText(codeLv));
        SetText(codeName, GamePlayerDataModel.NameOf(codeLv, values[GameConst.chengzhenLvKey] > 0));
        preview?.SetActive(true);
    }

    private void OnBtnConfirm()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        var values = pending;
        HidePreview();
        if (values == null) return;
        if (InABattle())
        {
            Refuse(InBattle);
            return;
        }
        GameSaveTransfer.ImportResult result;
        try
        {
            result = GameSaveTransfer.Apply(values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backup could not be written: nothing was changed.
            Log.Always(LogLevel.Error, $"save code not loaded, the backup could not be written: {e.Message}");
            ErrorLog.Record($"loading a save code (the player read: {BackupFailed})", e);
            Refuse(BackupFailed);
            return;
        }
        if (result.Saved)
        {
            GameLogicManager.Instance?.ShowInfo(Loaded + result.Backup);
            return;
        }
        // In memory only: the player hears what the store says of the folder, and the backup stays.
        ErrorLog.Record("loading a save code", $"the code's values are in memory only, the save could not be written; the save before it is kept in {result.Backup}");
        GameLogicManager.Instance?.ShowInfo(GameLogicManager.SaveProblemText(new SaveProblem(SaveProblemKind.WriteFailed, Preferences.Store.FilePath)));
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

    private static string LevelText(int level) => GameTexts.Format(GameText.CivilizationLevel, level);
}
