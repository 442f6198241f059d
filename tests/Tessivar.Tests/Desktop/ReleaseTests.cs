/*
 * Opens the finished archives, the Debian package and the checksum list, and compares their
 * contents with values worked out here from the repository's files and the drawing code. Release
 * supplies the folder and version that file names are built from, and its Read turns a tar.gz or a
 * zip into the same kind of dictionary, so one theory serves three platforms. AssertFormat then
 * tells from header bytes what a binary was built for. Of the released programs only the Linux one
 * is started, through Run, which checks the environment before handing over to ProgramRun. Nothing
 * here makes a release: it must exist beforehand, made from the same sources, or the byte
 * comparisons fail.
 */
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
    /// <summary>
    /// The test framework reads Skip from the attribute, so setting it here keeps the test body
    /// from running. That is why the bodies can use Release.Folder! without a null check: a test
    /// that uses the folder needs this attribute or the theory's.
    /// </summary>
    public ReleaseFactAttribute()
    {
        if (Release.Folder == null) Skip = "no release to check: tools/make-release.sh DIR, then TESSIVAR_RELEASE_DIR=DIR dotnet test";
    }
}

/// <summary>
/// The same gate for tests with data rows. It is a separate type because a theory is recognised by
/// an attribute derived from TheoryAttribute; Skip here covers all the rows of the method.
/// </summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
        if (Release.Folder == null) Skip = "no release to check: tools/make-release.sh DIR, then TESSIVAR_RELEASE_DIR=DIR dotnet test";
    }
}

internal static class Release
{
    /// <summary>
    /// An empty variable counts as unset: both give null, and the tests are skipped. The value is
    /// read once, when the type is initialised, so a later change of the variable has no effect.
    /// </summary>
    public static string? Folder { get; } = Environment.GetEnvironmentVariable("TESSIVAR_RELEASE_DIR") is { Length: > 0 } d ? d : null;

    /// <summary>
    /// Trimmed because the version goes into file names, where the line end of the file would make
    /// every path wrong. It is initialised together with Folder, so VERSION has to be readable even
    /// for a run that skips these tests.
    /// </summary>
    public static string Version { get; } = File.ReadAllText(Path.Combine(BuildPaths.RepositoryRoot, "VERSION")).Trim();

    /// <summary>Every file of an archive by its path inside it, with its bytes and Unix mode.</summary>
    public static Dictionary<string, (byte[] Bytes, UnixFileMode Mode)> Read(string archive)
    {
        // Keys are the paths exactly as stored, with forward slashes. Folders and links get no
        // entry, so a test can compare the keys with a plain list of files. If a path occurs
        // twice, the later entry replaces the earlier.
        var files = new Dictionary<string, (byte[], UnixFileMode)>();
        // The name alone decides how the archive is read: whatever does not end in .tar.gz is
        // opened as a zip.
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                // V7RegularFile is what the oldest tar format calls a plain file; both kinds
                // count, so the result does not depend on the format the archive was written in.
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                using var m = new MemoryStream();
                // DataStream is null for an entry without data, which leaves an empty array. The
                // bytes are copied now because the reader moves forward through a compressed
                // stream and cannot return to an entry.
                e.DataStream?.CopyTo(m);
                files[e.Name] = (m.ToArray(), e.Mode);
            }
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                // A zip has no entry type for folders; a name ending in a slash marks one.
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                // Zips made with Unix modes keep them in the upper 16 bits of the external
                // attributes. For a program with mode 755 those bits are 0x81ED: the mask 0x1FF
                // drops the file type and leaves 0x1ED, which is 755 in octal. The mask also
                // clears the sign bits that the shift brings in.
                files[e.FullName] = (m.ToArray(), (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF));
            }
        }
        return files;
    }
}

