using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>A shape placed in render space for one frame: what its corners are made from, and how it shows.</summary>
internal struct PlacedShape
{
    public Shape Shape;
    public int Level;
    public uint Colour;
    public Vector3 Centre;
    public Vector3 Extents;
    public Matrix4x4 Rotate;
    public Matrix4x4 Model;
    public float Pixels;
    public bool Visible;
    // Shown large enough to wear dark edges (boxes only).
    public bool Edged;

    /// <summary>Same corners, colours and edges: the mesh built for one serves the other.</summary>
    public static bool SameLook(in PlacedShape a, in PlacedShape b) =>
        a.Shape == b.Shape && a.Level == b.Level && a.Colour == b.Colour && a.Edged == b.Edged
        && a.Centre == b.Centre && a.Extents == b.Extents && a.Rotate == b.Rotate;
}

/// <summary>One shape's history: how long it has looked the same, and the batch holding it while it does.</summary>
internal sealed class StaticEntry
{
    public PlacedShape Placed;
    public bool Valid;
    public int Stable;
    public int Seen;
    public StaticBatch? Batch;
}

/// <summary>
/// Solid shapes that stand still (floors, walls, counters, machines' bodies) are built once into a batch per
/// patch of the world and kept on the GPU, instead of being transformed, shaded and streamed every frame.
/// Nothing needs to mark them: a shape that has looked the same for <see cref="SettleFrames"/> frames joins
/// its patch's batch, and leaves it the frame it moves, changes, is switched off or is gone, so a floor parked
/// by the elevator is never drawn where it stood. A batch whose members changed is rebuilt before it is drawn.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Half a second at 60 fps: a shape at rest for that long is likely to stay so.</summary>
    public const int SettleFrames = 30;

    // Entries not seen for this many frames are forgotten (their visual is gone or hidden for good).
    private const int ForgetFrames = 120;
    // A patch is about a third of the screen across: few shapes of a batch in view lie off the screen, and a shape
    // that moves rebuilds a batch of a few thousand corners.
    private const float CellSize = 8f;
    private const float CellHeight = 6f;

    private readonly Dictionary<(ShapeVisual Visual, int Part), StaticEntry> _entries = new(512);
    private readonly Dictionary<(int X, int Y, int Z), StaticBatch> _cells = new(64);
    private readonly List<StaticBatch> _batches = new(64);
    private readonly List<(ShapeVisual, int)> _forget = new(64);
    private readonly Stack<StaticEntry> _spare = new(64);
    private int _frame;

    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Shapes held in batches now.</summary>
    public int HeldCount { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// Records this frame's placing of a shape; true when a batch holds it, so the caller draws nothing for it.
    /// </summary>
    public bool Hold(ShapeVisual visual, int part, in PlacedShape placed)
    {
        ref StaticEntry? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, (visual, part), out _);
        StaticEntry entry = slot ??= _spare.Count > 0 ? _spare.Pop() : new StaticEntry();
        entry.Seen = _frame;
        bool same = entry.Valid && PlacedShape.SameLook(in entry.Placed, in placed);
        if (entry.Batch is { } held)
        {
            if (same) return true;
            Leave(entry, held);
        }
        entry.Placed = placed;
        entry.Valid = true;
        entry.Stable = same ? entry.Stable + 1 : 0;
        if (entry.Stable < SettleFrames) return false;
        StaticBatch batch = BatchAt(placed.Centre);
        batch.Members.Add(entry);
        batch.Dirty = true;
        entry.Batch = batch;
        HeldCount++;
        return true;
    }

    /// <summary>Shapes not placed this frame (switched off, hidden, destroyed) leave their batches.</summary>
    public void EndFrame()
    {
        foreach (KeyValuePair<(ShapeVisual, int), StaticEntry> pair in _entries)
        {
            StaticEntry entry = pair.Value;
            if (entry.Seen == _frame) continue;
            if (entry.Batch is { } held) Leave(entry, held);
            entry.Stable = 0;
            entry.Valid = false;
            if (_frame - entry.Seen > ForgetFrames) _forget.Add(pair.Key);
        }
        for (int i = 0; i < _forget.Count; i++)
        {
            if (_entries.Remove(_forget[i], out StaticEntry? gone)) _spare.Push(gone);
        }
        _forget.Clear();
    }

    /// <summary>Forgets every shape (a new scene); the batches stay allocated, empty.</summary>
    public void Clear()
    {
        foreach (StaticEntry entry in _entries.Values)
        {
            entry.Batch = null;
            entry.Valid = false;
            entry.Stable = 0;
            _spare.Push(entry);
        }
        _entries.Clear();
        for (int i = 0; i < _batches.Count; i++)
        {
            _batches[i].Members.Clear();
            _batches[i].Dirty = true;
        }
        HeldCount = 0;
    }

    private void Leave(StaticEntry entry, StaticBatch batch)
    {
        batch.Members.Remove(entry);
        batch.Dirty = true;
        entry.Batch = null;
        HeldCount--;
    }

    private StaticBatch BatchAt(Vector3 centre)
    {
        var cell = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Y / CellHeight), (int)MathF.Floor(centre.Z / CellSize));
        if (!_cells.TryGetValue(cell, out StaticBatch? batch))
        {
            batch = new StaticBatch();
            _cells.Add(cell, batch);
            _batches.Add(batch);
        }
        return batch;
    }

    public void Dispose()
    {
        for (int i = 0; i < _batches.Count; i++) _batches[i].Dispose();
        _batches.Clear();
        _cells.Clear();
    }
}

