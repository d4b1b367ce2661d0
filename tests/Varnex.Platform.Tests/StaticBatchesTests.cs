using System.Numerics;
using Varnex.Desktop;

namespace Varnex.Platform.Tests;

/// <summary>
/// Which shapes the desktop keeps in static batches: only those that look the same frame after frame, and never
/// one that has moved, changed or gone (no GL is touched until a batch is built, so no window is needed).
/// </summary>
public class StaticBatchesTests
{
    private static readonly Scene _scene = new("Batches", EngineServices.ForTests(out _));

    private static ShapeVisual NewVisual() => _scene.CreateObject("Shape").AddComponent<ShapeVisual>();

    private static PlacedShape At(Vector3 centre, uint colour = 0x808080FFu) => new()
    {
        Shape = Shape.Box,
        Colour = colour,
        Centre = centre,
        Extents = new Vector3(2f, 1f, 2f),
        Rotate = Matrix4x4.Identity,
        Visible = true,
    };

    /// <summary>One frame in which each shape is placed as given (null: not placed at all); what Hold answered.</summary>
    private static bool[] Frame(StaticBatches batches, params (ShapeVisual Visual, PlacedShape? Placed)[] shapes)
    {
        batches.BeginFrame();
        var held = new bool[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            if (shapes[i].Placed is { } placed) held[i] = batches.Hold(shapes[i].Visual, 0, in placed);
        }
        batches.EndFrame();
        return held;
    }

    private static int Members(StaticBatches batches) => batches.Batches.Sum(b => b.Members.Count);

    private static void Settle(StaticBatches batches, ShapeVisual visual, PlacedShape placed)
    {
        for (int i = 0; i <= StaticBatches.SettleFrames; i++) Frame(batches, (visual, placed));
    }

    [Fact]
    public void A_shape_joins_a_batch_only_after_looking_the_same_for_the_settle_time()
    {
        using var batches = new StaticBatches();
        ShapeVisual floor = NewVisual();
        for (int i = 0; i < StaticBatches.SettleFrames; i++) Assert.False(Frame(batches, (floor, At(Vector3.Zero)))[0], $"frame {i}");
        Assert.True(Frame(batches, (floor, At(Vector3.Zero)))[0]);
        Assert.Equal(1, batches.HeldCount);
        StaticBatch batch = Assert.Single(batches.Batches);
        Assert.True(batch.Dirty);
        Assert.Single(batch.Members);
    }

    [Fact]
    public void A_shape_that_keeps_moving_is_never_held()
    {
        using var batches = new StaticBatches();
        ShapeVisual coin = NewVisual();
        for (int i = 0; i < 3 * StaticBatches.SettleFrames; i++)
        {
            Assert.False(Frame(batches, (coin, At(new Vector3(0f, 0f, i * 0.001f))))[0]);
        }
        Assert.Equal(0, Members(batches));
    }

    public static TheoryData<string> Changes => new() { "moved", "recoloured", "turned", "resized", "edged", "switched off" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_held_shape_leaves_its_batch_the_frame_it_changes_or_goes(string change)
    {
        using var batches = new StaticBatches();
        ShapeVisual machine = NewVisual();
        PlacedShape still = At(new Vector3(3f, 0f, 3f));
        Settle(batches, machine, still);
        Assert.Equal(1, batches.HeldCount);
        foreach (StaticBatch b in batches.Batches) b.Dirty = false;

        PlacedShape? next = still;
        PlacedShape changed = still;
        switch (change)
        {
            case "moved": changed.Centre += new Vector3(0f, 0f, 0.01f); next = changed; break;
            case "recoloured": changed.Colour = 0xFF0000FFu; next = changed; break;
            case "turned": changed.Rotate = Matrix4x4.CreateRotationY(0.1f); next = changed; break;
            case "resized": changed.Extents *= 1.1f; next = changed; break;
            // Shown large enough to wear edges (the view zoomed in): the batch holds its boxes' edges too.
            case "edged": changed.Edged = true; next = changed; break;
            case "switched off": next = null; break;
        }
        bool[] held = Frame(batches, (machine, next));
        Assert.False(held[0]);
        Assert.Equal(0, batches.HeldCount);
        Assert.Equal(0, Members(batches));
        // The batch it left is rebuilt before it is drawn again.
        Assert.Contains(batches.Batches, b => b.Dirty);
    }

    [Fact]
    public void A_parked_floor_leaves_the_place_it_stood_and_is_held_again_where_it_rests()
    {
        using var batches = new StaticBatches();
        ShapeVisual[] floor = [NewVisual(), NewVisual(), NewVisual()];
        Vector3[] parts = [new(0f, 5f, 0f), new(4f, 5f, 0f), new(0f, 5f, 4f)];
        Vector3 parked = new(0f, 200f, 0f);

        void Step(Vector3 shift) => Frame(batches, floor.Select((v, i) => (v, (PlacedShape?)At(parts[i] + shift))).ToArray());

        for (int i = 0; i <= StaticBatches.SettleFrames; i++) Step(Vector3.Zero);
        Assert.Equal(3, batches.HeldCount);
        StaticBatch standing = batches.Batches.Single(b => b.Members.Count > 0);

        // The frame the elevator parks it, nothing of it stays where it stood.
        Step(parked);
        Assert.Equal(0, batches.HeldCount);
        Assert.Empty(standing.Members);
        Assert.True(standing.Dirty);

        for (int i = 0; i <= StaticBatches.SettleFrames; i++) Step(parked);
        Assert.Equal(3, batches.HeldCount);
        Assert.Empty(standing.Members);
        Assert.All(batches.Batches.Where(b => b.Members.Count > 0).SelectMany(b => b.Members), e => Assert.True(e.Placed.Centre.Y > 100f));
    }

    [Fact]
    public void Clearing_for_a_new_scene_empties_every_batch()
    {
        using var batches = new StaticBatches();
        ShapeVisual wall = NewVisual();
        Settle(batches, wall, At(Vector3.One));
        batches.Clear();
        Assert.Equal(0, batches.HeldCount);
        Assert.Equal(0, Members(batches));
        // And the shape starts its settle time afresh.
        Assert.False(Frame(batches, (wall, At(Vector3.One)))[0]);
    }
}
