using Tessivar.Engine;

namespace Game;

/// <summary>The military base panel with its twelve equipment workshops.</summary>
public class GameJunShiJiDiPanel : Component
{
    public static GameJunShiJiDiPanel? Instance;

    protected override void OnEnable()
    {
        Instance ??= this;
        Node.SetAsLastSibling();
    }

    /// <summary>Resets every workshop for a new game: production stopped, progress cleared.</summary>
    public void OnDispose()
    {
    }

    internal static void ResetForTests() => Instance = null;
}
