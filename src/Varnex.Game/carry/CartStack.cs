using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The load of one carrier (the player or a bot): goods parented to slots of the carrier's cart train, keyed by
/// slot. It only parents and forgets goods; whoever takes one away re-parents it.
/// </summary>
public sealed class CartStack : Component
{
    private const float JumpPower = 5f;
    private const float LandingSeconds = 0.5f;

    public bool isPlayer;
    public int maxStackSize;
    public List<StackObject> cartStack = [];
    [Required]
    public TailDemo_SegmentedTailGenerator? tail;
    public SlotMap values = new();

    private Action? _landed;

#pragma warning disable IDE1006 // the documented name of the count
    public int valueCount => values.Count;
#pragma warning restore IDE1006

    public int StackSize => values.Count;

    public bool IsEmpty => values.Count == 0;

    public bool IsFull => values.Count >= maxStackSize;

    public bool IsPlayer => isPlayer;

    // A copy starts with its own empty map and its own landing callback.
    // The slot map is a plain object the cloner would share with the template.
    protected override void OnCloned(Component original) => values = new SlotMap();

    /// <summary>True when the good in the highest occupied place is an empty container.</summary>
    public bool HasEmptyStack()
    {
        bool verdict = false;
        foreach (KeyValuePair<SceneObject, SceneObject> entry in values) verdict = TypeOf(entry.Value).IsEmptyContainer();
        return verdict;
    }

    public bool Contains(StackType stackType)
    {
        foreach (KeyValuePair<SceneObject, SceneObject> entry in values)
        {
            if (TypeOf(entry.Value) == stackType) return true;
        }
        return false;
    }

    /// <summary>Takes a good into the next free slot of the train; it jumps there from where it is. Ignored when full.</summary>
    public void AddToStack(SceneObject good, StackType stackType)
    {
        if (values.Count >= maxStackSize) return;
        TailDemo_SegmentedTailGenerator train = tail!;
        SceneObject slot = train.AddStack();
        SegmentOf(slot).SetEmpty(false);
        values.Add(slot, good);

        (Vector3 landing, Vector3? endRotation) = Landing(stackType);
        good.Transform.SetParent(slot.Transform);
        _landed ??= OnLanded;
        Scene.Tweens.LocalJump(good.Transform, landing, JumpPower, 1, LandingSeconds).OnComplete(_landed);
        if (endRotation is { } euler)
        {
            // Each angle goes straight to its target, so a turn may run past 180 degrees.
            Scene.Tweens.LocalRotate(good.Transform, euler, LandingSeconds, RotateMode.FastBeyond360);
        }
    }

    /// <summary>Gives away the good of that type in the highest occupied place, still parented to its slot; none if absent.</summary>
    public SceneObject? RemoveFromStack(StackType stackType)
    {
        if (values.Count == 0) return null;
        SceneObject? slot = null;
        SceneObject? good = null;
        foreach (KeyValuePair<SceneObject, SceneObject> entry in values)
        {
            if (TypeOf(entry.Value) != stackType) continue;
            slot = entry.Key;
            good = entry.Value;
        }
        if (slot is null) return null;

        SegmentOf(slot).SetEmpty(true);
        values.Remove(slot);
        TailDemo_SegmentedTailGenerator? train = tail;
        if (train is not null)
        {
            if (values.Count > 0) train.RemoveStacks();
            else train.RemoveStack();
        }
        return good;
    }

    /// <summary>Forgets the entry of a slot and nothing else (the train empties itself at the trash).</summary>
    public void RemoveWithId(SceneObject slot) => values.Remove(slot);

    public SlotMap GetDictionary() => values;

    /// <summary>Goods already held stay, also when there are more of them than the new capacity.</summary>
    public void ChangeMaxStackSize(int newSize) => maxStackSize = newSize;

    /// <summary>Where a good of a type comes to rest in its slot, and the rotation it turns to, if any.</summary>
    public static (Vector3 Position, Vector3? Rotation) Landing(StackType stackType) => stackType switch
    {
        StackType.EmptyChips => (new Vector3(0, 0, 0.3f), new Vector3(0, -160, 0)),
        StackType.EmptyNAndN => (new Vector3(0, 0, 0.3f), new Vector3(0, -140, 0)),
        StackType.Sandwich => (new Vector3(0, 0.5f, 0.3f), null),
        StackType.Banana or StackType.Croissant => (new Vector3(0, 0.5f, 0.3f), Vector3.Zero),
        _ => (new Vector3(0, 0, 0.3f), null),
    };

    private void OnLanded()
    {
        if (isPlayer) Scene.Haptics.Play(HapticKind.MediumImpact);
    }

    private static StackType TypeOf(SceneObject good) =>
        good.GetRequiredComponent<TypeofStack>().stack;

    private static CarryChild SegmentOf(SceneObject slot) =>
        slot.Transform.Parent?.GetComponent<CarryChild>()
        ?? throw new InvalidOperationException($"Slot '{slot.Name}' is not on a cart segment.");
}
