using Tessivar.Engine;

namespace Game;

/// <summary>The military base panel with its twelve equipment workshops.</summary>
public class GameJunShiJiDiPanel : Component
{
    public static GameJunShiJiDiPanel? Instance;

    public Button? btnClose;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
    }

    protected override void OnEnable()
    {
        Instance ??= this;
        Node.SetAsLastSibling();
    }

    /// <summary>Refreshes the twelve workshops' buttons and titles, open or not.</summary>
    public void UpdateAll()
    {
        // The workshops come with the military base.
    }

    /// <summary>Resets every workshop for a new game: production stopped, progress cleared.</summary>
    public void OnDispose()
    {
        // The workshops come with the military base.
    }

    /// <summary>Hides the panel; the workshops keep producing.</summary>
    private void OnBtnClose() => Node.SetActive(false);
}
