using System.Text.Json;
using Game;
using Game.Config;
using Tessivar.Engine;

// Plays a fixed script of real model operations over the save folder given as the only argument and,
// after each operation returns, prints "<step> <the store's values as JSON>" (step 0: as loaded).
// The crash test kills this process at a random moment and checks what it left on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tessivar.SaveChild <save folder>");
    return 2;
}

RandomService.Source = new SystemRandomSource(new Random(20260101));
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
