using System.Collections;
using Tessivar.Engine;

namespace Game;

// The player hears of a save that cannot be read or written, in the message dialog.
public partial class GameLogicManager
{
    // From the first frame on, so that the opening screens' own messages do not cover a problem found at start-up.
    private IEnumerator WatchSaves()
    {
        yield return null;
        Preferences.Watch(p => ShowInfo(SaveProblemText(p)));
    }

    public static string SaveProblemText(SaveProblem p)
    {
        if (p.Kind == SaveProblemKind.WriteFailed)
            return $"进度无法保存：存档文件夹 {p.Folder} 无法写入。进度先留在内存里，等能写入时一起保存。";
        string head = p.WasMissing ? $"存档 {p.FilePath} 不见了，" : $"存档 {p.FilePath} 无法读取，";
        string body = p.Kind == SaveProblemKind.RestoredFromBackup ? "已用上一次的备份恢复进度。" : "游戏从头开始。";
        string tail = p.KeptAs != null ? $"原文件另存为 {p.KeptAs}。"
            : p.LeftInPlace ? "存档文件夹无法写入，原文件保持原样，进度无法保存。"
            : "";
        return head + body + tail;
    }
}
