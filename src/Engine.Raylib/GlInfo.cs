using System.Runtime.InteropServices;

namespace Vesk.Engine.RaylibBackend;

/// <summary>
/// Finds out which GL renderer windows will get, before the window opens: multisampling is chosen
/// at window creation and cannot be dropped later, and on a software rasteriser it halves the
/// frame rate. On X11 a throw-away GLX context on a 1x1 pixmap answers; elsewhere (or when the
/// probe fails) the answer is unknown and the window keeps what it asked for.
/// </summary>
internal static partial class GlInfo
{
    const uint GL_RENDERER = 0x1F01;

    /// <summary>Mesa's CPU rasterisers and the Windows fallback renderer.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The renderer's name, or "" when it cannot be found. <paramref name="keepAlive"/> holds the
    /// probe's display connection: dispose it after the window opened, so an X server that resets
    /// when its last client leaves does not reset in between.
    /// </summary>
    public static string ProbeRenderer(out IDisposable? keepAlive)
    {
        keepAlive = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "";
        }

        try
        {
            return _ProbeX11(out keepAlive);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return "";
        }
    }

    /// <summary>
    /// Why no window can open here, or null when one can: on Linux without Wayland the X display named
    /// by DISPLAY must be reachable (the window library would otherwise fail half-way and bring the
    /// process down).
    /// </summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(_NativeEnv("WAYLAND_DISPLAY")))
        {
            return null;
        }

        // The window library reads the process environment, which may have been set after .NET copied it.
        string? display = _NativeEnv("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        }

        try
        {
            IntPtr dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero)
            {
                return "No display: the X display " + display + " cannot be opened";
            }

            XCloseDisplay(dpy);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: the X11 library (libX11.so.6) is not installed";
        }
    }

    static string? _NativeEnv(string name)
    {
        try
        {
            IntPtr value = getenv(name);
            return value == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Environment.GetEnvironmentVariable(name);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    /// <summary>The renderer of the GL context current on this thread ("" when none or unknown).</summary>
    public static string CurrentRenderer()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "";
        }

        try
        {
            IntPtr p = glGetString(GL_RENDERER);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Samples per pixel of the current context's framebuffer (0 when unknown).</summary>
    public static int CurrentSamples()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        try
        {
            glGetIntegerv(0x80A9 /* GL_SAMPLES */, out int samples);
            return samples;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    sealed class Connection(IntPtr display) : IDisposable
    {
        IntPtr m_Display = display;

        public void Dispose()
        {
            if (m_Display != IntPtr.Zero)
            {
                XCloseDisplay(m_Display);
                m_Display = IntPtr.Zero;
            }
        }
    }

    static unsafe string _ProbeX11(out IDisposable? keepAlive)
    {
        keepAlive = null;
        IntPtr dpy = XOpenDisplay(IntPtr.Zero);
        if (dpy == IntPtr.Zero)
        {
            return "";
        }

        var connection = new Connection(dpy);
        // X errors would end the process through the default handler; during the probe they only fail it.
        IntPtr previous = XSetErrorHandler(&_IgnoreError);
        string renderer = "";
        try
        {
            int screen = XDefaultScreen(dpy);
            int[] attribs = [4 /* GLX_RGBA */, 5 /* GLX_DOUBLEBUFFER */, 0];
            IntPtr vi;
            fixed (int* a = attribs)
            {
                vi = glXChooseVisual(dpy, screen, a);
            }

            if (vi == IntPtr.Zero)
            {
                return "";
            }

            // XVisualInfo: Visual* visual; VisualID visualid; int screen; int depth; ...
            int depth = Marshal.ReadInt32(vi, 2 * IntPtr.Size + 4);
            IntPtr ctx = glXCreateContext(dpy, vi, IntPtr.Zero, 1);
            if (ctx != IntPtr.Zero)
            {
                IntPtr pixmap = XCreatePixmap(dpy, XRootWindow(dpy, screen), 1, 1, (uint)depth);
                IntPtr glxPixmap = glXCreateGLXPixmap(dpy, vi, pixmap);
                if (glXMakeCurrent(dpy, glxPixmap, ctx) != 0)
                {
                    IntPtr p = glGetString(GL_RENDERER);
                    renderer = p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
                    glXMakeCurrent(dpy, IntPtr.Zero, IntPtr.Zero);
                }

                glXDestroyGLXPixmap(dpy, glxPixmap);
                XFreePixmap(dpy, pixmap);
                glXDestroyContext(dpy, ctx);
            }

            XFree(vi);
            XSync(dpy, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }

        keepAlive = connection;
        return renderer;
    }

    [UnmanagedCallersOnly]
    static int _IgnoreError(IntPtr display, IntPtr errorEvent) => 0;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XRootWindow(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreatePixmap(IntPtr display, IntPtr drawable, uint width, uint height, uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial int XFreePixmap(IntPtr display, IntPtr pixmap);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial IntPtr glXChooseVisual(IntPtr display, int screen, int* attribs);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateContext(IntPtr display, IntPtr visual, IntPtr share, int direct);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateGLXPixmap(IntPtr display, IntPtr visual, IntPtr pixmap);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyGLXPixmap(IntPtr display, IntPtr pixmap);

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(uint name, out int value);
}
