namespace Tessivar.Headless;

/// <summary>How a host differs from the tests' default: for long runs of the simulator.</summary>
public sealed record HeadlessOptions
{
    /// <summary>Where the fresh save folder is made; the system's temporary folder when null.</summary>
    public string? SaveRoot { get; init; }

    /// <summary>
    /// An existing data folder to use as it is, as the program started again on it would: left in
    /// place when the host is disposed. A fresh folder when null.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>The engine reads a <see cref="Headless.SteppedClock"/> (no locks) instead of the fake clock.</summary>
    public bool SteppedClock { get; init; }

    /// <summary>The save is kept in memory and no file is written (<c>Preferences.OpenInMemory</c>); the folder still holds the ad settings and the error log.</summary>
    public bool MemorySaves { get; init; }
}
