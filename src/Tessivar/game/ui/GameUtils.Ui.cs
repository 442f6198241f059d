using Tessivar.Engine;

namespace Game;

public static partial class GameUtils
{
    /// <summary>The logging switch: with it off no line of the game is written, errors included.</summary>
    public static bool IsDebug
    {
        get => GameSession.Current.isDebug;
        set => GameSession.Current.isDebug = value;
    }

    public static void SetDebug(bool _isDebug)
    {
        IsDebug = _isDebug;
        Log.Enabled = IsDebug;
    }

    /// <summary>Clones a template under its parent, shown or hidden, placed at the parent's origin, and returns its T.</summary>
    public static T? CloneObj<T>(Node? obj, bool isShow) where T : class
    {
        if (obj == null)
        {
            Log.Error("obj is null");
            return null;
        }
        var clone = obj.Clone();
        if (obj.Parent != null) clone.SetParent(obj.Parent);
        clone.SetActive(isShow);
        clone.Position = System.Numerics.Vector2.Zero;
        clone.Rotation = 0;
        clone.Scale = System.Numerics.Vector2.One;
        var t = clone.GetComponent<T>();
        if (t == null) Log.Error("t is null");
        return t;
    }

    /// <summary>Clones a template; unlike the typed form it shows or hides before re-parenting and keeps the position.</summary>
    public static Node? CloneObj(Node? obj, bool isShow)
    {
        if (obj == null)
        {
            Log.Error("obj is null");
            return null;
        }
        var clone = obj.Clone();
        clone.SetActive(isShow);
        if (obj.Parent != null) clone.SetParent(obj.Parent);
        clone.Scale = System.Numerics.Vector2.One;
        return clone;
    }
}
