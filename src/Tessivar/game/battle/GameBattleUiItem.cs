using System.Collections;
using System.Numerics;
using core.gameutil;
using Game.Art;
using Game.Layout;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// One combatant slot of the battle screen. The unit in it picks a target on the other side and
/// hits it for one point every 500 ms, drawing a line to it for one frame. The slot is reused for
/// every unit that enters it; an empty slot and a dead unit are the same thing (currHp ≤ 0).
/// </summary>
public class GameBattleUiItem : Component
{
    public Node? root;
    public Label? bingName;
    public Slider? sliderGo;
    public Node? linePos;
    public LineRenderer? lineRenderGo;

    /// <summary>The picture of the unit's class; the unit's strength tells which.</summary>
    public VectorImage? icon;

    /// <summary>Canvas units per unit of <see cref="lineWidth"/>, set by the layout.</summary>
    public float lineWidthUnit = 1;

    public int currHp;
    public int maxHp;
    public float lineWidth;
    public GameBattleUiItem? target;
    public uint battleTimer;
    public bool isSelf;
    public int asTargetNum;

    // Made once per slot and reused, so a hit allocates neither a delegate nor an iterator.
    private Action? battleFunc;
    private LineSteps? lineSteps;
    private Routine lineRoutine;

    public GameBattleUiItem()
    {
        lineWidth = 0.02f;
    }

    protected override void OnCloned(Component original)
    {
        // The clone shares what it copied from the template; a slot keeps its own routine.
        lineSteps = null;
        lineRoutine = default;
    }

    protected override void OnDisable()
    {
        // Hiding cuts the line routine short; its line must not greet the next battle.
        if (lineRenderGo != null) lineRenderGo.PositionCount = 0;
    }

    public void SetSelf(bool isSelf)
    {
        this.isSelf = isSelf;
        root?.SetActive(false);
    }

    /// <summary>A unit enters the slot; its strength is its hit points.</summary>
    public void SetData(string name, int maxHp)
    {
        if (bingName != null) bingName.Text = name;
        currHp = maxHp;
        this.maxHp = maxHp;
        root?.SetActive(true);
        if (sliderGo != null) sliderGo.Value = 1;
        if (lineRenderGo != null)
        {
            lineRenderGo.StartWidth = lineWidth * lineWidthUnit;
            lineRenderGo.EndWidth = lineWidth * lineWidthUnit;
        }
        if (icon != null) icon.Shapes = GameIcons.Unit(KindOfStrength(maxHp));
    }

    /// <summary>Aims at <paramref name="target"/> and starts attacking after 50 to 149 ms, then every 500 ms.</summary>
    public void SetTarget(GameBattleUiItem target)
    {
        this.target = target;
        battleFunc ??= BattleFunc;
        battleTimer = TimerManager.AddTimer((uint)RandomService.Range(50, 150), 500, battleFunc);
    }

    private void BattleFunc()
    {
        root?.SetActive(currHp > 0);
        if (currHp <= 0 || target == null || target.currHp <= 0)
        {
            StopBattle();
            return;
        }
        // A frame long enough for two attacks: the newer line replaces the one still shown.
        lineRoutine.Stop();
        lineRoutine = StartRoutine(ShowLine());
    }

    /// <summary>The hit and its line, then one frame later the line goes.</summary>
    private IEnumerator ShowLine()
    {
        lineSteps ??= new LineSteps(this);
        lineSteps.Reset();
        return lineSteps;
    }

    // The first step of the line routine; false when there is nothing to hit any more.
    private bool HitAndDrawLine()
    {
        if (currHp <= 0 || target == null || target.currHp <= 0)
        {
            StopBattle();
            return false;
        }
        var t = target;
        t.SetDamage();
        if (lineRenderGo != null)
        {
            lineRenderGo.PositionCount = 2;
            lineRenderGo.SetPosition(0, GetLinePos());
            lineRenderGo.SetPosition(1, t.GetLinePos());
        }
        return true;
    }

    private void HideLine()
    {
        if (lineRenderGo != null) lineRenderGo.PositionCount = 0;
    }

    /// <summary>One point of damage; on the player's side each hit also uses up an EM shield.</summary>
    public void SetDamage()
    {
        if (currHp <= 0) return;
        currHp -= 1;
        if (sliderGo != null) sliderGo.Value = (float)currHp / maxHp;
        if (isSelf) GameBasicKeXueDataModel.Instance.MinusDianCiHuDun();
        if (currHp != 0) return;
        StopBattle();
        asTargetNum = 0;
        HideSelf();
        if (isSelf) GameBattleModel.Instance.SetMinusSelfBing();
        else GameBattleModel.Instance.SetMinusEnemyBing();
    }

    private void HideSelf() => root?.SetActive(false);

    public bool IsDead() => currHp <= 0;

    private void StopBattle()
    {
        target = null;
        if (battleTimer != 0) TimerManager.DelTimer(battleTimer);
        battleTimer = 0;
    }

    /// <summary>Where attack lines start and end, on the canvas.</summary>
    public Vector2 GetLinePos() => linePlace.CenterOf(linePos ?? Node);

    // Asked at every hit, on either end of the line; the slots stand still through a battle.
    private CanvasRectMemo linePlace;

    public int GetAsTargetCount() => asTargetNum;

    public void SetAsTarget() => asTargetNum += 1;

    /// <summary>Alive and aiming at nothing; an empty slot answers false.</summary>
    public bool HasNoTarget() => currHp > 0 && target == null;

    /// <summary>Empties the slot: no target, no timer, no hit points.</summary>
    public void Dispose()
    {
        StopBattle();
        asTargetNum = 0;
        currHp = 0;
        maxHp = 0;
        root?.SetActive(false);
        if (sliderGo != null) sliderGo.Value = 0;
    }

    // Strengths 3 to 12 name the ten fighting kinds one to one.
    private static JunShiSheBeiBianHao KindOfStrength(int strength)
    {
        foreach (var kind in GameUnitKinds.OwnBattleOrder)
            if (GameUnitKinds.Of(kind).strength == strength) return kind;
        return JunShiSheBeiBianHao.None;
    }

    // The line routine's two steps, as a reusable enumerator.
    // The later step only takes the line down, so it may come in a frame nobody looks at.
    private sealed class LineSteps(GameBattleUiItem item) : IUnseenSteps
    {
        private int step;

        public object? Current => null;

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0: return item.HitAndDrawLine();
                case 1: item.HideLine(); return false;
                default: return false;
            }
        }

        public void Reset() => step = 0;
    }
}
