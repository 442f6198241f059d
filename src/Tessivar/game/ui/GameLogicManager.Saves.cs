using System.Collections;
using Tessivar.Engine;

namespace Game;

// The player hears of a save that cannot be read or written, in the message dialog; a quit keeps
// or clears the run as the player chose, and waits for the progress (and a run to keep) to be
// written, or for the player to give it up.
public partial class GameLogicManager
{
    public GameQuitPanel? gameQuitPanel;

    /// <summary>What the player reads when the data folder could not be locked; the folder's path follows on its own line.</summary>
    public static string FolderNotLocked => GameTexts.Get(GameText.SavesFolderNotLocked);

    /// <summary>What the player reads when the run kept at the last close cannot be used; the folder's path follows on its own line.</summary>
    public static string KeptRunSetAside => GameTexts.Get(GameText.KeptRunSetAside);
    public static string KeptRunFromBackup => GameTexts.Get(GameText.KeptRunFromBackup);

    /// <summary>What the message dialog says of a kept run that could not be used, the folder's path on a line of its own.</summary>
    public static string KeptRunProblemText(GameRunProblem p, string folder) =>
        GameTexts.Get(p.FromBackup ? GameText.KeptRunFromBackup : p.LeftInPlace ? GameText.KeptRunLeftInPlace : GameText.KeptRunSetAside) + "\n" + folder;

    // The player asked to keep the run and it is not on disk yet: written with the save, and tried again with it.
    private bool runToKeep;

    /// <summary>Whether the run the player asked to keep is still not written.</summary>
    public bool RunUnsaved => runToKeep;

    /// <summary>
    /// The window asks to close, or a signal does (the system or a terminal, which wait for no answer):
    /// false while the reminder waits for the player's answer. Otherwise the run is to be kept or
    /// thrown away as the player chose, and the caller goes on to quit (<see cref="TryQuit"/>).
    /// </summary>
    public bool PrepareClose(bool fromSignal)
    {
        var reminder = GameSettingsManager.Instance?.closeReminder;
        if (!fromSignal && reminder != null && !reminder.RequestClose()) return false;
        EndRun(reminder?.KeepsRun(fromSignal) ?? fromSignal, reminder?.ClearsRun ?? false);
        return true;
    }

    /// <summary>True once after the player answered the reminder with a close; the run is kept or thrown away by the answer.</summary>
    public bool TakeCloseAnswer()
    {
        var reminder = GameSettingsManager.Instance?.closeReminder;
        if (reminder?.TakeConfirmation() != true) return false;
        EndRun(reminder.KeepsRun(fromSignal: false), reminder.ClearsRun);
        return true;
    }

    private void EndRun(bool keep, bool clear)
    {
        runToKeep = keep;
        if (keep) return;
        // Before the game has begun, a run still waiting in its file goes only when 清空 says so.
        var kept = GameSession.Current.KeptRun;
        if (kept.Started || clear) kept.Discard();
    }

    /// <summary>Writes what is not on disk yet: the save, and the run when it is to be kept. True when all of it is.</summary>
    public bool WriteAll()
    {
        bool saved = Preferences.Store.Flush();
        if (runToKeep)
        {
            if (GameSession.Current.KeptRun.Keep()) runToKeep = false;
            else saved = false;
        }
        return saved;
    }

    // Problems the player must hear of once (the folder's lock, a settings file set aside), each in turn
    // when the message dialog is free, from the first frame on: the save's own problems come first.
    private readonly Queue<string> notices = new();
    private bool noticesOpen;

    /// <summary>Tells the player <paramref name="message"/> once, in the message dialog, after what it shows now.</summary>
    public void Tell(string message)
    {
        notices.Enqueue(message);
        ShowNextNotice();
    }

    /// <summary>Whether messages wait for the dialog.</summary>
    public bool HasNotices => notices.Count > 0;

    private void ShowNextNotice()
    {
        if (!noticesOpen || notices.Count == 0) return;
        if (gameInfoPanel is { Node.ActiveSelf: true }) return;
        ShowInfo(notices.Dequeue());
    }

    /// <summary>
    /// The window is being closed: true when the progress is on disk (written now if it was pending) and
    /// the program may end; otherwise the quit dialog is up and <see cref="QuitConfirmed"/> tells when it may.
    /// </summary>
    public bool TryQuit()
    {
        if (WriteAll()) return true;
        if (gameQuitPanel == null) return true;
        gameQuitPanel.Show(triedAgain: gameQuitPanel.Node.ActiveSelf);
        return false;
    }

    /// <summary>The player settled a quit that <see cref="TryQuit"/> held back.</summary>
    public bool QuitConfirmed => gameQuitPanel?.QuitConfirmed == true;

    // From the first frame on, so that the opening screens' own messages do not cover a problem found at start-up.
    private IEnumerator WatchSaves()
    {
        yield return null;
        Preferences.Watch(p => ShowInfo(SaveProblemText(p)));
        noticesOpen = true;
        ShowNextNotice();
    }

    /// <summary>What the message dialog says of a save problem; the folder's path closes it, on a line of its own.</summary>
    public static string SaveProblemText(SaveProblem p)
    {
        if (p.Kind == SaveProblemKind.WriteFailed)
            return GameTexts.Get(GameText.SavesNotWritten) + "\n" + p.Folder;
        string head = p.Cause switch
        {
            SaveProblemCause.Missing => GameTexts.Get(GameText.SavesMissing),
            SaveProblemCause.NotAFile => GameTexts.Get(GameText.SavesNotAFile),
            SaveProblemCause.OutOfRange => GameTexts.Get(GameText.SavesOutOfRange),
            _ => GameTexts.Get(GameText.SavesUnreadable),
        };
        string body = GameTexts.Get(p.Kind == SaveProblemKind.RestoredFromBackup ? GameText.SavesRestored : GameText.SavesFromStart);
        string tail = GameTexts.Get(p.KeptAs != null ? GameText.SavesKeptAside
            : p.LeftInPlace ? GameText.SavesLeftInPlace
            : GameText.SavesFolder);
        return head + body + tail + "\n" + p.Folder;
    }
}
