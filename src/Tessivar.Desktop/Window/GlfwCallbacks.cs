using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessivar.Desktop.Window;

/// <summary>
/// GLFW's mouse-button, key and character callbacks, chained in front of raylib's own. raylib keeps
/// only the state of each button, as of its last poll, so a press and release that come within one
/// poll leave no trace there; GLFW calls its callbacks once for each. raylib links GLFW in without
/// exporting it, so the three setters are found by name in the library's symbol table and called at
/// the library's load address. raylib's callbacks are called first, so raylib goes on working as before.
/// GLFW's wait for events with a timeout is found the same way: raylib only polls, or waits without end.
/// </summary>
internal static unsafe class GlfwCallbacks
{
    /// <summary>GLFW's values for a callback's action.</summary>
    public const int Release = 0, Press = 1, Repeat = 2;

    public const int ShiftMod = 0x0001;

    public interface ISink
    {
        void MouseButton(int button, int action);
        void Key(int key, int action, int mods);
        void Char(uint codepoint);
    }

    private static ISink? sink;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previousMouse;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> previousChar;

    /// <summary>Whether the callbacks are in place.</summary>
    public static bool Installed { get; private set; }

    private static Setters? found;
    private static string? notFound;

    /// <summary>GLFW's callback setters and its wait for events, where raylib's library was loaded.</summary>
    private readonly record struct Setters(IntPtr Mouse, IntPtr Key, IntPtr Char, IntPtr WaitTimeout);

    /// <summary>
    /// Finds GLFW's callback setters in raylib's symbol table, which needs no window: done on another
    /// core while the window opens, so the window's first frame does not wait for the library file.
    /// </summary>
    public static void Locate()
    {
        if (found != null || notFound != null) return;
        found = Find(out notFound);
    }

