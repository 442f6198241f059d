namespace Tessivar.Tests.Desktop;

/// <summary>
/// The window leaves out what a cover hides and folds a locked card's shade into the card's colours.
/// The canvas it draws must be the one drawing every layer as it stands gives (--plain-drawing),
/// but for blending's rounding.
/// </summary>
public sealed class FoldedDrawingTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-fold-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Folded_shades_give_the_picture_of_every_layer_drawn_as_it_stands()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        // The main screen of a fresh game has seven locked cards; the city panel lies over it.
        string[] states = ["main", "city-unbuilt"];
        var runs = (from state in states from plain in new[] { false, true } select (state, plain)).ToList();
        var shots = new System.Collections.Concurrent.ConcurrentDictionary<(string, bool), PngImage>();
        Parallel.ForEach(runs, run =>
        {
            string name = $"{run.state}-{(run.plain ? "plain" : "folded")}";
            string shot = Path.Combine(temp, name + ".png");
            string[] args = ["-a", "dotnet", BuildPaths.DesktopProgram, "--state", run.state, "--screenshot", shot,
                "--data-dir", Path.Combine(temp, name)];
            var (code, _, stderr) = ProgramRun.Run(Xvfb.Run!, run.plain ? [.. args, "--plain-drawing"] : args, new Dictionary<string, string>());
            Assert.True(code == 0, $"{name}: exit code {code}\n{stderr}");
            shots[run] = PngImage.Read(File.ReadAllBytes(shot));
        });

        foreach (var state in states)
        {
            PngImage folded = shots[(state, false)], plain = shots[(state, true)];
            Assert.Equal((plain.Width, plain.Height), (folded.Width, folded.Height));
            int worst = 0, differing = 0;
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                {
                    int d = Difference(folded[x, y], plain[x, y]);
                    if (d > 0) differing++;
                    worst = Math.Max(worst, d);
                }
            Assert.True(worst <= 2, $"{state}: a pixel differs by {worst} ({differing} differ)");
        }
    }

    private static int Difference(uint a, uint b)
    {
        int worst = 0;
        for (int shift = 8; shift < 32; shift += 8)
            worst = Math.Max(worst, Math.Abs((int)((a >> shift) & 255) - (int)((b >> shift) & 255)));
        return worst;
    }
}
