namespace Game;

/// <summary>Base of the data models: one instance per type, made on first use and never replaced while the game runs.</summary>
public class Singleton<T> where T : new()
{
    private static T _instance = new T();

    // An explicit type initializer keeps creation at first use rather than whenever the runtime likes.
    static Singleton() { }

    protected Singleton() { }

    public static T Instance => _instance;

    /// <summary>For test hosts: a new instance, fresh by construction (the game itself resets fields on a restart).</summary>
    internal static void RenewForTests() => _instance = new T();
}
