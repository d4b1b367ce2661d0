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
    public CartStack? cartStack;
    public bool isGet;
    private Routine? _gettingRoutine;

    /// <summary>The last started routine (a new one starts on every entry).</summary>
    public Routine? LastRoutine => _gettingRoutine;

    // Entries close together each get a run of their own; runs are reused, so stepping in allocates nothing.
    private RoutinePool<Getting>? _runs;

    protected override void OnCreate() => trigger?.Inject(this);

    public void Interact(bool isPlayer)
    {
        _runs ??= new RoutinePool<Getting>(() => new Getting(this));
        _gettingRoutine = StartRoutine(_runs.Free());
    }

    public void DisableInteraction() => Scene.Log.Info("DisableInteraction");

    public void InjectTrigger(InteractiveTrigger trigger) =>
        throw new NotImplementedException("A drop zone takes its trigger from the scene.");

    public void DemoGet()
    {
        CartStack cart = cartStack ?? throw new InvalidOperationException($"Drop zone '{Name}' has no cart.");
        gettingObj = cart.RemoveFromStack(stackType);
        if (gettingObj is null) return;
        Transform t = gettingObj.Transform;
        t.SetParent(gettingZone);
        Scene.Tweens.LocalJump(t, Vector3.Zero, 2f, 1, 0.5f);
    }

    /// <summary>Waits <see cref="GetDelay"/>, then takes a good unless told not to.</summary>
    private sealed class Getting(DemoStackGetter zone) : ReusableRoutine
    {
        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Step == 0)
            {
                Step = 1;
                wait = Wait.Seconds(GetDelay);
                return true;
            }
            if (zone.isGet) return false;
            zone.Scene.Log.Info("Getting");
            zone.DemoGet();
            return false;
        }
    }
}
