using System.Globalization;
using System.Text.RegularExpressions;
using Game;

namespace Tessivar.KillTest;

/// <summary>
/// Follows the run a save folder keeps across a close (<see cref="GameRunKeeper.FileName"/>) through
/// the rounds: what the file holds after each, and what each start resumed, by the program's own
/// line. Checked: a kept run is whole (the game's own reader takes it); it is resumed at the next
/// start that begins the game, and never twice, so nothing played after a resume comes back after a
/// kill; and the run kept at a SIGTERM holds the enemy's days the window's title showed just before.
/// </summary>
public sealed partial class RunWatch(string folder)
{
    private readonly HashSet<long> resumed = new();
    private readonly List<string> faults = new();

    // The run on disk after the last round (its time of keeping), if any.
    private long? waiting;

    public string FilePath { get; } = Path.Combine(folder, GameRunKeeper.FileName);

    /// <summary>Every way a kept run went wrong.</summary>
    public IReadOnlyList<string> Faults => faults;

    /// <summary>Runs written at a SIGTERM, runs resumed at a start, and kept runs whose enemy was checked against the title shown.</summary>
    public int Kept, Resumed, ShownChecked;

    /// <summary>What the window's title showed of the enemy just before the signal: days left in the warning phase, 0 once it arrived.</summary>
    public static int? DaysShown(string? title)
    {
        if (title == null) return null;
        if (title.EndsWith("敌人已到达", StringComparison.Ordinal)) return 0;
        var m = DaysInTitle().Match(title);
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// One run of the program has ended: by a kill, or (<paramref name="terminated"/>) by SIGTERM,
    /// perhaps cut short by a kill as it kept the run. <paramref name="lines"/> is what it wrote to
    /// standard error; <paramref name="daysShown"/> what its title showed just before the SIGTERM.
    /// </summary>
    public void AfterRun(string when, IReadOnlyList<string> lines, bool terminated, int? daysShown)
    {
        var resumes = lines.Select(l => At(ResumedLine(), l)).OfType<long>().ToList();
        var keeps = lines.Select(l => At(KeptLine(), l)).OfType<long>().ToList();
        if (resumes.Count > 1) Fault($"{when}: {resumes.Count} runs resumed in one start");
        long? resumedAt = resumes.Count > 0 ? resumes[0] : null;
        if (resumedAt is long r)
        {
            Resumed++;
            if (waiting != r) Fault($"{when}: resumed the run kept at {r}, where the file held {Describe(waiting)}");
            if (!resumed.Add(r)) Fault($"{when}: resumed the run kept at {r} a second time");
        }
        foreach (string line in lines)
            if (line.Contains("kept run") && (line.Contains("cannot be used") || line.Contains("not read") || line.Contains("could not be removed")))
                Fault($"{when}: {line}");
        foreach (string aside in Directory.EnumerateFiles(folder, "run*.corrupt-*"))
            Fault($"{when}: a kept run set aside as {Path.GetFileName(aside)}");

        var now = Read(when);
        if (!terminated)
        {
            // A kill writes nothing: the run waiting is gone once resumed, else untouched.
            if (resumedAt != null && now != null) Fault($"{when}: the run kept at {now.savedAt} is on disk after a start that resumed one: a kill would bring it back");
            if (resumedAt == null && now?.savedAt != waiting) Fault($"{when}: the kept run changed from {Describe(waiting)} to {Describe(now?.savedAt)} though nothing kept one");
        }
        else
        {
            if (keeps.Count > 0)
            {
                Kept++;
                if (now?.savedAt != keeps[^1]) Fault($"{when}: the run was kept at {keeps[^1]}, and the file holds {Describe(now?.savedAt)}");
            }
            if (now != null && resumedAt == now.savedAt) Fault($"{when}: the run resumed at this start is back on disk as it was");
            if (now != null && now.savedAt != waiting && daysShown is int shown)
            {
                // The signal is taken at the next frame: at most one day can pass after the title was read.
                ShownChecked++;
                int days = now.enemy.days;
                if (shown == 0 ? days != 0 : days > shown || days < shown - 1)
                    Fault($"{when}: the run kept holds the enemy {days} days away, and the window showed {shown} just before");
            }
        }
        waiting = now?.savedAt;
    }

    // The kept run on disk, read as the game reads it; a file it cannot take is a fault.
    private GameKeptRun? Read(string when)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        var run = GameRunKeeper.Parse(bytes, out string? why);
        if (run == null) Fault($"{when}: {GameRunKeeper.FileName} is not a kept run ({why})");
        return run;
    }

    private void Fault(string what)
    {
        lock (faults) faults.Add(what);
    }

    private static long? At(Regex pattern, string line)
    {
        var m = pattern.Match(line);
        return m.Success ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static string Describe(long? savedAt) => savedAt is long t ? $"the run kept at {t}" : "none";

    [GeneratedRegex(@"resumed the run kept at (\d+):")]
    private static partial Regex ResumedLine();

    [GeneratedRegex(@"the run was kept in .* at (\d+)$")]
    private static partial Regex KeptLine();

    [GeneratedRegex(@"敌人还有 (\d+) 天到达")]
    private static partial Regex DaysInTitle();
}
