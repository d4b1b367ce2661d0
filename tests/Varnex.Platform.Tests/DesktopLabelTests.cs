using System.Numerics;
using Raylib_cs;
using Varnex.Desktop;
using Varnex.Game;
using Xunit.Abstractions;

namespace Varnex.Platform.Tests;

/// <summary>
/// The world's labels as the window lays them out at 1280×720 on a store where everything is bought: standing
/// anywhere on each floor and in the school wing, no label drawn in full covers another or a screen plate.
/// </summary>
public class DesktopLabelTests(ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public void The_layout_keeps_every_label_clear_of_the_others_and_of_the_plates()
    {
        LabelLayout packed = Arranged();
        packed.AddPlate(new Rectangle(100, 100, 200, 40));
        packed.Add(new Rectangle(150, 110, 60, 20), 40, 5f); // under the plate
        int first = packed.Add(new Rectangle(400, 300, 80, 24), 60, 5f);
        int second = packed.Add(new Rectangle(410, 305, 80, 24), 40, 5f); // lower priority, on the first
        packed.Solve();
        Assert.Equal(2, packed.CountOverlaps(laidOut: false));
        Assert.Equal(0, packed.CountOverlaps(laidOut: true));
        Assert.Equal(Vector2.Zero, packed.Offset(first));
        // The lesser one moved a little, not far, and is drawn in full.
        Assert.False(packed.IsFaded(second));
        Assert.InRange(packed.Offset(second).Length(), 1f, 40f);
    }

    [Fact]
    public void A_label_with_no_free_spot_near_its_anchor_fades()
    {
        LabelLayout packed = Arranged();
        packed.AddPlate(new Rectangle(0, 0, 600, 400));
        int buried = packed.Add(new Rectangle(280, 180, 40, 20), 40, 5f);
        packed.Solve();
        Assert.True(packed.IsFaded(buried));
        Assert.Equal(0, packed.CountOverlaps(laidOut: true));
    }

    private static LabelLayout Arranged()
    {
        var layout = new LabelLayout();
        layout.Clear();
        return layout;
    }

    [Fact]
    public void On_every_floor_and_in_the_school_wing_no_label_covers_another_or_a_plate()
    {
        EngineServices services = EngineServices.ForTests(out _);
        EverythingBought(services.Preferences);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        Tick(scene, 2f);
        var ui = new UiRenderer();
        using var cues = new PlayCues();
        var layout = new LabelLayout();
        using var hud = new Hud();

        int before = 0, after = 0, faded = 0, labels = 0;
        void Look(string where, Vector3 at)
        {
            shop.Player.Root.Transform.Position = at;
            Tick(scene, 1.5f);
            CameraRig.Pose(scene, Width, Height, out Vector3 position, out Quaternion rotation, out float fov);
            Camera3D camera = CameraRig.ToRaylib(position, rotation, fov);
            layout.Clear();
            ui.Collect(scene, camera, Width, Height, layout);
            cues.Collect(scene, camera, Width, Height, layout);
            layout.AddPlate(hud.HintPlate(Height));
            layout.Solve();
            int b = layout.CountOverlaps(laidOut: false), a = layout.CountOverlaps(laidOut: true);
            int f = Enumerable.Range(0, layout.Count).Count(layout.IsFaded);
            output.WriteLine($"{where} at {at}: {layout.Count} labels, {b} overlaps before, {a} after, {f} faded");
            before += b;
            after += a;
            faded += f;
            labels += layout.Count;
            Assert.Equal(0, a);
        }

        for (int floor = 0; floor < shop.Floors.Count; floor++)
        {
            if (floor > 0)
            {
                Assert.True(shop.Elevator!.Buttons[floor].Click());
                Tick(scene, 12f);
                Assert.Equal(floor, shop.Elevator.Roofs!.currentRoof);
            }
            float y = shop.Player.Root.Transform.Position.Y;
            foreach (float x in (float[])[-8f, 0f, 8f])
            {
                foreach (float z in (float[])[-6f, 0f, 5f]) Look($"floor {floor}", new Vector3(x, y, z));
            }
        }
        Assert.True(shop.Elevator!.Buttons[0].Click());
        Tick(scene, 12f);
        foreach (float x in (float[])[-18f, -26f, -34f, -42f, -50f])
        {
            foreach (float z in (float[])[-4f, 4f]) Look("school", new Vector3(x, 0f, z));
        }
        output.WriteLine($"In all: {labels} labels, {before} overlaps before the layout, {after} after, {faded} faded");
        Assert.True(labels > 300, $"only {labels} labels seen");
    }

    private static void Tick(Scene scene, float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f) scene.Tick(1f / 60f);
    }

    /// <summary>A late store: past the tutorial, every floor, area, zone, loader and bot bought, money to spare.</summary>
    private static void EverythingBought(IPreferenceStore store)
    {
        store.SetInt(ScoreManager.TutorialKey, 1);
        store.SetInt(ScoreManager.MoneyKey, 250_000);
        for (int floor = 1; floor <= 2; floor++) store.SetInt(RoofOpener.KeyPrefix + floor, 1);
        foreach (GroupRow row in ShopBalance.Groups)
        {
            int group = (int)row.Type;
            if (group > 0) store.SetInt(MachineOpener.KeyOf(group), 1);
            store.SetInt(LoadersParent.KeyPrefix + group, 1);
            store.SetInt(BotPurhcase.KeyOf(row.Type), 1);
            foreach (StackType good in row.Goods) store.SetInt(ProductionZoneMechanic.KeyPrefix + good, 1);
        }
    }
}