    private static Setters? Find(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return null; }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, nameof(Raylib.GetWindowHandle), out var anchor))
        {
            why = "raylib's library not found";
            return null;
        }
        DlInfo info;
        if (dladdr(anchor, &info) == 0 || info.FileName == IntPtr.Zero)
        {
            why = "raylib's library file not found";
            return null;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName)!;
        string[] names = [nameof(Raylib.GetWindowHandle), "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback",
            "glfwWaitEventsTimeout"];
        ulong[]? values;
        try { values = ElfSymbols.Find(path, names); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = $"{path}: {e.Message}";
            return null;
        }
        if (values == null || Array.IndexOf(values, 0UL) >= 0)
        {
            why = $"GLFW's callback setters are not in the symbol table of {path}";
            return null;
        }
        // The table's addresses are relative to where the library was loaded; the exported anchor checks that.
        long bias = (long)anchor - (long)values[0];
        if (bias != (long)info.BaseAddress)
        {
            why = $"{path} is not laid out as its symbol table says";
            return null;
        }
        return new Setters((IntPtr)(bias + (long)values[1]), (IntPtr)(bias + (long)values[2]), (IntPtr)(bias + (long)values[3]),
            (IntPtr)(bias + (long)values[4]));
    }

    /// <summary>Whether <see cref="WaitEvents"/> can block in GLFW (its function was found; the window is open).</summary>
    public static bool CanWait => Installed && found is { WaitTimeout: not 0 };

    /// <summary>
    /// Blocks until the window has an event or <paramref name="seconds"/> have passed, handling what
    /// came (raylib's callbacks and these run): GLFW's own wait, on the X connection, to the nanosecond.
    /// Only once the callbacks are in place, so the window is open and GLFW's events reach the game.
    /// </summary>
    public static void WaitEvents(double seconds)
    {
        if (!CanWait) throw new InvalidOperationException("GLFW's wait for events is not available");
        ((delegate* unmanaged[Cdecl]<double, void>)found!.Value.WaitTimeout)(seconds);
    }

    /// <summary>Puts the callbacks in front of raylib's, once the window is open; false (and why) where GLFW cannot be found.</summary>
    public static bool TryInstall(ISink to, out string? why)
    {
        sink = to;
        if (Installed) { why = null; return true; }
        Locate();
        why = notFound;
        if (found is not Setters set) return false;
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) { why = "no window handle"; return false; }
        var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set.Mouse;
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set.Key;
        var setChar = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set.Char;
        previousMouse = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setMouse(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        previousKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        previousChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)setChar(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
        Installed = true;
        return true;
    }

    /// <summary>The window is closing: the callbacks no longer reach the game's input.</summary>
    public static void Detach() => sink = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (previousMouse != null) previousMouse(window, button, action, mods);
        try { sink?.MouseButton(button, action); }
        catch (Exception e) { Tessivar.Engine.ErrorLog.Record("mouse button callback", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
        try { sink?.Key(key, action, mods); }
        catch (Exception e) { Tessivar.Engine.ErrorLog.Record("key callback", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (previousChar != null) previousChar(window, codepoint);
        try { sink?.Char(codepoint); }
        catch (Exception e) { Tessivar.Engine.ErrorLog.Record("character callback", e); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, DlInfo* info);
}

/// <summary>
/// Reads the values of named symbols from a 64-bit little-endian ELF file's full symbol table (.symtab).
/// The tables are read into unmanaged memory and freed at once: raylib's are some 230 KB, which on
/// the managed heap would stay until a collection, and a short session has none.
/// </summary>
internal static unsafe class ElfSymbols
{
    private const int SectionSymbolTable = 2;

    /// <summary>The value of each name, 0 for one not found; null when the file has no symbol table.</summary>
    public static ulong[]? Find(string path, IReadOnlyList<string> names)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[64];
        if (RandomAccess.Read(file, header, 0) != header.Length) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' ||
            header[4] != 2 || header[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (entrySize < 64 || count == 0) throw new InvalidDataException("no section headers");
        using var sectionTable = Read(file, length, sectionsAt, entrySize * count);
        var sections = sectionTable.Span;
        for (int i = 0; i < count; i++)
        {
            var s = sections.Slice(i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SectionSymbolTable) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            long symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]);
            if (link >= count || symbolSize < 24) throw new InvalidDataException("a broken symbol table");
            var strings = sections.Slice(link * entrySize, entrySize);
            using var stringTable = Read(file, length, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]),
                                         checked((int)(long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..])));
            using var symbolTable = Read(file, length, offset, checked((int)size));
            var names8 = stringTable.Span;
            var symbols = symbolTable.Span;
            var wanted = new byte[names.Count][];
            for (int n = 0; n < names.Count; n++) wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
            var values = new ulong[names.Count];
            for (long at = 0; at + symbolSize <= size; at += symbolSize)
            {
                var sym = symbols.Slice((int)at, (int)symbolSize);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= names8.Length) continue;
                var name = names8[nameAt..];
                int end = name.IndexOf((byte)0);
                if (end >= 0) name = name[..end];
                for (int n = 0; n < wanted.Length; n++)
                    if (values[n] == 0 && name.SequenceEqual(wanted[n]))
                        values[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return values;
        }
        return null;
    }

    private static NativeBytes Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long fileLength, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > fileLength) throw new InvalidDataException("a section beyond the end of the file");
        var bytes = new NativeBytes(length);
        try
        {
            var span = bytes.Span;
            for (int done = 0; done < length;)
            {
                int n = RandomAccess.Read(file, span[done..], offset + done);
                if (n == 0) throw new InvalidDataException("a section beyond the end of the file");
                done += n;
            }
            return bytes;
        }
        catch
        {
            bytes.Dispose();
            throw;
        }
    }

    private readonly struct NativeBytes(int length) : IDisposable
    {
        private readonly byte* start = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));

        public Span<byte> Span => new(start, length);

        public void Dispose() => NativeMemory.Free(start);
    }
}
