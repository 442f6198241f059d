using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.KillTest;

/// <summary>How a kill test runs.</summary>
public sealed record KillOptions
{
    public int Rounds { get; init; } = 200;

    /// <summary>Seeds the kill moments; the same seed gives the same moments.</summary>
    public int Seed { get; init; } = Environment.TickCount & 0xFFFF;

    /// <summary>Saves played side by side, each on its own display; the rounds are dealt out among them.</summary>
    public int Lanes { get; init; } = 1;

    /// <summary>The kill comes this long after the program started, drawn evenly between the two.</summary>
    public double MinSeconds { get; init; } = 2;
    public double MaxSeconds { get; init; } = 80;

    /// <summary>
    /// Share of the rounds killed at the moment a write begins: when the k-th temporary save file
    /// (of the backup or of the save itself) appears, k drawn from 1 to <see cref="MaxWrites"/>; the
    /// drawn time still ends a round in which that many do not come.
    /// </summary>
    public double WriteKills { get; init; } = 0.5;
    public int MaxWrites { get; init; } = 12;

    /// <summary>
    /// Share of the rounds ended by SIGTERM instead, at the drawn time: the game keeps its run (the
    /// lanes' settings say 保留本局) and ends by itself. In <see cref="CutTerms"/> of those a SIGKILL
    /// follows as the first or the second temporary file of the kept run (the file, its backup) appears.
    /// </summary>
    public double TermKills { get; init; } = 0.3;
    public double CutTerms { get; init; } = 0.5;

    /// <summary>The desktop program (its .dll runs under dotnet).</summary>
    public string Program { get; init; } = DefaultProgram;

    /// <summary>Keep the save folders (and say where) instead of removing them.</summary>
    public bool Keep { get; init; }

    /// <summary>The desktop program built beside this tool, in the same configuration.</summary>
    public static string DefaultProgram =>
        typeof(KillOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopProgram")?.Value ?? "Tessivar.Desktop.dll";
}

/// <summary>What a kill test found.</summary>
public sealed record KillSummary(
    int Rounds, int UnreadableSaves, int FallbacksUsed, int ProgressLost, int OtherFailures, TimeSpan Time, int Seed,
    int KillsOnWrite, int KillsMidWrite, int KillsDuringStart, int SavesSeen, PlayStats Play, IReadOnlyList<Save> FinalSaves, IReadOnlyList<string> Problems,
    int Terms = 0, int TermsCut = 0, int RunsKept = 0, int RunsResumed = 0, int RunsShownChecked = 0, int KeptRunFaults = 0)
{
    public bool Passed => UnreadableSaves == 0 && FallbacksUsed == 0 && ProgressLost == 0 && OtherFailures == 0 && KeptRunFaults == 0;

    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"kill test: {Rounds} rounds, {UnreadableSaves} unreadable saves, {FallbacksUsed} fallbacks used, " +
        $"{ProgressLost} progress lost, {OtherFailures} other failures, {KeptRunFaults} kept-run faults, {Time.TotalSeconds:F0} s (seed {Seed})");
}

