using Tessivar.Engine;

namespace core.gameutil;

/// <summary>One scheduled call: its id, when it is due next and how often it repeats.</summary>
public abstract class AbsTimerData
{
    private int m_nInterval;
    private uint m_nTimerId;
    private ulong m_unNextTick;

    /// <summary>Calls the handler with the stored arguments.</summary>
    public abstract void DoAction();

    /// <summary>The stored handler; a handler of another shape than the record's is stored as empty.</summary>
    public abstract Delegate? Action { get; set; }

    /// <summary>Repeat interval in milliseconds; below 1 the timer fires once.</summary>
    public int NInterval { get => m_nInterval; set => m_nInterval = value; }

    /// <summary>The id handed to the caller; the record's key in the schedule.</summary>
    public uint NTimerId { get => m_nTimerId; set => m_nTimerId = value; }

    /// <summary>Due time on the tick clock, in milliseconds.</summary>
    public ulong UnNextTick { get => m_unNextTick; set => m_unNextTick = value; }

    /// <summary>Lets go of the handler and the arguments, so a record kept for reuse holds on to nothing.</summary>
    internal virtual void Release() => Action = null;
}

/// <summary>A call of a handler without arguments. A failing handler is logged and does not stop the tick.</summary>
public class TimerData : AbsTimerData
{
    private Action? m_action;

    public override Delegate? Action { get => m_action; set => m_action = value as Action; }

    public override void DoAction()
    {
        try
        {
            m_action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("do timer action error:" + e);
            ErrorLog.Record("timer action", e);
        }
    }
}

/// <summary>A call of a handler taking one argument. Failures go to the caller of the tick.</summary>
public class TimerData<T> : AbsTimerData
{
    private Action<T>? m_action;
    private T m_arg1 = default!;

    public override Delegate? Action { get => m_action; set => m_action = value as Action<T>; }

    public T Arg1 { get => m_arg1; set => m_arg1 = value; }

    public override void DoAction() => m_action?.Invoke(m_arg1);

    internal override void Release()
    {
        m_action = null;
        m_arg1 = default!;
    }
}

/// <summary>A call of a handler taking two arguments. Failures go to the caller of the tick.</summary>
public class TimerData<T, U> : AbsTimerData
{
    private Action<T, U>? m_action;
    private T m_arg1 = default!;
    private U m_arg2 = default!;

    public override Delegate? Action { get => m_action; set => m_action = value as Action<T, U>; }

    public T Arg1 { get => m_arg1; set => m_arg1 = value; }

    public U Arg2 { get => m_arg2; set => m_arg2 = value; }

    public override void DoAction() => m_action?.Invoke(m_arg1, m_arg2);

    internal override void Release()
    {
        m_action = null;
        m_arg1 = default!;
        m_arg2 = default!;
    }
}

/// <summary>A call of a handler taking three arguments. Failures go to the caller of the tick.</summary>
public class TimerData<T, U, V> : AbsTimerData
{
    private Action<T, U, V>? m_action;
    private T m_arg1 = default!;
    private U m_arg2 = default!;
    private V m_arg3 = default!;

    public override Delegate? Action { get => m_action; set => m_action = value as Action<T, U, V>; }

    public T Arg1 { get => m_arg1; set => m_arg1 = value; }

    public U Arg2 { get => m_arg2; set => m_arg2 = value; }

    public V Arg3 { get => m_arg3; set => m_arg3 = value; }

    public override void DoAction() => m_action?.Invoke(m_arg1, m_arg2, m_arg3);

    internal override void Release()
    {
        m_action = null;
        m_arg1 = default!;
        m_arg2 = default!;
        m_arg3 = default!;
    }
}
