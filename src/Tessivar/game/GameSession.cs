using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using core.gameutil;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// Everything one run of the game holds: the four models, the timer service, the run-time switches
/// of <see cref="GameConst"/>, the play under way and the screens registered in their
/// <c>Instance</c>. The rules' <c>Instance</c> properties and the static timer service read the
/// current session, so a model is "the same object, also after a restart" within a run, and a new
/// session is a new game: fresh by construction, nothing to list and reset.
/// <para>
/// One session rides on each <see cref="EngineContext"/>, made at first use: the program has one,
/// and each test host (and each seed of a parallel simulation) has its own.
/// </para>
/// </summary>
public sealed class GameSession
{
    /// <summary>The session of the current engine context, made on first use.</summary>
    public static GameSession Current => EngineContext.Current.SessionOrNew<GameSession>();

    public GameSession()
    {
        Timers = new TimerService();
        Play = new GamePlay(this);
        KeptRun = new GameRunKeeper(this);
    }

    public GameBasicKeXueDataModel KeXue => Model<GameBasicKeXueDataModel>();
    public GamePlayerDataModel Player => Model<GamePlayerDataModel>();
    public GameBattleModel Battle => Model<GameBattleModel>();

    /// <summary>The timed processes of this run: development, acceleration, facility cycles, the expedition, the workshops.</summary>
    public GamePlay Play { get; }

    /// <summary>The run kept across a close, when the player asks for it: read at start, resumed as the game begins, written at the close.</summary>
    public GameRunKeeper KeptRun { get; }

    // ---- the change notice ----

    /// <summary>
    /// The one way the models reach the screens: raised when something a screen shows has changed,
    /// with what changed and, for some changes, how much. Screens subscribe when they register
    /// (their <c>Instance</c>), so a screen never registered is skipped and a registered one hears
    /// of it also while hidden.
    /// </summary>
    public event Action<GameChange, int>? Changed;

    internal void Notify(GameChange what, int amount = 0) => Changed?.Invoke(what, amount);

    /// <summary>The timer service every timed process of this run is scheduled on.</summary>
    public TimerService Timers { get; private set; }

    /// <summary>A new timer service in place of this one, nothing pending; for the timer library's own tests.</summary>
    internal void RenewTimers() => Timers = new TimerService();

    // ---- run-time switches (GameConst) ----

    internal bool ziyuanjiasu;
    internal float ziyuanjiasuVal = 2.0f;
    internal float nengyuanjiasuVal = 2.0f;
    internal bool isStartKeJi;
    internal GameStatus gameStatus = GameStatus.IsWork;
    internal bool hasSeeAd;
    internal bool isDebug;

    /// <summary>The language the screens show (<see cref="GameTexts.Language"/>), set from the player's settings.</summary>
    internal GameLanguage language;

    // ---- models and registered screens, one slot per type ----

    private object?[] slots = new object?[Slots.Count + 8];

    /// <summary>The model of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    internal T Model<T>() where T : class, new()
    {
        ref object? slot = ref SlotOf(Slots.Of<T>.Index);
        return (T)(slot ??= new T());
    }

    /// <summary>The screen registered as <typeparamref name="T"/>'s <c>Instance</c>; null when none has registered.</summary>
    internal T? Registered<T>() where T : class => (T?)SlotOf(Slots.Of<T>.Index);

    internal void Register<T>(T? screen) where T : class => SlotOf(Slots.Of<T>.Index) = screen;

    private ref object? SlotOf(int index)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        // The array is made as object?[], never as an array of a narrower type: no check of its kind
        // is needed for a reference into it, and every model and screen reached goes through here.
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), index);
    }

    /// <summary>Slot numbers handed out per type as the types are first used: the same meaning in every session.</summary>
    private static class Slots
    {
        private static int count;

        internal static int Count => Volatile.Read(ref count);

        internal static class Of<T>
        {
            internal static readonly int Index = Interlocked.Increment(ref count) - 1;
        }
    }
}
