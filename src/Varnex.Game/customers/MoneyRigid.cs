using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A money note thrown towards a target: pushed along <see cref="dir"/> and lifted each physics step, tumbling,
/// until it comes within <see cref="StopDistance"/> of the target. It is gone 7 s after it was switched on unless it
/// was disabled first: destroyed, or switched off to be thrown again when its thrower keeps it.
/// </summary>
public sealed class MoneyRigid : Component
{
    public const float LifeSeconds = 7f;
    public const float StopDistance = 10f;

    public Vector3 dir;
    public float power = 10f;
    public bool CanFly;
    private Rigidbody? _rigidbody;
    public Transform? target;
    private TweenHandle _expiry;
    private Action? _expire;

    /// <summary>Switched off rather than destroyed when its time is up, for its thrower to use again.</summary>
    internal bool KeptWhenExpired { get; set; }

    /// <summary>Its time ran out and it was switched off, not destroyed.</summary>
    internal bool Expired { get; set; }

    protected override void OnCreate() => _rigidbody = GetComponent<Rigidbody>();

    protected override void OnEnabled()
    {
        Expired = false;
        _expiry = Scene.Tweens.Delay(LifeSeconds, _expire ??= Expire, ignoreTimeScale: true);
    }

    protected override void OnDisabled()
    {
        _expiry.Kill();
        _expiry = default;
    }

    protected override void OnPhysicsStep()
    {
        if (!CanFly) return;
        if (target is not null && Vector3.Distance(Transform.Position, target.Position) < StopDistance)
        {
            CanFly = false;
            return;
        }
        if (_rigidbody is not { } body) return;
        SceneRandom random = Scene.Random;
        body.AddForce(power * dir, ForceMode.Force);
        body.AddForce(Vector3.UnitY * (power * random.Range(0.2f, 0.4f)), ForceMode.Force);
        var spin = new Vector3(random.Range(30f, 60f), random.Range(30f, 60f), random.Range(30f, 60f));
        body.AddTorque(Vector3.Transform(spin, Transform.Rotation), ForceMode.Impulse);
    }

    private void Expire()
    {
        _expiry = default;
        if (SceneObject.IsDestroyed) return;
        if (KeptWhenExpired)
        {
            SceneObject.SetActive(false);
            Expired = true;
        }
        else Scene.Destroy(SceneObject);
    }
}
