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

    // The window looked after, and when it was last asked for.
    private static nint display;
    private static nuint window;
    private static long lastCheck;

    [DllImport("libX11.so.6", EntryPoint = "XGetGeometry")]
    private static extern int XGetGeometry(nint display, nuint drawable, nuint* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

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
        display = 0;
        window = 0;
        Interlocked.Exchange(ref reported, 0);
        onX11 = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Keep();
    }

    /// <summary>The window that <see cref="CheckWindow"/> asks the display about (zeros: none).</summary>
    public static void Watch(nint display, nuint window)
    {
        X11ErrorGuard.display = display;
        X11ErrorGuard.window = window;
        lastCheck = Environment.TickCount64;
    }

    /// <summary>
    /// A destroyed window does not always make an error of its own: drawing into it may be dropped quietly,
    /// or its error taken by a handler the GL library had set for a moment, and the game would run on with
    /// no window. So once a second the display is asked about the window; a window it no longer has ends
    /// the game as an error would.
    /// </summary>
    public static void CheckWindow()
    {
        if (!available || !onX11 || display == 0 || window == 0 || WindowLost) return;
        long now = Environment.TickCount64;
        if (now - lastCheck < 1000) return;
        lastCheck = now;
        nuint root;
        int x, y;
        uint w, h, border, depth;
        try
        {
            if (XGetGeometry(display, window, &root, &x, &y, &w, &h, &border, &depth) == 0) Lost("BadDrawable", 14);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { available = false; }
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
            string name = error->error_code switch { 3 => "BadWindow", 9 => "BadDrawable", 13 => "BadGC", _ => "error " + error->error_code };
            Lost(name, error->request_code);
        }
        catch { }
        return 0;
    }

    private static void Lost(string error, int request)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0 || engine is not { } game) return;
        game.Logger.Write(LogLevel.Warning, $"The window is gone (X {error} on request {request}); the game ends.");
        game.Quit();
    }
}
