using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.KillTest;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// Checks of the archives tools/make-release.sh made, in the folder TESSIVAR_RELEASE_DIR names;
/// skipped without it. .ci/run makes the release once and checks these tests ran.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (Release.Folder == null) Skip = "no release to check: tools/make-release.sh DIR, then TESSIVAR_RELEASE_DIR=DIR dotnet test";
    }
}

public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
        if (Release.Folder == null) Skip = "no release to check: tools/make-release.sh DIR, then TESSIVAR_RELEASE_DIR=DIR dotnet test";
    }
}

internal static class Release
{
    public static string? Folder { get; } = Environment.GetEnvironmentVariable("TESSIVAR_RELEASE_DIR") is { Length: > 0 } d ? d : null;

    public static string Version { get; } = File.ReadAllText(Path.Combine(BuildPaths.RepositoryRoot, "VERSION")).Trim();

    /// <summary>Every file of an archive by its path inside it, with its bytes and Unix mode.</summary>
    public static Dictionary<string, (byte[] Bytes, UnixFileMode Mode)> Read(string archive)
    {
        var files = new Dictionary<string, (byte[], UnixFileMode)>();
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                using var m = new MemoryStream();
                e.DataStream?.CopyTo(m);
                files[e.Name] = (m.ToArray(), e.Mode);
            }
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                files[e.FullName] = (m.ToArray(), (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF));
            }
        }
        return files;
    }
}

