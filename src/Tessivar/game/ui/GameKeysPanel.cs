using Tessivar.Engine;

namespace Game;

/// <summary>
/// The key panel: F1 or ? shows it over whatever is open and hides it again; its × and Escape
/// close it. It sits on a node that stays shown, so it hears F1 while the panel is hidden.
/// </summary>
public class GameKeysPanel : Component, IKeyListener
{
    public Node? panel;
    public Button? btnClose;

    protected override void Awake() => btnClose?.Bind(OnBtnClose);

    public bool OnKey(Key key)
    {
        if (!GameKeys.OpensHelp(key) || panel == null) return false;
        if (panel.ActiveSelf) panel.SetActive(false);
        else Show();
        return true;
    }

    /// <summary>Shows the key panel above whatever is open.</summary>
    public void Show()
    {
        Node.SetAsLastSibling();
        panel?.SetActive(true);
    }

    private void OnBtnClose()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        panel?.SetActive(false);
    }
}
