using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>A test scene for carriers: in-memory services, a captured log, 60 frames per second.</summary>
internal sealed class CarrierKit : TestSceneBase
{
    public CarrierKit(int seed = 1)
        : base(seed)
    {
    }

    public RecordingHaptics Haptics => (RecordingHaptics)Services.Haptics;

    /// <summary>An inactive segment template: a CarryChild and two hidden models, as a scene file would make it.</summary>
    public SceneObject SegmentTemplate()
    {
        SceneObject template = Scene.CreateObject("Segment", active: false);
        template.AddComponent<CarryChild>();
        Scene.CreateObject("First", template.Transform, active: false);
        Scene.CreateObject("Later", template.Transform, active: false);
        return template;
    }

    /// <summary>A carrier with a built train and a cart of the given capacity.</summary>
    public (CartStack Cart, TailDemo_SegmentedTailGenerator Train) Cart(int maxStackSize = 6, bool isPlayer = true)
    {
        SceneObject carrier = Scene.CreateObject(isPlayer ? "Player" : "Bot");
        SceneObject trainObject = Scene.CreateObject("Train", carrier.Transform);
        TailDemo_SegmentedTailGenerator train = trainObject.AddComponent(new TailDemo_SegmentedTailGenerator { SegmentModel = SegmentTemplate() });
        CartStack cart = carrier.AddComponent(new CartStack { isPlayer = isPlayer, maxStackSize = maxStackSize, tail = train });
        Step(); // start builds the train
        return (cart, train);
    }

    public SceneObject Good(StackType type, Vector3 position = default)
    {
        SceneObject good = Scene.CreateObject(type.ToString(), position);
        good.AddComponent(new TypeofStack { stack = type });
        return good;
    }

    /// <summary>Delivers a trigger contact the way the physics world does.</summary>
    public static void Touch(SceneObject trigger, Collider other, bool entered) => trigger.Scene.SendTrigger(trigger, other, entered);
}
