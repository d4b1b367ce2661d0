using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>
/// glFlush, which rlgl does not offer. A software GL (llvmpipe) bins the frame's triangles on this thread and fills
/// pixels on its own threads only once it is told to draw: at the swap, unless the frame is flushed earlier. Flushed
/// after the clear and after the bulk of the scene, those threads fill while this thread goes on with the rest of the
/// frame (the moving shapes, the labels' layout and text). A GPU driver takes a flush as a hint and nothing more.
/// </summary>
internal static unsafe class GlQueue
{
    private static delegate* unmanaged<void> _flush;
    private static bool _resolved;

    /// <summary>Draws what rlgl has batched, then lets the GL start on everything queued so far.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_resolved) Resolve();
        if (_flush != null) _flush();
    }

    private static void Resolve()
    {
        _resolved = true;
        // Raylib loads the GL's functions into its own pointers when the window opens; its glFlush is one of them.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out nint slot)
            && *(nint*)slot != 0)
        {
            _flush = (delegate* unmanaged<void>)*(nint*)slot;
            return;
        }
        // Where raylib keeps its pointers to itself, glFlush is a GL 1.1 function every GL library exports.
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out nint gl) && NativeLibrary.TryGetExport(gl, "glFlush", out nint flush))
            _flush = (delegate* unmanaged<void>)flush;
    }
}