public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// The framework creates a new instance for each test and each theory row, so each has a folder
    /// of its own, and Dispose removes it afterwards.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-release-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not turn a passed test into
        // a failed one.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Format { Elf, Pe, MachO }

    [ReleaseTheory]
    [InlineData("linux-x64", ".tar.gz", "tessivar", "libraylib.so", Format.Elf)]
    [InlineData("win-x64", ".zip", "Tessivar.exe", "raylib.dll", Format.Pe)]
    [InlineData("osx-arm64", ".zip", "tessivar", "libraylib.dylib", Format.MachO)]
    public void The_archive_holds_the_program_for_its_platform_and_what_ships_with_it(
        string rid, string extension, string program, string library, Format format)
    {
        // The same name serves for the archive and for the one folder inside it, so unpacking puts
        // everything under that folder.
        string name = $"tessivar-{Release.Version}-{rid}";
        string archive = Path.Combine(Release.Folder!, name + extension);
        Assert.True(File.Exists(archive), $"missing: {archive}");
        var files = Release.Read(archive);

        string[] expected =
        [
            program, library, "fonts/NotoSansCJKsc-Regular-subset.otf", "fonts/NotoSansCJKtc-Regular-subset.otf", "fonts/OFL.txt", "THIRD-PARTY-NOTICES.txt",
            "README.txt", "tessivar.desktop", "icons/tessivar-64.png", "icons/tessivar-128.png", "icons/tessivar-256.png",
        ];
        // Both sides are sorted and compared whole: a file too many fails as surely as one
        // missing. A new file in the release has to be added to the list above.
        Assert.Equal(expected.Select(f => $"{name}/{f}").Order(), files.Keys.Order());
        // Looks the path up without a fallback; the comparison before it has already shown that
        // the expected names exist.
        byte[] Bytes(string f) => files[$"{name}/{f}"].Bytes;

        // The program and raylib's library are built for the platform: x86-64 or arm64, in its own format.
        AssertFormat(Bytes(program), format, library: false);
        AssertFormat(Bytes(library), format, library: true);
        if (format == Format.Pe)
        {
            // The emblem as the program's icon, where Explorer and the task bar look: each size's picture, and the group naming them.
            const int RT_ICON = 3, RT_GROUP_ICON = 14;
            var resources = ProgramFiles.Resources(Bytes(program));
            // The expected icon is drawn here at five sizes. An .ico has a 6-byte header and then
            // 16-byte entries, with the picture's length 8 bytes into an entry and its position 12
            // bytes in. So the first entry has them at 14 and 18, the second at 30 and 34. The
            // sizes given here must match the count of 5 in the next line.
            byte[] ico = IconRaster.Ico(LoadingLayout.Emblem, 16, 24, 32, 48, 256);
            var pictures = Enumerable.Range(0, 5).Select(i => ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(18 + 16 * i)),
                BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(14 + 16 * i))).ToArray()).ToList();
            var icons = resources.Where(r => r.Type == RT_ICON).Select(r => r.Data).ToList();
            // The count comes first: the loop after it shows that each expected picture is
            // present, but would not notice an extra one.
            Assert.Equal(pictures.Count, icons.Count);
            foreach (var picture in pictures) Assert.Contains(icons, icon => icon.AsSpan().SequenceEqual(picture));
            var group = Assert.Single(resources, r => r.Type == RT_GROUP_ICON).Data;
            // The group starts with two 16-bit fields, so the number of pictures it names is at
            // byte 4.
            Assert.Equal(pictures.Count, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4)));
        }
        // Windows starts a program by its extension, so the mode matters only for the other two.
        // For macOS it comes from the zip's attributes, which Read decodes.
        if (format != Format.Pe)
            Assert.True(files[$"{name}/{program}"].Mode.HasFlag(UnixFileMode.UserExecute), $"{program} is not executable");

        // The fonts and their licence, as in the repository.
        string fonts = Path.Combine(BuildPaths.RepositoryRoot, "src/Tessivar/assets/fonts");
        foreach (string font in new[] { "NotoSansCJKsc-Regular-subset.otf", "NotoSansCJKtc-Regular-subset.otf" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, font)), Bytes($"fonts/{font}"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, "OFL.txt")), Bytes("fonts/OFL.txt"));

        // The icons are the emblem drawn by our own rasteriser.
        foreach (int size in new[] { 64, 128, 256 })
        {
            var png = PngImage.Read(Bytes($"icons/tessivar-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            // Compares the PNG files byte for byte, not just their pixels, so the encoder's output
            // counts as well. After a change to the emblem or to IconRaster the release must be
            // made again.
            Assert.Equal(IconRaster.Png(IconRaster.Draw(LoadingLayout.Emblem, size), size, size), Bytes($"icons/tessivar-{size}.png"));
        }

        string notices = System.Text.Encoding.UTF8.GetString(Bytes("THIRD-PARTY-NOTICES.txt"));
        foreach (string part in new[] { "raylib", "Raylib-cs", "GLFW", "miniaudio", "Noto Sans CJK", ".NET runtime: LICENSE.TXT", ".NET runtime: THIRD-PARTY-NOTICES.TXT" })
            Assert.Contains(part, notices);
        Assert.Contains($"Tessivar {Release.Version}", notices);

        string readme = System.Text.Encoding.UTF8.GetString(Bytes("README.txt"));
        Assert.Contains(Release.Version, readme);
        // For each language's players, in their own words.
        foreach (string words in new[] { "文明演进", "文明演進", "語言 / Language", "An idle strategy game" })
            Assert.Contains(words, readme);

        // Split into lines so that the checks below match whole lines: "Exec=tessivar" would not
        // be satisfied by a line with arguments after it. A carriage return at a line's end would
        // fail them too.
        var entry = System.Text.Encoding.UTF8.GetString(Bytes("tessivar.desktop")).Split('\n');
        Assert.Equal("[Desktop Entry]", entry[0]);
        foreach (string line in new[] { "Type=Application", "Exec=tessivar", "Icon=tessivar", "Name[zh_CN]=文明演进", "Name[zh_TW]=文明演進", "Name[en]=Tessivar" })
            Assert.Contains(line, entry);
    }

    /// <summary>
    /// The ways of the systems the release cannot run on here, as far as they can be checked: the
    /// program carries its assemblies, trimmed to what it calls, and among their native functions
    /// are those it calls there (the console it was started from and the task bar's flash on
    /// Windows, the Dock's request for attention on macOS).
    /// </summary>
    [ReleaseTheory]
    [InlineData("win-x64", "Tessivar.exe", "kernel32.dll!AttachConsole kernel32.dll!GetStdHandle kernel32.dll!SetStdHandle kernel32.dll!CreateFileW user32.dll!FlashWindowEx")]
    [InlineData("osx-arm64", "tessivar", "/usr/lib/libobjc.A.dylib!objc_getClass /usr/lib/libobjc.A.dylib!sel_registerName /usr/lib/libobjc.A.dylib!objc_msgSend")]
    public void The_programs_for_windows_and_macos_carry_the_calls_they_make_there(string rid, string program, string calls)
    {
        string name = $"tessivar-{Release.Version}-{rid}";
        var files = Release.Read(Path.Combine(Release.Folder!, name + ".zip"));
        var bundled = ProgramFiles.Bundled(files[$"{name}/{program}"].Bytes);
        Assert.Contains("Tessivar.dll", bundled.Keys);
        // Each import is compared as one string, library and function joined by "!", so the names
        // in the data rows must be spelled exactly as the program declares them, including the
        // full path on macOS.
        var imports = ProgramFiles.Imports(bundled["Tessivar.Desktop.dll"]);
        foreach (string call in calls.Split(' ')) Assert.Contains(call, imports);
    }

    /// <summary>
    /// Checks the signature first in each case, so a file of another format fails there and not at
    /// some later field. The library flag has no effect for ELF, where the program and the library
    /// have the same type. A file too short for a field throws, which fails the test as well.
    /// </summary>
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
                // The old DOS header holds at 0x3C the position of the real PE header, which
                // differs from file to file; the offsets below are counted from it.
                int pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
                Assert.Equal("PE\0\0"u8.ToArray(), b[pe..(pe + 4)]);
                Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4))); // x86-64
                // After the 4-byte signature comes a 20-byte file header. Its characteristics are
                // 18 bytes in, hence pe + 22, and the optional header follows it at pe + 24.
                ushort characteristics = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 22));
                Assert.Equal(library, (characteristics & 0x2000) != 0); // IMAGE_FILE_DLL
                int optional = pe + 24;
                Assert.Equal(0x20B, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional))); // PE32+
                // The subsystem field: with the console value, Windows would open a console window
                // beside the game. It is checked for the program alone, since a process takes its
                // subsystem from the executable and not from a library.
                if (!library) Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(optional + 68))); // a windowed program
                break;
            case Format.MachO:
                Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(b)); // 64-bit
                Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4))); // arm64
                // The file type is the fourth 32-bit field, after the magic number, the processor
                // type and its subtype, hence byte 12.
                Assert.Equal(library ? 6u : 2u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(12))); // MH_DYLIB / MH_EXECUTE
                break;
        }
    }

    [ReleaseFact]
    public void The_linux_program_runs_without_dotnet_and_draws_what_the_JIT_build_draws()
    {
        // The comparison needs the ordinary build as well as the release, so its absence is
        // reported before anything is unpacked.
        Assert.True(File.Exists(BuildPaths.DesktopProgram), $"not built: {BuildPaths.DesktopProgram}");
        string name = $"tessivar-{Release.Version}-linux-x64";
        string unpacked = Path.Combine(temp, "unpacked");
        Directory.CreateDirectory(unpacked);
        // Extracting restores the modes stored in the archive, so the program can be started
        // without setting its execute bit here. With overwriting off, an archive that holds the
        // same file twice throws.
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(Release.Folder!, name + ".tar.gz")), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        string program = Path.Combine(unpacked, name, "tessivar");

        // Nothing of .NET: no dotnet on PATH, no DOTNET_ variable, a fresh home.
        string home = Directory.CreateDirectory(Path.Combine(temp, "home")).FullName;
        string bin = Directory.CreateDirectory(Path.Combine(temp, "bin")).FullName;
        // PATH names an empty folder instead of being left out, because Run looks through it for
        // dotnet. There is no DISPLAY either, so the four command-line runs below have to answer
        // without opening a window.
        var bare = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = bin };

        var help = Run(program, ["--help"], bare);
        Assert.Equal(0, help.Code);
        Assert.Contains("--screenshot PATH", help.Out);
        var version = Run(program, ["--version"], bare);
        Assert.Equal((0, $"Tessivar {Release.Version}"), (version.Code, version.Out.Trim()));
        // Zero is the first value below the allowed range. A wrong command line exits with 2 and
        // explains itself on standard error, unlike --help, which exits with 0 and writes to
        // standard output.
        var bad = Run(program, ["--frames", "0"], bare);
        Assert.Equal(2, bad.Code);
        Assert.Contains("option --frames needs a whole number of at least 1, not '0'", bad.Err);
        Assert.Contains("Usage:", bad.Err);
        var unknown = Run(program, ["--no-such-option"], bare);
        Assert.Equal(2, unknown.Code);
        Assert.Contains("unknown option --no-such-option", unknown.Err);

        // One display serves both runs, so a difference between the pictures cannot come from
        // different screens.
        using var x = XSession.Start();
        string nativeShot = Path.Combine(temp, "native.png"), jitShot = Path.Combine(temp, "jit.png");
        // 90 frames are past the loading screen: the main screen, the same frames in both.
        var native = Run(program, ["--screenshot", nativeShot, "--frames", "90", "--data-dir", Path.Combine(temp, "native-data")],
            new Dictionary<string, string>(bare) { ["DISPLAY"] = x.Display });
        Assert.True(native.Code == 0, $"exit code {native.Code}\n{native.Err}");
        // This run needs dotnet from the PATH, so it inherits the test's environment and only
        // DISPLAY is replaced. Its data folder is separate from the native run's, so neither
        // starts from what the other saved.
        var jit = Run("dotnet", [BuildPaths.DesktopProgram, "--screenshot", jitShot, "--frames", "90", "--data-dir", Path.Combine(temp, "jit-data")],
            new Dictionary<string, string> { ["DISPLAY"] = x.Display }, inherit: true);
        Assert.True(jit.Code == 0, $"exit code {jit.Code}\n{jit.Err}");

        var a = PngImage.Read(File.ReadAllBytes(nativeShot));
        var b = PngImage.Read(File.ReadAllBytes(jitShot));
        Assert.Equal((540, 960), (a.Width, a.Height));
        // Equal sizes are needed before the loop below, which uses the first picture's bounds to
        // index both.
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        // Two blank pictures would be equal too; this keeps the comparison from passing when
        // neither program drew anything.
        Assert.True(a.ColoursIn(0, 0, a.Width, a.Height) > 50, "the picture is not one flat colour");
        // Counts all the differing pixels instead of stopping at the first, so the failure tells a
        // slight difference from a wholly different picture.
        int differ = 0;
        for (int py = 0; py < a.Height; py++)
            for (int px = 0; px < a.Width; px++)
                if (a[px, py] != b[px, py]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ between the native and the JIT build's pictures");
    }

    [ReleaseFact]
    public void The_debian_package_puts_the_program_its_entry_icons_font_and_licences_where_debian_keeps_them()
    {
        string deb = Path.Combine(Release.Folder!, $"tessivar_{Release.Version}_amd64.deb");
        Assert.True(File.Exists(deb), $"missing: {deb}");
        // Turns the control fields into a dictionary, cutting at the first colon: in "Package:
        // tessivar" it is at 7, so the key is the first 7 characters and the value starts at 9.
        // Lines without a colon and a space are dropped, and a repeated key would throw.
        var fields = ProgramRun.Run("dpkg-deb", ["-f", deb], new Dictionary<string, string>()).Out.Split('\n')
            .Where(l => l.Contains(": ")).ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);
        Assert.Equal(("tessivar", Release.Version, "amd64", "games"), (fields["Package"], fields["Version"], fields["Architecture"], fields["Section"]));
        // What the program links to, and what raylib and .NET open at run time: X, OpenGL, ICU.
        foreach (string need in new[] { "libc6 (>= ", "libgl1", "libx11-6", "libxrandr2", "libxcursor1", "libxi6", "libxinerama1", "libicu72 | libicu70" })
            Assert.Contains(need, fields["Depends"]);

        var tar = Path.Combine(temp, "data.tar");
        // The shell writes the tar to a file because ProgramRun reads output as text, which would
        // spoil binary data. The single quotes keep a path with spaces in one piece.
        var extract = ProgramRun.Run("sh", ["-c", $"dpkg-deb --fsys-tarfile '{deb}' > '{tar}'"], new Dictionary<string, string>());
        Assert.True(extract.Code == 0, extract.Err);
        var files = new Dictionary<string, (byte[] Bytes, UnixFileMode Mode)>();
        var links = new Dictionary<string, string>();
        using (var reader = new TarReader(File.OpenRead(tar)))
            while (reader.GetNextEntry() is { } e)
            {
                // Package paths start with "./", so "./usr/bin/tessivar" becomes
                // "usr/bin/tessivar", the form used in the lists below.
                string path = e.Name.TrimStart('.', '/');
                // A link is recorded with its target as stored, relative to the link's own folder.
                // The next line then passes over it, so it does not appear among the files.
                if (e.EntryType == TarEntryType.SymbolicLink) links[path] = e.LinkName;
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                using var m = new MemoryStream();
                e.DataStream?.CopyTo(m);
                files[path] = (m.ToArray(), e.Mode);
            }
        // Gives both the icon paths expected below and the sizes drawn for comparison, so a new
        // icon size is added only here.
        int[] sizes = [32, 48, 64, 128, 256, 512];
        string[] expected =
        [
            "usr/lib/tessivar/tessivar", "usr/lib/tessivar/libraylib.so", "usr/share/applications/tessivar.desktop",
            "usr/share/tessivar/fonts/NotoSansCJKsc-Regular-subset.otf", "usr/share/tessivar/fonts/NotoSansCJKtc-Regular-subset.otf", "usr/share/doc/tessivar/OFL.txt",
            "usr/share/doc/tessivar/THIRD-PARTY-NOTICES.txt.gz", "usr/share/doc/tessivar/changelog.gz", "usr/share/doc/tessivar/copyright",
            "usr/share/man/man6/tessivar.6.gz", "usr/share/lintian/overrides/tessivar",
            .. sizes.Select(n => $"usr/share/icons/hicolor/{n}x{n}/apps/tessivar.png"),
        ];
        Assert.Equal(expected.Order(), files.Keys.Order());
        // On the path: in /usr/games, as a game's command is, and in /usr/bin, which every path has.
        Assert.Equal(new Dictionary<string, string> { ["usr/bin/tessivar"] = "../lib/tessivar/tessivar", ["usr/games/tessivar"] = "../lib/tessivar/tessivar" }, links);

        AssertFormat(files["usr/lib/tessivar/tessivar"].Bytes, Format.Elf, library: false);
        AssertFormat(files["usr/lib/tessivar/libraylib.so"].Bytes, Format.Elf, library: true);
        // The whole mode is compared, 755 in octal, not just the execute bit as for the archives:
        // a package is installed for all users, who must be able to run the program but not write
        // to it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute |
                     UnixFileMode.OtherRead | UnixFileMode.OtherExecute, files["usr/lib/tessivar/tessivar"].Mode);
        foreach (int n in sizes)
            Assert.Equal(IconRaster.Png(IconRaster.Draw(LoadingLayout.Emblem, n), n, n), files[$"usr/share/icons/hicolor/{n}x{n}/apps/tessivar.png"].Bytes);
        string fonts = Path.Combine(BuildPaths.RepositoryRoot, "src/Tessivar/assets/fonts");
        foreach (string font in new[] { "NotoSansCJKsc-Regular-subset.otf", "NotoSansCJKtc-Regular-subset.otf" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(fonts, font)), files[$"usr/share/tessivar/fonts/{font}"].Bytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(BuildPaths.RepositoryRoot, "tools/release/tessivar.desktop")), files["usr/share/applications/tessivar.desktop"].Bytes);

        // The copyright file as Debian reads it: each part's holders and licence, every licence's text.
        string copyright = System.Text.Encoding.UTF8.GetString(files["usr/share/doc/tessivar/copyright"].Bytes);
        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n", copyright);
        // The line breaks in these strings matter. A licence's name followed by an indented line
        // shows that its text stands there, and not merely that some part refers to it by name.
        foreach (string part in new[] { "Files: usr/lib/tessivar/libraylib.so", "Ramon Santamaria", "Chris Dill", "Adobe", "License: Zlib\n This software is provided",
                     "License: Expat\n Permission is hereby granted", "License: OFL-1.1\n", "SIL OPEN FONT LICENSE" })
            Assert.Contains(part, copyright);
    }

    [ReleaseFact]
    public void SHA256SUMS_beside_the_archives_holds_each_ones_checksum()
    {
        var lines = File.ReadAllLines(Path.Combine(Release.Folder!, "SHA256SUMS"));
        // Each line is a checksum, two spaces and a file name. Splitting into at most two parts
        // keeps a name whole even if it contains two spaces itself.
        var sums = lines.Select(l => l.Split("  ", 2)).ToDictionary(p => p[1], p => p[0]);
        // The list cannot hold its own checksum, so it is left out. Every other file directly in
        // the folder counts, so a stray one there fails the comparison.
        string[] archives = [.. Directory.GetFiles(Release.Folder!).Select(Path.GetFileName).Where(f => f != "SHA256SUMS")!];
        Assert.Equal(archives.Order(), sums.Keys.Order());
        // Needed besides the comparison above, which would also pass if the package were missing
        // from both the folder and the list.
        Assert.Contains($"tessivar_{Release.Version}_amd64.deb", sums.Keys);
        // The checksums are compared as text, so they must be in lower case.
        foreach (var (file, sum) in sums)
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(Release.Folder!, file)))), sum);
    }

    // Runs a program with exactly the environment given, or the test's own with it laid over.
    private static (int Code, string Out, string Err) Run(string file, string[] args, Dictionary<string, string> environment, bool inherit = false)
    {
        // Checks the environment before the start: if dotnet could be found through it, the run
        // would not show that the program works without it. PATH must therefore be among the given
        // variables, or the lookup throws.
        if (!inherit)
        {
            Assert.DoesNotContain(environment.Keys, k => k.StartsWith("DOTNET_", StringComparison.Ordinal));
            Assert.All(environment["PATH"].Split(':'), dir => Assert.False(File.Exists(Path.Combine(dir, "dotnet")), $"dotnet in {dir}"));
        }
        // The flag is turned round: not inheriting means that ProgramRun clears the environment
        // before setting the given variables.
        return ProgramRun.Run(file, args, environment, onlyThat: !inherit);
    }
}
