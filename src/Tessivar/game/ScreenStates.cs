using Tessivar.Engine;

namespace Game;

/// <summary>
/// Named states of the screens, each reached from a fresh game by the game's own operations once
/// the main screen is open (loading: before it). The checks of what the player sees bring the
/// headless scene and the real window to each of them. A state is a sequence of steps; each step
/// returns the game time in milliseconds to let pass before the next one.
/// </summary>
public static class ScreenStates
{
    public const string Loading = "loading";

    private static readonly JunShiJiDiBianHao[] Facilities =
    [
        JunShiJiDiBianHao.JunShiJiDi, JunShiJiDiBianHao.TanXian, JunShiJiDiBianHao.DianNeng, JunShiJiDiBianHao.GuangNeng,
        JunShiJiDiBianHao.ShengWu, JunShiJiDiBianHao.CiNeng, JunShiJiDiBianHao.ChaoZhiNeng, JunShiJiDiBianHao.HeNeng,
    ];

    /// <summary>Every state, in a stable order.</summary>
    public static readonly IReadOnlyList<string> Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new List<string> { Loading, "main", "main-high", "city-unbuilt", "city-founded", "city-developing" };
        foreach (var f in Facilities)
        {
            names.Add($"{f}-unbuilt");
            names.Add($"{f}-built");
        }
        names.AddRange(["exploring", "expedition-result", "expedition-notice", "collecting", "base-workshops", "warning", "arrival", "battle", "won", "lost", "video", "message"]);
        names.AddRange(["settings", "settings-display", "settings-notices", "settings-game", "statistics", "statistics-restart", "save-code", "close-reminder", "keys", "quit", "away"]);
        return names.ToArray();
    }

    /// <summary>The steps of a state; unknown names throw.</summary>
    public static IEnumerable<int> Steps(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no screen state '{name}'", nameof(name));
        return Run(name);
    }

    private static IEnumerable<int> Run(string name)
    {
        var main = GameMainUiPanel.Instance!;
        var logic = GameLogicManager.Instance!;
        switch (name)
        {
            case Loading:
            case "main":
                yield break;
            case "main-high":
                Advanced(60);
                main.UpdateAll();
                yield return 300;
                yield break;
            case "warning":
            {
                // The enemy a week away, in its warning phase: the window's title counts the days (a
                // player without scouts sees no sign). It arrives some seven seconds later.
                var threat = GameBattleModel.Instance;
                threat.timeNum = 9;
                threat.warningTime = 0;
                // A day to enter the phase, and one more.
                yield return 2100;
                yield break;
            }
            case "city-unbuilt":
                main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
                yield return 100;
                yield break;
            case "city-founded":
            case "city-developing":
                main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
                yield return 100;
                var city = main.chengzhengPanel!;
                city.btnCreate!.Click();
                yield return 100;
                if (name == "city-founded") yield break;
                city.btnFenPeiShuXue!.Click();
                city.btnFenPeiWuLi!.Click();
                city.btnFenPeiNengLiang!.Click();
                city.btnFaZhan!.Click();
                yield return 1500;
                yield break;
            case "exploring":
                Open(JunShiJiDiBianHao.TanXian, build: true);
                yield return 100;
                main.tanxianPanel!.btnTanXian!.Click();
                yield return 1500;
                yield break;
            case "expedition-result":
            case "expedition-notice":
            {
                // An expedition comes back a second after the panel closed: told in the message dialog,
                // or (the setting 提示条) in passing.
                if (name == "expedition-notice")
                {
                    var settings = GameSettingsManager.Instance!;
                    settings.Change(settings.Settings with { ExpeditionResult = ExpeditionResultShown.Notice });
                }
                Open(JunShiJiDiBianHao.TanXian, build: true);
                yield return 100;
                var panel = main.tanxianPanel!;
                panel.btnTanXian!.Click();
                panel.OnBtnClose();
                GameSession.Current.Play.Expedition.currProgress = GameConst.tanxianMaxMax - 10;
                yield return 1500;
                yield break;
            }
            case "collecting":
                Open(JunShiJiDiBianHao.DianNeng, build: true);
                yield return 100;
                main.diannengPanel!.btnCaiJi!.Click();
                yield return 1500;
                yield break;
            case "base-workshops":
            {
                // Some workshops running, some built and idle, some not built, the last ones locked.
                Advanced(12);
                Open(JunShiJiDiBianHao.JunShiJiDi, build: true);
                yield return 100;
                var workshops = main.junshijidiPanel!.Node.GetComponentsInChildren<GameJunShiSheBeiBase>();
                for (int i = 0; i < workshops.Count; i++)
                {
                    if (i % 3 == 2) continue;
                    workshops[i].btnCreate?.Click();
                    if (i % 3 == 0) workshops[i].btnWork?.Click();
                }
                yield return 1500;
                yield break;
            }
            case "arrival":
            {
                // The city open and no army, the enemy two days away: it arrives while the player types for the city.
                main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
                yield return 100;
                main.chengzhengPanel!.btnCreate!.Click();
                var threat = GameBattleModel.Instance;
                threat.timeNum = 2;
                threat.warningTime = 0;
                yield return 100;
                yield break;
            }
            case "battle":
            {
                // Level 30: every kind has its longest name, on both sides.
                Advanced(30);
                var kx = GameBasicKeXueDataModel.Instance;
                kx.jiyinLv = Math.Max(kx.jiyinLv, 30);
                kx.tongxinCount = 13;
                kx.jinzhanCount = kx.yuanchengCount = kx.feijiCount = 3;
                main.UpdateAll();
                var threat = GameBattleModel.Instance;
                threat.timeNum = 1;
                threat.warningTime = 0;
                yield return 1100;
                main.battlePanel!.btnFanJi!.Click();
                yield return 700;
                yield break;
            }
            case "won":
            case "lost":
                logic.ShowBattleResult(name == "won");
                yield return 100;
                yield break;
            case "video":
                logic.ShowBattleResult(false);
                yield return 100;
                logic.battleResultPanel!.btnAd!.Click();
                yield return 1000;
                yield break;
            case "message":
                main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
                yield return 100;
                main.chengzhengPanel!.btnCreate!.Click();
                yield return 100;
                main.chengzhengPanel!.btnFaZhan!.Click(); // no talent allocated yet: the dialog says so
                yield return 100;
                yield break;
            case "settings":
            case "settings-display":
            case "settings-notices":
            case "settings-game":
            case "statistics":
            case "statistics-restart":
            case "save-code":
            {
                if (name.StartsWith("statistics", StringComparison.Ordinal))
                {
                    yield return 100; // the sampler has taken the first sample of the run
                    if (name == "statistics") History();
                    else Restarted();
                }
                var settings = main.Node.Find("btnSettings")!.GetComponent<GameSettingsGear>()!.panel!.GetComponent<GameSettingsPanel>()!;
                // The statistics and the save code are reached from the game's page.
                settings.page = name switch { "settings" => 0, "settings-display" => 1, "settings-notices" => 2, _ => 3 };
                settings.Node.SetActive(true);
                yield return 100;
                if (name.StartsWith("settings", StringComparison.Ordinal)) yield break;
                (name == "save-code" ? settings.btnSaves : settings.btnStats)!.Click();
                yield return 100;
                if (name != "save-code") yield break;
                // Exported, then imported back: the panel's comparison of the two saves is up.
                var codes = GameSettingsManager.Instance!.saveCodePanel!;
                codes.btnExport!.Click();
                yield return 100;
                codes.btnImport!.Click();
                yield return 100;
                yield break;
            }
            case "close-reminder":
                GameBasicKeXueDataModel.Instance.AddNormalZiYuanNum();
                GameSettingsManager.Instance!.closeReminder!.RequestClose();
                yield return 100;
                yield break;
            case "keys":
            {
                // The holder stays shown to hear F1; the panel under it opens as F1 opens it.
                var keys = main.Node.Parent!.Find("GameKeysPanel")!.GetComponent<GameKeysPanel>()!;
                keys.Node.SetAsLastSibling();
                keys.panel!.SetActive(true);
                yield return 100;
                yield break;
            }
            case "away":
            {
                // Workshops at work, then the run kept two hours ago: the enemy came meanwhile and waits.
                Advanced(12);
                Open(JunShiJiDiBianHao.JunShiJiDi, build: true);
                yield return 100;
                var kx = GameBasicKeXueDataModel.Instance;
                kx.normalNum = 60;
                foreach (var w in main.junshijidiPanel!.Node.GetComponentsInChildren<GameJunShiSheBeiBase>())
                {
                    w.btnCreate?.Click();
                    w.btnWork?.Click();
                }
                main.junshijidiPanel.Node.SetActive(false);
                yield return 500;
                var session = GameSession.Current;
                long twoHoursAgo = Clock.Provider.GetUtcNow().AddHours(-2).ToUnixTimeMilliseconds();
                session.KeptRun.Resume(GameKeptRun.Capture(session, twoHoursAgo));
                yield return 100;
                yield break;
            }
            case "quit":
                logic.gameQuitPanel!.Show(false); // what is not saved, and where it would go
                yield return 100;
                yield break;
            default:
            {
                var (facility, built) = FacilityState(name);
                Open(facility, build: built);
                yield return 100;
                yield break;
            }
        }
    }

    private static (JunShiJiDiBianHao Facility, bool Built) FacilityState(string name)
    {
        int dash = name.LastIndexOf('-');
        // Matched as the names were made: parsing any enum would bring a parser per underlying type.
        foreach (var f in Facilities)
            if (name[..dash] == f.ToString()) return (f, name[(dash + 1)..] == "built");
        throw new ArgumentException($"no facility in screen state '{name}'", nameof(name));
    }

    // A day and a half of play in the statistics: the level rising, the army swinging, battles won and lost.
    private static void History()
    {
        var ring = GameStatsSampler.Instance!.Ring;
        int start = ring.Latest?.PlayedSeconds ?? 0;
        for (int m = 1; m <= 36 * 60; m++)
        {
            int level = 1 + 45 * m / (36 * 60), army = 40000 + (int)(35000 * MathF.Sin(m / 50f));
            ring.Add(new GameStatsSample(start + m * 60, level, level * 100000 + 50000, 4, 500, 300, 0, 0, 0, army,
                m / 40, m / 200, m / 900, 12, m / 40 % 12, level, m / 40 * 6, 9, m * 20));
        }
    }

    // Forty minutes of play: the level climbing to 8 with a large army, then a restart at minute 30
    // (level 1, no army) and the army growing again over the new level.
    private static void Restarted()
    {
        var ring = GameStatsSampler.Instance!.Ring;
        int start = ring.Latest?.PlayedSeconds ?? 0;
        for (int m = 1; m <= 40; m++)
        {
            bool after = m > 30;
            int level = after ? 1 : 1 + 7 * m / 30, army = after ? 2000 * (m - 30) : 1600 * m;
            ring.Add(new GameStatsSample(start + m * 60, level, level * 100000 + 50000, 4, 500, 300, 0, 0, 0, army,
                m / 10, 0, after ? 1 : 0, 12, 0, 8, 18, 9, m * 20));
        }
    }

    /// <summary>A city at the given level with talent in every science, so every facility can be built.</summary>
    private static void Advanced(int level)
    {
        var kx = GameBasicKeXueDataModel.Instance;
        if (kx.GetChengZhenLv() == 0) kx.CreateChengZhen();
        GamePlayerDataModel.Instance.playerWenMingLevel = Math.Max(GamePlayerDataModel.Instance.playerWenMingLevel, level);
        kx.shuxueZy = Math.Max(kx.shuxueZy, 3);
        kx.wuliZy = Math.Max(kx.wuliZy, 3);
        kx.shengwuZy = Math.Max(kx.shengwuZy, 3);
        kx.nengliangZy = Math.Max(kx.nengliangZy, 3);
        // Saved as play saves them, so a run kept in this state belongs to its save.
        using (Preferences.Batch())
        {
            Preferences.SetInt(GameConst.wenmingLevelKey, GamePlayerDataModel.Instance.playerWenMingLevel);
            Preferences.SetInt(GameConst.shuxueZiYuanKey, kx.shuxueZy);
            Preferences.SetInt(GameConst.wuliZiYuanKey, kx.wuliZy);
            Preferences.SetInt(GameConst.shengwuZiYuanKey, kx.shengwuZy);
            Preferences.SetInt(GameConst.nengliangKey, kx.nengliangZy);
        }
    }

    // What must stand before the facility's panel opens, built as its own panel would.
    private static void BuildFirst(JunShiJiDiBianHao facility)
    {
        var kx = GameBasicKeXueDataModel.Instance;
        foreach (var first in GameFacilities.Of(facility).prerequisites)
        {
            BuildFirst(first);
            var row = GameFacilities.Of(first);
            if (row.getLv(kx) == 0) row.setLv(kx);
        }
    }

    // Opens a facility's panel from a city that can hold it; built when asked, by its own button.
    private static void Open(JunShiJiDiBianHao facility, bool build)
    {
        Advanced(Math.Max(1, GameUtils.UnlockLevel(facility)));
        BuildFirst(facility);
        var main = GameMainUiPanel.Instance!;
        main.UpdateAll();
        main.ShowLogicPanel(facility);
        if (!build) return;
        Button? create = facility switch
        {
            JunShiJiDiBianHao.JunShiJiDi => main.junshijidiPanel!.btnCreate,
            JunShiJiDiBianHao.TanXian => main.tanxianPanel!.btnCreate,
            JunShiJiDiBianHao.DianNeng => main.diannengPanel!.btnCreate,
            JunShiJiDiBianHao.GuangNeng => main.guannengPanel!.btnCreate,
            JunShiJiDiBianHao.ShengWu => main.shengwuPanel!.btnCreate,
            JunShiJiDiBianHao.CiNeng => main.cinengPanel!.btnCreate,
            JunShiJiDiBianHao.ChaoZhiNeng => main.chaozhinengPanel!.btnCreate,
            JunShiJiDiBianHao.HeNeng => main.henengPanel!.btnCreate,
            _ => null,
        };
        create?.Click();
    }
}