public sealed class ReleaseTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-release-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    public enum Format { Elf, Pe, MachO }

    [ReleaseTheory]
    [InlineData("linux-x64", ".tar.gz", "tessivar", "libraylib.so", Format.Elf)]
    [InlineData("win-x64", ".zip", "Tessivar.exe", "raylib.dll", Format.Pe)]
    [InlineData("osx-arm64", ".zip", "tessivar", "libraylib.dylib", Format.MachO)]
    public void The_archive_holds_the_program_for_its_platform_and_what_ships_with_it(
        string rid, string extension, string program, string library, Format format)
    {
        string name = $"tessivar-{Release.Version}-{rid}";
        string archive = Path.Combine(Release.Folder!, name + extension);
        Assert.True(File.Exists(archive), $"missing: {archive}");
        var files = Release.Read(archive);

        string[] expected =
        [
            program, library, "fonts/NotoSansCJKsc-Regular-subset.otf", "fonts/OFL.txt", "THIRD-PARTY-NOTICES.txt",
            "README.txt", "tessivar.desktop", "icons/tessivar-64.png", "icons/tessivar-128.png", "icons/tessivar-256.png",
        ];
        Assert.Equal(expected.Select(f => $"{name}/{f}").Order(), files.Keys.Order());
        byte[] Bytes(string f) => files[$"{name}/{f}"].Bytes;

        // The program and raylib's library are built for the platform: x86-64 or arm64, in its own format.
        AssertFormat(Bytes(program), format, library: false);
        AssertFormat(Bytes(library), format, library: true);
        if (format != Format.Pe)
            Assert.True(files[$"{name}/{program}"].Mode.HasFlag(UnixFileMode.UserExecute), $"{program} is not executable");

        // The font and its licence, as in the repository.
        string fonts = Path.Combine(BuildPaths.RepositoryRoot, "src/Tessivar/assets/fonts");
        Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, "NotoSansCJKsc-Regular-subset.otf")), Bytes("fonts/NotoSansCJKsc-Regular-subset.otf"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, "OFL.txt")), Bytes("fonts/OFL.txt"));

        // The icons are the emblem drawn by our own rasteriser.
        foreach (int size in new[] { 64, 128, 256 })
        {
            var png = PngImage.Read(Bytes($"icons/tessivar-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(IconRaster.Png(IconRaster.Draw(LoadingLayout.Emblem, size), size, size), Bytes($"icons/tessivar-{size}.png"));
        }

        string notices = System.Text.Encoding.UTF8.GetString(Bytes("THIRD-PARTY-NOTICES.txt"));
        foreach (string part in new[] { "raylib", "Raylib-cs", "GLFW", "miniaudio", "Noto Sans CJK", ".NET runtime: LICENSE.TXT", ".NET runtime: THIRD-PARTY-NOTICES.TXT" })
            Assert.Contains(part, notices);
        Assert.Contains($"Tessivar {Release.Version}", notices);

        string readme = System.Text.Encoding.UTF8.GetString(Bytes("README.txt"));
        Assert.Contains(Release.Version, readme);
        Assert.Contains("文明演进", readme);

        var entry = System.Text.Encoding.UTF8.GetString(Bytes("tessivar.desktop")).Split('\n');
        Assert.Equal("[Desktop Entry]", entry[0]);
        foreach (string line in new[] { "Type=Application", "Exec=tessivar", "Icon=tessivar", "Name[zh_CN]=文明演进" })
            Assert.Contains(line, entry);
    }

    private static void AssertFormat(byte[] b, Format format, bool library)
    {
        switch (format)
        {
            case Format.Elf:
                Assert.Equal(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F' }, b[..4]);
                Assert.Equal(2, b[4]); // 64-bit
                Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(16))); // ET_DYN: the program is position-independent too
                Assert.Equal(0x3E, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18))); // x86-64
                break;
            case Format.Pe:
                Assert.Equal("MZ"u8.ToArray(), b[..2]);
                int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
                Assert.Equal("PE\0\0"u8.ToArray(), b[pe..(pe + 4)]);
                Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4))); // x86-64
                ushort characteristics = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 22));
                Assert.Equal(library, (characteristics & 0x2000) != 0); // IMAGE_FILE_DLL
                int optional = pe + 24;
                Assert.Equal(0x20B, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional))); // PE32+
                if (!library) Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional + 68))); // a windowed program
                break;
            case Format.MachO:
                Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(b)); // 64-bit
                Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4))); // arm64
                Assert.Equal(library ? 6u : 2u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12))); // MH_DYLIB / MH_EXECUTE
                break;
        }
    }

    [ReleaseFact]
    public void The_linux_program_runs_without_dotnet_and_draws_what_the_JIT_build_draws()
    {
        Assert.True(File.Exists(BuildPaths.DesktopProgram), $"not built: {BuildPaths.DesktopProgram}");
        string name = $"tessivar-{Release.Version}-linux-x64";
        string unpacked = Path.Combine(temp, "unpacked");
        Directory.CreateDirectory(unpacked);
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(Release.Folder!, name + ".tar.gz")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        string program = Path.Combine(unpacked, name, "tessivar");

        // Nothing of .NET: no dotnet on PATH, no DOTNET_ variable, a fresh home.
        string home = Directory.CreateDirectory(Path.Combine(temp, "home")).FullName;
        string bin = Directory.CreateDirectory(Path.Combine(temp, "bin")).FullName;
        var bare = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = bin };

        var help = Run(program, ["--help"], bare);
        Assert.Equal(0, help.Code);
        Assert.Contains("--screenshot PATH", help.Out);
        var version = Run(program, ["--version"], bare);
        Assert.Equal((0, $"Tessivar {Release.Version}"), (version.Code, version.Out.Trim()));
        var bad = Run(program, ["--frames", "0"], bare);
        Assert.Equal(2, bad.Code);
        Assert.Contains("option --frames needs a whole number of at least 1, not '0'", bad.Err);
        Assert.Contains("Usage:", bad.Err);
        var unknown = Run(program, ["--no-such-option"], bare);
        Assert.Equal(2, unknown.Code);
        Assert.Contains("unknown option --no-such-option", unknown.Err);

        using var x = XSession.Start();
        string nativeShot = Path.Combine(temp, "native.png"), jitShot = Path.Combine(temp, "jit.png");
        // 90 frames are past the loading screen: the main screen, the same frames in both.
        var native = Run(program, ["--screenshot", nativeShot, "--frames", "90", "--data-dir", Path.Combine(temp, "native-data")],
            new Dictionary<string, string>(bare) { ["DISPLAY"] = x.Display });
        Assert.True(native.Code == 0, $"exit code {native.Code}\n{native.Err}");
        var jit = Run("dotnet", [BuildPaths.DesktopProgram, "--screenshot", jitShot, "--frames", "90", "--data-dir", Path.Combine(temp, "jit-data")],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display }, inherit: true);
        Assert.True(jit.Code == 0, $"exit code {jit.Code}\n{jit.Err}");

        var a = PngImage.Read(File.ReadAllBytes(nativeShot));
        var b = PngImage.Read(File.ReadAllBytes(jitShot));
        Assert.Equal((540, 960), (a.Width, a.Height));
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        Assert.True(a.ColoursIn(0, 0, a.Width, a.Height) > 50, "the picture is not one flat colour");
        int differ = 0;
        for (int py = 0; py < a.Height; py++)
            for (int px = 0; px < a.Width; px++)
                if (a[px, py] != b[px, py]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ between the native and the JIT build's pictures");
    }

    // Runs a program with exactly the environment given, or the test's own with it laid over.
    private static (int Code, string Out, string Err) Run(string file, string[] args, Dictionary<string, string> environment, bool inherit = false)
    {
        if (!inherit)
        {
            Assert.DoesNotContain(environment.Keys, k => k.StartsWith("DOTNET_", StringComparison.Ordinal));
            Assert.All(environment["PATH"].Split(':'), dir => Assert.False(File.Exists(Path.Combine(dir, "dotnet")), $"dotnet in {dir}"));
        }
        return ProgramRun.Run(file, args, environment, onlyThat: !inherit);
    }
}
