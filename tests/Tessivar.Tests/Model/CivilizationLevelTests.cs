/*
 * Tests how the civilization level is named, loaded and restarted. The player model holds the
 * level, while the city level of the science model decides part of the name. Each test gets a
 * fresh fixture and started models; levels are then written directly or through stored preferences
 * before the player model is asked. The restart tests run the same call with and without a main
 * screen, since that screen is what starts the next game.
 */
using Game;
using Tessivar.Engine;

namespace Tessivar.Tests.Model;

public sealed class CivilizationLevelTests : IDisposable
{
    private readonly EngineFixture env = new();
    private readonly GamePlayerDataModel player;

    public CivilizationLevelTests()
    {
        ModelState.Start();
        player = GamePlayerDataModel.Instance;
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The number in a name counts from the end of the stage before: 29 gives 19 (29 - 10), 37
    /// gives 7 (37 - 30) and 1150 gives 1000 (1150 - 150). The last level of a stage, such as 10,
    /// 30 or 60, has a name without a number. Level 1 still has the tribal name until the city
    /// level reaches 1.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, "地球原始部落")]
    [InlineData(0, 1, "地球原始部落")]
    [InlineData(1, 0, "地球原始部落")]
    [InlineData(1, 1, "地球初级文明")]
    [InlineData(2, 2, "地球2级文明")]
    [InlineData(9, 9, "地球9级文明")]
    [InlineData(10, 10, "地球极限文明")]
    [InlineData(11, 11, "太阳系1级文明")]
    [InlineData(29, 29, "太阳系19级文明")]
    [InlineData(30, 30, "太阳系终极文明")]
    [InlineData(31, 31, "猎户座1级文明")]
    [InlineData(37, 37, "猎户座7级文明")]
    [InlineData(60, 60, "猎户座终极文明")]
    [InlineData(61, 61, "银河系1级文明")]
    [InlineData(100, 100, "银河系终极文明")]
    [InlineData(101, 101, "宇宙1级文明")]
    [InlineData(150, 150, "宇宙极限文明")]
    [InlineData(151, 151, "创世神1级文明")]
    [InlineData(1150, 1150, "创世神1000级文明")]
    public void The_civilization_is_named_by_stage_and_level(int level, int cityLevel, string name)
    {
        player.playerWenMingLevel = level;
        GameBasicKeXueDataModel.Instance.chengzhenLv = cityLevel;
        Assert.Equal(name, player.GetWenMingName());
    }

    [Fact]
    public void The_level_loads_as_stored_and_as_one_on_a_fresh_installation()
    {
        // The 5 exists in memory alone, so Init replaces it with the default of 1.
        player.playerWenMingLevel = 5;
        player.Init();
        Assert.Equal(1, player.GetPlayerWenMingLevel());

        Preferences.SetInt("game_wenming_level", 37);
        // The store is opened again before Init, so the 37 has to come from what was saved.
        Preferences.Open(env.DataDir);
        player.Init();
        Assert.Equal(37, player.GetPlayerWenMingLevel());
    }

    [Fact]
    public void Restart_returns_to_level_one_wipes_the_science_model_and_starts_a_new_game()
    {
        var scene = ModelState.LoadedScene();
        var main = scene.Root.AddChild("main").AddComponent<GameMainUiPanel>();
        Assert.Same(main, GameMainUiPanel.Instance);
        var audioNode = scene.Root.AddChild("audio");
        var audio = audioNode.AddComponent<GameAudioManager>();
        audio.bgMusic = new AudioClip("bg", 8000, new float[8]);
        audio.bgSource = audioNode.AddChild("bgSource").AddComponent<AudioSource>();
        var kx = GameBasicKeXueDataModel.Instance;
        // Values away from those of a new game, so each check after the restart shows a real
        // change.
        player.playerWenMingLevel = 12;
        kx.chengzhenLv = 12;
        kx.lastZyYuanVal = 9;
        GameConst.gameStatus = GameStatus.IsEnd;
        GameBattleModel.Instance.ResetJiaSuNum();
        // The next random draw, which the new game uses as the length of its first countdown; 44
        // is expected again below.
        env.Random.Then(44);
        var models = (GamePlayerDataModel.Instance, GameBasicKeXueDataModel.Instance, GameBattleModel.Instance);

        player.RestartAll();

        // The models are reset in place, never replaced.
        Assert.Equal(models, (GamePlayerDataModel.Instance, GameBasicKeXueDataModel.Instance, GameBattleModel.Instance));

        Assert.Equal(1, player.GetPlayerWenMingLevel());
        var saved = ModelState.SavedOnDisk(env);
        Assert.Equal(1, saved["game_wenming_level"]);
        Assert.Equal(6, saved["game_last_zy"]);
        Assert.Equal(0, kx.GetChengZhenLv());
        // The level is 1, but the city level is back at 0, so the name is the tribal one.
        Assert.Equal("地球原始部落", player.GetWenMingName());
        // The main screen starts the next game: status back to work and a fresh countdown.
        Assert.Equal(GameStatus.IsWork, GameConst.gameStatus);
        Assert.Equal(44, GameBattleModel.Instance.GetLastTime());
        Assert.NotEqual(0u, GameBattleModel.Instance.battleTimer);
        Assert.Equal(6, GameBattleModel.Instance.GetJiaSuNum());
        Assert.Equal(new[] { "play bgSource bg" }, env.AudioDevice.Events);
    }

    [Fact]
    public void Restart_without_a_main_screen_skips_the_new_game()
    {
        GameConst.gameStatus = GameStatus.IsEnd;
        player.playerWenMingLevel = 4;

        player.RestartAll();

        // The level is reset even so. The status stays at its old value, and the empty list of
        // draws shows that no countdown was started, as that would have drawn its length.
        Assert.Equal(1, player.GetPlayerWenMingLevel());
        Assert.Equal(GameStatus.IsEnd, GameConst.gameStatus);
        Assert.True(GameBattleModel.Instance.IsStartBattle());
        Assert.Empty(env.Random.Draws);
    }
}
