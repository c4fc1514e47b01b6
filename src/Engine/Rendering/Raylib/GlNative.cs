using System.Runtime.InteropServices;

namespace Engine.Rendering.Raylib;

/// <summary>The OpenGL calls rlgl does not expose: the renderer's name, a depth-only clear and a flush.</summary>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlDepthBufferBit = 0x00000100;
    private static bool _loaded;
    private static delegate* unmanaged<uint, IntPtr> _getString;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<void> _flush;

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<uint, IntPtr>)gs;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var cl)) _clear = (delegate* unmanaged<uint, void>)cl;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) _flush = (delegate* unmanaged<void>)fl;
            if (_getString != null) return;
        }
    }

    /// <summary>The current context's renderer string, "" when unknown.</summary>
    public static string RendererName()
    {
        Load();
        if (_getString == null) return "";
        return Marshal.PtrToStringAnsi(_getString(GlRenderer)) ?? "";
    }

    /// <summary>Clears the depth buffer of the bound framebuffer (inside the scissor, if any).</summary>
    public static bool ClearDepth()
    {
        Load();
        if (_clear == null) return false;
        _clear(GlDepthBufferBit);
        return true;
    }

    /// <summary>Hands the commands queued so far to the driver without waiting for them.</summary>
    public static void Flush()
    {
        Load();
        if (_flush != null) _flush();
    }
}
