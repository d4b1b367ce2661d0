using System.Numerics;
using Raylib_cs;
using Varnex.Game;
using Varnex.Platform;
using EngineColor = Varnex.Platform.Color;
using Transform = Varnex.Platform.Transform;

namespace Varnex.Desktop;

/// <summary>
/// Draws every active object's shape visuals: corners are transformed and shaded on the CPU (a sun and a
/// sky/ground ambient, no lighting shader needed). Shapes that stand still are kept in static batches on
/// the GPU (the solid ones and, drawn blended after them, the see-through ones); the rest go into one vertex stream that reaches the GPU in a few calls.
/// The engine is left-handed (+X is right looking along +Z) and GL is right-handed, so the whole world is
/// mirrored in X on the way in: what stands on the player's right shows on the right.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Projected radius in pixels below which boxes lose their edges.
    private const float EdgePixels = 12f;

    // Direction towards the sun in engine space: high, to the right and behind the usual camera.
    private static readonly Vector3 _sunEngine = Vector3.Normalize(new Vector3(0.5f, 0.8f, -0.3f));
    private static readonly Vector3 _sun = World.Mirror(_sunEngine);

    private const string PlayerTag = "Player";
    // Dark blue, see-through: reads as "the player is behind this" on any colour of machine.
    private const uint SilhouetteColour = 0x1E3C8C8Cu;

    private const float Ambient = 0.34f;
    private const float SkyAmbient = 0.26f;
    private const float SunLight = 0.55f;

    // Lifts stripes off the belt's face so they never fight it for depth.
    private const float StripeLift = 0.004f;
    private const int MaxStripes = 512;
    private const float FillInset = 0.9f;
    private const float FillInsetTop = 0.97f;
    // A good's mark: how large the good must show to wear one, and how far it stands off the body.
    private const float MarkPixels = 5f;
    private const float MarkLift = 0.012f;

    private readonly Stack<Pending> _walk = new(256);
    private readonly List<Deferred> _transparent = new(64);
    private readonly List<(Matrix4x4 Model, uint Colour)> _edges = new(256);
    // Batches in view whose boxes have edges.
    private readonly List<StaticBatch> _edged = new(32);
    private readonly List<Deferred> _player = new(32);
    // The player's solid parts placed this frame, and those its stream holds from the last frame that built them.
    private List<PlacedShape> _playerParts = new(32);
    private List<PlacedShape> _playerWas = new(32);
    private readonly List<StripeJob> _stripes = new(32);
    private readonly List<MarkJob> _marks = new(256);
    // When set, shapes are drawn in this one flat colour (the player's silhouette).
    private uint _flat;
    private readonly VertexStream _stream = new();
    private readonly VertexStream _playerStream = new();
    private readonly StaticBatches _static = new();
    // See-through shapes that stand still (pads, slot marks, the glass of goods on display), drawn blended.
    private readonly StaticBatches _seeThrough = new();
    private Scene? _scene;
    private Frustum _frustum;

    /// <summary>Shapes drawn in the last frame, after culling.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Of the last <see cref="Draw"/>, the milliseconds spent in GL calls (the rest built the vertices on the CPU).</summary>
    public double LastGlMs { get; private set; }

    /// <summary>Draws the scene; call between BeginMode3D and EndMode3D with the same camera.</summary>
    public void Draw(Scene scene, in Camera3D camera, int width, int height)
    {
        _frustum = new Frustum(camera, height > 0 ? (float)width / height : 1f, height);
        DrawnCount = 0;
        _transparent.Clear();
        _edges.Clear();
        _edged.Clear();
        _player.Clear();
        _stripes.Clear();
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene: none of the old one's shapes will come back.
            _static.Clear();
            _seeThrough.Clear();
            _scene = scene;
        }
        _static.BeginFrame();
        _seeThrough.BeginFrame();
        _playerStream.BeginRound();
        // Solid shapes replace what is behind them: blending them would only cost a read per pixel.
        FlushRlglBatch();
        Rlgl.DisableColorBlend();

        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push(new Pending(roots[i].Transform, Matrix4x4.Identity, false, roots[i].Tag == PlayerTag));
        while (_walk.Count > 0)
        {
            Pending pending = _walk.Pop();
            Transform t = pending.Transform;
            SceneObject obj = t.SceneObject;
            // An inactive object hides its whole subtree.
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            IReadOnlyList<Component> components = obj.Components;
            Matrix4x4 adjust = pending.Adjust;
            bool adjusted = pending.Adjusted;
            // A switched-off renderer hides the object's shapes (coins of a hidden floor, for one).
            bool hidden = false, moved = false;
            StackType good = StackType.None;
            for (int c = 0; c < components.Count; c++)
            {
                Component component = components[c];
                if (component is Renderer { Enabled: false }) hidden = true;
                else if (component is TypeofStack kind) good = kind.stack;
                else if (!moved && component is ShapeVisual { HasMotion: true, Enabled: true, IsDestroyed: false } walker)
                {
                    // The first walking visual moves its object and everything under it, so the parts stay together;
                    // the tick stepped its walk, drawing only reads it.
                    moved = true;
                    if (MotionOf(walker, t, out Matrix4x4 motion))
                    {
                        adjust = motion * adjust;
                        adjusted = true;
                    }
                }
            }
            for (int c = 0; c < components.Count && !hidden; c++)
            {
                if (components[c] is not ShapeVisual visual || !visual.Enabled || visual.IsDestroyed) continue;
                if (pending.Player) _player.Add(new Deferred(visual, adjust, adjusted, visual.FillParameter is null ? Part.Whole : Part.Fill));
                if (visual.FillParameter is null)
                {
                    Queue(visual, in adjust, adjusted, Part.Whole, visual.DrawColor.A, pending.Player);
                    continue;
                }
                // A container: the liquid in it first, then its walls over it.
                Queue(visual, in adjust, adjusted, Part.Fill, visual.DrawColor.A, pending.Player);
                Queue(visual, in adjust, adjusted, Part.Shell, visual.FillShellColor.A, pending.Player);
            }
            if (good != StackType.None && !hidden && ColourSafeMarks.Enabled) QueueMark(components, in adjust, adjusted, good);
            for (int k = t.ChildCount - 1; k >= 0; k--) _walk.Push(new Pending(t.GetChild(k), adjust, adjusted, pending.Player));
        }

        _static.EndFrame();
        DrawStatic(_static);
        // The still shapes are most of the scene's pixels: they are filled while the moving ones are drawn.
        FlushGl();
        DrawPlayerParts();
        EmitMarks();

        // See-through shapes after the solid ones, so what is behind them is already there; stripes are
        // see-through too and lie over their belts.
        _stream.Flush();
        Rlgl.EnableColorBlend();
        for (int i = 0; i < _stripes.Count; i++)
        {
            StripeJob job = _stripes[i];
            DrawStripes(job.Visual, job.Model, job.Rotate, job.NormalScale);
        }
        _stripes.Clear();
        for (int i = 0; i < _transparent.Count; i++)
        {
            Deferred d = _transparent[i];
            DrawStill(_seeThrough, d.Visual, d.Adjust, d.Adjusted, d.Part);
        }
        // The still ones first: they are mostly flat on the floor, under what moves.
        _seeThrough.EndFrame();
        DrawStatic(_seeThrough);
        _stream.Flush();
        DrawEdges();
        _transparent.Clear();
        DrawPlayerThrough();
        _stream.AddSubmitTicks(_playerStream.TakeSubmitTicks());
        LastGlMs = _stream.TakeSubmitTicks() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Lets the GL start filling what was drawn so far (see <see cref="GlExtra"/>), timed as GL work.</summary>
    private void FlushGl()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        GlExtra.Flush();
        _stream.AddSubmitTicks(System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    /// <summary>Draws what rlgl has queued (lines, the backdrop), timed as GL work.</summary>
    private void FlushRlglBatch()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        _stream.AddSubmitTicks(System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    /// <summary>Rebuilds the batches whose members changed, then draws those in view.</summary>
    private void DrawStatic(StaticBatches set)
    {
        IReadOnlyList<StaticBatch> batches = set.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            StaticBatch batch = batches[i];
            if (batch.Dirty)
            {
                batch.BeginBuild();
                List<StaticEntry> members = batch.Members;
                bool lines = GlExtra.CanDrawLines;
                for (int m = 0; m < members.Count; m++)
                {
                    ref readonly PlacedShape placed = ref members[m].Placed;
                    EmitShape(in placed, batch.Triangles);
                    if (placed.Edged && lines) EmitEdges(in placed, batch.Edges);
                }
                long built = System.Diagnostics.Stopwatch.GetTimestamp();
                batch.EndBuild();
                _stream.AddSubmitTicks(System.Diagnostics.Stopwatch.GetTimestamp() - built);
            }
            if (batch.VertexCount == 0 || !_frustum.Sees(batch.Centre, batch.Radius, out _)) continue;
            if (batch.Edges.Count > 0) _edged.Add(batch);
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            batch.Draw(_stream.Material);
            _stream.AddSubmitTicks(System.Diagnostics.Stopwatch.GetTimestamp() - started);
        }
    }

    /// <summary>
    /// The player and what it carries show through whatever stands in front (a loader's frame, a machine): a flat
    /// see-through silhouette over everything, then the player drawn again as usual, which covers the silhouette
    /// wherever the player was in view anyway (same corners, same depth). The solid parts' corners are still on
    /// the GPU from the walk, so both passes draw that buffer again.
    /// </summary>
    private void DrawPlayerThrough()
    {
        if (_player.Count == 0) return;
        int drawn = DrawnCount;
        // A player too big for one buffer has lost its first corners: those parts are built again.
        bool kept = _playerStream.CanRedraw;
        FlushRlglBatch();
        Rlgl.DisableDepthTest();
        if (kept) _playerStream.Redraw(_playerStream.FlatMaterial(SilhouetteColour));
        _flat = SilhouetteColour;
        for (int i = 0; i < _player.Count; i++)
        {
            Deferred d = _player[i];
            if (!kept || d.Visual.DrawColor.A < 0.999f) DrawVisual(d.Visual, d.Adjust, d.Adjusted, d.Part);
        }
        _stream.Flush();
        FlushRlglBatch();
        Rlgl.EnableDepthTest();
        _flat = 0;
        if (kept) _playerStream.Redraw(_playerStream.Material);
        for (int i = 0; i < _player.Count && !kept; i++)
        {
            Deferred d = _player[i];
            if (d.Visual.DrawColor.A >= 0.999f) DrawVisual(d.Visual, d.Adjust, d.Adjusted, d.Part);
        }
        _stream.Flush();
        _edges.Clear();
        _stripes.Clear();
        _player.Clear();
        DrawnCount = drawn;
    }

    private void Queue(ShapeVisual visual, in Matrix4x4 adjust, bool adjusted, Part part, float alpha, bool player)
    {
        if (alpha < 0.999f) _transparent.Add(new Deferred(visual, adjust, adjusted, part));
        else if (!player) DrawStill(_static, visual, in adjust, adjusted, part);
        else if (part == Part.Shell) DrawVisual(visual, in adjust, adjusted, part);
        // The player's solid parts are drawn three times (see DrawPlayerThrough): their corners are built once, after
        // the walk, and not at all while the player stands as it stood.
        else if (Place(visual, in adjust, adjusted, part, out PlacedShape placed) && placed.Visible)
        {
            DrawnCount++;
            _playerParts.Add(placed);
            AddExtras(visual, part, in placed, held: false);
        }
    }

    /// <summary>The player's solid parts into their own stream, or its last corners drawn again when every part is where it was.</summary>
    private void DrawPlayerParts()
    {
        if (_playerParts.Count == 0) return;
        bool same = _playerStream.CanRepeat && _playerParts.Count == _playerWas.Count;
        for (int i = 0; i < _playerParts.Count && same; i++) same = PlacedShape.SameLook(_playerParts[i], _playerWas[i]);
        if (same) _playerStream.Repeat();
        else
        {
            for (int i = 0; i < _playerParts.Count; i++) EmitShape(_playerParts[i], _playerStream);
            _playerStream.Flush();
        }
        (_playerWas, _playerParts) = (_playerParts, _playerWas);
        _playerParts.Clear();
    }

    /// <summary>
    /// The walk's bob and lean and the pose's offset as one rigid move in render space, about the object's
    /// own position; false while the object stands at rest.
    /// </summary>
    private static bool MotionOf(ShapeVisual walker, Transform t, out Matrix4x4 motion)
    {
        float lift = walker.BobLift, sway = walker.BobSway, pose = walker.PoseWeight;
        if (lift == 0f && sway == 0f && pose == 0f)
        {
            motion = Matrix4x4.Identity;
            return false;
        }
        Vector3 pivot = World.Mirror(t.Position);
        Vector3 shift = new(0f, lift, 0f);
        if (pose != 0f) shift += World.Mirror(Vector3.Transform(walker.PoseOffset * pose, t.Rotation));
        motion = Matrix4x4.CreateTranslation(-pivot)
            * Matrix4x4.CreateFromAxisAngle(World.Mirror(t.Forward), sway * MathX.Deg2Rad)
            * Matrix4x4.CreateTranslation(pivot + shift);
        return true;
    }

    /// <summary>Draws a shape through the stream, whatever it did in earlier frames (see-through parts, the player).</summary>
    private void DrawVisual(ShapeVisual visual, in Matrix4x4 adjust, bool adjusted, Part part) =>
        DrawVisual(visual, in adjust, adjusted, part, _stream);

    private void DrawVisual(ShapeVisual visual, in Matrix4x4 adjust, bool adjusted, Part part, VertexSink sink)
    {
        if (!Place(visual, in adjust, adjusted, part, out PlacedShape placed) || !placed.Visible) return;
        DrawnCount++;
        EmitShape(in placed, sink);
        AddExtras(visual, part, in placed, held: false);
    }

    /// <summary>A shape held in one of <paramref name="set"/>'s batches while it stands still, else streamed.</summary>
    private void DrawStill(StaticBatches set, ShapeVisual visual, in Matrix4x4 adjust, bool adjusted, Part part)
    {
        // A shape flattened to nothing is not placed: if a batch held it, it leaves at the end of the walk.
        if (!Place(visual, in adjust, adjusted, part, out PlacedShape placed)) return;
        bool held = set.Hold(visual, (int)part, in placed);
        if (!placed.Visible) return;
        DrawnCount++;
        if (!held) EmitShape(in placed, _stream);
        AddExtras(visual, part, in placed, held);
    }

    /// <summary>Where a shape stands this frame in render space, and how it shows; false when it has no height.</summary>
    private bool Place(ShapeVisual visual, in Matrix4x4 adjust, bool adjusted, Part part, out PlacedShape placed)
    {
        placed = default;
        // Squash and fill keep the shape's bottom where it is and take height off the top.
        float height = visual.BlendSquash == 0f ? 1f : visual.SquashFactor;
        if (part == Part.Fill) height *= visual.FillFraction * FillInsetTop;
        if (height <= 1e-4f) return false;
        Vector3 size = visual.Size, offset = visual.Offset;
        if (part == Part.Fill)
        {
            // The liquid stands a little inside the walls, so the two never fight for the same pixels.
            size.X *= FillInset;
            size.Z *= FillInset;
        }
        if (height < 1f)
        {
            offset.Y -= 0.5f * size.Y * (1f - height);
            size.Y *= height;
        }

        Pose(visual.Transform, size, offset, out Vector3 centre, out Matrix4x4 rotate, out Vector3 extents);
        if (adjusted)
        {
            // The adjustment is rigid: its turn joins the shape's, its move carries the centre.
            centre = Vector3.Transform(centre, adjust);
            Matrix4x4 turn = adjust;
            turn.Translation = Vector3.Zero;
            rotate *= turn;
        }

        float radius = 0.5f * extents.Length();
        placed.Visible = _frustum.Sees(centre, radius, out float pixels);
        placed.Pixels = pixels;
        Shape shape = visual.Shape;
        // Boxes and planes have one mesh for every level: their level stays put as the camera moves. A round shape
        // takes as many slices as its round outline needs on screen, judged by its radius across (a tall bottle's
        // bounding sphere is mostly its height).
        placed.Level = shape is Shape.Box or Shape.Plane ? 0 : ShapeMeshes.LevelFor(pixels * RoundRadius(shape, extents) / MathF.Max(radius, 1e-6f));
        placed.Shape = shape;
        placed.Colour = _flat != 0 ? _flat : Pack(part == Part.Shell ? visual.FillShellColor : visual.DrawColor);
        placed.Centre = centre;
        placed.Extents = extents;
        placed.Rotate = rotate;
        placed.Model = Compose(shape == Shape.Capsule ? Vector3.One : extents, in rotate, centre);
        placed.Edged = shape == Shape.Box && part != Part.Fill && pixels >= EdgePixels && _flat == 0;
        return true;
    }

    /// <summary>The radius of a round shape's outline: across its axis, or every way for a sphere.</summary>
    private static float RoundRadius(Shape shape, Vector3 extents)
    {
        Vector3 e = Vector3.Abs(extents);
        float across = MathF.Max(e.X, e.Z);
        return 0.5f * (shape == Shape.Sphere ? MathF.Max(across, e.Y) : across);
    }

    /// <summary>Where a shape of <paramref name="size"/> and <paramref name="offset"/> on <paramref name="t"/> stands in render space, before any walking motion.</summary>
    private static void Pose(Transform t, Vector3 size, Vector3 offset, out Vector3 centre, out Matrix4x4 rotate, out Vector3 extents)
    {
        Vector3 scale = t.LossyScale;
        Quaternion rotation = World.Mirror(t.Rotation);
        extents = scale * size;
        centre = World.Mirror(t.Position) + Vector3.Transform(scale * World.Mirror(offset), rotation);
        rotate = Matrix4x4.CreateFromQuaternion(rotation);
    }

    /// <summary>The model matrix a still shape is drawn with: the unit mesh to render space.</summary>
    internal static Matrix4x4 ModelOf(ShapeVisual visual)
    {
        Pose(visual.Transform, visual.Size, visual.Offset, out Vector3 centre, out Matrix4x4 rotate, out Vector3 extents);
        return Compose(extents, in rotate, centre);
    }

    /// <summary>Scale, then <paramref name="rotate"/>, then a move to <paramref name="centre"/>, without multiplying whole matrices.</summary>
    private static Matrix4x4 Compose(Vector3 scale, in Matrix4x4 rotate, Vector3 centre)
    {
        Matrix4x4 m = rotate;
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = centre.X; m.M42 = centre.Y; m.M43 = centre.Z;
        return m;
    }

    /// <summary>Stripes, drawn every frame whether the shape itself is streamed or held in a batch, and the edges of a streamed box.</summary>
    private void AddExtras(ShapeVisual visual, Part part, in PlacedShape placed, bool held)
    {
        if (_flat != 0 || placed.Shape == Shape.Capsule) return;
        if (part == Part.Whole && visual.Stripes && placed.Shape is Shape.Box or Shape.Plane)
        {
            _stripes.Add(new StripeJob(visual, placed.Model, placed.Rotate, NormalScale(placed.Extents)));
        }
        // A batch keeps its boxes' edges with their faces.
        if (placed.Edged && !(held && GlExtra.CanDrawLines)) _edges.Add((placed.Model, Darken(placed.Colour)));
    }

    // Normals go through the inverse scale; a flat axis (a plane) keeps its normal as it is.
    private static Vector3 NormalScale(Vector3 extents) => new(InverseOrOne(extents.X), InverseOrOne(extents.Y), InverseOrOne(extents.Z));

    /// <summary>The shape's shaded corners into <paramref name="sink"/>.</summary>
    private void EmitShape(in PlacedShape placed, VertexSink sink)
    {
        if (placed.Shape == Shape.Capsule)
        {
            EmitCapsule(in placed, sink);
            return;
        }
        Vector3 extents = placed.Extents;
        Vector3 normalScale = NormalScale(extents);
        bool mirrored = extents.X * extents.Y * extents.Z < 0f;
        ShapeMesh mesh = ShapeMeshes.For(placed.Shape, placed.Level);
        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        int count = mesh.VertexCount;
        ref readonly Matrix4x4 model = ref placed.Model;
        ref readonly Matrix4x4 rotate = ref placed.Rotate;
        uint colour = placed.Colour;

        sink.Reserve(count);
        for (int i = 0; i < count; i += 3)
        {
            // A negative scale turns the shape inside out; swapping two corners keeps its outside facing out.
            int b = mirrored ? i + 2 : i + 1, c = mirrored ? i + 1 : i + 2;
            Emit(sink, positions[i], normals[i], in model, in rotate, normalScale, colour);
            Emit(sink, positions[b], normals[b], in model, in rotate, normalScale, colour);
            Emit(sink, positions[c], normals[c], in model, in rotate, normalScale, colour);
        }
    }

    /// <summary>A good's mark for the colour-blind look, on the face of its body the camera sees best.</summary>
    private void QueueMark(IReadOnlyList<Component> components, in Matrix4x4 adjust, bool adjusted, StackType good)
    {
        GoodMark mark = ColourSafeMarks.MarkOf(good);
        if (mark == GoodMark.None) return;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is not ShapeVisual { Enabled: true, IsDestroyed: false } body) continue;
            // A mark a few pixels wide would be a speck.
            if (!Place(body, in adjust, adjusted, Part.Whole, out PlacedShape placed) || !placed.Visible || placed.Pixels < MarkPixels) return;
            Vector3 e = Vector3.Abs(placed.Extents);
            // Engine +X is render −X; the body's own axes carry its turn.
            Vector3 right = Vector3.TransformNormal(-Vector3.UnitX, placed.Rotate);
            Vector3 up = Vector3.TransformNormal(Vector3.UnitY, placed.Rotate);
            Vector3 front = Vector3.TransformNormal(-Vector3.UnitZ, placed.Rotate);
            // A flat good (a waffle) shows its top; the rest their front.
            bool top = e.Y < 0.5f * MathF.Min(e.X, e.Z);
            Vector3 centre, v, normal;
            float size;
            if (top)
            {
                normal = up;
                v = -front;
                centre = placed.Centre + (up * ((0.5f * e.Y) + MarkLift));
                size = 0.7f * MathF.Min(e.X, e.Z);
            }
            else
            {
                normal = front;
                v = up;
                centre = placed.Centre + (front * ((0.5f * e.Z) + MarkLift));
                size = 0.62f * MathF.Min(e.X, e.Y);
            }
            _marks.Add(new MarkJob(mark, centre, right * size, v * size, normal, ColourSafeMarks.InkFor(good)));
            return;
        }
    }

    /// <summary>The marks queued by the walk, into the stream of moving shapes (they are few and small).</summary>
    private void EmitMarks()
    {
        for (int i = 0; i < _marks.Count; i++)
        {
            MarkJob job = _marks[i];
            ReadOnlySpan<Vector2> tri = ColourSafeMarks.Triangles(job.Mark);
            _stream.Reserve(tri.Length);
            // The unit square's corners run counter-clockwise about +Z; seen along the face's normal they may not.
            bool flip = Vector3.Dot(Vector3.Cross(job.Right, job.Up), job.Normal) < 0f;
            for (int k = 0; k + 2 < tri.Length; k += 3)
            {
                Vector2 a = tri[k], b = flip ? tri[k + 2] : tri[k + 1], c = flip ? tri[k + 1] : tri[k + 2];
                _stream.Add(job.Centre + (job.Right * a.X) + (job.Up * a.Y), job.Colour);
                _stream.Add(job.Centre + (job.Right * b.X) + (job.Up * b.Y), job.Colour);
                _stream.Add(job.Centre + (job.Right * c.X) + (job.Up * c.Y), job.Colour);
            }
        }
        _marks.Clear();
    }

    /// <summary>Bands across the top face, clipped to it, placed by the material's texture offset.</summary>
    private void DrawStripes(ShapeVisual visual, in Matrix4x4 model, in Matrix4x4 rotate, Vector3 normalScale)
    {
        bool alongX = visual.StripesAlongX;
        float length = MathF.Abs(alongX ? visual.Size.X : visual.Size.Z);
        float spacing = visual.StripeSpacing;
        if (length < 1e-4f || MathF.Abs(spacing) < 1e-4f) return;
        float step = MathF.Abs(spacing) / length;
        if (1f / step > MaxStripes) return;
        float phase = spacing > 0f ? visual.StripePhase : ShapeVisual.WrapPhase(-visual.StripePhase);
        float width = Math.Clamp(visual.StripeWidth, 0f, 1f) * step;
        float top = visual.Shape == Shape.Box ? 0.5f : 0f;
        // Engine X is render X mirrored: a stripe travelling towards engine +X runs towards render -X.
        float sign = alongX ? -1f : 1f;

        Vector3 up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY * normalScale, rotate));
        Vector3 lift = up * StripeLift;
        uint colour = Shade(up, Pack(visual.StripeColor));
        int count = (int)MathF.Ceiling(1f / step) + 1;
        _stream.Reserve(6 * (count + 1));
        bool flip = false, checkedWinding = false;
        for (int k = -1; k < count; k++)
        {
            float u0 = -0.5f + ((k + phase) * step);
            float u1 = MathF.Min(u0 + width, 0.5f);
            u0 = MathF.Max(u0, -0.5f);
            if (u1 <= u0) continue;
            Vector3 a = StripeCorner(alongX, sign * u0, -0.5f, top, in model) + lift;
            Vector3 b = StripeCorner(alongX, sign * u0, 0.5f, top, in model) + lift;
            Vector3 c = StripeCorner(alongX, sign * u1, 0.5f, top, in model) + lift;
            Vector3 d = StripeCorner(alongX, sign * u1, -0.5f, top, in model) + lift;
            if (!checkedWinding)
            {
                // Culling keeps counter-clockwise faces: turn the corners to face the way the top faces.
                flip = Vector3.Dot(Vector3.Cross(b - a, c - a), up) < 0f;
                checkedWinding = true;
            }
            if (flip) (b, d) = (d, b);
            _stream.Add(a, colour);
            _stream.Add(b, colour);
            _stream.Add(c, colour);
            _stream.Add(a, colour);
            _stream.Add(c, colour);
            _stream.Add(d, colour);
        }
    }

    private static Vector3 StripeCorner(bool alongX, float along, float across, float top, in Matrix4x4 model) =>
        Vector3.Transform(alongX ? new Vector3(along, top, across) : new Vector3(across, top, along), model);

    private void EmitCapsule(in PlacedShape placed, VertexSink sink)
    {
        // Round ends stay round: the radius comes from the wider horizontal extent, the ends slide apart
        // to make up the height.
        Vector3 extents = placed.Extents;
        float r = 0.5f * MathF.Max(MathF.Abs(extents.X), MathF.Abs(extents.Z));
        float halfWall = MathF.Max(0f, (0.5f * MathF.Abs(extents.Y)) - r);
        ShapeMesh mesh = ShapeMeshes.For(Shape.Capsule, placed.Level);
        Vector3[] positions = mesh.Positions;
        Vector3[] normals = mesh.Normals;
        float[] cap = mesh.Cap!;
        ref readonly Matrix4x4 model = ref placed.Model;
        ref readonly Matrix4x4 rotate = ref placed.Rotate;
        uint colour = placed.Colour;
        int count = mesh.VertexCount;

        sink.Reserve(count);
        for (int i = 0; i < count; i++)
        {
            Vector3 local = (positions[i] * (2f * r)) + new Vector3(0, cap[i] * halfWall, 0);
            // A turn keeps the mesh's unit normals unit.
            Vector3 n = Vector3.TransformNormal(normals[i], rotate);
            sink.Add(Vector3.Transform(local, model), _flat != 0 ? colour : ShadeUnit(n, colour));
        }
    }

    /// <summary>A box's twelve edges as pairs of corners, in its colour darkened.</summary>
    private static void EmitEdges(in PlacedShape placed, VertexSink sink)
    {
        Vector3[] corners = ShapeMeshes.BoxEdges;
        uint colour = Darken(placed.Colour);
        sink.Reserve(corners.Length);
        for (int i = 0; i < corners.Length; i++) sink.Add(Vector3.Transform(corners[i], placed.Model), colour);
    }

    /// <summary>Dark box edges after the faces: the batches' from their buffers, the streamed boxes' through rlgl's line batch.</summary>
    private void DrawEdges()
    {
        if (_edged.Count > 0)
        {
            FlushRlglBatch();
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < _edged.Count; i++) _edged[i].Edges.DrawLines(_stream.Material.Shader);
            _stream.AddSubmitTicks(System.Diagnostics.Stopwatch.GetTimestamp() - started);
            _edged.Clear();
        }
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

    private void Emit(VertexSink sink, Vector3 position, Vector3 normal, in Matrix4x4 model, in Matrix4x4 rotate, Vector3 normalScale, uint colour)
    {
        if (_flat != 0)
        {
            sink.Add(Vector3.Transform(position, model), colour);
            return;
        }
        Vector3 n = Vector3.TransformNormal(normal * normalScale, rotate);
        sink.Add(Vector3.Transform(position, model), Shade(n, colour));
    }

    private static uint Shade(Vector3 normal, uint rgba)
    {
        float len = normal.Length();
        return ShadeUnit(len > 1e-8f ? normal / len : Vector3.UnitY, rgba);
    }

    private static uint ShadeUnit(Vector3 n, uint rgba)
    {
        float sky = 0.5f + (0.5f * n.Y);
        float light = Ambient + (SkyAmbient * sky) + (SunLight * MathF.Max(0f, Vector3.Dot(n, _sun)));
        return Scale(rgba, light);
    }

    public void Dispose()
    {
        _static.Dispose();
        _seeThrough.Dispose();
        _playerStream.Dispose();
        _stream.Dispose();
    }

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

    private enum Part
    {
        Whole,
        Fill,
        Shell,
    }

    /// <summary>An object still to visit, with the motion its walking ancestors give it.</summary>
    private readonly record struct Pending(Transform Transform, Matrix4x4 Adjust, bool Adjusted, bool Player);

    /// <summary>A belt's stripes, kept for the blended pass after the solid shapes.</summary>
    private readonly record struct StripeJob(ShapeVisual Visual, Matrix4x4 Model, Matrix4x4 Rotate, Vector3 NormalScale);

    /// <summary>A good's mark: its shape's unit square spanned by <see cref="Right"/> and <see cref="Up"/> at <see cref="Centre"/>.</summary>
    private readonly record struct MarkJob(GoodMark Mark, Vector3 Centre, Vector3 Right, Vector3 Up, Vector3 Normal, uint Colour);

    /// <summary>A see-through part kept for after the solid ones.</summary>
    private readonly record struct Deferred(ShapeVisual Visual, Matrix4x4 Adjust, bool Adjusted, Part Part);

    /// <summary>The view volume's side planes, for throwing away shapes off screen before any vertex work.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _eye, _forward, _right, _up;
        private readonly float _cosH, _sinH, _cosV, _sinV, _focalPixels;
        // A flat view: a box of these half sizes, and pixels per world unit anywhere in it.
        private readonly bool _flat;
        private readonly float _halfWidth, _halfHeight;

        public Frustum(in Camera3D camera, float aspect, int screenHeight)
        {
            _eye = camera.Position;
            _forward = Vector3.Normalize(camera.Target - camera.Position);
            _right = Vector3.Normalize(Vector3.Cross(_forward, camera.Up));
            _up = Vector3.Cross(_right, _forward);
            _flat = camera.Projection == CameraProjection.Orthographic;
            if (_flat)
            {
                _halfHeight = camera.FovY * 0.5f;
                _halfWidth = _halfHeight * aspect;
                _focalPixels = screenHeight / MathF.Max(camera.FovY, 1e-3f);
                return;
            }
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
            if (_flat)
            {
                pixels = radius * _focalPixels;
                if (z < -radius) return false;
                if (MathF.Abs(Vector3.Dot(d, _right)) - _halfWidth > radius) return false;
                return MathF.Abs(Vector3.Dot(d, _up)) - _halfHeight <= radius;
            }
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
