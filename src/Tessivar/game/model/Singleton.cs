namespace Game;

/// <summary>
/// Base of the data models: one instance per type in each run (<see cref="GameSession"/>), made on
/// first use with the parameterless constructor and never replaced while the run lasts.
/// </summary>
public class Singleton<T> where T : class, new()
{
    protected Singleton() { }

    public static T Instance => GameSession.Current.Model<T>();
}
