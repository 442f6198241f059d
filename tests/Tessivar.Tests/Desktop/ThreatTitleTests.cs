/*
 * Checks how the window title announces the enemy and how the player's settings filter that news.
 * A ThreatTitle keeps state between calls: Update takes the current status, days left and warning
 * ticks, returns whether the text changed, and leaves the result in Text and JustArrived. The
 * first test lets Update read a running headless game, while the others pass the values in
 * directly. EnemyNotice is then asked, after an Update, which title, alarm and attention request
 * follow from that ThreatTitle under the given switches.
 */
using Game;
using Tessivar.Desktop;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Desktop;

public sealed class ThreatTitleTests
{
    [Fact]
    public void The_title_counts_down_the_warning_phase_says_when_the_enemy_arrived_and_goes_back_for_the_battle()
    {
        using var host = new HeadlessHost();
        host.Boot();
        // Read before any frame runs, since the loop length and the expected list both depend on
        // the full countdown. The loop goes three seconds past one second per day, so an arrival
        // reported twice would be counted.
        int days = GameBattleModel.Instance.GetLastTime();
        var title = new ThreatTitle();
        var shown = new List<string>();
        int arrivals = 0;
        for (int ms = 0; ms < (days + 3) * 1000; ms += 100)
        {
            host.Frame(100);
            // Update has to run before JustArrived is read, because the flag describes the latest
            // update. Only changed titles are collected, so the plain title of the calm days must
            // not be reported as a change.
            if (title.Update()) shown.Add(title.Text);
            if (title.JustArrived) arrivals++;
        }
        // The warning phase begins on the fifth day; the arrival is said once.
        var expected = Enumerable.Range(1, days - 5).Reverse().Select(d => $"Tessivar — 敌人还有 {d} 天到达").Append("Tessivar — 敌人已到达");
        // Exact order and count matter: were days 30, the list would run from 25 down to 1 and
        // then the arrival line, 26 entries.
        Assert.Equal(expected, shown);
        Assert.Equal(1, arrivals);
        Assert.True(host.Shown("GameBattleUiPanel"));

        GameBattleModel.Instance.SetInBattle(); // the counter-attack
        // No frame runs after SetInBattle, so Update must see the new status straight from the
        // model.
        Assert.True(title.Update());
        Assert.Equal(ThreatTitle.Plain, title.Text);
        Assert.False(title.Update());
    }

    /// <summary>
    /// Status decides first: zero days left means arrival in the warning status, yet the plain name
    /// in battle or at the end.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.IsWork, 30, 2, "Tessivar")]
    [InlineData(GameStatus.IsWarning, 30, 2, "Tessivar")] // still ticks before the warning phase
    [InlineData(GameStatus.IsWarning, 30, 0, "Tessivar — 敌人还有 30 天到达")]
    [InlineData(GameStatus.IsWarning, 0, 0, "Tessivar — 敌人已到达")]
    [InlineData(GameStatus.IsBattle, 0, 0, "Tessivar")]
    [InlineData(GameStatus.IsEnd, 0, 0, "Tessivar")]
    public void The_title_by_status_and_days_left(GameStatus status, int daysLeft, int warningTicksLeft, string expected)
    {
        var title = new ThreatTitle();
        title.Update(status, daysLeft, warningTicksLeft);
        Assert.Equal(expected, title.Text);
        // The expected text doubles as the expected flag. A first update that already finds zero
        // days counts as an arrival, with no countdown before it.
        Assert.Equal(expected.EndsWith("已到达"), title.JustArrived);
    }

    [Fact]
    public void The_title_speaks_the_language_chosen_and_follows_a_change_while_the_days_stand()
    {
        var title = new ThreatTitle();
        Assert.True(title.Update(GameStatus.IsWarning, 7, 0, GameLanguage.English));
        Assert.Equal("Tessivar — the enemy arrives in 7 d", title.Text);
        // Status and days are unchanged here, so the language alone has to make Update return
        // true.
        Assert.True(title.Update(GameStatus.IsWarning, 7, 0, GameLanguage.Traditional));
        Assert.Equal("Tessivar — 敵人還有 7 天到達", title.Text);
        Assert.False(title.Update(GameStatus.IsWarning, 7, 0, GameLanguage.Traditional)); // nothing new
        Assert.True(title.Update(GameStatus.IsWarning, 0, 0, GameLanguage.English));
        Assert.Equal(("Tessivar — the enemy has arrived", true), (title.Text, title.JustArrived));
        // Calm, the plain name in every language: another language changes nothing there.
        Assert.True(title.Update(GameStatus.IsWork, 50, 5, GameLanguage.English));
        Assert.False(title.Update(GameStatus.IsWork, 50, 5, GameLanguage.Simplified));
        Assert.Equal("Tessivar", title.Text);
    }
}

/// <summary>The three ways the window tells the enemy's arrival, each switched by the player in the settings.</summary>
public sealed class EnemyNoticeTests
{
    // title, urgency, sound, muted, focused -> title shown in the warning phase, alarm at arrival, attention at arrival
    [Theory]
    [InlineData(true, true, true, false, false, "Tessivar — 敌人还有 7 天到达", true, true)]
    [InlineData(false, true, true, false, false, "Tessivar", true, true)]
    [InlineData(true, false, true, false, false, "Tessivar — 敌人还有 7 天到达", true, false)]
    [InlineData(true, true, false, false, false, "Tessivar — 敌人还有 7 天到达", false, true)]
    [InlineData(true, true, true, true, false, "Tessivar — 敌人还有 7 天到达", false, true)]  // muted: no alarm
    [InlineData(true, true, true, false, true, "Tessivar — 敌人还有 7 天到达", true, false)]  // looking at the window: no request
    [InlineData(false, false, false, false, false, "Tessivar", false, false)]
    public void Each_notice_follows_its_own_switch(bool title, bool urgency, bool sound, bool muted, bool focused,
        string warningTitle, bool alarm, bool attention)
    {
        var settings = new GameSettings { EnemyTitle = title, EnemyUrgency = urgency, EnemySound = sound, Muted = muted };
        var threat = new ThreatTitle();
        threat.Update(GameStatus.IsWarning, 7, 0);
        // With the title switch off the plain name is expected, although the ThreatTitle itself
        // has counted down to 7.
        Assert.Equal(warningTitle, EnemyNotice.Title(threat, settings));
        Assert.False(EnemyNotice.SoundsAlarm(threat, settings) || EnemyNotice.AsksAttention(threat, settings, focused));

        threat.Update(GameStatus.IsWarning, 0, 0); // arrived
        // Both questions follow a single Update, so asking about the alarm must not use up the
        // arrival before attention is asked.
        Assert.Equal((alarm, attention), (EnemyNotice.SoundsAlarm(threat, settings), EnemyNotice.AsksAttention(threat, settings, focused)));
        Assert.Equal(title ? "Tessivar — 敌人已到达" : "Tessivar", EnemyNotice.Title(threat, settings));

        // Repeating the same values ends the arrival moment, which silences alarm and attention
        // under every combination of switches listed.
        threat.Update(GameStatus.IsWarning, 0, 0); // said once
        Assert.False(EnemyNotice.SoundsAlarm(threat, settings) || EnemyNotice.AsksAttention(threat, settings, focused));
    }
}
