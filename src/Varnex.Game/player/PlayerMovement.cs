using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Turns the joystick into the walk: the character always walks along its facing and turns gradually towards the
/// stick. The turn blend grows with the time the stick is held and resets whenever the character stands still.
/// </summary>
public sealed class PlayerMovement : Component
{
    public FloatingJoystick? floatingJoystick;
    public float movementSpeed = 1f;
    public float rotationSpeed;
    private Vector3 _targetRotation;
    private float _time;
    public Animator? animator;
    private CharacterBody? _characterController;
    private readonly float _verticalVelocity = 0f; // no gravity: the character never leaves the floor
    public bool animCheck = true;

    protected override void OnCreate()
    {
        _characterController = GetComponent<CharacterBody>();
        floatingJoystick ??= Scene.Input.Joystick;
    }

    /// <summary>One movement step.</summary>
    public void Move()
    {
        if (!animCheck) return;
        CharacterBody body = _characterController ?? throw new InvalidOperationException($"Player '{Name}' has no character body.");
        Vector2 stick = floatingJoystick?.Direction ?? Vector2.Zero;
        float h = stick.X;
        float v = stick.Y;
        float m = MathF.Min(stick.Length(), 1f);
        animator?.SetFloat("Move", m);

        float dt = Scene.Time.DeltaTime;
        float s = m * movementSpeed;
        if (s == 0f)
        {
            body.Move(new Vector3(0f, _verticalVelocity, 0f) * dt);
            _time = 0f;
            return;
        }

        Vector3 f = Transform.Forward;
        body.Move(new Vector3(s * f.X, _verticalVelocity + (s * f.Y), s * f.Z) * dt);
        _time += dt * rotationSpeed;

        _targetRotation = new Vector3(h, 0f, v);
        Vector3 facing = Transform.Forward;
        Vector3 blended = facing + ((_targetRotation - facing) * MathX.Clamp01(_time));
        // Half way between opposite directions there is no facing to take: keep the old one for this frame.
        if (blended.LengthSquared() > 1e-10f) Transform.Forward = blended;
    }

    public void HandleUpdate() => Move();

    /// <summary>Listener of the player-speed variable.</summary>
    public void ChangeSpeed(float speed) => movementSpeed = speed;

    public void Initialized(Animator? animatorController) => animator = animatorController;
}
