/*
 * Draws the loading screen's emblem at each size through IconRaster and prints the path of every
 * file once written, with all arguments checked before the disk is touched.
 */
using Game.Layout;
using Tessivar.Engine;

// Usage: Tessivar.Icon OUT-DIR [SIZE...]; writes tessivar-SIZE.png for each size (32 to 512 by default)
// and tessivar.ico, the Windows program's icon (16, 24, 32, 48 and 256).
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Tessivar.Icon OUT-DIR [SIZE...]");
    return 2;
}
var sizes = new List<int>();
foreach (string a in args.Skip(1))
{
    // Both ends pass; 64 followed by 2000 exits with 2 and writes nothing, not even the 64.
    if (!int.TryParse(a, out int n) || n < 16 || n > 1024)
    {
        Console.Error.WriteLine($"Tessivar.Icon: a size is a whole number from 16 to 1024, not '{a}'");
        return 2;
    }
    sizes.Add(n);
}
if (sizes.Count == 0) sizes.AddRange([32, 48, 64, 128, 256, 512]);
Directory.CreateDirectory(args[0]);
// A size given twice is drawn again over the same file.
foreach (int size in sizes)
{
    string path = Path.Combine(args[0], $"tessivar-{size}.png");
    File.WriteAllBytes(path, IconRaster.Png(IconRaster.Draw(LoadingLayout.Emblem, size), size, size));
    Console.WriteLine(path);
}
string ico = Path.Combine(args[0], "tessivar.ico");
// Sizes from the command line do not change this set.
File.WriteAllBytes(ico, IconRaster.Ico(LoadingLayout.Emblem, 16, 24, 32, 48, 256));
Console.WriteLine(ico);
return 0;
