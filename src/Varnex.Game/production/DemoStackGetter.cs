using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Takes one good of its type out of the player's cart each time the player steps in, and puts it on its spot.</summary>
public sealed class DemoStackGetter : Component, ITriggerInteractable
{
    public const float GetDelay = 0.75f;

    public InteractiveTrigger? trigger;
    public Transform? gettingZone;
    public SceneObject? gettingObj;
    public StackType stackType;
    [Required]
    public CartStack cartStack = null!;
    public bool isGet;
    private Routine? _gettingRoutine;

    /// <summary>The last started routine (a new one starts on every entry).</summary>
    public Routine? LastRoutine => _gettingRoutine;

    // Entries close together each get a run of their own; runs are reused, so stepping in allocates nothing.
    private RoutinePool<DelayedCall>? _runs;

    protected override void OnCreate() => trigger?.Inject(this);

    public void Interact(bool isPlayer)
    {
        _runs ??= new RoutinePool<DelayedCall>(() => new DelayedCall(GetDelay, Take));
        _gettingRoutine = StartRoutine(_runs.Free());
    }

    public void DisableInteraction() => Scene.Log.Info("DisableInteraction");

    public void InjectTrigger(InteractiveTrigger trigger) =>
        throw new NotImplementedException("A drop zone takes its trigger from the scene.");

    public void DemoGet()
    {
        gettingObj = cartStack.RemoveFromStack(stackType);
        if (gettingObj is null) return;
        Transform t = gettingObj.Transform;
        t.SetParent(gettingZone);
        Scene.Tweens.LocalJump(t, Vector3.Zero, 2f, 1, 0.5f);
    }

    /// <summary>The end of a taking run: a good is taken unless the zone was told not to.</summary>
    private void Take()
    {
        if (isGet) return;
        Scene.Log.Info("Getting");
        DemoGet();
    }
}
