using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Puts one prepared good into the player's cart the first time the player steps in. A cart that is full refuses
/// it, and then the good is still there for the next visit.
/// </summary>
public sealed class WaterZone : Component, ITriggerInteractable
{
    public const float SendDelay = 0.2f;

    public InteractiveTrigger? trigger;
    [Required]
    public SceneObject demoObject = null!;
    public StackType stackType;
    [Required]
    public CartStack cartStack = null!;
    public bool isSent;
    private Routine? _sendingRoutine;

    /// <summary>The last started routine (a new one starts on every entry).</summary>
    public Routine? LastRoutine => _sendingRoutine;

    // Entries close together each get a run of their own; runs are reused, so stepping in allocates nothing.
    private RoutinePool<DelayedCall>? _runs;

    protected override void OnCreate() => trigger?.Inject(this);

    public void Interact(bool isPlayer)
    {
        _runs ??= new RoutinePool<DelayedCall>(() => new DelayedCall(SendDelay, HandOut));
        _sendingRoutine = StartRoutine(_runs.Free());
    }

    public void DisableInteraction() => Scene.Log.Info("DisableInteraction");

    public void InjectTrigger(InteractiveTrigger trigger) =>
        throw new NotImplementedException("A water zone takes its trigger from the scene.");

    /// <summary>Hands the good to the cart; true when the cart took it.</summary>
    public bool DemoSend()
    {
        if (cartStack.IsFull) return false;
        cartStack.AddToStack(demoObject, stackType);
        return true;
    }

    /// <summary>The end of a hand-out run: the good goes out unless it already went.</summary>
    private void HandOut()
    {
        if (isSent) return;
        Scene.Log.Info("Sending");
        if (DemoSend()) isSent = true;
    }
}
