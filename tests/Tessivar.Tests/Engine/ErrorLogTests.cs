/*
 * Makes the engine and the tests themselves raise errors, then reads the error log file back to
 * see what was kept. The first tests throw from a click handler, a component's updates, a routine
 * and a timer, and check that the game runs on while the stack reaches the file even with logging
 * off. The others call ErrorLog.Record directly to test the size cap, an overgrown old file and
 * records made before a folder is known. They label records "case n", so Header can pull the
 * numbers out and show which records survived and in what order.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using core.gameutil;
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Engine;

public sealed partial class ErrorLogTests
{
    private static string LogFile(EngineFixture env) => Path.Combine(env.DataDir, ErrorLog.FileName);

    /// <summary>
    /// A named method rather than a lambda body, so the test can look for its name in the written
    /// stack.
    /// </summary>
    private static void BreakingHandler() => throw new InvalidOperationException("the handler broke");

    [Fact]
    public void A_throwing_click_handler_leaves_its_stack_in_the_data_folder_with_the_log_off_and_the_next_click_works()
    {
        using var host = new HeadlessHost();
        host.ExpectError("the handler broke");
        var button = host.Boot().btnWarning!;
        GameUtils.SetDebug(false);
        // Drops whatever booting logged, so the empty check at the end speaks for the clicks
        // alone.
        host.Env.Lines.Clear();
        int clicks = 0;
        button.Bind(() =>
        {
            if (++clicks == 1) BreakingHandler();
        });

        // Click still returns the button although its handler throws, so the exception was caught
        // on the way and did not reach the caller.
        Assert.Same(button, host.Click(button.Node));
        Assert.Same(button, host.Click(button.Node));
        host.RunFor(500);

        Assert.Equal(2, clicks);
        string written = File.ReadAllText(LogFile(host.Env));
        Assert.Contains("button btnWarning: System.InvalidOperationException: the handler broke", written);
        Assert.Contains(nameof(BreakingHandler), written);
        Assert.Single(host.Env.Caught);
        Assert.Empty(host.Env.Lines);
    }

    /// <summary>
    /// Throws at the one place that site names. The routine and timer cases leave both update
    /// methods quiet and reach Explode from outside.
    /// </summary>
    private sealed class Failing(string site) : Component
    {
        public int Frames;

        protected override void Update()
        {
            // Counted before the throw, so a frame whose update fails still counts.
            Frames++;
            if (site == "update") Explode();
        }

        protected override void FixedUpdate()
        {
            if (site == "fixed step") Explode();
        }

        public IEnumerator Steps()
        {
            // Yields first, so the failure comes when the engine resumes the routine and not
            // during its first step.
            yield return null;
            Explode();
        }

        /// <summary>
        /// Static, so it can serve as a timer action without a component, and shared by the four
        /// sites, so one stack frame name fits every case.
        /// </summary>
        public static void Explode() => throw new InvalidOperationException("exploded");
    }

    [Theory]
    [InlineData("update", "update of Failing on bad")]
    [InlineData("fixed step", "fixed step of Failing on bad")]
    [InlineData("routine", "routine of Failing")]
    [InlineData("timer action", "timer action")]
    public void Every_failure_the_engine_catches_is_written_with_its_stack_whatever_the_log_switch(string site, string where)
    {
        using var env = new EngineFixture();
        Log.Enabled = false;
        var scene = new Scene(new Vector2(10, 10));
        var failing = scene.Root.AddChild("bad").AddComponent(new Failing(site));
        var loop = new GameLoop(scene);
        loop.RunFrame();
        if (site == "routine") failing.StartRoutine(failing.Steps());
        if (site == "timer action")
        {
            TimerManager.ResetForTests();
            TimerManager.Tick();
            TimerManager.AddTimer(0, 0, Failing.Explode);
        }
        for (int i = 0; i < 3; i++)
        {
            env.Advance(20);
            loop.RunFrame();
            TimerManager.Tick();
        }

        // One frame before the loop and three in it make 4. In the update case this also shows
        // that a component is still updated after it has thrown.
        Assert.Equal(4, failing.Frames); // the frames went on
        string written = File.ReadAllText(LogFile(env));
        Assert.Contains($"{where}: System.InvalidOperationException: exploded", written);
        Assert.Contains("Failing.Explode()", written);
        Assert.NotEmpty(env.Caught);
        Assert.Empty(env.Lines);
    }

    /// <summary>
    /// Matches the first line of a record made by these tests and captures its number: a stamped
    /// line going on with "case 17: " gives 17. Multiline lets it match at any line start; the
    /// indented detail lines never fit.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z case (\d+): ", RegexOptions.Multiline)]
    private static partial Regex Header();

    /// <summary>
    /// Throws and catches, because an exception gets its stack trace only by being thrown. A detail
    /// line adds 24 characters with its line break, and the closing "end of n" shows that a message
    /// was not cut short.
    /// </summary>
    private static Exception Thrown(int n, int detailLines)
    {
        try
        {
            throw new InvalidOperationException($"failure {n}" + string.Concat(Enumerable.Repeat("\n  detail of the failure", detailLines)) + $"\n  end of {n}");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void Past_the_cap_the_oldest_records_go_and_those_kept_are_whole()
    {
        using var env = new EngineFixture();
        const int Records = 600;
        for (int n = 0; n < Records; n++) ErrorLog.Record("case " + n, Thrown(n, detailLines: 12));

        string written = File.ReadAllText(LogFile(env));
        var kept = Header().Matches(written).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.True(new FileInfo(LogFile(env)).Length <= ErrorLog.MaxBytes);
        Assert.StartsWith("20", written);                                   // begins with a record's first line
        Assert.Equal(0, Header().Match(written).Index);
        Assert.True(kept[0] > 0, "the oldest records were dropped");
        // If the first number kept is 400, the list must be 400 to 599 without a gap.
        Assert.Equal(Enumerable.Range(kept[0], Records - kept[0]), kept);   // the newest, in order, none cut
        // Trimming must not empty the log either: at least a third of the cap has to remain.
        Assert.True(written.Length > ErrorLog.MaxBytes / 3, $"kept {written.Length} bytes");
        // Count includes the records that were dropped from the file.
        Assert.Equal(Records, ErrorLog.Count);
    }

    [Fact]
    public void A_record_too_big_for_half_the_cap_is_kept_whole_and_one_beyond_the_cap_keeps_its_end()
    {
        using var env = new EngineFixture();
        for (int n = 0; n < 50; n++) ErrorLog.Record("case " + n, Thrown(n, detailLines: 80));  // ~100 KiB
        // Dividing by the 24 bytes of a detail line makes the details alone fill about 0.7 of the
        // cap.
        ErrorLog.Record("case 50", Thrown(50, detailLines: (int)(ErrorLog.MaxBytes * 0.7 / 24))); // ~180 KiB

        string written = File.ReadAllText(LogFile(env));
        // The big record stays whole and the fifty before it make way.
        Assert.Equal(new[] { 50 }, Header().Matches(written).Select(m => int.Parse(m.Groups[1].Value)));
        Assert.Equal(0, Header().Match(written).Index);
        Assert.Contains("end of 50", written);

        // One line longer than the whole cap, never thrown so without a stack.
        ErrorLog.Record("case 51", new InvalidOperationException(new string('汉', (int)ErrorLog.MaxBytes / 2) + "尾"));
        written = File.ReadAllText(LogFile(env));
        long length = new FileInfo(LogFile(env)).Length;
        // The character repeated here takes three bytes in UTF-8, so half the cap in characters is
        // one and a half caps in bytes. The file must fit the cap yet keep at least a quarter of
        // it.
        Assert.InRange(length, ErrorLog.MaxBytes / 4, ErrorLog.MaxBytes);
        Assert.EndsWith("汉汉尾" + Environment.NewLine, written);
        Assert.DoesNotContain('\uFFFD', written); // not cut inside a character
    }

    [Fact]
    public void A_log_far_past_the_cap_is_cut_back_at_the_next_record_and_every_record_is_in_it_once()
    {
        using var env = new EngineFixture();
        // What a long failure streak of an older build left: more than any file the game reads whole.
        using (var old = new StreamWriter(LogFile(env)))
            for (int n = 0; old.BaseStream.Length < 6 << 20; n++)
                old.Write($"2025-06-01 10:00:00.000Z old {n}: System.IO.IOException: No space left on device\n   at a frame\n");

        const int Records = 50;
        for (int n = 0; n < Records; n++) ErrorLog.Record("case " + n, Thrown(n, detailLines: 2));

        string written = File.ReadAllText(LogFile(env));
        Assert.InRange(new FileInfo(LogFile(env)).Length, 1, ErrorLog.MaxBytes);
        Assert.Equal(0, Regex.Match(written, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z ").Index); // begins with a whole record
        // The old lines say "old n" and not "case n", so Header passes over them, and the fifty
        // new records must each appear once and in order.
        Assert.Equal(Enumerable.Range(0, Records), Header().Matches(written).Select(m => int.Parse(m.Groups[1].Value)));
        Assert.Equal(Records, ErrorLog.Count);
    }

    [Fact]
    public void Records_made_before_the_data_folder_is_known_are_written_when_it_is()
    {
        using var env = new EngineFixture();
        // A context whose error log has no folder yet, as at the very start of the program.
        using (EngineContext.Enter())
        {
            ErrorLog.Record("case 1", Thrown(1, detailLines: 0));
            // With no folder the record waits in memory. A file here would mean it had gone to the
            // outer context's log.
            Assert.False(File.Exists(LogFile(env)));

            ErrorLog.Open(env.DataDir);
            ErrorLog.Record("case 2", Thrown(2, detailLines: 0));
        }
        // Opening the folder wrote the waiting record ahead of the later one, and neither was
        // written twice.
        Assert.Equal(new[] { "1", "2" }, Header().Matches(File.ReadAllText(LogFile(env))).Select(m => m.Groups[1].Value));
    }
}
