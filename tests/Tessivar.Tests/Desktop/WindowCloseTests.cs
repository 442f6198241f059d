/*
 * Starts a private X server and the real desktop program on it, finds the program's window by
 * title and sends it the close message a window manager would send. The program must then exit by
 * itself with code 0 and leave no problems in its error output. The nested client talks to Xlib
 * directly through native calls and hand-laid memory. Cleanup runs from the inside out: X
 * connection, program, server, then the data folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// Closing the window the way a window manager does (a WM_DELETE_WINDOW message) ends the program
/// with code 0. Runs its own X server so the test can reach the window.
/// </summary>
public sealed class WindowCloseTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-close-").FullName;

    public void Dispose()
    {
        // An IOException, such as from a file still being written, is swallowed so that cleanup
        // does not fail the test.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Closing_the_window_ends_the_program_with_exit_code_0()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        var serverInfo = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output, so it cannot clash with a display already running.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x1024x24", "-nolisten", "tcp" }) serverInfo.ArgumentList.Add(a);
        using var server = Process.Start(serverInfo)!;
        try
        {
            // ReadLine blocks until the server has written its number, so it also serves as the
            // wait for readiness; "5" becomes ":5".
            string display = ":" + server.StandardOutput.ReadLine();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { BuildPaths.DesktopProgram, "--data-dir", temp }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var game = Process.Start(psi)!;
            // Both streams are drained in the background, since a full pipe would block the
            // program. The error text is kept for the checks after exit.
            var stderr = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            try
            {
                // Declared inside the try so that the connection closes before the server is
                // killed; Xlib by default ends the calling process when it loses its server.
                using var x = new X11Client(display);
                ulong window = 0;
                var deadline = Stopwatch.StartNew();
                // Polling also stops when the program exits early, so a crash at startup fails at
                // once instead of after 30 seconds.
                while (window == 0 && deadline.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
                {
                    Thread.Sleep(100);
                    window = x.FindTopLevel("Tessivar");
                }
                Assert.True(window != 0, "the window never appeared");
                Thread.Sleep(1000); // let it run frames, so the close lands while the loop paces
                x.RequestClose(window);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the program kept running after its window was closed");
                Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{stderr.Result}");
                Assert.Empty(Tessivar.Desktop.Window.RaylibLog.Problems(stderr.Result.Split('\n')));
            }
            finally
            {
                // Reached with the program still running only when a step above failed; its child
                // processes are killed with it.
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>Just enough of Xlib to find a window by name and ask it to close.</summary>
    private sealed class X11Client : IDisposable
    {
        private const string Lib = "libX11.so.6";
        private readonly IntPtr display;

        public X11Client(string name)
        {
            display = XOpenDisplay(name);
            if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {name}");
        }

        /// <summary>
        /// Looks only at direct children of the root window, which is where the program's window
        /// sits as no window manager is started here to reparent it. Returns 0 when no title
        /// matches exactly, which the caller takes as "not yet".
        /// </summary>
        public ulong FindTopLevel(string title)
        {
            XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr children, out uint count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // Window ids are C unsigned longs, 8 bytes each on 64-bit Linux, so the third
                    // child is read at offset 16.
                    ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                    if (XFetchName(display, w, out IntPtr name) != 0 && name != IntPtr.Zero)
                    {
                        string? s = Marshal.PtrToStringUTF8(name);
                        // Xlib allocated the name, so it is freed once copied into a managed
                        // string and before the possible return.
                        XFree(name);
                        if (s == title) return w;
                    }
                }
                return 0;
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
        }

        public void RequestClose(ulong window)
        {
            // An XClientMessageEvent laid out as on 64-bit Linux: type, serial, send_event, display,
            // window, message_type, format, data.l[5].
            IntPtr ev = Marshal.AllocHGlobal(192);
            try
            {
                // AllocHGlobal does not clear memory, so all 24 eight-byte words are zeroed; the
                // fields not set below are then sent as 0.
                for (int i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
                Marshal.WriteInt32(ev, 0, 33); // ClientMessage
                // Offsets include padding: type takes 0 to 8, serial 8 to 16, send_event 16 to 24
                // and display 24 to 32, which puts window at 32.
                Marshal.WriteInt64(ev, 32, (long)window);
                Marshal.WriteInt64(ev, 40, (long)XInternAtom(display, "WM_PROTOCOLS", false));
                // Format 32 marks the data as long items; the first, at offset 56 after padding,
                // names the protocol.
                Marshal.WriteInt32(ev, 48, 32);
                Marshal.WriteInt64(ev, 56, (long)XInternAtom(display, "WM_DELETE_WINDOW", false));
                // With an event mask of 0 the event goes to the client that created the window.
                Assert.NotEqual(0, XSendEvent(display, window, false, 0, ev));
                // Xlib buffers requests, so this flushes the event and waits until the server has
                // processed it.
                XSync(display, false);
            }
            finally
            {
                Marshal.FreeHGlobal(ev);
            }
        }

        public void Dispose() => XCloseDisplay(display);

        /// <summary>
        /// Xlib's Window and Atom are unsigned long, hence ulong here, and its int-sized Bool
        /// matches the default marshalling of bool.
        /// </summary>
        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(Lib)] private static extern int XFetchName(IntPtr display, ulong w, out IntPtr name);
        [DllImport(Lib)] private static extern int XFree(IntPtr data);
        [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong w, bool propagate, long mask, IntPtr ev);
        [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    }
}
