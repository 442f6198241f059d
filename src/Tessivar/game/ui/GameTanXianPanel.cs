using Tessivar.Engine;

namespace Game;

/// <summary>The exploration panel: expeditions of 90 steps that sometimes bring talent.</summary>
public class GameTanXianPanel : Component
{
    public Button? btnClose;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
    }

    public void OnBtnStop()
    {
        // Expeditions come with the exploration panel.
    }

    public void OnBtnClose() => Node.SetActive(false);
}