/// <summary>
/// A batch's shapes, built on the CPU when its members change and kept on the GPU: their triangles, and the dark edges
/// of its boxes as lines.
/// </summary>
internal sealed class StaticBatch : IDisposable
{
    public List<StaticEntry> Members { get; } = new(32);

    /// <summary>Members joined or left since the last build.</summary>
    public bool Dirty { get; set; }

    /// <summary>A sphere around every member, for culling the batch as a whole.</summary>
    public Vector3 Centre { get; private set; }

    public float Radius { get; private set; }

    public GpuCorners Triangles { get; } = new(3);

    public GpuCorners Edges { get; } = new(2);

    public int VertexCount => Triangles.Count;

    public void BeginBuild()
    {
        Triangles.Begin();
        Edges.Begin();
    }

    /// <summary>Hands the built corners to the GPU and works out the bounds.</summary>
    public void EndBuild()
    {
        Dirty = false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < Members.Count; i++)
        {
            ref readonly PlacedShape p = ref Members[i].Placed;
            float r = 0.5f * p.Extents.Length();
            min = Vector3.Min(min, p.Centre - new Vector3(r));
            max = Vector3.Max(max, p.Centre + new Vector3(r));
        }
        Centre = Members.Count > 0 ? 0.5f * (min + max) : Vector3.Zero;
        Radius = Members.Count > 0 ? 0.5f * (max - min).Length() : 0f;
        Triangles.Upload();
        Edges.Upload();
    }

    public void Draw(Raylib_cs.Material material) => Triangles.DrawTriangles(material);

    public void Dispose()
    {
        Triangles.Dispose();
        Edges.Dispose();
    }
}

/// <summary>
/// Corners (positions and colours) written into native memory and copied into a GPU buffer as a whole; drawn as
/// triangles or as lines.
/// </summary>
internal sealed unsafe class GpuCorners(int perPrimitive) : VertexSink, IDisposable
{
    private const int MinCapacity = 3 * 1024;

    private int _capacity;
    private Mesh _mesh;
    private int _gpuCapacity;
    private int _uploaded;

    /// <summary>Corners on the GPU since the last <see cref="Upload"/>.</summary>
    public int Count => _uploaded;

    public override void Reserve(int vertices)
    {
        if (_count + vertices <= _capacity) return;
        int capacity = Math.Max(MinCapacity, Math.Max(_count + vertices, _capacity * 2));
        capacity += (perPrimitive - (capacity % perPrimitive)) % perPrimitive;
        _positions = (float*)NativeMemory.Realloc(_positions, (nuint)(capacity * 3 * sizeof(float)));
        _colours = (byte*)NativeMemory.Realloc(_colours, (nuint)(capacity * 4));
        _capacity = capacity;
    }

    public void Begin() => _count = 0;

    public void Upload()
    {
        _uploaded = _count;
        if (_count == 0) return;
        if (_count > _gpuCapacity)
        {
            if (_gpuCapacity > 0) Raylib.UnloadMesh(_mesh);
            // The GPU buffer is as big as the CPU one; the mesh only borrows the CPU arrays for the upload.
            _mesh = new Mesh(_capacity, _capacity / 3) { Vertices = _positions, Colors = _colours };
            Raylib.UploadMesh(ref _mesh, true);
            _mesh.Vertices = null;
            _mesh.Colors = null;
            _gpuCapacity = _capacity;
        }
        Raylib.UpdateMeshBuffer(_mesh, 0, _positions, _count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _colours, _count * 4, 0);
    }

    public void DrawTriangles(Raylib_cs.Material material)
    {
        if (_uploaded == 0) return;
        Mesh part = _mesh;
        part.VertexCount = _uploaded;
        part.TriangleCount = _uploaded / 3;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        FrameTriangles.Drew(fromStatic: true, _uploaded, _positions, _colours);
    }

    /// <summary>Draws the corners in pairs as lines with <paramref name="shader"/>, as rlgl draws its own lines inside a 3D view.</summary>
    public void DrawLines(Shader shader)
    {
        if (_uploaded == 0) return;
        // As a mesh is drawn: the model (here none) by rlgl's transform, the view, the projection.
        Matrix4x4 modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(_mesh.VaoId);
        GlExtra.DrawLines(0, _uploaded);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        FrameTriangles.DrewLines();
    }

    public void Dispose()
    {
        if (_gpuCapacity > 0) Raylib.UnloadMesh(_mesh);
        _gpuCapacity = 0;
        NativeMemory.Free(_positions);
        NativeMemory.Free(_colours);
        _positions = null;
        _colours = null;
        _capacity = 0;
    }
}
