/*
 * Checks the services that live at the scene's root, on a headless host: the message dialog, the
 * audio manager, the timer service and the cloning and logging helpers of GameUtils. The timer
 * tests work on the freshly loaded scene, while the dialog and music tests call Boot first to
 * start a game. Sounds and errors are observed through the lists kept by host.Env, whose order the
 * tests compare exactly, so one extra event or log line fails them.
 */
using core.gameutil;
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

public sealed class RootServicesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Messages_show_in_one_dialog_on_top_that_blocks_the_screen_until_closed()
    {
        var main = host.Boot();
        var dialog = host.Find("GameInfoPanel");
        var btnWarning = main.btnWarning!.Node;
        GameLogicManager.Instance!.ShowInfo("建造城镇需要文明等级1");
        GameLogicManager.Instance.ShowInfo("剩余未分配资源：6");
        host.Frame();

        // Two messages were asked for within one frame and the dialog holds the second: a new text
        // replaces the old one, with no queue. Being the root's last child is what puts the dialog
        // over the other panels.
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Same(dialog, host.Scene.Root.Children[^1]);
        Assert.Equal("剩余未分配资源：6", host.Text("GameInfoPanel/txt"));
        Assert.Null(host.Click(btnWarning)); // the dimmer catches it

        // The list already holds the sounds made since the host started; clearing it leaves just
        // the closing click to compare.
        host.Env.AudioDevice.Events.Clear();
        Assert.NotNull(host.Click(host.Find("GameInfoPanel/btnClose")));
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(new[] { "oneshot comSource click" }, host.Env.AudioDevice.Events);
        Assert.NotNull(host.Click(btnWarning));
        Assert.True(main.battlePanel!.IsActiveAndEnabled);
    }

    [Fact]
    public void Background_music_never_replaces_what_plays_and_defeat_music_always_does()
    {
        var events = host.Env.AudioDevice.Events;
        Assert.Empty(events); // the loading screen is silent
        host.Boot();
        var audio = GameAudioManager.Instance!;
        Assert.Equal(new[] { "play bgSource bg" }, events); // started with the first game
        events.Clear();

        // The bg clip is already playing, so this call leaves no event; the list below starts with
        // the defeat clip.
        audio.PlayBgMusic();
        audio.PlayLostMusic();
        audio.PlayBgMusic();           // the defeat clip is playing: left alone
        audio.PlayClickMusic();
        Assert.Equal(new[] { "play bgSource lost", "oneshot comSource click" }, events);

        host.RunFor((int)(audio.lostMusic!.LengthSeconds * 1000) + 100);
        audio.PlayBgMusic();           // the music source loops, so the defeat clip still plays
        audio.StopBgMusic();
        audio.PlayBgMusic();
        Assert.Equal(new[] { "play bgSource lost", "oneshot comSource click", "stop bgSource", "play bgSource bg" }, events);

        // With Loop off the source falls silent after the clip's length, so PlayBgMusic finds it
        // free and starts bg without a StopBgMusic. Skip(4) below passes over the four events
        // already compared.
        audio.bgSource!.Loop = false;  // a one-shot source goes idle when the clip ends
        audio.PlayLostMusic();
        host.RunFor((int)(audio.lostMusic.LengthSeconds * 1000) + 100);
        audio.PlayBgMusic();
        Assert.Equal(new[] { "play bgSource lost", "play bgSource bg" }, events.Skip(4));
    }

    [Fact]
    public void The_fixed_step_ticks_the_timer_service_reset_when_the_scene_loaded()
    {
        host.RunFor(200); // an empty schedule ticks without effect
        Assert.Empty(host.Env.Errors);

        int fired = 0;
        // The arguments are the first delay and then the interval. After 480 ms nothing is due,
        // after about 540 the first call has come, and 1000 ms more bring those due at 1000 and
        // 1500, three in all.
        uint id = TimerManager.AddTimer(500, 500, () => fired++);
        Assert.Equal(1u, id); // ids begin at 1 after the root's reset
        host.RunFor(480);
        Assert.Equal(0, fired);
        host.RunFor(60);
        Assert.Equal(1, fired);
        host.RunFor(1000);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void A_failing_timer_handler_is_logged_and_the_game_goes_on()
    {
        host.ExpectError("bad handler");
        int fired = 0;
        // The throwing timer is added before the counting one, so an exception that escaped the
        // service would show in the count. With the clock starting at 33 ms, calls fall due at
        // about 33, 133, 233 and 333 ms: four within the 400.
        TimerManager.AddTimer(0, 100, () => throw new InvalidOperationException("bad handler"));
        TimerManager.AddTimer(0, 100, () => fired++);
        host.RunFor(400); // the service's clock starts at the first fixed step, 33 ms in
        Assert.Equal(4, fired);
        Assert.Contains(host.Env.Errors, e => e.StartsWith("do timer action error:") && e.Contains("bad handler"));
    }

    [Fact]
    public void CloneObj_places_the_copy_under_the_template_parent_and_reports_what_is_missing()
    {
        host.ExpectError("t is null");
        host.ExpectError("obj is null");
        var template = host.Find("GameInfoPanel/btnClose");
        // A scale other than one makes the later checks tell a reset from a copy: both clones come
        // out at scale one. The positions differ: the generic overload moves its clone to zero,
        // the plain one keeps the template's.
        template.Scale = new System.Numerics.Vector2(2, 2);
        int before = template.Parent!.Children.Count;

        var button = GameUtils.CloneObj<Button>(template, isShow: false);
        Assert.NotNull(button);
        Assert.Same(template.Parent, button!.Node.Parent);
        Assert.False(button.Node.ActiveSelf);
        Assert.Equal(System.Numerics.Vector2.Zero, button.Node.Position);
        Assert.Equal(System.Numerics.Vector2.One, button.Node.Scale);

        Assert.Null(GameUtils.CloneObj<Slider>(template, isShow: true));
        Assert.Equal(before + 2, template.Parent.Children.Count); // the clone without the component stays
        Assert.Null(GameUtils.CloneObj<Button>(null, true));
        Assert.Null(GameUtils.CloneObj(null, true));
        // The missing Slider logs "t is null"; each null template logs "obj is null" once, from
        // either overload.
        Assert.Equal(new[] { "t is null", "obj is null", "obj is null" }, host.Env.Errors);

        var plain = GameUtils.CloneObj(template, isShow: true)!;
        Assert.Equal(template.Position, plain.Position);
        Assert.Equal(System.Numerics.Vector2.One, plain.Scale);
    }

    [Fact]
    public void With_debug_off_nothing_is_logged_errors_included()
    {
        host.ExpectError("obj is null");
        GameUtils.SetDebug(false);
        GameUtils.CloneObj<Button>(null, true);
        // The same mistake is made on both sides of this switch, so the single logged line can
        // only come from the second call.
        GameUtils.SetDebug(true);
        GameUtils.CloneObj(null, true);
        Assert.Equal(new[] { "obj is null" }, host.Env.Errors);
    }
}
