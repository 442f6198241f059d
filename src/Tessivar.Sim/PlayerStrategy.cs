using Game;
using Tessivar.Engine;

namespace Tessivar.Sim;

/// <summary>
/// What every one of our players does, whatever its plan: watches a rewarded video that is on
/// screen, closes the message dialog, answers the battle (counter-attack on arrival) and the
/// result dialog (continue; after a defeat through the rewarded video; restart when continuing is
/// not possible), and otherwise tends the economy the way its plan says: founding the city,
/// allocating talent, development and accelerations, the facilities and the military base. It
/// decides from what the open screen shows and from what it saw there last (the models stand for
/// that memory); it acts only through clicks.
/// </summary>
public abstract class PlayerStrategy : IStrategy
{
    public abstract string Name { get; }

    /// <summary>A look at the screen twice a second.</summary>
    public virtual int ThinkFrames => 15;

    protected static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    protected static int Level => GamePlayerDataModel.Instance.GetPlayerWenMingLevel();

    /// <summary>The science that gets the next talent point, among those the city panel offers.</summary>
    protected abstract Science NextScience(IReadOnlyList<Science> offered);

    /// <summary>Facilities the plan builds and keeps running, in the order it sees to them.</summary>
    protected abstract IReadOnlyList<JunShiJiDiBianHao> Facilities { get; }

    /// <summary>Whether the plan builds and runs this workshop.</summary>
    protected abstract bool WantsWorkshop(JunShiSheBeiBianHao kind);

    /// <summary>Whether the plan spends accelerations (and watches videos for more).</summary>
    protected virtual bool Accelerates => true;

    public void Act(Simulation sim)
    {
        var s = sim.Screens;
        // What lies on top first: a message over a video, a battle over a panel.
        if (sim.Press(s.Info.btnClose)) return;
        if (sim.RewardedVideoShown && sim.Reachable(sim.AdOverlay.btnRewardClose) && sim.WatchRewardedVideo()) return;
        if (GameScreens.Shown(s.Result))
        {
            AnswerResult(sim, s.Result);
            return;
        }
        if (GameScreens.Shown(s.Battle))
        {
            AnswerBattle(sim, s.Battle);
            return;
        }
        if (!GameScreens.Shown(s.Main) || sim.RewardedVideoShown) return;
        if (TendCity(sim)) return;
        foreach (var facility in Facilities)
            if (TendFacility(sim, facility)) return;
        TendBase(sim);
    }

    // ---- battle ----

    private static void AnswerBattle(Simulation sim, GameBattleUiPanel battle)
    {
        if (sim.Press(battle.btnFanJi)) return;
        // Opened before the enemy came (the main screen's button): back to work.
        if (GameConst.gameStatus != GameStatus.IsBattle && GameBattleModel.Instance.GetLastTime() > 0)
            sim.Press(battle.btnClose);
    }

    private static void AnswerResult(Simulation sim, GameBattleResultPanel result)
    {
        if (sim.Press(result.btnJiXu)) return;
        if (sim.Press(result.btnAd))
        {
            // Continue shows once the video's reward is in; without a video there is no continuing.
            if (sim.WatchRewardedVideo() && sim.Press(result.btnJiXu)) return;
        }
        if (!GameScreens.Pressable(result.btnJiXu)) sim.Press(result.btnRestart);
    }

    // ---- city: founding, talent, development, acceleration ----

    private bool TendCity(Simulation sim)
    {
        var city = sim.Screens.Get<GameChengZhenPanel>();
        bool needed = Kx.GetChengZhenLv() <= 0 || Kx.GetLastZiYuan() > 0 || !GameConst.IsStartKeJi || WantsAcceleration(city);
        if (!needed) return false;
        if (!Open(sim, JunShiJiDiBianHao.ChengZhen, city)) return true;
        sim.Press(city.btnCreate);
        var offered = new List<Science>(4);
        for (int guard = 0; guard < 1000 && Kx.GetLastZiYuan() > 0; guard++)
        {
            offered.Clear();
            foreach (var science in Sciences)
                if (GameScreens.Pressable(science.Button(city))) offered.Add(science);
            if (offered.Count == 0 || !sim.Press(NextScience(offered).Button(city))) break;
        }
        sim.Press(city.btnFaZhan);
        if (Accelerates)
        {
            if (sim.Press(city.btnAd)) sim.WatchRewardedVideo();
            sim.Press(city.btnFast);
        }
        sim.Press(city.btnClose);
        return true;
    }