/// <summary>
/// The kill test: the real program under Xvfb, played through its window, killed with SIGKILL at a
/// seeded random moment, started again on the same save folder and checked, round after round.
/// </summary>
public static class KillRun
{
    public const string Help = """
        Kill test of the saved game. Starts the real desktop program on a virtual X display (Xvfb)
        with a fresh save folder and plays it with real X input (XTEST): it founds the city,
        allocates every talent point, keeps development running, builds and starts the facilities
        and workshops the level opens, fights each battle and, after a defeat, continues through
        the rewarded video (it never restarts the game). At a random moment drawn from the seed it
        kills the program with SIGKILL, starts it again on the same folder and checks the save.
        The save carries over from round to round and grows. The moment is a time after the
        start, drawn between --min-seconds and --max-seconds, or, in a share of the rounds
        (--write-kills), the moment the k-th temporary save file appears (k from 1 to
        --max-writes), as a write begins, if that comes first.

        In a share of the rounds (--term-kills) the end is SIGTERM instead, and the game keeps its run
        (run.json; the lanes' settings say 保留本局) and ends by itself; in a share of those
        (--cut-terms) a SIGKILL follows as the first or second temporary file of the kept run appears.

        A value is acknowledged once this tool has read it from prefs.json on disk: the program
        replaces that file atomically, so every read sees one whole save, and the last read is
        made just before each kill. Checked in every round:
          - the save loads: no prefs.corrupt-* file appears and the program's standard error has
            no line saying the save could not be read or is missing (unreadable saves), and none
            saying the game goes on from the last good copy or starts fresh (fallbacks used);
          - no acknowledged progress went backwards: once the restarted program shows its main
            screen, and at every later read, each key that only grows during play (civilization
            level, the nine facility levels, the four allocations) is at least its acknowledged
            value (progress lost);
          - the kept run is never ahead of what was shown (kept-run faults): after each round run.json
            is absent or a whole kept run the game's reader takes, none is set aside; a run kept is
            resumed at the next start that begins the game, and never twice (a kill after a resume
            finds it gone); a run kept at a SIGTERM holds the enemy's days the window's title showed
            just before it (that day, or the next one, which can pass before the signal is taken);
          - the program starts, reaches its main screen and logs no other error (other failures).
        After the last round the program is started once more, checked the same way and closed.
        The exit code is 0 when every count is 0.
        """;

