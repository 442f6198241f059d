using Game.Layout;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// How a workshop card reads while it runs: its edge and status line tell running, waiting for
/// input and held by the enemy apart. Locked and not built are the workshop's own overlays.
/// Looks only; it changes widgets when the state changes, so a frame costs no allocation.
/// </summary>
public class GameJunShiSheBeiStateView : Component
{
    private enum State { Idle, Running, Waiting, Held }

    public GameJunShiSheBeiBase? shebei;
    public Image? card;
    public Slider? slider;
    public Label? stateTxt;

    private State shown = State.Idle;

    protected override void OnEnable() => Show(Current(), force: true);

    protected override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update() => Show(Current(), force: false);

    private State Current()
    {
        if (shebei == null || !shebei.isWork) return State.Idle;
        if (GameBattleModel.Instance.IsStartBattle()) return State.Held;
        return shebei.IsWaiting ? State.Waiting : State.Running;
    }

    private void Show(State state, bool force)
    {
        if (state == shown && !force) return;
        shown = state;
        if (card != null)
        {
            card.Outline = state switch
            {
                State.Running => UiTheme.Fill,
                State.Waiting => UiTheme.Waiting,
                State.Held => UiTheme.Danger,
                _ => UiTheme.PanelEdge,
            };
        }
        if (slider != null) slider.Track = state == State.Waiting ? UiTheme.Waiting.WithAlpha(90) : UiTheme.Track;
        if (stateTxt != null)
        {
            if (state == State.Idle) stateTxt.Text = "";
            else GameTexts.Show(stateTxt, state switch
            {
                State.Running => GameText.WorkshopRunning,
                State.Waiting => GameText.WorkshopWaiting,
                _ => GameText.WorkshopHeld,
            });
            stateTxt.Color = state switch
            {
                State.Waiting => UiTheme.Waiting,
                State.Held => UiTheme.Danger,
                _ => UiTheme.TextMuted,
            };
        }
    }
}
