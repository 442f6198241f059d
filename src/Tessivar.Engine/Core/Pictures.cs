namespace Tessivar.Engine;

/// <summary>
/// Numbers the pictures put on screen and remembers when the last few were presented, so a press
/// can be matched with the picture the player was looking at when pressing: what appeared in a
/// later picture takes no press that began before it.
/// </summary>
public sealed class Pictures
{
    private const int Kept = 64;
    private readonly long[] presentedAt = new long[Kept];
    private long next;

    /// <summary>The number of the picture being made: a node shown now is first seen in it.</summary>
    public long Current => next;

    /// <summary>The picture being made reached the screen at <paramref name="timestamp"/> (<see cref="Clock.Timestamp"/>).</summary>
    public void Presented(long timestamp)
    {
        presentedAt[next % Kept] = timestamp;
        next++;
    }

    /// <summary>
    /// The last picture on screen at <paramref name="timestamp"/>: -1 before the first one. At a moment
    /// before the pictures kept, only what was shown before them counts as seen.
    /// </summary>
    public long OnScreenAt(long timestamp)
    {
        long oldest = Math.Max(0, next - Kept);
        for (long k = next - 1; k >= oldest; k--)
            if (presentedAt[k % Kept] <= timestamp) return k;
        return oldest - 1;
    }
}
