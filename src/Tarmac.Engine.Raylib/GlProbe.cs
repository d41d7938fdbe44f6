using System.Runtime.InteropServices;

namespace Tarmac.Engine.Raylib;

/// <summary>
/// Asks the X display, before the window layer does, for what the window needs: the GLX extension, a
/// visual with 8 bits per colour and a depth buffer, and an OpenGL 3.3 core context. The window layer
/// ends the process on a fault when any of these is missing, so the host asks first and stops with a
/// line naming what is missing. X errors raised while asking are caught, not fatal.
/// <para>
/// The same library also catches the display going away while the game runs (<see cref="WatchForLoss"/>):
/// the X library would otherwise end the process at once, before the run's report is written.
/// </para>
/// </summary>
internal static class GlProbe
{
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxRedSize = 8;
    private const int GlxGreenSize = 9;
    private const int GlxBlueSize = 10;
    private const int GlxDepthSize = 12;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    [ProcessWide("the X error handler's flag while the probe runs on the main thread")]
    private static int _xErrors;

    [ProcessWide("kept alive while the X library may call it")]
    private static XErrorHandler? _errorHandler;

    [ProcessWide("kept alive while the X library may call it")]
    private static XIoErrorHandler? _ioHandler;

    [ProcessWide("what the host does when the display goes away; set once the window is open")]
    private static Action? _onLoss;

    private delegate int XErrorHandler(IntPtr display, IntPtr errorEvent);

    private delegate int XIoErrorHandler(IntPtr display);

    private delegate IntPtr CreateContextAttribs(IntPtr display, IntPtr config, IntPtr share, int direct, int[] attribs);

    /// <summary>What the display lacks for the window, as a line for the player, or null when it has all of it (or cannot be asked here).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            return Ask();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return e is DllNotFoundException && e.Message.Contains("libGL", StringComparison.Ordinal)
                ? "the window cannot be opened: no OpenGL library (libGL.so.1) is installed"
                : null; // no X library to ask with: the window layer has the last word
        }
    }

    private static string? Ask()
    {
        IntPtr display = X.OpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null; // the display probe has told already whether a display answers
        }

        _errorHandler ??= static (_, _) =>
        {
            Interlocked.Increment(ref _xErrors);
            return 0;
        };
        IntPtr previous = X.SetErrorHandler(_errorHandler);
        try
        {
            const string Needs = "the window cannot be opened on the display";
            if (!Glx.QueryExtension(display, out _, out _))
            {
                return $"{Needs}: its X server has no GLX extension (OpenGL for X); start it with GLX, or run under a desktop session or xvfb-run";
            }

            if (!Glx.QueryVersion(display, out int major, out int minor) || major < 1 || (major == 1 && minor < 3))
            {
                return $"{Needs}: its GLX is version {major}.{minor}; the game needs 1.3 or later";
            }

            int[] visual = [GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 16, GlxDoubleBuffer, 1, 0];
            IntPtr configs = Glx.ChooseFBConfig(display, X.DefaultScreen(display), visual, out int count);
            if (configs == IntPtr.Zero || count <= 0)
            {
                return $"{Needs}: it offers no visual with 8 bits per colour and a depth buffer (the screen needs 24-bit colour)";
            }

            try
            {
                IntPtr create = Glx.GetProcAddress("glXCreateContextAttribsARB");
                if (create == IntPtr.Zero)
                {
                    return $"{Needs}: its OpenGL cannot make a 3.3 context (no GLX_ARB_create_context)";
                }

                int[] attribs = [GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0];
                Interlocked.Exchange(ref _xErrors, 0);
                IntPtr context = Marshal.GetDelegateForFunctionPointer<CreateContextAttribs>(create)(display, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, attribs);
                X.Sync(display, 0);
                if (context == IntPtr.Zero || Volatile.Read(ref _xErrors) > 0)
                {
                    return $"{Needs}: it offers no OpenGL 3.3 core context (the driver gives an older OpenGL)";
                }

                Glx.DestroyContext(display, context);
                X.Sync(display, 0);
                return null;
            }
            finally
            {
                X.Free(configs);
            }
        }
        finally
        {
            X.SetErrorHandler(previous);
            X.CloseDisplay(display);
        }
    }

    /// <summary>
    /// From now on, when the connection to the display breaks (the X server ended), <paramref name="onLoss"/>
    /// runs instead of the X library ending the process on the spot. It must not return: it ends the
    /// process itself once the report is written.
    /// </summary>
    public static void WatchForLoss(Action onLoss)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        _onLoss = onLoss;
        _ioHandler ??= static _ =>
        {
            _onLoss?.Invoke();
            return 0;
        };
        try
        {
            X.SetIOErrorHandler(_ioHandler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library here: nothing to watch.
        }
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib, EntryPoint = "XOpenDisplay")]
        public static extern IntPtr OpenDisplay(IntPtr name);

        [DllImport(Lib, EntryPoint = "XCloseDisplay")]
        public static extern int CloseDisplay(IntPtr display);

        [DllImport(Lib, EntryPoint = "XDefaultScreen")]
        public static extern int DefaultScreen(IntPtr display);

        [DllImport(Lib, EntryPoint = "XSync")]
        public static extern int Sync(IntPtr display, int discard);

        [DllImport(Lib, EntryPoint = "XFree")]
        public static extern int Free(IntPtr data);

        [DllImport(Lib, EntryPoint = "XSetErrorHandler")]
        public static extern IntPtr SetErrorHandler(XErrorHandler? handler);

        [DllImport(Lib, EntryPoint = "XSetErrorHandler")]
        public static extern IntPtr SetErrorHandler(IntPtr handler);

        [DllImport(Lib, EntryPoint = "XSetIOErrorHandler")]
        public static extern IntPtr SetIOErrorHandler(XIoErrorHandler handler);
    }

    private static class Glx
    {
        private const string Lib = "libGL.so.1";

        [DllImport(Lib, EntryPoint = "glXQueryExtension")]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool QueryExtension(IntPtr display, out int errorBase, out int eventBase);

        [DllImport(Lib, EntryPoint = "glXQueryVersion")]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool QueryVersion(IntPtr display, out int major, out int minor);

        [DllImport(Lib, EntryPoint = "glXChooseFBConfig")]
        public static extern IntPtr ChooseFBConfig(IntPtr display, int screen, int[] attribs, out int count);

        [DllImport(Lib, EntryPoint = "glXGetProcAddressARB")]
        public static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

        [DllImport(Lib, EntryPoint = "glXDestroyContext")]
        public static extern void DestroyContext(IntPtr display, IntPtr context);
    }
}
