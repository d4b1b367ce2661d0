/*
 * Checks which VirtualCamera a scene shows and how its pose is worked out from blending, following
 * and looking at targets. AddCamera creates cameras with a priority and Step ticks the scene,
 * where the live camera is chosen and the pose advanced. Edits to priority or activity therefore
 * need a tick before Live and Current are read, while Cut acts at once. Blend checks count frames
 * of 1/60 s, and the tick that makes a switch still shows the starting pose.
 */
using System.Numerics;

namespace Varnex.Platform.Tests;

public class PresentationCameraTests
{
    private const float Frame = 1f / 60f;

    private static VirtualCamera AddCamera(Scene scene, string name, Vector3 position, int priority, bool active = true)
    {
        SceneObject obj = scene.CreateObject(name, position, active: active);
        var cam = obj.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        return cam;
    }

    private static void Step(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Tick(Frame);
    }

    /// <summary>
    /// Changes are logged by name, with null for no camera. Low and High both exist before the
    /// first tick, yet High alone is logged, so the choice is made in the tick and not as cameras
    /// are added.
    /// </summary>
    [Fact]
    public void The_live_camera_is_the_active_enabled_one_of_highest_priority_latest_activation_on_ties()
    {
        var scene = new Scene("Test", EngineServices.ForTests(out _));
        var changes = new List<string?>();
        scene.Cameras.LiveChanged += c => changes.Add(c?.Name);
        VirtualCamera low = AddCamera(scene, "Low", Vector3.Zero, 5);
        VirtualCamera high = AddCamera(scene, "High", Vector3.One, 20);
        VirtualCamera tie = AddCamera(scene, "Tie", Vector3.One, 20, active: false);
        Step(scene, 1);
        Assert.Same(high, scene.Cameras.Live);
        Assert.True(high.IsLive);

        tie.SceneObject.SetActive(true);
        Step(scene, 1);
        Assert.Same(tie, scene.Cameras.Live);

        // Re-activating the older one makes it the latest of the two.
        high.Enabled = false;
        high.Enabled = true;
        Step(scene, 1);
        Assert.Same(high, scene.Cameras.Live);

        low.Priority = 30;
        Step(scene, 1);
        Assert.Same(low, scene.Cameras.Live);

        scene.Destroy(low.SceneObject);
        // Made in the same frame as the destruction, so the choice goes from Low straight to Tie
        // without High being logged in between.
        high.SceneObject.SetActive(false);
        Step(scene, 2);
        Assert.Same(tie, scene.Cameras.Live);
        tie.Enabled = false;
        Step(scene, 1);
        Assert.Null(scene.Cameras.Live);
        Assert.Equal(["High", "Tie", "High", "Low", "Tie", null], changes);
    }

    /// <summary>
    /// Covers a full blend and one interrupted halfway. The default blend lasts 0.5 s, that is 30
    /// frames after the tick that makes the switch.
    /// </summary>
    [Fact]
    public void Switching_blends_from_the_previous_pose_over_the_blend_time_in_unscaled_seconds()
    {
        var scene = new Scene("Test", EngineServices.ForTests(out _));
        VirtualCamera a = AddCamera(scene, "A", new Vector3(0, 10, 0), 10);
        a.FieldOfView = 40f;
        Step(scene, 1);
        // The first camera is a cut.
        Assert.Equal(new Vector3(0, 10, 0), scene.Cameras.Current.Position);
        Assert.False(scene.Cameras.IsBlending);

        // With scaled time stopped, progress in the blend below can come only from unscaled time.
        scene.Time.TimeScale = 0f;
        VirtualCamera b = AddCamera(scene, "B", new Vector3(10, 10, 0), 50);
        b.FieldOfView = 80f;
        Step(scene, 1);
        Assert.Same(b, scene.Cameras.Live);
        Assert.True(scene.Cameras.IsBlending);
        Assert.Equal(new Vector3(0, 10, 0), scene.Cameras.Current.Position);

        Step(scene, 15); // a quarter of a second: halfway through the 0.5 s blend
        CameraPose mid = scene.Cameras.Current;
        // Halfway from x = 0 to 10 is 5, and from a field of view of 40 to 80 is 60; the ranges
        // allow for rounding.
        Assert.InRange(mid.Position.X, 4.9f, 5.1f);
        Assert.InRange(mid.FieldOfView, 59f, 61f);

        Step(scene, 15);
        Assert.False(scene.Cameras.IsBlending);
        Assert.Equal(new Vector3(10, 10, 0), scene.Cameras.Current.Position);
        Assert.Equal(80f, scene.Cameras.Current.FieldOfView);

        // A switch mid-blend starts from the pose shown at that moment.
        a.Priority = 100;
        // One tick makes the switch and 15 more advance it by 0.25 s, which leaves the view midway
        // between the two cameras.
        Step(scene, 16);
        Vector3 halfway = scene.Cameras.Current.Position;
        b.Priority = 200;
        Step(scene, 1);
        // Exact equality proves there is no jump: the new blend starts from the shown pose, not
        // from A's own position.
        Assert.Equal(halfway, scene.Cameras.Current.Position);
        Step(scene, 30);
        Assert.Equal(new Vector3(10, 10, 0), scene.Cameras.Current.Position);
    }

