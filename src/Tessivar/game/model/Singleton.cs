namespace Game;

/// <summary>Base of the data models: one instance per type, made on first use and never replaced.</summary>
public class Singleton<T> where T : new()
{
    private static readonly T _instance = new T();

    // An explicit type initializer keeps creation at first use rather than whenever the runtime likes.
    static Singleton() { }

    protected Singleton() { }

    public static T Instance => _instance;
}
