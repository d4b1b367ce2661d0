using System.Numerics;
using Raylib_cs;
using Varnex.Platform;
using EngineColor = Varnex.Platform.Color;
using Transform = Varnex.Platform.Transform;

namespace Varnex.Desktop;

/// <summary>
/// Draws every active object's shape visuals: corners are transformed and shaded on the CPU (a sun and a
/// sky/ground ambient, no shader needed) into one vertex stream that goes to the GPU in a few calls.
/// The engine is left-handed (+X is right looking along +Z) and GL is right-handed, so the whole world is
/// mirrored in X on the way in: what stands on the player's right shows on the right.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Projected radius in pixels below which a shape drops to a coarser mesh, and below which boxes lose their edges.
    private const float CoarsePixels = 10f;
    private const float FinePixels = 70f;
    private const float EdgePixels = 12f;

    // Direction towards the sun in engine space: high, to the right and behind the usual camera.
    private static readonly Vector3 _sunEngine = Vector3.Normalize(new Vector3(0.5f, 0.8f, -0.3f));
    private static readonly Vector3 _sun = World.Mirror(_sunEngine);

    private const float Ambient = 0.34f;
    private const float SkyAmbient = 0.26f;
    private const float SunLight = 0.55f;

    private readonly Stack<Transform> _walk = new(256);
    private readonly List<ShapeVisual> _transparent = new(64);
    private readonly List<(Matrix4x4 Model, uint Colour)> _edges = new(256);
    private readonly VertexStream _stream = new();
    private Frustum _frustum;

    /// <summary>Shapes drawn in the last frame, after culling.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Draws the scene; call between BeginMode3D and EndMode3D with the same camera.</summary>
    public void Draw(Scene scene, in Camera3D camera, int width, int height)
    {
        _frustum = new Frustum(camera, height > 0 ? (float)width / height : 1f, height);
        DrawnCount = 0;
        _transparent.Clear();
        _edges.Clear();

        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push(roots[i].Transform);
        while (_walk.Count > 0)
        {
            Transform t = _walk.Pop();
            SceneObject obj = t.SceneObject;
            // An inactive object hides its whole subtree.
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            IReadOnlyList<Component> components = obj.Components;
            // A switched-off renderer hides the object's shapes (coins of a hidden floor, for one).
            bool hidden = false;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is Renderer { Enabled: false }) hidden = true;
            }
            for (int c = 0; c < components.Count && !hidden; c++)
            {
                if (components[c] is not ShapeVisual visual || !visual.Enabled || visual.IsDestroyed) continue;
                if (visual.DrawColor.A < 0.999f) _transparent.Add(visual);
                else DrawVisual(visual);
            }
            for (int k = t.ChildCount - 1; k >= 0; k--) _walk.Push(t.GetChild(k));
        }

        // See-through shapes after the solid ones, so what is behind them is already there.
        _stream.Flush();
        for (int i = 0; i < _transparent.Count; i++) DrawVisual(_transparent[i]);
        _stream.Flush();
        DrawEdges();
        _transparent.Clear();
    }

    private void DrawVisual(ShapeVisual visual)
    {
        Transform t = visual.Transform;
        Vector3 scale = t.LossyScale;
        Quaternion rotation = World.Mirror(t.Rotation);
        Vector3 extents = scale * visual.Size;
        Vector3 centre = World.Mirror(t.Position) + Vector3.Transform(scale * World.Mirror(visual.Offset), rotation);

        float radius = 0.5f * extents.Length();
        if (!_frustum.Sees(centre, radius, out float pixels)) return;
        DrawnCount++;
        int level = pixels < CoarsePixels ? 0 : pixels < FinePixels ? 1 : 2;

        uint colour = Pack(visual.DrawColor);
        Matrix4x4 rotate = Matrix4x4.CreateFromQuaternion(rotation);
        if (visual.Shape == Shape.Capsule)
        {
            DrawCapsule(centre, rotate, extents, colour, level);
            return;
        }

        Matrix4x4 model = Matrix4x4.CreateScale(extents) * rotate * Matrix4x4.CreateTranslation(centre);
        // Normals go through the inverse scale; a flat axis (a plane) keeps its normal as it is.
        Vector3 normalScale = new(InverseOrOne(extents.X), InverseOrOne(extents.Y), InverseOrOne(extents.Z));
        bool mirrored = extents.X * extents.Y * extents.Z < 0f;
        ShapeMesh mesh = ShapeMeshes.For(visual.Shape, level);
        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        int count = mesh.VertexCount;

        _stream.Reserve(count);
        for (int i = 0; i < count; i += 3)
        {
            // A negative scale turns the shape inside out; swapping two corners keeps its outside facing out.
            int b = mirrored ? i + 2 : i + 1, c = mirrored ? i + 1 : i + 2;
            Emit(positions[i], normals[i], in model, in rotate, normalScale, colour);
            Emit(positions[b], normals[b], in model, in rotate, normalScale, colour);
            Emit(positions[c], normals[c], in model, in rotate, normalScale, colour);
        }

        if (visual.Shape == Shape.Box && pixels >= EdgePixels) _edges.Add((model, Darken(colour)));
    }

    private void DrawCapsule(Vector3 centre, in Matrix4x4 rotate, Vector3 extents, uint colour, int level)
    {
        // Round ends stay round: the radius comes from the wider horizontal extent, the ends slide apart
        // to make up the height.
        float r = 0.5f * MathF.Max(MathF.Abs(extents.X), MathF.Abs(extents.Z));
        float halfWall = MathF.Max(0f, (0.5f * MathF.Abs(extents.Y)) - r);
        ShapeMesh mesh = ShapeMeshes.For(Shape.Capsule, level);
        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        float[] cap = mesh.Cap!;
        Matrix4x4 model = rotate * Matrix4x4.CreateTranslation(centre);
        int count = mesh.VertexCount;

        _stream.Reserve(count);
        for (int i = 0; i < count; i++)
        {
            Vector3 local = (positions[i] * (2f * r)) + new Vector3(0, cap[i] * halfWall, 0);
            Vector3 n = Vector3.TransformNormal(normals[i], rotate);
            _stream.Add(Vector3.Transform(local, model), Shade(n, colour));
        }
    }

    /// <summary>Dark box edges, through rlgl's line batch, after the faces.</summary>
    private void DrawEdges()
    {
        Vector3[] corners = ShapeMeshes.BoxEdges;
        for (int e = 0; e < _edges.Count; e++)
        {
            (Matrix4x4 model, uint colour) = _edges[e];
            Rlgl.CheckRenderBatchLimit(corners.Length);
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub((byte)(colour >> 24), (byte)(colour >> 16), (byte)(colour >> 8), (byte)colour);
            for (int i = 0; i < corners.Length; i++)
            {
                Vector3 p = Vector3.Transform(corners[i], model);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        _edges.Clear();
    }

    private void Emit(Vector3 position, Vector3 normal, in Matrix4x4 model, in Matrix4x4 rotate, Vector3 normalScale, uint colour)
    {
        Vector3 n = Vector3.TransformNormal(normal * normalScale, rotate);
        _stream.Add(Vector3.Transform(position, model), Shade(n, colour));
    }

    private static uint Shade(Vector3 normal, uint rgba)
    {
        float len = normal.Length();
        Vector3 n = len > 1e-8f ? normal / len : Vector3.UnitY;
        float sky = 0.5f + (0.5f * n.Y);
        float light = Ambient + (SkyAmbient * sky) + (SunLight * MathF.Max(0f, Vector3.Dot(n, _sun)));
        return Scale(rgba, light);
    }

    public void Dispose() => _stream.Dispose();

    private static uint Darken(uint rgba) => Scale(rgba, 0.5f);

    private static uint Scale(uint rgba, float k)
    {
        uint r = Channel(rgba >> 24, k), g = Channel(rgba >> 16, k), b = Channel(rgba >> 8, k);
        return (r << 24) | (g << 16) | (b << 8) | (rgba & 0xFF);
    }

    private static uint Channel(uint c, float k)
    {
        float v = (c & 0xFF) * k;
        return v >= 255f ? 255u : (uint)v;
    }

    private static uint Pack(EngineColor c) =>
        (Byte(c.R) << 24) | (Byte(c.G) << 16) | (Byte(c.B) << 8) | Byte(c.A);

    private static uint Byte(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static float InverseOrOne(float v) => MathF.Abs(v) < 1e-6f ? 1f : 1f / v;

    /// <summary>The view volume's side planes, for throwing away shapes off screen before any vertex work.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _eye, _forward, _right, _up;
        private readonly float _cosH, _sinH, _cosV, _sinV, _focalPixels;

        public Frustum(in Camera3D camera, float aspect, int screenHeight)
        {
            _eye = camera.Position;
            _forward = Vector3.Normalize(camera.Target - camera.Position);
            _right = Vector3.Normalize(Vector3.Cross(_forward, camera.Up));
            _up = Vector3.Cross(_right, _forward);
            float tanV = MathF.Tan(camera.FovY * MathX.Deg2Rad * 0.5f);
            float halfV = MathF.Atan(tanV), halfH = MathF.Atan(tanV * aspect);
            (_sinV, _cosV) = MathF.SinCos(halfV);
            (_sinH, _cosH) = MathF.SinCos(halfH);
            _focalPixels = 0.5f * screenHeight / tanV;
        }

        /// <summary>Whether a sphere may show, and roughly how many pixels its radius covers.</summary>
        public bool Sees(Vector3 centre, float radius, out float pixels)
        {
            Vector3 d = centre - _eye;
            float z = Vector3.Dot(d, _forward);
            pixels = radius * _focalPixels / MathF.Max(z, 0.1f);
            if (z < -radius) return false;
            if ((MathF.Abs(Vector3.Dot(d, _right)) * _cosH) - (z * _sinH) > radius) return false;
            return (MathF.Abs(Vector3.Dot(d, _up)) * _cosV) - (z * _sinV) <= radius;
        }
    }
}

/// <summary>Conversions from the engine's left-handed world to the renderer's right-handed one.</summary>
internal static class World
{
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The same turn seen in the mirror: the axis flips with X, and the sense of turning flips too.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
