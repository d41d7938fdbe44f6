using System.Runtime.InteropServices;

namespace Tarmac.Engine.Raylib;

/// <summary>What the current GL context says about itself (needs the window open).</summary>
public static unsafe class GlInfo
{
    private const int GlVendor = 0x1F00, GlRenderer = 0x1F01;

    /// <summary>The GL renderer string of the current context, or "unknown".</summary>
    public static string Renderer() => Get(GlRenderer) ?? "unknown";

    /// <summary>The GL vendor string of the current context, or "unknown".</summary>
    public static string Vendor() => Get(GlVendor) ?? "unknown";

    /// <summary>
    /// Whether the renderer draws on the CPU (Mesa's software rasterisers, the Windows fallback): every
    /// pixel then costs the processor, so a smaller 3D picture is the way to keep the frame rate.
    /// </summary>
    public static bool IsSoftware(string renderer)
    {
        string r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software")
            || r.Contains("gdi generic") || r.Contains("lavapipe");
    }

    private static string? Get(int name)
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsLinux() ? "libGL.so.1" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "";
        if (lib.Length == 0 || !NativeLibrary.TryLoad(lib, out nint handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out nint f))
        {
            return null;
        }

        byte* s = ((delegate* unmanaged<int, byte*>)f)(name);
        return s == null ? null : Marshal.PtrToStringAnsi((nint)s);
    }
}
