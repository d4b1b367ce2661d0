using System.Numerics;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>Where the renderer writes shaded corners: positions and colours side by side in native memory.</summary>
internal abstract unsafe class VertexSink
{
    private protected float* _positions;
    private protected byte* _colours;
    private protected int _count;

    /// <summary>Makes room for <paramref name="vertices"/> more corners.</summary>
    public abstract void Reserve(int vertices);

    public void Add(Vector3 p, uint rgba)
    {
        float* v = _positions + (_count * 3);
        v[0] = p.X;
        v[1] = p.Y;
        v[2] = p.Z;
        byte* c = _colours + (_count * 4);
        c[0] = (byte)(rgba >> 24);
        c[1] = (byte)(rgba >> 16);
        c[2] = (byte)(rgba >> 8);
        c[3] = (byte)rgba;
        _count++;
    }
}

/// <summary>
/// One dynamic GPU mesh that the renderer fills with already-transformed, already-shaded triangles and draws
/// in a single call. Writing corners into memory is far cheaper than one native call per corner.
/// </summary>
internal sealed unsafe class VertexStream : VertexSink, IDisposable
{
    // A multiple of three, so a flush never splits a triangle.
    private const int Capacity = 3 * 65536;

    private readonly Material _material;
    private readonly Shader _shader;
    private Mesh _mesh;
    private int _flushes;
    private int _lastRoundFlushes;
    private int _drawn;
    private Raylib_cs.Material _flat;
    private Shader _flatShader;
    private int _flatColourAt = -1;
    private uint _flatColour;

    /// <summary>Stopwatch ticks spent handing vertices to GL and drawing them since the last <see cref="TakeSubmitTicks"/>.</summary>
    private long _submitTicks;

    public long TakeSubmitTicks()
    {
        long t = _submitTicks;
        _submitTicks = 0;
        return t;
    }

    /// <summary>Adds GL time measured elsewhere (the static batches' uploads and draws) to the next <see cref="TakeSubmitTicks"/>.</summary>
    public void AddSubmitTicks(long ticks) => _submitTicks += ticks;

    /// <summary>Draws with the vertex colours as they come; shared with the static batches.</summary>
    public Material Material => _material;

    public VertexStream()
    {
        _mesh = new Mesh(Capacity, Capacity / 3);
        _mesh.AllocVertices();
        _mesh.AllocColors();
        Raylib.UploadMesh(ref _mesh, true);
        _positions = _mesh.Vertices;
        _colours = _mesh.Colors;
        _material = Raylib.LoadMaterialDefault();
        _shader = VertexColourShader.Load();
        _material.Shader = _shader;
    }

    /// <summary>Makes room for <paramref name="vertices"/> more corners, drawing what is queued if needed.</summary>
    public override void Reserve(int vertices)
    {
        if (_count + vertices > Capacity) Flush();
    }

    /// <summary>Draws what is queued. Call inside BeginMode3D.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * 4, 0);
        Mesh part = _mesh;
        part.VertexCount = _count;
        part.TriangleCount = _count / 3;
        Raylib.DrawMesh(part, _material, Matrix4x4.Identity);
        FrameTriangles.Drew(fromStatic: false, _count, _positions, _colours);
        _flushes++;
        _drawn = _count;
        _count = 0;
        _submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>The last flush drew everything added since the last <see cref="Redraw"/> round: drawing it again shows it all.</summary>
    public bool CanRedraw => _flushes == 1 && _count == 0;

    /// <summary>Draws the corners of the last flush again with another material; ends the round of flushes.</summary>
    public void Redraw(Raylib_cs.Material material)
    {
        if (_drawn > 0)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            Mesh part = _mesh;
            part.VertexCount = _drawn;
            part.TriangleCount = _drawn / 3;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            FrameTriangles.Drew(fromStatic: false, _drawn, _positions, _colours);
            _submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>Starts counting flushes afresh (once a frame, before the stream is filled).</summary>
    public void BeginRound()
    {
        _lastRoundFlushes = _flushes;
        _flushes = 0;
    }

    /// <summary>The last round drew everything it was given in one flush, still on the GPU: <see cref="Repeat"/> can show it again.</summary>
    public bool CanRepeat => _lastRoundFlushes == 1 && _flushes == 0 && _count == 0 && _drawn > 0;

    /// <summary>This round's flush is the last round's corners as they are: drawn again, not uploaded again.</summary>
    public void Repeat()
    {
        Redraw(_material);
        _flushes++;
    }

    /// <summary>The same corners in one colour, whatever colours they carry.</summary>
    public Raylib_cs.Material FlatMaterial(uint rgba)
    {
        if (_flat.Shader.Id == 0)
        {
            _flat = Raylib.LoadMaterialDefault();
            _flatShader = VertexColourShader.LoadFlat();
            _flat.Shader = _flatShader;
            _flatColourAt = Raylib.GetShaderLocation(_flatShader, VertexColourShader.FlatColour);
        }
        if (rgba != _flatColour)
        {
            _flatColour = rgba;
            var colour = new Vector4((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            Raylib.SetShaderValue(_flatShader, _flatColourAt, colour, ShaderUniformDataType.Vec4);
        }
        return _flat;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
        if (_flatShader.Id != 0)
        {
            Raylib.UnloadShader(_flatShader);
            Raylib.MemFree(_flat.Maps);
        }
        // The default material's texture belongs to rlgl; only the map array is ours.
        Raylib.MemFree(_material.Maps);
    }
}

/// <summary>
/// The corners come shaded from the CPU: the pixel takes the corner's colour as it is. The default shader would
/// multiply it by a white texel and a white tint, the same colour for a texture fetch per pixel, which a
/// software renderer feels at full screen.
/// </summary>
internal static class VertexColourShader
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

    private const string FlatFragment =
        """
        #version 330
        in vec4 fragColor;
        uniform vec4 flatColour;
        out vec4 finalColor;
        void main()
        {
            finalColor = flatColour;
        }
        """;

    public const string FlatColour = "flatColour";

    public static Shader Load() => Raylib.LoadShaderFromMemory(Vertex, Fragment);

    /// <summary>Every pixel in the colour set as <see cref="FlatColour"/>.</summary>
    public static Shader LoadFlat() => Raylib.LoadShaderFromMemory(Vertex, FlatFragment);
}
