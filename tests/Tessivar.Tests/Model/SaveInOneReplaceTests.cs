/*
 * Runs each listed operation on a prepared game and checks that its changes reach the save file in
 * a single replace. The file is read before and after by a new store, and a hook on the live store
 * counts the replaces in between. An operation passes when at least two keys changed, exactly one
 * replace happened, and the file matches the live store.
 */
using Game;
using Game.Config;
using Tessivar.Engine;

namespace Tessivar.Tests.Model;

/// <summary>Every operation that changes several saved keys writes them in one replace: a crash keeps all or none.</summary>
public sealed class SaveInOneReplaceTests : IDisposable
{
    /// <summary>
    /// Fields are initialized in the order written, so the fixture has to stay above the two
    /// models, which are fetched after it.
    /// </summary>
    private readonly EngineFixture env = new();
    private readonly GameBasicKeXueDataModel kx = GameBasicKeXueDataModel.Instance;
    private readonly GamePlayerDataModel player = GamePlayerDataModel.Instance;

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Operations are passed by name. A name added here also needs an arm in the switch of the
    /// test, which otherwise throws.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        nameof(GameBasicKeXueDataModel.OnFenPeiShuXue),
        nameof(GameBasicKeXueDataModel.OnFenPeiWuLi),
        nameof(GameBasicKeXueDataModel.OnFenPeiShengWu),
        nameof(GameBasicKeXueDataModel.OnFenPeiNengLiang),
        nameof(GameBasicKeXueDataModel.SetChengZhenLv),
        nameof(GameBasicKeXueDataModel.InitChengZhenData),
        nameof(GameBasicKeXueDataModel.CreateChengZhen),
        nameof(GameBasicKeXueDataModel.UpgradeAllActiveJianZhu),
        nameof(GameBasicKeXueDataModel.UpgradeWenMing),
        nameof(GamePlayerDataModel.SetNextWenMingLevel),
        nameof(GamePlayerDataModel.RestartAll),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_writes_all_the_keys_it_changes_in_one_replace(string operation)
    {
        ModelState.Start();
        GameBasicDataConfigs.Instance.InitBasicDatas(GameBasicDataConfigs.ReadBasicJianZhuCfg());
        player.Init();
        kx.Init();
        // A game under way: the city founded, the military base built, a level gained, points allocated.
        kx.CreateChengZhen();
        kx.SetJunShiJiDiLv();
        player.SetNextWenMingLevel();
        kx.OnFenPeiShuXue();
        // The snapshot and the counter come after the preparation, so the writes made while
        // founding and building are not counted.
        var before = ModelState.SavedOnDisk(env);
        int replaces = 0;
        Preferences.Store.BeforeReplace = () => replaces++;

        Action run = operation switch
        {
            nameof(GameBasicKeXueDataModel.OnFenPeiShuXue) => kx.OnFenPeiShuXue,
            nameof(GameBasicKeXueDataModel.OnFenPeiWuLi) => kx.OnFenPeiWuLi,
            nameof(GameBasicKeXueDataModel.OnFenPeiShengWu) => kx.OnFenPeiShengWu,
            nameof(GameBasicKeXueDataModel.OnFenPeiNengLiang) => kx.OnFenPeiNengLiang,
            nameof(GameBasicKeXueDataModel.SetChengZhenLv) => kx.SetChengZhenLv,
            nameof(GameBasicKeXueDataModel.InitChengZhenData) => kx.InitChengZhenData,
            nameof(GameBasicKeXueDataModel.CreateChengZhen) => kx.CreateChengZhen,
            nameof(GameBasicKeXueDataModel.UpgradeAllActiveJianZhu) => kx.UpgradeAllActiveJianZhu,
            nameof(GameBasicKeXueDataModel.UpgradeWenMing) => kx.UpgradeWenMing,
            nameof(GamePlayerDataModel.SetNextWenMingLevel) => player.SetNextWenMingLevel,
            nameof(GamePlayerDataModel.RestartAll) => player.RestartAll,
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        run();

        var after = ModelState.SavedOnDisk(env);
        // A key counts as changed when it is new or its value differs. Keys that vanished from the
        // file are not seen here, since the search walks the later ones.
        var changed = after.Keys.Where(k => !before.TryGetValue(k, out int v) || v != after[k]).ToList();
        // With a single changed key, one replace would say nothing about keys being kept together.
        Assert.True(changed.Count >= 2, $"{operation} changed {string.Join(", ", changed)}");
        // Two replaces would leave a moment between them when a crash keeps only part of the
        // change.
        Assert.Equal(1, replaces);
        // Equality with the live store shows that no change is still waiting in memory to be
        // written.
        Assert.Equal(Preferences.Store.Snapshot(), after);
    }
}
