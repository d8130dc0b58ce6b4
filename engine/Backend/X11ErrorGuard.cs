using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvan.Engine.Backend;

/// <summary>
/// On X11, a request that fails (the window destroyed from outside, say, then drawn into) goes to Xlib's
/// error handler, whose default prints the error and ends the process at once: no settings saved, no
/// services stopped. This guard takes the errors instead: the first is logged and the game asked to quit,
/// so it ends the usual way.
/// </summary>
internal static unsafe class X11ErrorGuard
{
    private static GameEngine? engine;
    private static int reported;
    private static bool available = true;
    // Whether this window is on an X display, read once per window: reading the environment makes a string.
    private static bool onX11;

    /// <summary>True once an X error said the window is gone: tearing the window down would only raise more.</summary>
    public static bool WindowLost => Volatile.Read(ref reported) != 0;

    [DllImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public nint display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    /// <summary>Sends the window's X errors to <paramref name="game"/>; does nothing where there is no X11.</summary>
    public static void Install(GameEngine game)
    {
        engine = game;
        Interlocked.Exchange(ref reported, 0);
        onX11 = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Keep();
    }

    /// <summary>
    /// Puts the handler back: the window and GL libraries set handlers of their own for a while and restore
    /// what they found, not always ours. Cheap; the window calls it every frame and as it closes.
    /// </summary>
    public static void Keep()
    {
        if (!available || !onX11) return;
        try { XSetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { available = false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* error)
    {
        // Nothing may throw back into Xlib; every error after the first is only counted.
        try
        {
            if (Interlocked.Exchange(ref reported, 1) == 0 && engine is { } game)
            {
                string name = error->error_code switch { 3 => "BadWindow", 9 => "BadDrawable", 13 => "BadGC", _ => "error " + error->error_code };
                game.Logger.Write(LogLevel.Warning, $"The window is gone (X {name} on request {error->request_code}); the game ends.");
                game.Quit();
            }
        }
        catch { }
        return 0;
    }
}
