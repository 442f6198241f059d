using core.gameutil;

namespace Tessivar.Tests.Timing;

// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class TimerManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fake clock exists before the
    /// service is reset and first ticked.
    /// </summary>
    private readonly EngineFixture env = new();
    private readonly List<string> calls = new();

    public TimerManagerTests()
    {
        TimerManager.ResetForTests();
        // The first tick only starts the stopwatch: the clock stands at 0 afterwards.
        TimerManager.Tick();
    }

    public void Dispose()
    {
        TimerManager.ResetForTests();
        env.Dispose();
    }

    /// <summary>Advances the fake clock by <paramref name="ms"/> and ticks; returns the calls made in that tick.</summary>
    private List<string> TickAfter(int ms)
    {
        env.Advance(ms);
        int before = calls.Count;
        TimerManager.Tick();
        // ToList takes the slice now; a lazy Skip would also pick up calls made by later ticks. If
        // Tick throws, nothing is returned, but the names already recorded stay in the list.
        return calls.Skip(before).ToList();
    }

    /// <summary>
    /// The lambda captures the name, so two calls give unequal delegates even for the same name,
    /// and the next-frame list treats them as different handlers.
    /// </summary>
    private Action Record(string name) => () => calls.Add(name);

    private void OnArg(int value) => calls.Add("arg" + value);

    private void OnOther(int value) => calls.Add("other" + value);

    [Fact]
    public void RepeatingTimerFiresAfterStartThenKeepsItsPhase()
    {
        // Due times step from the previous due time, not from the firing: 101, 201, 301. Firing
        // the second one at 205 therefore does not move the third to 305.
        TimerManager.AddTimer(100, 100, Record("t"));

        Assert.Empty(TickAfter(100));          // clock 100, due 101
        Assert.Single(TickAfter(1));           // 101
        Assert.Empty(TickAfter(49));           // 150
        Assert.Single(TickAfter(55));          // 205: four late, next due stays 301
        Assert.Empty(TickAfter(95));           // 300
        Assert.Single(TickAfter(1));           // 301
    }

    [Fact]
    public void The_time_to_the_next_timer_is_enough_for_a_tick_then_to_fire_it()
    {
        Assert.Equal(TimeSpan.MaxValue, TimerManager.TimeToNextTimer());
        TimerManager.AddTimer(100, 100, Record("t"));
        TimerManager.AddTimer(250, 0, Record("later"));

        // Part of a millisecond already gone, which the tick clock drops: sleeping the span still fires it.
        env.Advance(TimeSpan.FromMilliseconds(30.6));
        var wait = TimerManager.TimeToNextTimer();
        Assert.InRange(wait.TotalMilliseconds, 70, 72);
        env.Advance(wait - TimeSpan.FromMilliseconds(2));
        Assert.Empty(TickAfter(0));
        env.Advance(TimeSpan.FromMilliseconds(2));
        Assert.Equal(["t"], TickAfter(0));

        // The repeating timer's next firing comes before the one-shot's.
        wait = TimerManager.TimeToNextTimer();
        Assert.InRange(wait.TotalMilliseconds, 99, 101);
        env.Advance(wait);
        Assert.Equal(["t"], TickAfter(0));

        // A call waiting for the next frame is due at once.
        TimerManager.CallNextFrame(Record("next"));
        Assert.Equal(TimeSpan.Zero, TimerManager.TimeToNextTimer());
    }

    [Fact]
    public void RunningAheadFiresWhatTicksOfItsStepWouldFireInTheSameOrderWithNoBudgetAndStopsOnceSettled()
    {
        // Three repeating timers whose firings interleave, and one that stops the other two.
        TimerManager.AddTimer(100, 100, Record("a"));
        TimerManager.AddTimer(30, 260, Record("b"));
        TimerManager.AddTimer(0, 0, Record("once"));
        var ticked = new List<string>();
        for (int t = 0; t < 2000; t += 20) ticked.AddRange(TickAfter(20));

        TimerManager.ResetForTests();
        TimerManager.Tick();
        calls.Clear();
        TimerManager.AddTimer(100, 100, Record("a"));
        TimerManager.AddTimer(30, 260, Record("b"));
        TimerManager.AddTimer(0, 0, Record("once"));
        // Handlers that take long use no budget: all of them run, at once, whatever the real time.
        TimerManager.AddTimer(500, 0, () => Thread.Sleep(30));
        var service = Game.GameSession.Current.Timers;
        Assert.Equal(2000, service.RunAhead(2000, 20));
        Assert.Equal(ticked, calls);

        // Settled after the fifth "a" (due at 2001, 2101 ... 2401): nothing more runs, and the time run is the steps that ran.
        calls.Clear();
        long run = service.RunAhead(10_000, 20, () => calls.Count(c => c == "a") >= 5);
        Assert.Equal(5, calls.Count(c => c == "a"));
        Assert.Equal(420, run);
        Assert.Equal(0, service.RunAhead(10_000, 20, () => true));
    }

    [Fact]
    public void OneShotFiresOnceAtTheFirstTickThatAdvancesTheClock()
    {
        // An interval of 0 makes a one-shot. With no delay it is due at 0 + 0 + 1 = 1, so a tick
        // at clock 0 leaves it waiting.
        uint id = TimerManager.AddTimer(0, 0, Record("once"));

        Assert.Empty(TickAfter(0));
        Assert.Single(TickAfter(1));
        Assert.Empty(TickAfter(1000));

        TimerManager.DelTimer(id);             // already fired: nothing to do
        Assert.Empty(TickAfter(1000));
    }

    [Theory]
    [InlineData(1050, 1, 1100)]   // late by less than an interval: phase kept
    [InlineData(1100, 2, 1200)]   // late by exactly one interval: fires again in the same tick
    [InlineData(1150, 1, 1250)]   // late by more: missed firing dropped, phase restarts from the clock
    public void LateTimerCatchesUpAtMostOnce(int tickAt, int firings, int nextDue)
    {
        TimerManager.AddTimer(999, 100, Record("t"));   // due 1000

        Assert.Empty(TickAfter(900));
        Assert.Equal(firings, TickAfter(tickAt - 900).Count);
        // Stops one millisecond short of the next due time. In the first row the clock goes from
        // 1050 by 1100 - 1 - 1050 = 49 to 1099, and the last step reaches 1100.
        Assert.Empty(TickAfter(nextDue - 1 - tickAt));
        Assert.Single(TickAfter(1));
    }

    [Fact]
    public void DueTimersFireEarliestFirst()
    {
        // The due times are 31, 11 and 21, so adding order and due order differ, and one tick at
        // 50 finds all three overdue.
        TimerManager.AddTimer(30, 0, Record("late"));
        TimerManager.AddTimer(10, 0, Record("early"));
        TimerManager.AddTimer(20, 0, Record("middle"));

        Assert.Equal(new[] { "early", "middle", "late" }, TickAfter(50));
    }

    [Theory]
    [InlineData(6, 4)]    // the checks read 0, 6, 12 and 18 ms; the fifth reads 24
    [InlineData(5, 4)]    // a check that reads exactly 20 ms stops the tick
    [InlineData(7, 3)]
    [InlineData(25, 1)]   // the budget is checked before each firing, so one handler may overrun it
    public void WorkBudgetSpreadsSlowHandlersOverTicksButNextFrameListRunsEveryTick(int handlerMs, int perTick)
    {
        for (int i = 0; i < 20; i++)
        {
            string name = "slow" + i;
            TimerManager.AddTimer(0, 0, () =>
            {
                calls.Add(name);
                // Moving the fake clock inside the handler stands for slow work and is what uses
                // up the tick's budget. At 7 ms the checks read 0, 7 and 14, and 21 ends the tick
                // after three firings.
                env.Advance(handlerMs);
            });
        }

        var firedPerTick = new List<int>();
        // The timers are due at 1; without this step the first tick would fire none of them and
        // put a 0 at the head of the counts.
        env.Advance(1);
        // The limit of 30 ticks ends the loop if timers stop firing; the slowest row needs 20.
        while (calls.Count(c => c.StartsWith("slow")) < 20 && firedPerTick.Count < 30)
        {
            // The request is repeated in each round because a completed pass empties the list.
            TimerManager.CallNextFrame(Record("frame"));
            int before = calls.Count;
            TimerManager.Tick();
            var made = calls.Skip(before).ToList();
            Assert.Equal("frame", made.LastOrDefault());
            firedPerTick.Add(made.Count - 1);
        }

        // The number of ticks is 20 / perTick rounded up, and the last tick takes the remainder.
        // For 3 per tick that is 22 / 3 = 7 ticks: six of 3, then one of 20 - 18 = 2.
        var expected = Enumerable.Range(0, (20 + perTick - 1) / perTick)
            .Select(t => Math.Min(perTick, 20 - t * perTick));
        Assert.Equal(expected, firedPerTick);
        Assert.Equal(20, calls.Where(c => c.StartsWith("slow")).Distinct().Count());
    }

    [Fact]
    public void DeletingIdsThatAreNotPendingChangesNothing()
    {
        TimerManager.AddTimer(10, 10, Record("kept"));                // due 11, 21, ...
        uint oneShot = TimerManager.AddTimer(0, 0, Record("oneShot")); // due 1
        uint deleted = TimerManager.AddTimer(5, 10, Record("deleted")); // due 6, 16, ...
        TimerManager.DelTimer(deleted);
        Assert.Equal(new[] { "oneShot" }, TickAfter(1));

        TimerManager.DelTimer(0);
        TimerManager.DelTimer(deleted);
        TimerManager.DelTimer(oneShot);

        // The clock reads 11 here and 21 at the next line. The deleted timer, due at 6, would show
        // up here if it were still pending.
        Assert.Equal(new[] { "kept" }, TickAfter(10));
        Assert.Equal(new[] { "kept" }, TickAfter(10));
    }

    [Fact]
    public void HandlersCanChangeTheScheduleWhileTicking()
    {
        // Declared before the lambda because the handler captures the variable, not its value;
        // AddTimer has stored the id in it by the time the handler runs.
        uint selfDeleting = 0;
        selfDeleting = TimerManager.AddTimer(0, 10, () =>
        {
            calls.Add("self");
            TimerManager.DelTimer(selfDeleting);
        });
        uint oneShot = 0;
        oneShot = TimerManager.AddTimer(0, 0, () =>
        {
            calls.Add("oneShot");
            TimerManager.DelTimer(oneShot);
        });
        TimerManager.AddTimer(0, 10, () =>
        {
            calls.Add("adder");
            if (calls.Count(c => c == "adder") == 1) TimerManager.AddTimer(0, 0, Record("added"));
        });

        // A timer added by a handler cannot fire before the clock advances again.
        Assert.Equal(new[] { "self", "oneShot", "adder" }.Order(), TickAfter(1).Order());
        // The clock goes 1, 2, 12, 22. "added" was requested at clock 1 and is due at 2, while
        // "adder" is due at 11 and 21. "self" has the same interval, so its absence at 12 and 22
        // shows that its deletion held.
        Assert.Empty(TickAfter(0));
        Assert.Equal(new[] { "added" }, TickAfter(1));
        Assert.Equal(new[] { "adder" }, TickAfter(10));
        Assert.Equal(new[] { "adder" }, TickAfter(10));
    }

    [Fact]
    public void NextFrameRequestsAreMadeOncePerHandlerWithTheFirstArguments()
    {
        // Each use of the method name makes a new delegate object, so the duplicate below is
        // recognised by delegate equality (same target and method), not by reference.
        TimerManager.CallNextFrame<int>(OnArg, 1);
        TimerManager.CallNextFrame<int>(OnArg, 2);
        TimerManager.CallNextFrame<int>(OnOther, 3);
        TimerManager.CallNextFrame(() =>
        {
            calls.Add("adding");
            TimerManager.CallNextFrame<int>(OnArg, 4);        // already in the list: dropped for good
            TimerManager.CallNextFrame(Record("late"));       // new handler: runs in this same pass
        });

        Assert.Equal(new[] { "arg1", "other3", "adding", "late" }, TickAfter(0));
        Assert.Empty(TickAfter(10));
    }

    [Fact]
    public void NextFrameRequestsMadeEveryFrameAllocateNothingAndStillDrawTheirIds()
    {
        // Room for 1000 values keeps the list from growing, and so allocating, during the 320
        // adds.
        var seen = new List<int>(1000);
        int plain = 0;
        // Both delegates are made once, outside the frame; creating them per call would count as
        // allocation in the measured loop.
        Action onFrame = () => plain++;
        Action<int> onArg = seen.Add;
        void Frame(int n)
        {
            TimerManager.CallNextFrame(onFrame);
            TimerManager.CallNextFrame(onFrame);        // a duplicate: dropped, but it draws an id
            TimerManager.CallNextFrame(onArg, n);
            TimerManager.Tick();
        }
        for (int n = 0; n < 20; n++) Frame(n);          // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 20; n < 320; n++) Frame(n);
        // Taken before the assertions, which may allocate themselves. The counter covers this
        // thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(320, plain);
        Assert.Equal(Enumerable.Range(0, 320), seen); // a reused record carries the new argument
        // Three requests a frame, the dropped one included, draw 3 * 320 = 960 ids, so the next is
        // 961.
        Assert.Equal(3u * 320 + 1, TimerManager.AddTimer(0, 0, Record("t")));
    }

    [Fact]
    public void ResetDropsTimersAndRestartsIds()
    {
        TimerManager.AddTimer(0, 0, Record("old"));
        TimerManager.AddTimer(50, 50, Record("old repeating"));
        // No tick follows, so both old timers are overdue but unfired when Reset drops them.
        env.Advance(500);
        TimerManager.Reset();

        Assert.Equal(1u, TimerManager.AddTimer(499, 0, Record("new")));
        TimerManager.CallNextFrame(Record("frame"));   // draws an id too
        Assert.Equal(3u, TimerManager.AddTimer(1000, 0, Record("later")));

        // The stopwatch kept running through Reset, so the clock jumps to 500 and "new" is due.
        Assert.Equal(new[] { "new", "frame" }, TickAfter(0));
        Assert.Empty(TickAfter(500));
        // "later" was added at clock 0 and is due at 1001. Had Reset left the clock at 500, it
        // would be due at 1501.
        Assert.Equal(new[] { "later" }, TickAfter(1));
    }

    [Fact]
    public void CurrentTimeCountsRunTimeSinceReset()
    {
        env.Advance(500);
        TimerManager.Reset();
        env.Advance(1250);

        // The 500 ms before Reset are not counted, although the timer clock in the test above does
        // jump over them. No tick is needed for the value to move on.
        Assert.Equal(1250, TimerManager.getCurrentTime());

        TimerManager.ResetCurrentTime();
        Assert.Equal(0, TimerManager.getCurrentTime());
    }

    [Fact]
    public void FailingHandlerWithoutArgumentsIsLoggedAndTheTickGoesOn()
    {
        // Kept in a variable because the expected log text is built from this same exception,
        // whose text includes the stack trace once it has been thrown.
        var failure = new InvalidOperationException("boom");
        TimerManager.AddTimer(0, 0, () => throw failure);
        TimerManager.AddTimer(1, 0, Record("next"));
        TimerManager.CallNextFrame(Record("frame"));

        Assert.Equal(new[] { "next", "frame" }, TickAfter(5));
        Assert.Equal(new[] { "do timer action error:" + failure }, env.Errors);
    }

    [Fact]
    public void FailingHandlerWithArgumentsLeavesTheTickAndTheRestWaits()
    {
        TimerManager.AddTimer<int>(0, 100, n => { calls.Add("bad" + n); throw new InvalidOperationException("bad"); }, 7);
        TimerManager.AddTimer(1, 0, Record("waiting"));
        TimerManager.CallNextFrame(Record("frame"));

        env.Advance(5);
        Assert.Throws<InvalidOperationException>(() => TimerManager.Tick());
        Assert.Equal(new[] { "bad7" }, calls);

        // The failed timer was rescheduled before its call; the others run at the next tick.
        Assert.Equal(new[] { "waiting", "frame" }, TickAfter(1));
        Assert.Empty(TickAfter(94));
        Assert.Throws<InvalidOperationException>(() => TickAfter(1));
        Assert.Equal("bad7", calls[^1]);
    }

    // A second tick at the moment of the last (a frame's second fixed step) answers at once only
    // while nothing waits: what was asked for or left due since still runs in it.
    [Theory]
    [InlineData("a next-frame call asked for since")]
    [InlineData("a timer left due by a handler that failed")]
    public void A_tick_again_at_the_same_moment_runs_what_waits_since_the_last(string since)
    {
        TimerManager.AddTimer(1, 0, Record("waiting"));
        if (since == "a next-frame call asked for since")
        {
            Assert.Equal(new[] { "waiting" }, TickAfter(5));
            TimerManager.CallNextFrame(Record("frame"));
            Assert.Equal(new[] { "frame" }, TickAfter(0));
        }
        else
        {
            TimerManager.AddTimer<int>(0, 0, _ => throw new InvalidOperationException("bad"), 7);
            env.Advance(5);
            Assert.Throws<InvalidOperationException>(() => TimerManager.Tick());
            Assert.Equal(new[] { "waiting" }, TickAfter(0));
        }
        Assert.Empty(TickAfter(0));
    }

    [Fact]
    public void FailingNextFrameCallWithArgumentsRerunsTheListFromTheStart()
    {
        bool failed = false;
        TimerManager.CallNextFrame(Record("first"));
        TimerManager.CallNextFrame<int>(n =>
        {
            calls.Add("second");
            if (!failed)
            {
                failed = true;
                throw new InvalidOperationException("once");
            }
        }, 0);
        TimerManager.CallNextFrame(Record("third"));

        Assert.Throws<InvalidOperationException>(() => TimerManager.Tick());
        Assert.Equal(new[] { "first", "second" }, calls);

        Assert.Equal(new[] { "first", "second", "third" }, TickAfter(0));
        Assert.Empty(TickAfter(0));
    }

    [Theory]
    [InlineData(0u, "00:00:00")]
    [InlineData(59u, "00:00:59")]
    [InlineData(3725u, "01:02:05")]
    [InlineData(36000u, "10:00:00")]
    [InlineData(86399u, "23:59:59")]
    [InlineData(360000u, "100:00:00")]
    [InlineData(uint.MaxValue, "1193046:28:15")]
    public void TimeFormatIsHoursMinutesSeconds(uint second, string expected)
    {
        // Hours are neither wrapped at 24 nor cut to two digits. For 4294967295 they are 1193046,
        // leaving 1695 s = 28 min 15 s.
        Assert.Equal(expected, TimerManager.getTimeFmt(second));
    }

    [Theory]
    [InlineData("0", "UTC", "1970-01-01T00:00:00")]
    [InlineData("1704110400", "Europe/Berlin", "2024-01-01T13:00:00")]
    [InlineData("1719835200", "Europe/Berlin", "2024-07-01T14:00:00")]   // summer time on that date
    [InlineData("-86400", "Asia/Shanghai", "1969-12-31T08:00:00")]
    public void UnixTimestampBecomesLocalDateTime(string timeStamp, string zone, string expected)
    {
        var date = TimerManager.UnixConvertDate(timeStamp, TimeZoneInfo.FindSystemTimeZoneById(zone));

        // DateTime equality compares ticks and ignores Kind, so this checks the clock reading
        // alone. 1704110400 is 12:00 UTC, hence 13:00 in Berlin in winter.
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), date);
    }

    [Fact]
    public void UnixTimestampUsesTheDeviceZone()
    {
        var date = TimerManager.UnixConvertDate("1719835200");

        // Checked on its own because the equality below would pass with a different Kind.
        Assert.Equal(DateTimeKind.Local, date.Kind);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1719835200).LocalDateTime, date);
    }

    /// <summary>
    /// Leading and trailing spaces are refused too, though a default integer parse in .NET accepts
    /// them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData(" 12")]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("12 ")]
    public void UnixTimestampThatIsNotAnIntegerFailsToParse(string timeStamp)
    {
        Assert.Throws<FormatException>(() => TimerManager.UnixConvertDate(timeStamp));
    }

    [Fact]
    public void UnixTimestampBeyondTheRangeOfTicksFails()
    {
        // The number fits a long, but at 10,000,000 ticks a second it gives 9223372036860000000,
        // just above the long maximum of 9223372036854775807. The conversion must throw rather
        // than wrap to a wrong date.
        Assert.Throws<OverflowException>(() => TimerManager.UnixConvertDate("922337203686"));
    }
}
