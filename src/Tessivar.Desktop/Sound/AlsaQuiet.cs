using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessivar.Engine;

namespace Tessivar.Desktop.Sound;

/// <summary>
/// On a machine without a sound card ALSA prints dozens of lines of its own to standard error while
/// the device is probed; the game says "running silently" once instead. Its error printer is
/// replaced: without --debug the lines are dropped, with it they go through the game's log, marked
/// "alsa: ", as raylib's are.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public const string Prefix = "alsa: ";

    public static void Apply(bool debug)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (debug) snd_lib_error_set_handler(&ToLog);
            else snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing will print.
        }
    }

    // The real handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    // The handler is variadic. On x86-64 and arm64 Linux a C caller passes the arguments after the
    // format exactly as it would fixed ones of the same kind (the first in registers, then the stack),
    // so three more are declared here, and read only as far as the format asks for them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ToLog(byte* file, int line, byte* function, int err, byte* fmt, nint a1, nint a2, nint a3)
    {
        // An exception must not unwind into ALSA's C frames.
        try
        {
            bool readable = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
            ReadOnlySpan<nint> args = readable ? [a1, a2, a3] : [];
            string text = Line(Utf8(file), line, Utf8(function), Format(Utf8(fmt) ?? "", args, p => Utf8((byte*)p)));
            if (err != 0) text += ": " + Utf8(snd_strerror(err));
            Log.Info(Prefix + text);
        }
        catch (Exception e)
        {
            StandardStreams.Error.WriteLine($"[error] ALSA's log line could not be written: {e.Message}");
        }
    }

    /// <summary>A line as ALSA's own printer puts it: where it comes from, then what it says.</summary>
    internal static string Line(string? file, int line, string? function, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{file}:{line}:({function}) {message}");

    /// <summary>
    /// A printf format with its integer and string arguments (<paramref name="text"/> reads a
    /// string's pointer). A floating-point conversion, whose value travels elsewhere, reads "?"; a
    /// conversion past the arguments read is left as it stands.
    /// </summary>
    internal static string Format(string format, ReadOnlySpan<nint> args, Func<nint, string?> text)
    {
        var sb = new StringBuilder(format.Length + 16);
        int next = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c != '%' || i + 1 == format.Length)
            {
                sb.Append(c);
                continue;
            }
            int start = i++;
            if (format[i] == '%')
            {
                sb.Append('%');
                continue;
            }
            while (i < format.Length && "-+ #0".Contains(format[i])) i++;
            bool starWidth = i < format.Length && format[i] == '*';
            if (starWidth) i++;
            while (i < format.Length && char.IsAsciiDigit(format[i])) i++;
            bool starPrecision = false;
            if (i < format.Length && format[i] == '.')
            {
                i++;
                starPrecision = i < format.Length && format[i] == '*';
                if (starPrecision) i++;
                while (i < format.Length && char.IsAsciiDigit(format[i])) i++;
            }
            bool wide = false;
            while (i < format.Length && "hlLqjzt".Contains(format[i]))
            {
                wide |= format[i] is 'l' or 'L' or 'q' or 'j' or 'z' or 't';
                i++;
            }
            if (i == format.Length)
            {
                sb.Append(format, start, i - start);
                break;
            }
            char conversion = format[i];
            if (conversion is 'f' or 'F' or 'e' or 'E' or 'g' or 'G' or 'a' or 'A')
            {
                sb.Append('?');
                continue;
            }
            // A width or precision given as an argument comes before the value; it is read and not applied.
            int needed = 1 + (starWidth ? 1 : 0) + (starPrecision ? 1 : 0);
            if (next + needed > args.Length || conversion is not ('s' or 'd' or 'i' or 'u' or 'x' or 'X' or 'o' or 'c' or 'p'))
            {
                sb.Append(format, start, i - start + 1);
                next = args.Length; // the arguments' places are lost from here on
                continue;
            }
            next += needed - 1;
            nint arg = args[next++];
            long signed = wide ? arg : (int)arg;
            ulong unsigned = wide ? (ulong)arg : (uint)arg;
            sb.Append(conversion switch
            {
                's' => arg == 0 ? "(null)" : text(arg) ?? "",
                'd' or 'i' => signed.ToString(CultureInfo.InvariantCulture),
                'u' => unsigned.ToString(CultureInfo.InvariantCulture),
                'x' => unsigned.ToString("x", CultureInfo.InvariantCulture),
                'X' => unsigned.ToString("X", CultureInfo.InvariantCulture),
                'o' => Convert.ToString((long)unsigned, 8),
                'c' => ((char)(byte)arg).ToString(),
                _ => "0x" + ((ulong)arg).ToString("x", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    private static string? Utf8(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, nint, nint, nint, void> handler);

    [LibraryImport("libasound.so.2")]
    private static partial byte* snd_strerror(int errnum);
}
