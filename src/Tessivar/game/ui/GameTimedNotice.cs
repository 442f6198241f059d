using Tessivar.Engine;

namespace Game;

/// <summary>
/// A notice shown for a few seconds over whatever is open, that takes itself down at its own time.
/// It sits on a node that stays shown, so it can.
/// </summary>
public abstract class GameTimedNotice : Component
{
    public Node? noticeGo;
    public float showSeconds;

    private float hideAt;

    protected GameTimedNotice(float seconds) => showSeconds = seconds;

    // Nothing to follow; the notice comes down at its own time.
    protected override UpdateReach UpdateReach => UpdateReach.Scheduled;

    protected override long UpdateDueAt => noticeGo is { ActiveSelf: true } ? Clock.TimestampAtRealtime(hideAt) : long.MaxValue;

    protected override void Update()
    {
        if (noticeGo is { ActiveSelf: true } && Clock.RealtimeSinceStartup >= hideAt) noticeGo.SetActive(false);
    }

    /// <summary>The notice stays up for <see cref="showSeconds"/> from now; a newer one takes the place of one still showing.</summary>
    protected void HoldFromNow() => hideAt = Clock.RealtimeSinceStartup + showSeconds;
}
