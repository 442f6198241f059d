/*
 * Turns the command line into one validated KillOptions and hands it to KillRun, which does the
 * actual playing and killing. Control passes from Parse through Invoke into the action below,
 * whose return value becomes the process exit code: 0 when the run passed, 1 when it did not, 2
 * when an option is out of range.
 */
using System.CommandLine;
using Tessivar.KillTest;

var rounds = new Option<int>("--rounds") { Description = "rounds to play and kill", DefaultValueFactory = _ => 200 };
var seed = new Option<int?>("--seed") { Description = "seed of the kill moments (default: drawn, and printed)" };
var lanes = new Option<int>("--lanes") { Description = "save folders played side by side, each on its own display", DefaultValueFactory = _ => 1 };
var min = new Option<double>("--min-seconds") { Description = "earliest kill, seconds after the program started", DefaultValueFactory = _ => 2 };
var max = new Option<double>("--max-seconds") { Description = "latest kill, seconds after the program started", DefaultValueFactory = _ => 80 };
var writeKills = new Option<double>("--write-kills") { Description = "share of the rounds killed as a temporary save file appears", DefaultValueFactory = _ => 0.5 };
var maxWrites = new Option<int>("--max-writes") { Description = "such a kill comes at the 1st to this many temporary files", DefaultValueFactory = _ => 12 };
var termKills = new Option<double>("--term-kills") { Description = "share of the rounds ended by SIGTERM, the run kept", DefaultValueFactory = _ => 0.3 };
// A share of the SIGTERM rounds, not of all rounds: with both defaults, 0.3 × 0.5 = 0.15 of the
// rounds.
var cutTerms = new Option<double>("--cut-terms") { Description = "share of those cut by a SIGKILL as the kept run is written", DefaultValueFactory = _ => 0.5 };
var program = new Option<string>("--program") { Description = "the desktop program's .dll", DefaultValueFactory = _ => KillOptions.DefaultProgram };
var keep = new Option<bool>("--keep") { Description = "keep the save folders" };

var root = new RootCommand(KillRun.Help) { rounds, seed, lanes, min, max, writeKills, maxWrites, termKills, cutTerms, program, keep };
root.SetAction(result =>
{
    // The program path is made absolute against the current directory, so it still holds if used
    // from another one.
    var o = new KillOptions
    {
        Rounds = result.GetValue(rounds),
        Lanes = result.GetValue(lanes),
        MinSeconds = result.GetValue(min),
        MaxSeconds = result.GetValue(max),
        WriteKills = result.GetValue(writeKills),
        MaxWrites = result.GetValue(maxWrites),
        TermKills = result.GetValue(termKills),
        CutTerms = result.GetValue(cutTerms),
        Program = Path.GetFullPath(result.GetValue(program)!),
        Keep = result.GetValue(keep),
    };
    // Seed is replaced only when given, so an omitted option keeps the one KillOptions set itself;
    // 0 counts as given.
    if (result.GetValue(seed) is int s) o = o with { Seed = s };
    // Checks the combined values, defaults included: --min-seconds 90 alone is rejected because
    // the latest kill stays at 80, while equal bounds pass.
    if (o.Rounds < 1 || o.Lanes < 1 || o.MinSeconds < 0 || o.MaxSeconds < o.MinSeconds || o.WriteKills is < 0 or > 1 || o.MaxWrites < 1 ||
        o.TermKills is < 0 or > 1 || o.CutTerms is < 0 or > 1)
    {
        Console.Error.WriteLine("kill test: need --rounds, --lanes, --max-writes ≥ 1, 0 ≤ --min-seconds ≤ --max-seconds and --write-kills, --term-kills, --cut-terms from 0 to 1");
        return 2;
    }
    return KillRun.Run(o, Console.Out).Passed ? 0 : 1;
});
return root.Parse(args).Invoke();
