using Tessivar.Engine;

namespace Game;

/// <summary>The one message dialog through which screens explain a refused action.</summary>
public class GameInfoPanel : Component
{
    public Label? txt;
    public Button? btnClose;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
    }

    protected override void OnEnable()
    {
        // Always drawn above the screen that opened it.
        Node.SetAsLastSibling();
    }

    public void ShowMsg(string msg)
    {
        if (txt != null) txt.Text = msg;
    }

    private void OnBtnClose()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Node.SetActive(false);
    }
}
