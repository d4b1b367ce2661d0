using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>Models that appear with a shake, and the dissolve material each object takes a copy of.</summary>
public class PropsTests
{
    private static readonly Vector3 _modelScale = new(1f, 2f, 0.5f);

    private sealed class Kit() : TestSceneBase(3)
    {
        public List<string> Enabled { get; } = [];

        public DoModel Group(int models, bool active = false)
        {
            SceneObject root = Scene.CreateObject("Models", active: false);
            DoModel group = root.AddComponent<DoModel>();
            for (int i = 0; i < models; i++)
            {
                SceneObject model = Scene.CreateObject("Model " + i, root.Transform, active: false);
                model.Transform.LocalScale = _modelScale;
                model.AddComponent<EnableRecorder>().Seen = Enabled;
                if (active) model.SetActive(true);
                group.models.Add(model);
            }
            root.SetActive(true);
            return group;
        }

        public DistanceTargetDisovle Dissolving(string name, Material shared, Transform? tracked)
        {
            SceneObject obj = Scene.CreateObject(name, active: false);
            obj.AddComponent<Renderer>().Material = shared;
            DistanceTargetDisovle dissolve = obj.AddComponent<DistanceTargetDisovle>();
            dissolve.m_objectToTrack = tracked;
            obj.SetActive(true);
            return dissolve;
        }
    }

    private sealed class EnableRecorder : Component
    {
        public List<string>? Seen { get; set; }

        protected internal override void OnEnabled() => Seen?.Add(Name);
    }

    [Fact]
    public void Showing_with_a_shake_activates_the_models_in_order_shakes_their_scale_and_leaves_it_as_it_was()
    {
        var k = new Kit();
        DoModel group = k.Group(3);
        group.SetActive(true, isShake: true);
        Assert.Equal(["Model 0", "Model 1", "Model 2"], k.Enabled);
        Assert.All(group.models, m => Assert.True(m.ActiveSelf));

        k.StepSeconds(0.15f);
        // Each model shakes, around its own scale and within the strength.
        foreach (SceneObject model in group.models)
        {
            Vector3 off = model.Transform.LocalScale - _modelScale;
            Assert.True(off.Length() > 1e-3f, $"{model.Name} did not shake");
            Assert.True(MathF.Abs(off.X) <= DoModel.ShakeStrength + 1e-4f && MathF.Abs(off.Y) <= DoModel.ShakeStrength + 1e-4f);
        }
        k.StepSeconds(DoModel.ShakeSeconds);
        Assert.All(group.models, m => Assert.Equal(_modelScale, m.Transform.LocalScale));
        Assert.Equal(0, k.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Showing_again_mid_shake_finishes_the_running_shake_first_so_the_scale_never_drifts()
    {
        var k = new Kit();
        DoModel group = k.Group(2);
        for (int i = 0; i < 6; i++)
        {
            group.SetActive(true, isShake: true);
            // One shake a model at a time: the earlier one was completed, not left running beside the new one.
            Assert.Equal(group.models.Count, k.Scene.Tweens.ActiveCount);
            k.StepSeconds(0.1f);
        }
        k.StepSeconds(DoModel.ShakeSeconds + 0.1f);
        Assert.All(group.models, m => Assert.Equal(_modelScale, m.Transform.LocalScale));
        Assert.Equal(0, k.Scene.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Without_a_shake_or_when_hiding_the_models_are_only_switched(bool active, bool isShake, bool expected)
    {
        var k = new Kit();
        DoModel group = k.Group(3, active: !active);
        group.SetActive(active, isShake);
        Assert.All(group.models, m => Assert.Equal(expected, m.ActiveSelf));
        Assert.Equal(0, k.Scene.Tweens.ActiveCount);
        k.StepSeconds(0.2f);
        Assert.All(group.models, m => Assert.Equal(_modelScale, m.Transform.LocalScale));
    }

    [Fact]
    public void Each_dissolving_object_takes_a_material_of_its_own_and_only_its_own_gets_the_position()
    {
        var k = new Kit();
        var shared = new Material("Dissolve", Color.White);
        Transform player = k.Scene.CreateObject("Player", new Vector3(3f, 0f, 4f)).Transform;
        DistanceTargetDisovle a = k.Dissolving("A", shared, player);
        DistanceTargetDisovle b = k.Dissolving("B", shared, player);

        Assert.NotNull(a.MaterialRef);
        Assert.NotSame(shared, a.MaterialRef);
        Assert.NotSame(a.MaterialRef, b.MaterialRef);
        // The renderer draws with the copy, which starts as the shared one.
        Assert.Same(a.MaterialRef, a.Renderer!.Material);
        Assert.Equal(shared.Color, a.MaterialRef!.Color);

        a.Uptade();
        Assert.Equal(new Vector4(3f, 0f, 4f, 1f), a.MaterialRef.GetVector(DistanceTargetDisovle.PositionProperty));
        Assert.False(b.MaterialRef!.HasVector(DistanceTargetDisovle.PositionProperty));
        Assert.False(shared.HasVector(DistanceTargetDisovle.PositionProperty));

        // A copy of a dissolving object has its own material too.
        SceneObject copy = k.Scene.Instantiate(a.SceneObject);
        DistanceTargetDisovle c = copy.GetComponent<DistanceTargetDisovle>()!;
        Assert.NotSame(a.MaterialRef, c.MaterialRef);
        Assert.Same(c.MaterialRef, copy.GetComponent<Renderer>()!.Material);
    }

    [Fact]
    public void The_position_is_the_tracked_object_s_world_position_at_each_update_and_nothing_is_written_without_one()
    {
        var k = new Kit();
        SceneObject parent = k.Scene.CreateObject("Floor", new Vector3(0f, 6f, -500f));
        Transform tracked = k.Scene.CreateObject("Player", new Vector3(1f, 0f, 2f), parent.Transform).Transform;
        DistanceTargetDisovle d = k.Dissolving("Shutter", new Material(), tracked);

        d.Uptade();
        Assert.Equal(new Vector4(1f, 6f, -498f, 1f), d.MaterialRef!.GetVector(DistanceTargetDisovle.PositionProperty));
        tracked.Position = new Vector3(-4f, 6f, 3f);
        Assert.Equal(new Vector4(1f, 6f, -498f, 1f), d.MaterialRef.GetVector(DistanceTargetDisovle.PositionProperty));
        d.Uptade();
        Assert.Equal(new Vector4(-4f, 6f, 3f, 1f), d.MaterialRef.GetVector(DistanceTargetDisovle.PositionProperty));

        DistanceTargetDisovle untracked = k.Dissolving("Untracked", new Material(), null);
        untracked.Uptade();
        Assert.False(untracked.MaterialRef!.HasVector(DistanceTargetDisovle.PositionProperty));

        // An object with nothing drawn has no material to copy: the update does nothing.
        DistanceTargetDisovle bare = k.Scene.CreateObject("Bare").AddComponent<DistanceTargetDisovle>();
        bare.m_objectToTrack = tracked;
        bare.Uptade();
        Assert.Null(bare.MaterialRef);
        Assert.DoesNotContain(k.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
