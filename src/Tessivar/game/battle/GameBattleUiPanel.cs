using Tessivar.Engine;

namespace Game;

/// <summary>The battle screen: the enemy's approach, then the automatic battle.</summary>
public class GameBattleUiPanel : Component
{
    public static GameBattleUiPanel? Instance;

    protected override void OnEnable()
    {
        Instance ??= this;
        Node.SetAsLastSibling();
    }

    protected override void OnDisable()
    {
        // A closed screen takes no countdown updates; opening it again registers it again.
        GameBattleModel.Instance.ClearWarningFunc();
    }

    internal static void ResetForTests() => Instance = null;
}
