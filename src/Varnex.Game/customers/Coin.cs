using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// One coin, or one collectable item of a carried pile (papers use it too): a value, physics while it lies about,
/// and an animated hand-over into a carrier's pile.
/// </summary>
public sealed class Coin : Component
{
    public int value = 1;
    public Rigidbody? rb;
    public Collider? collider;
    public Renderer? renderer;
    private readonly float _moveTime = 0.4f;

    private Action? _arrived;
    private Action? _landed;
    private Action<Coin>? _onLanded;

    // Made with the template, so every copy comes with its own (rebound as it is copied) and a first flight allocates nothing.
    public Coin()
    {
        _arrived = Arrived;
        _landed = Landed;
    }

    public bool IsCreated { get; set; }

    public bool IsCollectable { get; set; }

    public int Value => value;

    protected override void OnCreate()
    {
        rb = GetComponent<Rigidbody>();
        collider = GetComponent<Collider>();
    }

    protected override void OnEnabled()
    {
        if (rb is not null) rb.IsKinematic = false;
        if (collider is not null) collider.Enabled = true;
    }

    protected override void OnStart()
    {
        IsCreated = true;
        IsCollectable = true;
    }

    public void Appear()
    {
        if (renderer is not null) renderer.Enabled = true;
    }

    public void DisAppear()
    {
        if (renderer is not null) renderer.Enabled = false;
    }

    public void DisablePhysics()
    {
        if (collider is not null) collider.Enabled = false;
    }

    /// <summary>Jumps into a carrier's pile at a local point of <paramref name="parent"/>, spinning. Ignored while in flight.</summary>
    public void DoMove(Vector3 target, Transform parent, bool isTurn, bool randomRotation)
    {
        _ = isTurn; // has no effect
        if (!IsCollectable) return;
        DisablePhysics();
        IsCollectable = false;
        Transform.SetParent(parent);
        Scene.Tweens.LocalJump(Transform, target, 2f, 1, _moveTime).SetEase(Ease.Linear);
        float turn = randomRotation ? Scene.Random.Range(525f, 555f) : 540f;
        _arrived ??= Arrived;
        Scene.Tweens.LocalRotate(Transform, new Vector3(0f, turn, 0f), _moveTime, RotateMode.FastBeyond360).OnComplete(_arrived);
    }

    /// <summary>
    /// A completion callback for a flight of this coin that hands the coin to <paramref name="onLanded"/>. The
    /// delegate is made once per coin, so sending coins allocates nothing; one flight at a time.
    /// </summary>
    internal Action Landing(Action<Coin> onLanded)
    {
        _onLanded = onLanded;
        return _landed ??= Landed;
    }

    private void Landed()
    {
        Action<Coin>? onLanded = _onLanded;
        _onLanded = null;
        onLanded?.Invoke(this);
    }

    private void Arrived()
    {
        IsCollectable = true;
        if (rb is not null) rb.IsKinematic = true;
        Scene.Haptics.Play(HapticKind.LightImpact);
    }
}
