using System.Text.Json;
using Game;
using Game.Config;
using Tessivar.Engine;

// Plays a fixed script of real model operations over the save folder given as the only argument and,
// after each operation returns, prints "<step> <the store's values as JSON>" (step 0: as loaded).
// The crash test kills this process at a random moment and checks what it left on disk.
// With --hold it takes the folder as the game does and then allocates talent until it is killed,
// printing "holding" once it has the folder: the first copy of the one-copy test.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "--hold"))
{
    Console.Error.WriteLine("usage: Tessivar.SaveChild <save folder> [--hold]");
    return 2;
}

RandomService.Source = new SystemRandomSource(new Random(20260101));
if (args.Length == 2)
{
    using var held = DataFolderLock.TryTake(args[0], out bool elsewhere);
    if (held == null) return 3;
    Preferences.Open(args[0]);
    var science = GameBasicKeXueDataModel.Instance;
    science.Init();
    Console.WriteLine("holding");
    while (true)
    {
        science.SetWinLastZiYuanVal();
        science.OnFenPeiShuXue();
    }
}
Preferences.Open(args[0]);
GameBasicDataConfigs.Instance.InitBasicDatas(GameBasicDataConfigs.ReadBasicJianZhuCfg());
var player = GamePlayerDataModel.Instance;
var kx = GameBasicKeXueDataModel.Instance;
player.Init();
kx.Init();

var script = new List<Action>();
for (int game = 0; game < 3; game++)
{
    script.Add(kx.CreateChengZhen);
    for (int i = 0; i < 6; i++) script.Add(i % 2 == 0 ? kx.OnFenPeiShuXue : kx.OnFenPeiWuLi);
    script.Add(player.SetNextWenMingLevel);
    script.Add(kx.SetJunShiJiDiLv);
    script.Add(kx.SetTanSuoLv);
    for (int i = 0; i < 10; i++) script.Add((i % 4) switch
    {
        0 => kx.OnFenPeiShuXue,
        1 => kx.OnFenPeiWuLi,
        2 => kx.OnFenPeiNengLiang,
        _ => kx.OnFenPeiShengWu,
    });
    script.Add(player.SetNextWenMingLevel);
    script.Add(kx.SetWinLastZiYuanVal);
    script.Add(player.RestartAll);
}

var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
output.WriteLine($"0 {JsonSerializer.Serialize(Preferences.Store.Snapshot())}");
for (int step = 1; step <= script.Count; step++)
{
    script[step - 1]();
    output.WriteLine($"{step} {JsonSerializer.Serialize(Preferences.Store.Snapshot())}");
}
return 0;
