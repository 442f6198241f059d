using System.Collections;
using Tessivar.Engine;

namespace Game;

// The player hears of a save that cannot be read or written, in the message dialog; a quit waits
// for the progress to be saved, or for the player to give it up.
public partial class GameLogicManager
{
    public GameQuitPanel? gameQuitPanel;

    /// <summary>What the player reads when the data folder could not be locked; the folder's path follows on its own line.</summary>
    public const string FolderNotLocked = "没能锁定数据文件夹：再打开一个游戏可能会覆盖这里的进度。数据文件夹：";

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
            return "存档文件夹无法写入，进度暂存内存，能写入时再保存：\n" + p.Folder;
        string head = p.Cause switch
        {
            SaveProblemCause.Missing => "存档不见了，",
            SaveProblemCause.NotAFile => "存档不是普通文件，",
            SaveProblemCause.OutOfRange => "存档里的数值超出了游戏的规则，",
            _ => "存档无法读取，",
        };
        string body = p.Kind == SaveProblemKind.RestoredFromBackup ? "已用上次的备份恢复进度" : "游戏从头开始";
        string tail = p.KeptAs != null ? "；原文件已改名留在存档文件夹："
            : p.LeftInPlace ? "；存档文件夹无法写入，原文件保持原样，进度无法保存："
            : "。存档文件夹：";
        return head + body + tail + "\n" + p.Folder;
    }
}
