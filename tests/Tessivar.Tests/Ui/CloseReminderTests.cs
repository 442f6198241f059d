/*
 * Checks the question asked before the window closes by playing the window's part. RequestClose
 * says whether closing may go ahead; when it returns false, the dialog is up after the next frame
 * and the test answers it by key or click. An answer to quit is held as a confirmation until
 * TakeConfirmation collects it.
 */
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The reminder before the window closes: asked only while closing would clear something, and answered by clicks.</summary>
public sealed class CloseReminderTests : IDisposable
{
    private const string Dialog = "GameCloseReminderPanel";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reached through the settings manager's instance, so the host must be booted first.
    /// </summary>
    private static GameCloseReminderPanel Reminder => GameSettingsManager.Instance!.closeReminder!;

    /// <summary>
    /// Each name needs a case in the switch below; one without a case would change nothing, and the
    /// refusal expected afterwards would fail.
    /// </summary>
    public static TheoryData<string> WhatClosingClears => new() { "stock", "army", "shield", "workshop", "development" };

    [Theory]
    [MemberData(nameof(WhatClosingClears))]
    public void Closing_asks_first_while_something_would_be_cleared(string what)
    {
        host.Boot();
        Assert.True(Reminder.RequestClose()); // a new game has nothing to lose
        var kx = GameBasicKeXueDataModel.Instance;
        switch (what)
        {
            case "stock": kx.AddCiNengNum(); break;
            case "army": kx.AddFeiJiCount(); break;
            case "shield": kx.AddDianCiHuDunCount(); break;
            case "workshop": kx.CreateJuShiJianZhu(JunShiSheBeiBianHao.NormalZiYuan); break;
            // Unfinished progress below one whole point already counts as something to lose.
            case "development": kx.currKeji = 0.5f; break;
        }
        Assert.False(Reminder.RequestClose());
        host.Frame();
        Assert.True(host.Shown(Dialog));
        Assert.Equal(GameCloseReminderPanel.Message, host.Text($"{Dialog}/card/msg"));
        // Asking is not an answer: nothing is confirmed until the player chooses to quit.
        Assert.False(Reminder.CloseConfirmed);
    }

    [Fact]
    public void Going_on_keeps_the_window_closing_anyway_ends_it_and_no_more_reminders_switches_it_off()
    {
        host.Boot();
        GameBasicKeXueDataModel.Instance.AddNormalZiYuanNum();

        Assert.False(Reminder.RequestClose());
        host.Frame();
        Assert.NotNull(host.Press(Key.Escape)); // Escape is "继续游戏"
        Assert.False(host.Shown(Dialog));
        Assert.False(Reminder.CloseConfirmed);

        // Going on did not settle the matter, so a second request asks again.
        Assert.False(Reminder.RequestClose());
        host.Frame();
        Assert.False(host.Shown($"{Dialog}/card/btnNoMore/box/tick"));
        Assert.NotNull(host.Click($"{Dialog}/card/btnNoMore"));
        Assert.True(host.Shown($"{Dialog}/card/btnNoMore/box/tick"));
        // The tick takes effect at once, before the dialog is answered, yet it does not confirm
        // the close.
        Assert.False(GameSettingsManager.Instance!.Settings.CloseReminder);
        Assert.False(Reminder.TakeConfirmation());
        Assert.NotNull(host.Click($"{Dialog}/card/btnQuit"));
        Assert.True(Reminder.CloseConfirmed);
        // The window takes the answer once, then closes as for any close (the progress written first).
        Assert.True(Reminder.TakeConfirmation());
        // Taking the confirmation uses it up. The next request still passes, although the stock
        // remains, because the reminder is now off.
        Assert.False(Reminder.TakeConfirmation());
        Assert.True(Reminder.RequestClose());
        // Parsed from the file on disk, which shows the choice was saved and not just held in
        // memory.
        Assert.False(GameSettings.Parse(File.ReadAllBytes(Path.Combine(host.Env.DataDir, GameSettings.FileName)))!.CloseReminder);
    }

    [Fact]
    public void With_the_reminder_switched_off_in_the_settings_the_window_closes_at_once()
    {
        host.Boot();
        GameBasicKeXueDataModel.Instance.AddTongXinBing();
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click("GameSettingsPanel/card/tabs/tab3")); // the game's page
        Assert.NotNull(host.Click("GameSettingsPanel/card/game/closeAction/btn")); // 保留本局
        // Each click moves the setting on to its next choice, so two are needed to get from the
        // reminder to clearing.
        Assert.NotNull(host.Click("GameSettingsPanel/card/game/closeAction/btn")); // 清空
        Assert.True(Reminder.RequestClose());
        Assert.False(host.Shown(Dialog));
    }
}