    /// <summary>
    /// BlendTime is set before the tick that makes the switch. With zero the new pose shows in that
    /// very tick, without the usual frame at the old one.
    /// </summary>
    [Fact]
    public void Zero_blend_time_and_cut_jump_straight_to_the_live_camera()
    {
        var scene = new Scene("Test", EngineServices.ForTests(out _));
        AddCamera(scene, "A", Vector3.Zero, 10);
        Step(scene, 1);
        scene.Cameras.BlendTime = 0f;
        AddCamera(scene, "B", new Vector3(5, 0, 0), 20);
        Step(scene, 1);
        Assert.Equal(new Vector3(5, 0, 0), scene.Cameras.Current.Position);

        scene.Cameras.BlendTime = 1f;
        AddCamera(scene, "C", new Vector3(9, 0, 0), 30);
        Step(scene, 2);
        Assert.True(scene.Cameras.IsBlending);
        // No tick follows, so Cut itself has to end the blend and update Current.
        scene.Cameras.Cut();
        Assert.False(scene.Cameras.IsBlending);
        Assert.Equal(new Vector3(9, 0, 0), scene.Cameras.Current.Position);
    }

    /// <summary>
    /// Position is the target's plus the offset: (3, 0, 4) + (0, 8, -6) = (3, 8, -2). Without
    /// LookAt the direction comes from Euler, where a pitch of 50 degrees points down along
    /// positive z.
    /// </summary>
    [Fact]
    public void A_camera_follows_its_target_with_an_offset_and_looks_at_or_holds_a_fixed_angle()
    {
        var scene = new Scene("Test", EngineServices.ForTests(out _));
        SceneObject player = scene.CreateObject("Player", new Vector3(3, 0, 4));
        VirtualCamera cam = AddCamera(scene, "Cam", Vector3.Zero, 10);
        cam.Follow = player.Transform;
        cam.FollowOffset = new Vector3(0, 8, -6);
        cam.Euler = new Vector3(50, 0, 0);
        Step(scene, 1);
        CameraPose pose = scene.Cameras.Current;
        Assert.Equal(new Vector3(3, 8, -2), pose.Position);
        Assert.True(MathX.Approximately(Vector3.Normalize(new Vector3(0, -MathF.Sin(50 * MathX.Deg2Rad), MathF.Cos(50 * MathX.Deg2Rad))), pose.Forward));

        player.Transform.Position = new Vector3(-1, 0, 0);
        cam.LookAt = player.Transform;
        Step(scene, 1);
        pose = scene.Cameras.Current;
        Assert.Equal(new Vector3(-1, 8, -6), pose.Position);
        // LookAt takes over from the Euler angle: from (-1, 8, -6) to the player at (-1, 0, 0) is
        // (0, -8, 6), or (0, -0.8, 0.6) at unit length.
        Assert.True(MathX.Approximately(Vector3.Normalize(new Vector3(0, -8, 6)), pose.Forward));
    }

    /// <summary>
    /// References inside a copied tree have to point into the copy. If Follow still named the
    /// template's target, the view would stay at the origin instead of reaching x = 7.
    /// </summary>
    [Fact]
    public void A_copied_camera_follows_the_copy_of_its_target()
    {
        var scene = new Scene("Test", EngineServices.ForTests(out _));
        // The template is inactive, which keeps its own camera out of the choice, so the live one
        // can only be the copy's.
        SceneObject template = scene.CreateObject("Rig", active: false);
        SceneObject target = scene.CreateObject("Target", template.Transform);
        VirtualCamera cam = scene.CreateObject("Cam", template.Transform).AddComponent<VirtualCamera>();
        cam.Follow = target.Transform;

        SceneObject copy = scene.Instantiate(template, new Vector3(7, 0, 0), Quaternion.Identity);
        copy.SetActive(true);
        Step(scene, 1);
        VirtualCamera live = scene.Cameras.Live!;
        Assert.NotSame(cam, live);
        Assert.Same(copy.Transform.Find("Target"), live.Follow);
        Assert.Equal(new Vector3(7, 0, 0), scene.Cameras.Current.Position);
    }
}
