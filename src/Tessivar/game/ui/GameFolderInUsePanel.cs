using Tessivar.Engine;

namespace Game;

/// <summary>The refused copy's one screen: its button ends the program.</summary>
public class GameFolderInUsePanel : Component
{
    public Button? btnClose;

    public bool Closed { get; private set; }

    protected override void Awake() => btnClose?.Bind(() => Closed = true);
}
