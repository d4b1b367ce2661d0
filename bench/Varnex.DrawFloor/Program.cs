using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varnex.DrawFloor;

/// <summary>
/// The floors the desktop's drawing is judged against, in one window as the desktop opens it (no vsync, no
/// multisampling): frames that only clear and swap, then frames that draw a frame's triangles as one mesh in one
/// call, with the camera they were drawn with, then the same with the clear flushed to the GL before the mesh (as the
/// desktop hands a software GL its clear to fill while it builds the scene). The triangles come from the desktop's
/// last frame of a scripted run with VARNEX_TRIANGLES=FILE set. Usage: Varnex.DrawFloor FILE [--frames N]. Prints
/// the median of each.
/// </summary>
public static unsafe class Program
{
    private const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // Raylib's pointer to the GL's glFlush, filled when the window opens.
    private static void FlushGl()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint raylib)
            || !NativeLibrary.TryGetExport(raylib, "glad_glFlush", out nint slot) || *(nint*)slot == 0)
        {
            throw new InvalidOperationException("raylib has no glFlush");
        }
        ((delegate* unmanaged<void>)*(nint*)slot)();
    }

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Varnex.DrawFloor TRIANGLES-FILE [--frames N]");
            return 2;
        }
        int frames = 1800;
        int at = Array.IndexOf(args, "--frames");
        if (at >= 0 && at + 1 < args.Length) frames = int.Parse(args[at + 1], CultureInfo.InvariantCulture);

        using var r = new BinaryReader(File.OpenRead(args[0]));
        if (r.ReadString() != "VXTRI2") throw new InvalidDataException("not a triangles file");
        int width = r.ReadInt32(), height = r.ReadInt32();
        Vector3 ReadV() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var camera = new Camera3D(ReadV(), ReadV(), ReadV(), r.ReadSingle(), (CameraProjection)r.ReadInt32());
        int vertices = r.ReadInt32();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Varnex floor");
        Rlgl.SetClipPlanes(0.1, 400.0);

        var mesh = new Mesh(vertices, vertices / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        for (int i = 0; i < vertices * 3; i++) mesh.Vertices[i] = r.ReadSingle();
        byte[] colours = r.ReadBytes(vertices * 4);
        for (int i = 0; i < colours.Length; i++) mesh.Colors[i] = colours[i];
        Raylib.UploadMesh(ref mesh, false);
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        var ground = new Color(200, 200, 200, 255);

        double clear = Median(frames, () => { });
        double oneMesh = Median(frames, () => DrawOneMesh(flushFirst: false));
        // As the desktop draws: the clear handed to the GL's fill threads before the mesh is binned.
        double flushed = Median(frames, () => DrawOneMesh(flushFirst: true));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "floor at {0}x{1}: clear and swap {2:F2} ms median; {3} triangles as one mesh {4:F2} ms median ({5} frames each)",
            width, height, clear, vertices / 3, oneMesh, frames));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "floor at {0}x{1}: the same mesh with the clear flushed before it {2:F2} ms median", width, height, flushed));
        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return 0;

        void DrawOneMesh(bool flushFirst)
        {
            if (flushFirst) FlushGl();
            Raylib.BeginMode3D(camera);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Rlgl.EnableColorBlend();
            Raylib.EndMode3D();
        }

        double Median(int n, Action draw)
        {
            var ms = new double[n];
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ground);
                draw();
                Raylib.EndDrawing();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            // Over every frame, as the desktop reports its own.
            Array.Sort(ms);
            return ms[n / 2];
        }
    }
}
