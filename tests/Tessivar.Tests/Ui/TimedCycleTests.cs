/*
 * Runs a GameTimedCycle with a first delay and a period of 100 ms on the fixture's stepped clock,
 * counting its callbacks in ticks. The field env exists before the constructor body starts the
 * model and takes the current session. The countdown timeNum is the second input: the cycle ticks
 * only while it is above zero.
 */
using Game;
using Tessivar.Tests.Model;

namespace Tessivar.Tests.Ui;

public sealed class TimedCycleTests : IDisposable
{
    private readonly EngineFixture env = new();
    private int ticks;
    private readonly GameTimedCycle cycle;

    public TimedCycleTests()
    {
        ModelState.Start();
        cycle = new GameTimedCycle(GameSession.Current, 100, 100, () => ticks++);
        GameBattleModel.Instance.timeNum = 30; // a countdown runs: the enemy is not at the door
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_second_start_keeps_the_one_timer_and_a_stop_ends_it()
    {
        Assert.True(cycle.Start());
        uint id = cycle.Id;
        Assert.NotEqual(0u, id);
        Assert.False(cycle.Start());
        Assert.Equal(id, cycle.Id);

        env.Step(101); // a timer is due one millisecond after its first delay
        // The 101 ms step gives the first tick and these four steps give one each, so the count is
        // 5.
        for (int i = 0; i < 4; i++) env.Step(100);
        Assert.Equal(5, ticks);

        cycle.Stop();
        Assert.Equal((0u, false), (cycle.Id, cycle.IsRunning));
        cycle.Stop();
        for (int i = 0; i < 3; i++) env.Step(100);
        Assert.Equal(5, ticks);

        // Started again, it runs on a new timer.
        Assert.True(cycle.Start());
        Assert.NotEqual(id, cycle.Id);
        env.Step(101);
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void Ticks_wait_while_the_enemy_is_at_the_door_and_resume_with_the_next_countdown()
    {
        cycle.Start();
        env.Step(101);
        // At zero the callbacks are held back but the timer lives on, so IsRunning stays true and
        // no new Start is needed.
        GameBattleModel.Instance.timeNum = 0;
        for (int i = 0; i < 4; i++) env.Step(100);
        Assert.Equal(1, ticks);
        Assert.True(cycle.IsRunning);

        GameBattleModel.Instance.timeNum = 40;
        env.Step(100);
        Assert.Equal(2, ticks);
    }
}
