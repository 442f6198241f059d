namespace Tessivar.Engine;

/// <summary>
/// Settings of the running application that the game sets and the host honours: the frame rate
/// the host paces to and whether the game keeps running while its window is in the background.
/// Every <see cref="GameLoop"/> reads them from here, so the game needs no reference to the loop.
/// </summary>
public static class Application
{
    public const int DefaultTargetFrameRate = 60;

    /// <summary>Frames per second the host paces to; 0 or less means as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => EngineContext.Current.targetFrameRate;
        set => EngineContext.Current.targetFrameRate = value;
    }

    /// <summary>Whether the game keeps running while its window is not focused.</summary>
    public static bool RunInBackground
    {
        get => EngineContext.Current.runInBackground;
        set => EngineContext.Current.runInBackground = value;
    }
}
