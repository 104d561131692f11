using System.Runtime.InteropServices;

namespace Vesk.Engine.RaylibBackend;

/// <summary>Asks the current GL context which renderer it runs on.</summary>
internal static partial class GlInfo
{
    const uint GL_RENDERER = 0x1F01;

    public static string Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? _GetStringWindows(GL_RENDERER)
                : OperatingSystem.IsMacOS() ? _GetStringMac(GL_RENDERER)
                : _GetStringLinux(GL_RENDERER);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Mesa's CPU rasterisers and the Windows fallback renderer.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr _GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr _GetStringWindows(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr _GetStringMac(uint name);
}
