/*
 * Walks the tutorial through its steps with the player put at many places, and compares screen
 * positions worked out from the camera. A helper owns one built shop, moves it forward to a step,
 * places the player and gives the camera for a window size. One test measures the angle between
 * the arrow and the way to the step's place; the other checks that the step's plate covers neither
 * that place nor the player. Steps can only go forward, so both tests loop over steps outside and
 * places inside.
 */
using System.Numerics;
using Raylib_cs;
using Varnex.Desktop;
using Varnex.Game;
using Xunit.Abstractions;

namespace Varnex.Platform.Tests;

/// <summary>
/// The tutorial as the window shows it, at each step, from the places a player stands on the way: the arrow over the
/// head points where the step's place is on the screen, and the step's plate covers neither that place nor the player.
/// </summary>
[Collection(UiScaleCollection.Name)]
public class DesktopTutorialViewTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;

    /// <summary>Where a player stands during the tutorial: the start, every step's place, and half way between each two.</summary>
    private static IEnumerable<Vector3> Spots()
    {
        // With n places this gives 2n - 1 spots: 5 places, for instance, give 9.
        Vector3[] places = [ShopLayout.PlayerStart, .. ShopPrefabs.TutorialTargets];
        for (int i = 0; i < places.Length; i++)
        {
            yield return places[i];
            if (i + 1 < places.Length) yield return (places[i] + places[i + 1]) * 0.5f;
        }
    }

    private sealed class Run
    {
        public Run()
        {
            Scene = new Scene(ShopScene.Name, EngineServices.ForTests(out _), 7);
            ShopScene.Build(Scene);
            Shop = ShopScene.Of(Scene)!;
            // A few frames let the scene settle before a test first reads it.
            Step(3);
        }

        public Scene Scene { get; }

        public Shop Shop { get; }

        public TutorialManager Tutorial => Shop.Tutorial!.Manager;

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) Scene.Tick(Frame);
        }

        /// <summary>At step <paramref name="step"/> with the player at <paramref name="spot"/>, the shots held back.</summary>
        public void StandAt(int step, Vector3 spot)
        {
            // Step 0 is passed by buying the water zone, as a finished payment does.
            while (Tutorial.Index < step)
            {
                // The loop only moves forward, so a step lower than the current one leaves the
                // tutorial where it is; callers must ask for steps in rising order.
                if (Tutorial.Index == 0) Shop.Zones[StackType.Water].Buy();
                else Tutorial.NextTutorial();
            }
            // Repeated on every call and after the advance, so that no step's shot takes the view
            // from the player in the frames that follow.
            foreach (VirtualCamera shot in Tutorial.tutorialCameras) shot.Priority = 0;
            Transform player = Shop.Player.Root.Transform;
            // Spots come from the step places and the points between them, so their height is
            // dropped to put the player on the ground.
            player.Position = spot with { Y = 0f };
            Step(2);
        }

        /// <summary>
        /// The pose depends on the window's size, so a camera must be used with the same width and
        /// height for projecting.
        /// </summary>
        public Camera3D Camera(int width, int height)
        {
            CameraRig.Pose(Scene, width, height, out Vector3 position, out Quaternion rotation, out float fov);
            return CameraRig.ToRaylib(position, rotation, fov);
        }
    }

    /// <summary>
    /// The angle comes from the cross and dot products, so the lengths of the vectors do not matter
    /// and the result lies between 0 and 180 degrees. For (1, 0) and (0, 1) they are 1 and 0, which
    /// gives 90.
    /// </summary>
    private static float AngleBetween(Vector2 a, Vector2 b) =>
        MathF.Abs(MathF.Atan2((a.X * b.Y) - (a.Y * b.X), Vector2.Dot(a, b))) * (180f / MathF.PI);

    [Fact]
    public void The_arrow_over_the_head_points_on_the_screen_where_the_steps_place_is()
    {
        var run = new Run();
        const int W = 1280, H = 720;
        ShapeVisual head = run.Shop.Tutorial!.Arrow.arrowObject!.Transform.Find("Arrow Head")!.SceneObject.GetComponent<ShapeVisual>()!;
        float worst = 0f;
        int looked = 0;
        for (int step = 0; step < TutorialManager.StepCount; step++)
        {
            Vector3 target = run.Tutorial.targets[step].Position;
            foreach (Vector3 spot in Spots())
            {
                run.StandAt(step, spot);
                // Read back after the frames instead of reusing the spot, since the scene may have
                // moved the player.
                Vector3 feet = run.Shop.Player.Root.Transform.Position;
                // Views in which the arrow is hidden have no direction to check; the count after
                // the loops makes sure enough others remain.
                if (!run.Tutorial.playerArrowController!.arrowObject!.ActiveInHierarchy) continue;
                Camera3D camera = run.Camera(W, H);
                Matrix4x4 model = SceneRenderer.ModelOf(head);
                // The ends of the arrow head lie at plus and minus 0.5 on its own Y axis. Points
                // taken through the renderer's model matrix go through Mirror before projecting,
                // while the target and the feet are projected as they are.
                Vector2 tip = ScreenSpace.Project(World.Mirror(Vector3.Transform(new Vector3(0f, 0.5f, 0f), model)), camera, W, H, out _);
                Vector2 tail = ScreenSpace.Project(World.Mirror(Vector3.Transform(new Vector3(0f, -0.5f, 0f), model)), camera, W, H, out _);
                Vector2 way = ScreenSpace.Project(target, camera, W, H, out _) - ScreenSpace.Project(feet, camera, W, H, out _);
                float angle = AngleBetween(tip - tail, way);
                worst = MathF.Max(worst, angle);
                looked++;
                Assert.True(angle <= 15f, $"at step {step} from {feet} the arrow is {angle:F0} degrees off the way to its place");
            }
        }
        // Without this, an arrow that never showed would pass: an average of three views per step
        // is required.
        Assert.True(looked >= TutorialManager.StepCount * 3, $"only {looked} views had the arrow shown");
        output.WriteLine($"worst {worst:F1} degrees over {looked} views");
    }

    /// <summary>
    /// A plate without a distance from the head stands at the foot; this wording is only for the
    /// messages.
    /// </summary>
    private static string Where(TutorialPlate plate) => plate.FromHead is { } y ? y + " from the head" : "foot";

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_steps_plate_hides_neither_the_steps_place_nor_the_player(int width, int height)
    {
        var run = new Run();
        // The same plate is carried through all views, so where it stood in the last one can
        // affect the next placement.
        TutorialPlate plate = run.Tutorial.stepPlate!;
        int atTop = 0, looked = 0;
        for (int step = 0; step < TutorialManager.StepCount; step++)
        {
            Vector3 place = run.Tutorial.targets[step].Position;
            foreach (Vector3 spot in Spots())
            {
                run.StandAt(step, spot);
                Vector3 feet = run.Shop.Player.Root.Transform.Position;
                Camera3D camera = run.Camera(width, height);
                // Two frames: the plate may wait a frame with room to spare before it goes back to the foot.
                TutorialCues.PlacePlate(plate, place, feet, camera, width, height);
                TutorialCues.PlacePlate(plate, place, feet, camera, width, height);
                // The rectangle is taken from the position the plate settled on, then compared
                // with the areas of the place and the player in the same camera.
                Rectangle shown = TutorialCues.PlateRect(plate, plate.FromHead, width, height);
                Assert.False(ScreenSpace.Overlap(shown, TutorialCues.PlaceRect(place, camera, width, height)),
                    $"at step {step} from {feet} the plate ({Where(plate)}) hides the step's place");
                Assert.False(ScreenSpace.Overlap(shown, TutorialCues.PlayerRect(feet, camera, width, height)),
                    $"at step {step} from {feet} the plate ({Where(plate)}) hides the player");
                atTop += plate.Raised ? 1 : 0;
                looked++;
            }
        }
        output.WriteLine($"{width}x{height}: the plate stood raised in {atTop} of {looked} views");
        // Both positions must occur: a plate that was never raised, or always was, would mean that
        // the choice between them had not been tested.
        Assert.InRange(atTop, 1, looked - 1);
    }
}
