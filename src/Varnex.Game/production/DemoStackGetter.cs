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

    protected override void OnCreate() => trigger?.Inject(this);

    public void Interact(bool isPlayer) => _gettingRoutine = StartRoutine(Getting());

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

    private IEnumerator<Wait> Getting()
    {
        yield return Wait.Seconds(GetDelay);
        if (isGet) yield break;
        Scene.Log.Info("Getting");
        DemoGet();
    }
}