    public static KillSummary Run(KillOptions o, TextWriter output)
    {
        if (!File.Exists(o.Program)) throw new FileNotFoundException($"the desktop program is not built: {o.Program}", o.Program);
        var clock = Stopwatch.StartNew();
        // Every kill moment drawn up front, so the seed fixes them whatever the lanes' pace.
        var random = new Random(o.Seed);
        var kills = new Kill[o.Rounds];
        for (int i = 0; i < o.Rounds; i++)
        {
            double life = o.MinSeconds + random.NextDouble() * (o.MaxSeconds - o.MinSeconds);
            int write = random.NextDouble() < o.WriteKills ? random.Next(1, o.MaxWrites + 1) : 0;
            bool term = random.NextDouble() < o.TermKills;
            int cut = term && random.NextDouble() < o.CutTerms ? random.Next(1, 3) : 0;
            // A round ended by SIGTERM ends at its time, not at a write of the save.
            kills[i] = new Kill(life, term ? 0 : write, term, cut);
        }
        lock (output)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kill test: seed {o.Seed}, {o.Rounds} rounds in {o.Lanes} lane(s), kills {o.MinSeconds:F1} to {o.MaxSeconds:F1} s after start, " +
                $"{o.WriteKills * 100:F0}% of them at the 1st to {o.MaxWrites}th temporary save file if sooner; " +
                $"{o.TermKills * 100:F0}% by SIGTERM instead, {o.CutTerms * 100:F0}% of those cut by a kill as the kept run is written; program {o.Program}"));

        var map = new GameLayout();
        int laneCount = Math.Clamp(o.Lanes, 1, Math.Max(1, o.Rounds));
        var lanes = Enumerable.Range(0, laneCount).Select(i => new Lane(i, o, map, output)).ToArray();
        var threads = lanes.Select(lane => new Thread(() =>
        {
            for (int r = lane.Index; r < o.Rounds; r += laneCount) lane.Round(r + 1, kills[r]);
            lane.Finish();
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var play = new PlayStats();
        foreach (var lane in lanes) play.Add(lane.Play);
        var summary = new KillSummary(
            o.Rounds,
            lanes.Sum(l => l.Unreadable + l.Watch.Unreadable.Count),
            lanes.Sum(l => l.Fallbacks),
            lanes.Sum(l => l.Watch.Losses.Count),
            lanes.Sum(l => l.Other),
            clock.Elapsed, o.Seed,
            lanes.Sum(l => l.OnWrite), lanes.Sum(l => l.MidWrite), lanes.Sum(l => l.DuringStart), lanes.Sum(l => l.Watch.VersionsSeen),
            play,
            lanes.Select(l => l.Final).ToArray(),
            lanes.SelectMany(l => l.Problems.Concat(l.Watch.Losses).Concat(l.Watch.Unreadable).Concat(l.Runs.Faults)).ToArray(),
            lanes.Sum(l => l.Terms), lanes.Sum(l => l.TermsCut), lanes.Sum(l => l.Runs.Kept), lanes.Sum(l => l.Runs.Resumed),
            lanes.Sum(l => l.Runs.ShownChecked), lanes.Sum(l => l.Runs.Faults.Count));
        lock (output)
        {
            foreach (var p in summary.Problems) output.WriteLine($"problem: {p}");
            for (int i = 0; i < lanes.Length; i++) output.WriteLine($"lane {i}: final save: {summary.FinalSaves[i]}");
            output.WriteLine($"play: {play}");
            output.WriteLine($"kills as a temporary save file appeared: {summary.KillsOnWrite}; " +
                             $"kills while a save was being written (a temporary file left): {summary.KillsMidWrite}; " +
                             $"kills before the main screen: {summary.KillsDuringStart}; different saves read: {summary.SavesSeen}");
            output.WriteLine($"SIGTERMs: {summary.Terms} ({summary.TermsCut} cut by a kill as the run was kept); runs kept: {summary.RunsKept}; " +
                             $"resumed: {summary.RunsResumed}; kept runs checked against the title shown: {summary.RunsShownChecked}");
            output.WriteLine(summary.Line);
        }
        return summary;
    }

    /// <summary>
    /// When a round's kill comes: <see cref="Seconds"/> after the start, or as write number <see cref="Write"/>
    /// begins if that is sooner (0: no write counted). With <see cref="Term"/> a SIGTERM at that time
    /// instead, and with <see cref="Cut"/> a SIGKILL as the kept run's temporary file number Cut appears.
    /// </summary>
    private readonly record struct Kill(double Seconds, int Write, bool Term = false, int Cut = 0);

    /// <summary>What a line of the program's standard error says about the save.</summary>
    [Flags]
    public enum ErrorLine { None = 0, Unreadable = 1, Fallback = 2, Other = 4 }

    /// <summary>
    /// Sorts a line of the program's standard error by the preferences store's own words: the save
    /// could not be read or is missing (unreadable); the game went on from the backup or started
    /// fresh (a fallback), which the same line says; any other error.
    /// </summary>
    public static ErrorLine Classify(string line)
    {
        var what = ErrorLine.None;
        if (line.Contains("could not be read") || (line.Contains("saved progress") && line.Contains("is missing"))) what |= ErrorLine.Unreadable;
        if (line.Contains("the last good copy") || line.Contains("the game starts fresh")) what |= ErrorLine.Fallback;
        if (what == ErrorLine.None && (line.StartsWith("[error]", StringComparison.Ordinal) || line.Contains("errors were recorded") ||
                                       Tessivar.Desktop.Window.RaylibLog.Problems([line]).Any()))
            what = ErrorLine.Other;
        return what;
    }

    /// <summary>One save folder on its own display, played round after round.</summary>
    private sealed class Lane
    {
        private readonly KillOptions options;
        private readonly GameLayout map;
        private readonly TextWriter output;
        private readonly string folder;
        private readonly XSession x;
        private long errorLogLength;

        public Lane(int index, KillOptions options, GameLayout map, TextWriter output)
        {
            Index = index;
            this.options = options;
            this.map = map;
            this.output = output;
            folder = Directory.CreateTempSubdirectory("tessivar-kill-").FullName;
            // A fixed window: the canvas at its own size in the screen's corner. The program keeps
            // this file beside the save and only rewrites it when it exits cleanly.
            new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(folder);
            // Closing keeps the run, by a signal or the window's own close.
            new Game.GameSettings { CloseAction = Game.CloseAction.Keep }.Save(folder);
            Watch = new SaveWatch(folder);
            Runs = new RunWatch(folder);
            x = XSession.Start();
        }

        public int Index { get; }
        public SaveWatch Watch { get; }
        public RunWatch Runs { get; }
        public PlayStats Play { get; } = new();
        public List<string> Problems { get; } = new();
        public int Unreadable, Fallbacks, Other, OnWrite, MidWrite, DuringStart, Terms, TermsCut;
        public Save Final { get; private set; } = new(new Dictionary<string, int>());

        public void Round(int round, Kill kill)
        {
            int quarantinedBefore = Quarantined();
            using var game = x.Launch(options.Program, ["--data-dir", folder]);
            var clock = Stopwatch.StartNew();
            using var stop = new CancellationTokenSource();
            Player? player = null;
            bool reachedMain = false;
            Exception? botFailure = null;
            var bot = new Thread(() =>
            {
                try
                {
                    var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30), stop.Token);
                    if (window == null) return;
                    player = new Player(window, map, Watch, stop.Token);
                    if (!player.WaitForMainScreen(TimeSpan.FromSeconds(30))) return;
                    reachedMain = true;
                    // The save has been loaded by now: nothing acknowledged may be missing from it.
                    Watch.Read($"round {round}: restarted, main screen up");
                    player.Play();
                }
                catch (OperationCanceledException) { }
                catch (Exception e) { botFailure = e; }
            });

            // The kill itself: the save read (acknowledged), then SIGKILL, once, from whichever comes first.
            var killed = new ManualResetEventSlim();
            bool endedByItself = false, onWrite = false;
            double killedAt = 0;
            var gate = new object();
            void KillNow(bool asWriteBegins)
            {
                lock (gate)
                {
                    if (killed.IsSet) return;
                    Watch.Read($"round {round}: just before the kill");
                    killedAt = clock.Elapsed.TotalSeconds;
                    endedByItself = game.HasExited;
                    if (!endedByItself) game.Kill();
                    onWrite = asWriteBegins;
                    killed.Set();
                }
            }
            // Every write of the store begins with a temporary file (the backup's, then the save's); inotify tells of it at once.
            using var writes = new FileSystemWatcher(folder, "prefs*.tmp") { NotifyFilter = NotifyFilters.FileName };
            int begun = 0;
            if (kill.Write > 0)
            {
                writes.Created += (_, _) =>
                {
                    if (Interlocked.Increment(ref begun) == kill.Write) KillNow(asWriteBegins: true);
                };
                writes.EnableRaisingEvents = true;
            }
            bot.Start();

            var left = TimeSpan.FromSeconds(kill.Seconds) - clock.Elapsed;
            game.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            // SIGTERM: the game keeps its run and ends by itself, unless the kill drawn cuts it short.
            int? daysShown = null;
            bool terminated = false, cut = false;
            if (kill.Term)
            {
                lock (gate)
                {
                    if (!killed.IsSet)
                    {
                        Watch.Read($"round {round}: just before SIGTERM");
                        killedAt = clock.Elapsed.TotalSeconds;
                        endedByItself = game.HasExited;
                        // What the window shows of the enemy, read just before the signal.
                        if (!endedByItself) daysShown = RunWatch.DaysShown(x.Title(x.FindWindow(game.Id)));
                        terminated = !endedByItself;
                        killed.Set();
                    }
                }
            }
            if (terminated)
            {
                using var runWrites = new FileSystemWatcher(folder, "run*.tmp") { NotifyFilter = NotifyFilters.FileName };
                int made = 0;
                if (kill.Cut > 0)
                {
                    runWrites.Created += (_, _) =>
                    {
                        if (Interlocked.Increment(ref made) != kill.Cut) return;
                        cut = true;
                        game.Kill();
                    };
                    runWrites.EnableRaisingEvents = true;
                }
                Terms++;
                game.Terminate();
                if (!game.WaitForExit(TimeSpan.FromSeconds(15)))
                {
                    Fail(round, "the program did not end on SIGTERM", game);
                    game.Kill();
                }
                else if (!cut && game.ExitCode != 0) Fail(round, $"the program ended with exit code {game.ExitCode} on SIGTERM", game);
                runWrites.EnableRaisingEvents = false;
                if (cut) TermsCut++;
            }
            else KillNow(asWriteBegins: false); // unless the write came first
            writes.EnableRaisingEvents = false;
            stop.Cancel();
            bot.Join();

            var notes = new List<string>();
            if (terminated) notes.Add(cut ? $"SIGTERM, then killed as kept-run file {kill.Cut} appeared" : "SIGTERM");
            if (onWrite)
            {
                OnWrite++;
                notes.Add($"as temporary file {kill.Write} appeared");
            }
            bool midWrite = Directory.EnumerateFiles(folder, "*.tmp").Any();
            if (midWrite)
            {
                MidWrite++;
                notes.Add("mid-write");
            }
            if (!reachedMain)
            {
                DuringStart++;
                notes.Add("before the main screen");
            }
            if (endedByItself) Fail(round, $"the program ended by itself (exit code {game.ExitCode})", game);
            if (botFailure != null) Fail(round, $"the player failed: {botFailure}", null);
            if (!reachedMain && killedAt > 25) Fail(round, "the main screen did not come up within 25 s", game);
            CheckRun(round, game, quarantinedBefore);
            Runs.AfterRun($"round {round}", game.ErrorLines, terminated, daysShown);
            if (player != null) Play.Add(player.Stats);
            Final = Watch.Read($"round {round}: after the kill");
            lock (output)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round} (lane {Index}): killed {killedAt:F1} s after start{(notes.Count > 0 ? " (" + string.Join(", ", notes) + ")" : "")}; " +
                    $"save: {Final}; {player?.Stats.ToString() ?? "no play"}"));
        }

        /// <summary>The last kill's save checked by one more start, then the program closed as a player closes it.</summary>
        public void Finish()
        {
            int quarantinedBefore = Quarantined();
            using var game = x.Launch(options.Program, ["--data-dir", folder]);
            var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30));
            var player = window == null ? null : new Player(window, map, Watch, CancellationToken.None);
            if (player == null || !player.WaitForMainScreen(TimeSpan.FromSeconds(30)))
                Fail(0, "the final start did not reach the main screen", game);
            else
            {
                Final = Watch.Read("final start: main screen up");
                window!.RequestClose();
                if (!game.WaitForExit(TimeSpan.FromSeconds(15))) Fail(0, "the program did not close when asked", game);
                else if (game.ExitCode != 0) Fail(0, $"the program closed with exit code {game.ExitCode}", game);
            }
            if (!game.HasExited) game.Kill();
            CheckRun(0, game, quarantinedBefore);
            // Closed as a player closes it, the settings keeping the run: kept as a SIGTERM keeps it.
            Runs.AfterRun("final start", game.ErrorLines, terminated: true, daysShown: null);
            x.Dispose();
            if (options.Keep) lock (output) output.WriteLine($"lane {Index}: save folder kept: {folder}");
            else try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        // What one run of the program told and left behind.
        private void CheckRun(int round, GameProcess game, int quarantinedBefore)
        {
            string when = round == 0 ? "final start" : $"round {round}";
            bool unreadable = false, fallback = false;
            foreach (string line in game.ErrorLines)
            {
                var what = Classify(line);
                if (what == ErrorLine.None) continue;
                unreadable |= what.HasFlag(ErrorLine.Unreadable);
                fallback |= what.HasFlag(ErrorLine.Fallback);
                if (what == ErrorLine.Other) Other++;
                Problems.Add($"{when}: {line}");
            }
            int quarantined = Quarantined();
            if (quarantined > quarantinedBefore)
            {
                unreadable = true;
                Problems.Add($"{when}: {quarantined - quarantinedBefore} save file(s) moved aside as corrupt");
            }
            if (unreadable) Unreadable++;
            if (fallback) Fallbacks++;
            var errorLog = new FileInfo(Path.Combine(folder, ErrorLog.FileName));
            if (errorLog.Exists && errorLog.Length != errorLogLength)
            {
                errorLogLength = errorLog.Length;
                Other++;
                Problems.Add($"{when}: {ErrorLog.FileName} grew: {File.ReadLines(errorLog.FullName).LastOrDefault()}");
            }
        }

        private int Quarantined() => Directory.EnumerateFiles(folder, "prefs*.corrupt-*").Count();

        private void Fail(int round, string what, GameProcess? game)
        {
            Other++;
            string tail = game == null ? "" : "\n    " + string.Join("\n    ", game.ErrorLines.TakeLast(6));
            Problems.Add($"{(round == 0 ? "final start" : $"round {round}")}: {what}{tail}");
        }
    }
}