    // The acceleration button (or the video that brings accelerations) shows.
    private bool WantsAcceleration(GameChengZhenPanel city) =>
        Accelerates && GameConst.IsStartKeJi && city.jiasuTime <= 0 && city.caijiTimer == 0;

    /// <summary>One of the four sciences of the city panel.</summary>
    public sealed record Science(string Name, Func<GameChengZhenPanel, Button?> Button, Func<int> Points);

    public static readonly Science ShuXue = new("mathematics", c => c.btnFenPeiShuXue, () => Kx.GetShuXueVal());
    public static readonly Science WuLi = new("physics", c => c.btnFenPeiWuLi, () => Kx.GetWuLiVal());
    public static readonly Science ShengWu = new("biology", c => c.btnFenPeiShengWu, () => Kx.GetShengWuVal());
    public static readonly Science NengLiang = new("energy", c => c.btnFenPeiNengLiang, () => Kx.GetNengLiangVal());

    public static readonly Science[] Sciences = [ShuXue, WuLi, ShengWu, NengLiang];

    /// <summary>The offered science with the fewest points; the first of them on a tie.</summary>
    protected static Science Fewest(IReadOnlyList<Science> offered)
    {
        var best = offered[0];
        for (int i = 1; i < offered.Count; i++)
            if (offered[i].Points() < best.Points()) best = offered[i];
        return best;
    }

    /// <summary>The first of <paramref name="wanted"/> that is offered and has no point yet, if any.</summary>
    protected static Science? FirstEmpty(IReadOnlyList<Science> offered, params Science[] wanted)
    {
        foreach (var w in wanted)
            if (offered.Contains(w) && w.Points() == 0) return w;
        return null;
    }

    // ---- facilities ----

    private static bool TendFacility(Simulation sim, JunShiJiDiBianHao facility)
    {
        var (reached, built, _) = GameUtils.JunShiJiDiActiveLevel(facility);
        if (!reached || !GameUtils.CheckJianZhu(facility).ok) return false;
        if (facility == JunShiJiDiBianHao.TanXian)
        {
            var t = sim.Screens.Get<GameTanXianPanel>();
            if (built && t.isTanXian) return false;
            if (!Open(sim, facility, t)) return true;
            sim.Press(t.btnCreate);
            sim.Press(t.btnTanXian);
            sim.Press(t.btnClose);
            return true;
        }
        var panel = FacilityPanel(sim.Screens, facility);
        if (built && panel.isCaiJi) return false;
        // The sciences it needs have no talent yet: building would be refused.
        if (!built && !panel.data.HasZhuanJia(Kx)) return false;
        if (!Open(sim, facility, panel)) return true;
        sim.Press(panel.btnCreate);
        sim.Press(panel.btnCaiJi);
        sim.Press(panel.btnClose);
        return true;
    }

    private static GameCaiJiPanelBase FacilityPanel(GameScreens s, JunShiJiDiBianHao facility) =>
        s.FacilityPanel(facility) ?? throw new ArgumentOutOfRangeException(nameof(facility), facility, "not a facility panel");

    // ---- military base ----

    private void TendBase(Simulation sim)
    {
        var b = sim.Screens.Base;
        if (!GameUtils.CheckJianZhu(JunShiJiDiBianHao.JunShiJiDi).ok) return;
        bool needed = Kx.GetJunShiJiDiLv() == 0;
        foreach (var w in b.allJunShiSheBei)
            if (WantsWorkshop(w.wuqibianhao) && Level >= w.activeLevel && !w.isWork) needed = true;
        if (!needed) return;
        if (!Open(sim, JunShiJiDiBianHao.JunShiJiDi, b)) return;
        sim.Press(b.btnCreate);
        foreach (var w in b.allJunShiSheBei)
        {
            if (!WantsWorkshop(w.wuqibianhao) || w.isWork) continue;
            sim.Press(w.btnCreate);
            sim.Press(w.btnWork);
        }
        sim.Press(b.btnClose);
    }

    // ---- panels ----

    /// <summary>Opens a facility's panel from its card on the main screen; true when it is open.</summary>
    private static bool Open(Simulation sim, JunShiJiDiBianHao facility, Component panel)
    {
        if (GameScreens.Shown(panel)) return true;
        sim.Press(sim.Screens.Card(facility));
        return GameScreens.Shown(panel);
    }
}
