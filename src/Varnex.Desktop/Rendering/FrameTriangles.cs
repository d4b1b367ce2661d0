using System.Numerics;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>
/// What the scene's meshes drew in a frame: triangles from the static batches and from the vertex streams, and
/// draw calls. With VARNEX_TRIANGLES=FILE the last frame of a scripted run also writes its triangles (world
/// positions and colours, in drawing order) and its camera to FILE, so the floor benchmark can draw the very same
/// triangles as one mesh.
/// </summary>
internal static unsafe class FrameTriangles
{
    public const string DumpVariable = "VARNEX_TRIANGLES";
    private const string Magic = "VXTRI2";

    private static List<float>? _positions;
    private static List<byte>? _colours;

    public static int Static { get; private set; }

    public static int Streamed { get; private set; }

    public static int DrawCalls { get; private set; }

    public static void BeginFrame(bool dump)
    {
        Static = Streamed = DrawCalls = 0;
        if (dump)
        {
            _positions = [];
            _colours = [];
        }
        else
        {
            _positions = null;
            _colours = null;
        }
    }

    public static void Drew(bool fromStatic, int vertices, float* positions, byte* colours)
    {
        if (fromStatic) Static += vertices / 3;
        else Streamed += vertices / 3;
        DrawCalls++;
        if (_positions is null || _colours is null) return;
        for (int i = 0; i < vertices * 3; i++) _positions.Add(positions[i]);
        for (int i = 0; i < vertices * 4; i++) _colours.Add(colours[i]);
    }

    /// <summary>A draw call of lines (a static batch's box edges): counted, not dumped.</summary>
    public static void DrewLines() => DrawCalls++;

    /// <summary>Writes the frame's triangles with its camera and screen size; false when nothing was kept.</summary>
    public static bool Write(string path, in Camera3D camera, int width, int height)
    {
        if (_positions is null || _colours is null) return false;
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(width);
        w.Write(height);
        foreach (Vector3 v in (ReadOnlySpan<Vector3>)[camera.Position, camera.Target, camera.Up]) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        w.Write(camera.FovY);
        w.Write((int)camera.Projection);
        w.Write(_positions.Count / 3);
        foreach (float f in _positions) w.Write(f);
        w.Write([.. _colours]);
        _positions = null;
        _colours = null;
        return true;
    }
}
