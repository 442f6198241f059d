namespace Tessivar.Tests.Desktop;

/// <summary>
/// The window leaves out what a cover or a later opaque fill hides and folds the translucent layers
/// (a dimmer, a locked card's shade) into the colours beneath. The canvas it draws must be the one
/// drawing every layer as it stands gives (--plain-drawing), but for blending's rounding, in every
/// state of the screens.
/// </summary>
public sealed class FoldedDrawingTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-fold-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Every_state_drawn_by_the_plan_is_the_picture_of_every_layer_drawn_as_it_stands()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        var shots = new System.Collections.Concurrent.ConcurrentDictionary<(string, bool), PngImage>();
        // One run a state: its screenshot's frame drawn by the plan and again every layer as it stands.
        Parallel.ForEach(Game.ScreenStates.Names, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) }, state =>
        {
            string folded = Path.Combine(temp, state + "-folded.png"), plain = Path.Combine(temp, state + "-plain.png");
            var (code, _, stderr) = ProgramRun.Run(Xvfb.Run!, ["-a", "dotnet", BuildPaths.DesktopProgram, "--state", state,
                "--screenshot", folded, "--screenshot-plain", plain, "--data-dir", Path.Combine(temp, state)], new Dictionary<string, string>());
            Assert.True(code == 0, $"{state}: exit code {code}\n{stderr}");
            shots[(state, false)] = PngImage.Read(File.ReadAllBytes(folded));
            shots[(state, true)] = PngImage.Read(File.ReadAllBytes(plain));
        });

        var faults = new List<string>();
        foreach (var state in Game.ScreenStates.Names)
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
            if (worst > 2) faults.Add($"{state}: a pixel differs by {worst} ({differing} differ)");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static int Difference(uint a, uint b)
    {
        int worst = 0;
        for (int shift = 8; shift < 32; shift += 8)
            worst = Math.Max(worst, Math.Abs((int)((a >> shift) & 255) - (int)((b >> shift) & 255)));
        return worst;
    }
}
