using System.Collections;
using Tessivar.Engine;

namespace Game;

// The player hears of a save that cannot be read or written, in the message dialog; a quit waits
// for the progress to be saved, or for the player to give it up.
public partial class GameLogicManager
{
    public GameQuitPanel? gameQuitPanel;

    /// <summary>What the player reads when the data folder could not be locked; the folder's path follows on its own line.</summary>
    public static string FolderNotLocked => GameTexts.Get(GameText.SavesFolderNotLocked);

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
        if (Preferences.Store.Flush()) return true;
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
