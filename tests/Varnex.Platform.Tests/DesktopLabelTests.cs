/*
 * Builds the real shop scene without a window and checks where its labels, plates and texts would
 * land on the screen. A test sets the UI scale, builds the scene, ticks it, takes the camera pose,
 * lets the renderer collect into a layout and a list of seen elements, and then asserts on their
 * rectangles. The layout and the list are reused between views, so both are cleared before each
 * collection. The UI scale is one static value, which is why the classes that depend on it share a
 * test collection and why each change to it is undone on disposal.
 */
using System.Numerics;
using Raylib_cs;
using Varnex.Desktop;
using Varnex.Game;
using Xunit.Abstractions;

namespace Varnex.Platform.Tests;

/// <summary>The tests that set the one UI scale of the window's drawing run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class UiScaleCollection
{
    /// <summary>
    /// Test classes that name this collection run one after another, so a scale set by one cannot
    /// change the sizes another is measuring.
    /// </summary>
    public const string Name = "UI scale";
}

/// <summary>
/// The world's labels as the window lays them out at 1280×720 on a store where everything is bought, at the UI scales
/// a player can choose: standing anywhere on each floor and in the school wing, no label drawn in full covers another
/// or a screen plate, and no text is smaller than 14 px.
/// </summary>
[Collection(UiScaleCollection.Name)]
public class DesktopLabelTests(ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;
    private const float SmallestText = 14f;

    /// <summary>
    /// Three labels give two overlaps at their anchors: one with the plate and one with each other.
    /// The label with priority 60 must not move, so the one with 40 gives way. Its top is at 305
    /// and the other's bottom is at 324, so 19 px down is enough, well inside the 40 px allowed.
    /// </summary>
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

    /// <summary>
    /// The label spans 280 to 320 by 180 to 200 on a 600×400 plate. The shortest way off is 200 px
    /// up, too far from the anchor, so it must fade, and the overlap count must still come out at
    /// zero.
    /// </summary>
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

    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(200)]
    public void On_every_floor_and_in_the_school_wing_no_label_covers_another_or_a_plate(int percent)
    {
        // Set before the scene is built and restored when the test ends, also when an assertion
        // throws.
        using var scale = new ScaleOf(percent);
        EngineServices services = EngineServices.ForTests(out _);
        // The purchases go into the store before the shop is built on it; the elevator clicks
        // below rely on the upper floors being open.
        EverythingBought(services.Preferences);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        Tick(scene, 2f);
        var seen = new List<UiRenderer.SeenElement>();
        // The renderer records into this list what it collects, which is how the test learns text
        // sizes without drawing anything.
        var ui = new UiRenderer { Seen = seen };
        using var cues = new PlayCues();
        var layout = new LabelLayout();
        using var hud = new Hud();

        int before = 0, after = 0, faded = 0, labels = 0;
        // Checks one standing place. Plates and labels from the renderer, the cues and the hint
        // line must all be in the layout before Solve, because the overlaps are counted on what it
        // holds. The totals outside are captured and grow with each call.
        void Look(string where, Vector3 at)
        {
            shop.Player.Root.Transform.Position = at;
            // The player has just been teleported, so the scene gets a second and a half of frames
            // to catch up before the camera pose is read.
            Tick(scene, 1.5f);
            CameraRig.Pose(scene, Width, Height, out Vector3 position, out Quaternion rotation, out float fov);
            Camera3D camera = CameraRig.ToRaylib(position, rotation, fov);
            layout.Clear();
            seen.Clear();
            ui.Collect(scene, camera, Width, Height, layout);
            cues.Collect(scene, camera, Width, Height, layout);
            // The hint line is measured for this window size first; its plate and text size are
            // read only after that.
            hud.Measure(Width, Height);
            layout.AddPlate(hud.HintPlate(Height));
            layout.Solve();
            // Both counts come from the same solved layout: one at the anchors, the other at the
            // places Solve chose.
            int b = layout.CountOverlaps(laidOut: false), a = layout.CountOverlaps(laidOut: true);
            int f = Enumerable.Range(0, layout.Count).Count(layout.IsFaded);
            // Written before the assertions, so a failing view still leaves its place and numbers
            // in the output.
            output.WriteLine($"{where} at {at}: {layout.Count} labels, {b} overlaps before, {a} after, {f} faded");
            before += b;
            after += a;
            faded += f;
            labels += layout.Count;
            Assert.Equal(0, a);
            foreach (UiRenderer.SeenElement text in seen)
            {
                // Only texts have a least size; icons and plates are passed over. The 0.01 px
                // allows for float rounding.
                if (text.Element is TextLabel label)
                    Assert.True(text.Size >= SmallestText - 0.01f, $"{where}: \"{label.Text}\" ({label.SceneObject.Name}) is {text.Size:0.#} px");
            }
            // The hint plate may be at most 1274 px wide, which leaves 6 px of the window's width
            // free.
            Assert.True(hud.HintSize >= SmallestText && hud.HintPlate(Height).Width <= Width - 6, $"{where}: the hint line is {hud.HintSize} px, {hud.HintPlate(Height).Width} wide");
        }

        for (int floor = 0; floor < shop.Floors.Count; floor++)
        {
            if (floor > 0)
            {
                // Floor 0 is where the player starts, so only higher floors need a ride. The click
                // must be accepted, and after 12 seconds of frames the elevator must report the
                // floor asked for.
                Assert.True(shop.Elevator!.Buttons[floor].Click());
                Tick(scene, 12f);
                Assert.Equal(floor, shop.Elevator.Roofs!.currentRoof);
            }
            // Read after the ride, so the nine spots below use the height the player has on this
            // floor.
            float y = shop.Player.Root.Transform.Position.Y;
            foreach (float x in (float[])[-8f, 0f, 8f])
            {
                foreach (float z in (float[])[-6f, 0f, 5f]) Look($"floor {floor}", new Vector3(x, y, z));
            }
        }
        // Back to the ground floor first, since the school spots are all placed at height 0.
        Assert.True(shop.Elevator!.Buttons[0].Click());
        Tick(scene, 12f);
        foreach (float x in (float[])[-18f, -26f, -34f, -42f, -50f])
        {
            foreach (float z in (float[])[-4f, 4f]) Look("school", new Vector3(x, 0f, z));
        }
        output.WriteLine($"In all: {labels} labels, {before} overlaps before the layout, {after} after, {faded} faded");
        // A view without labels has no overlaps and would pass unnoticed, so the whole walk must
        // have met more than 300.
        Assert.True(labels > 300, $"only {labels} labels seen");
    }

    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(200)]
    public void The_money_counter_stays_on_its_plate_and_off_its_coin_while_it_punches_a_long_amount(int percent)
    {
        using var scale = new ScaleOf(percent);
        var scene = new Scene(ShopScene.Name, EngineServices.ForTests(out _), 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        Tick(scene, 1f);
        var seen = new List<UiRenderer.SeenElement>();
        var ui = new UiRenderer { Seen = seen };
        var layout = new LabelLayout();
        MoneyText counter = shop.Managers.MoneyText;
        // The final text shows that the second argument is added to the first: 5,000 + 100,580 =
        // 105,580, shown as 105.58K$.
        counter.SetValueWithTween(5_000, 100_580);
        float widest = 0f;
        // Every one of the 60 frames is checked, because the text's content and size change during
        // the tween and its widest moment need not be the last. The amount must have settled
        // within this one second.
        for (int frame = 0; frame < 60; frame++)
        {
            Tick(scene, 1f / 60f);
            CameraRig.Pose(scene, Width, Height, out Vector3 position, out Quaternion rotation, out float fov);
            layout.Clear();
            seen.Clear();
            ui.Collect(scene, CameraRig.ToRaylib(position, rotation, fov), Width, Height, layout);
            // Single also fails the test when the counter, its coin or its plate is missing or
            // collected twice.
            Rectangle text = seen.Single(e => e.Element == counter.text).Box;
            Rectangle coin = seen.Single(e => e.Element.SceneObject.Name == "Money Icon").Rect;
            Rectangle plate = seen.Single(e => e.Element.SceneObject.Name == "Money Plate").Rect;
            Assert.False(LabelLayout.Overlap(text, coin, 0f), $"\"{counter.text!.Text}\" at {text} runs over the coin at {coin}");
            Assert.True(text.X >= plate.X && text.X + text.Width <= plate.X + plate.Width && text.Y >= plate.Y && text.Y + text.Height <= plate.Y + plate.Height,
                $"\"{counter.text!.Text}\" at {text} leaves its plate {plate}");
            widest = MathF.Max(widest, text.Width);
        }
        Assert.Equal("105.58K$", counter.text!.Text);
        output.WriteLine($"at {percent} %: the counter's text is at most {widest:0} px wide");
    }

    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(200)]
    public void Every_trivia_question_and_answer_fits_its_board(int percent)
    {
        using var scale = new ScaleOf(percent);
        EngineServices services = EngineServices.ForTests(out _);
        // Stored before the scene is built, so the shop starts past the tutorial.
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        Tick(scene, 1f);
        TriviaParts trivia = shop.School!.Trivia;
        TextLabel question = trivia.Corner.questionText!;
        // The board is found as the question text's grandparent, so a change of nesting there
        // moves the reference for every check below.
        Transform board = question.Transform.Parent!.Parent!;
        // In the corner, between the answer pads: the board's own view is live.
        Vector3 left = trivia.Left.Transform.Position, right = trivia.Right.Transform.Position;
        // Midway between the two answer pads, shifted 1.2 along Z.
        shop.Player.Root.Transform.Position = ((left + right) * 0.5f) + new Vector3(0f, 0f, 1.2f);
        Tick(scene, 1.5f);
        CameraRig.Pose(scene, Width, Height, out Vector3 position, out Quaternion rotation, out float fov);
        Camera3D camera = CameraRig.ToRaylib(position, rotation, fov);
        Vector3 half = new(3.7f, 0f, 0.15f);
        // The board is taken as a box 7.4 wide, 3.4 high and 0.3 deep, standing on its own
        // position, and projected to a screen rectangle.
        Rectangle face = ScreenSpace.Box(board.Position - half, board.Position + half + new Vector3(0f, 3.4f, 0f), camera, Width, Height);
        Assert.True(face.Width > 200f, $"the board is not in view: {face}");

        var seen = new List<UiRenderer.SeenElement>();
        var ui = new UiRenderer { Seen = seen };
        var layout = new LabelLayout();
        int checkedTexts = 0;
        foreach (QuestionData q in trivia.Questions.questions)
        {
            // The texts are written straight into the labels and collected without a tick, so no
            // scene update can replace them and the one camera pose holds for all questions.
            question.Text = q.question;
            trivia.Corner.resultText!.Text = "Wrong: it was \"" + q.answers[0].answer + "\"";
            seen.Clear();
            layout.Clear();
            ui.Collect(scene, camera, Width, Height, layout);
            foreach (UiRenderer.SeenElement e in seen)
            {
                // Texts elsewhere in the shop are skipped; only those below the board in the
                // hierarchy must fit its face.
                if (e.Element is not TextLabel label || !label.Transform.IsChildOf(board)) continue;
                Rectangle b = e.Box;
                Assert.True(b.X >= face.X && b.X + b.Width <= face.X + face.Width && b.Y >= face.Y && b.Y + b.Height <= face.Y + face.Height,
                    $"\"{label.Text}\" at {b} ({e.Size:0.#} px) runs past its board {face}");
                Assert.True(e.Size >= SmallestText - 0.01f, $"\"{label.Text}\" is {e.Size:0.#} px");
                foreach (UiRenderer.SeenElement plate in seen)
                {
                    // Elements that are not in the world are drawn on the screen itself, so any of
                    // them over a board text would hide it.
                    Assert.False(!plate.World && LabelLayout.Overlap(b, plate.Box, 0f),
                        $"\"{label.Text}\" at {b} lies under the screen's {plate.Element.SceneObject.Name} at {plate.Box}");
                }
                checkedTexts++;
            }
            // Lines of a text kept apart from the next text on the board.
            Rectangle asked = seen.Single(e => e.Element == question).Box, told = seen.Single(e => e.Element == trivia.Corner.resultText).Box;
            Assert.False(LabelLayout.Overlap(asked, told, 0f), $"\"{q.question}\" at {asked} runs into the result at {told}");
        }
        // Guards the filter above: each question must bring three board texts on average, or the
        // loop has checked too little.
        Assert.True(checkedTexts >= trivia.Questions.questions.Count * 3);
    }

    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(200)]
    public void The_screen_plates_stay_on_the_screen_and_readable_through_the_tutorial(int percent)
    {
        using var scale = new ScaleOf(percent);
        var scene = new Scene(ShopScene.Name, EngineServices.ForTests(out _), 7);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        TutorialManager tutorial = shop.Tutorial!.Manager;
        Tick(scene, 0.1f);
        var seen = new List<UiRenderer.SeenElement>();
        var ui = new UiRenderer { Seen = seen };
        var layout = new LabelLayout();
        var cues = new TutorialCues();
        int steps = 0;
        // Each pass first completes a step and then looks, so the number in the messages is the
        // step just passed, not the one on show.
        for (int step = 0; step < tutorial.targets.Count; step++)
        {
            if (step == 0) shop.Zones[StackType.Water].Buy();
            else tutorial.NextTutorial();
            Tick(scene, 0.5f);
            CameraRig.Pose(scene, Width, Height, out Vector3 position, out Quaternion rotation, out float fov);
            Camera3D camera = CameraRig.ToRaylib(position, rotation, fov);
            // The cues are laid out before the renderer collects, so the recorded rectangles are
            // the ones after that placement.
            cues.Layout(scene, camera, Width, Height);
            seen.Clear();
            layout.Clear();
            ui.Collect(scene, camera, Width, Height, layout);
            foreach (UiRenderer.SeenElement e in seen)
            {
                // World elements may leave the view as the camera moves; only screen elements have
                // to stay inside the window.
                if (e.World) continue;
                Rectangle r = e.Element is TextLabel ? e.Box : e.Rect;
                string name = e.Element is TextLabel t ? $"\"{t.Text}\"" : e.Element.SceneObject.Name;
                Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= Width && r.Y + r.Height <= Height, $"step {step}: {name} at {r} leaves the screen");
                if (e.Element is TextLabel) Assert.True(e.Size >= SmallestText - 0.01f, $"step {step}: {name} is {e.Size:0.#} px");
            }
            steps++;
            // The view in which the tutorial ended has been checked by now, and there is no
            // further step to advance to.
            if (!tutorial.isTutorialActive) break;
        }
        Assert.True(steps > 3);
    }

    /// <summary>The window's UI scale for one test, put back after it.</summary>
    private sealed class ScaleOf : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the old factor before
        /// the new one is set; 75 percent then becomes 0.75.
        /// </summary>
        private readonly float _was = UiScale.Factor;

        public ScaleOf(int percent) => UiScale.Factor = percent / 100f;

        public void Dispose() => UiScale.Factor = _was;
    }

    /// <summary>
    /// Advances the scene in fixed steps of a sixtieth of a second: 2 seconds is about 120 ticks,
    /// and rounding in the float sum can add one. Zero seconds gives no tick.
    /// </summary>
    private static void Tick(Scene scene, float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f) scene.Tick(1f / 60f);
    }

    /// <summary>A late store: past the tutorial, every floor, area, zone, loader and bot bought, money to spare.</summary>
    private static void EverythingBought(IPreferenceStore store)
    {
        store.SetInt(ScoreManager.TutorialKey, 1);
        store.SetInt(ScoreManager.MoneyKey, 250_000);
        // Floor 0 needs no key; the floor number is appended to the prefix for floors 1 and 2.
        for (int floor = 1; floor <= 2; floor++) store.SetInt(RoofOpener.KeyPrefix + floor, 1);
        foreach (GroupRow row in ShopBalance.Groups)
        {
            int group = (int)row.Type;
            // Group 0 gets no machine key, but its loader, bot and goods are still marked as
            // bought below.
            if (group > 0) store.SetInt(MachineOpener.KeyOf(group), 1);
            store.SetInt(LoadersParent.KeyPrefix + group, 1);
            store.SetInt(BotPurhcase.KeyOf(row.Type), 1);
            foreach (StackType good in row.Goods) store.SetInt(ProductionZoneMechanic.KeyPrefix + good, 1);
        }
    }
}
