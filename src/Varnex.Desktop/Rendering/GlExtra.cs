using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>
/// The two GL calls the renderer needs that rlgl does not offer: glFlush, and lines drawn from a buffer.
/// A software GL (llvmpipe) bins the frame's triangles on this thread and fills pixels on its own threads only once it
/// is told to draw: at the swap, unless the frame is flushed earlier. Flushed after the clear and after the bulk of the
/// scene, those threads fill while this thread goes on with the rest of the frame (the moving shapes, the labels'
/// layout and text). A GPU driver takes a flush as a hint and nothing more.
/// </summary>
internal static unsafe class GlExtra
{
    private const uint Lines = 0x0001;

    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, int, int, void> _drawArrays;
    private static bool _resolved;

    /// <summary>Draws what rlgl has batched, then lets the GL start on everything queued so far.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Resolve();
        if (_flush != null) _flush();
    }

    /// <summary>Whether <see cref="DrawLines"/> can draw; without it, lines go through rlgl's batch.</summary>
    public static bool CanDrawLines
    {
        get
        {
            Resolve();
            return _drawArrays != null;
        }
    }

    /// <summary>Draws <paramref name="count"/> corners of the bound vertex array as separate lines.</summary>
    public static void DrawLines(int first, int count)
    {
        Resolve();
        if (_drawArrays != null) _drawArrays(Lines, first, count);
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _flush = (delegate* unmanaged<void>)Find("glFlush");
        _drawArrays = (delegate* unmanaged<uint, int, int, void>)Find("glDrawArrays");
    }

    private static nint Find(string name)
    {
        // Raylib loads the GL's functions into its own pointers when the window opens.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out nint slot)
            && *(nint*)slot != 0)
        {
            return *(nint*)slot;
        }
        // Where raylib keeps its pointers to itself, both are GL 1.1 functions every GL library exports.
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out nint gl) && NativeLibrary.TryGetExport(gl, name, out nint function) ? function : 0;
    }
}
