using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The floor switcher: a floor button sends the player by elevator to another floor. The player walks by
/// navigation to the platform, rides it to the chosen floor's stop and gets control back; the floors above the
/// current one are parked far away with their coin machines hidden, and the game manager announces the new floor.
/// </summary>
public sealed class RoofManagers : Component
{
    /// <summary>Within this distance of the platform the walk ends and the ride begins.</summary>
    public const float BoardingDistance = 1.5f;

    public const string MoveParameter = "Move";

    [Required]
    public List<Transform> roofMove = [];
    public List<SceneObject> roofs = [];
    public List<Vector3> roofPositions = [];
    public List<CoinMachine> coinMachines = [];
    public int currentRoof;
    [Required]
    public Transform mover = null!;
    public float moveTime = 2f;
    [Required]
    public SceneObject player = null!;
    public Button? button;
    public Button? button1;
    public Button? button2;
    public Animator? animator;
    public PlayerMovement? playerMovement;
    public Routine? rotater;
    public FloatingJoystick? joystick;
    public NavigationAgent? navigationAgent;
    public Dictionary<int, int> roofIndexes = [];
    public SceneObject? roofOpener2;
    public SceneObject? roofOpener3;
    private readonly Vector3[] _farPositions = [new(0f, 0f, -300f), new(0f, 0f, -500f), new(0f, 0f, -700f)];

    /// <summary>
    /// A walk that has not reached the platform after this many seconds ends with the player put on it, so the
    /// controls never stay off because the way was blocked.
    /// </summary>
    public float walkTimeout = 5f;

    /// <summary>The view's bounds on each floor (index = floor), given to <see cref="followCamera"/> on arrival.</summary>
    public List<(Vector3 Min, Vector3 Max)> cameraBounds = [];
    public VirtualCamera? followCamera;

    private int _target;
    private Action? _arrived;
    private readonly RoutinePool<Walking> _walks;

    public RoofManagers() => _walks = new RoutinePool<Walking>(() => new Walking(this));

    public static RoofManagers? Instance => Scene.CurrentInstance<RoofManagers>();

    /// <summary>A walk or ride is under way.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>The floor the running walk or ride goes to.</summary>
    public int Target => _target;

    public IReadOnlyList<Vector3> FarPositions => _farPositions;

    protected override void OnCreate()
    {
        if (!Scene.RegisterInstance(this, DuplicateRule.KeepFirst)) return;
        roofIndexes.Clear();
        roofIndexes.Add(0, 0);
        roofIndexes.Add(2, 0);
        roofIndexes.Add(1, 0);
        roofPositions.Clear();
        foreach (SceneObject roof in roofs) roofPositions.Add(roof.Transform.LocalPosition);
        joystick ??= Scene.Input.Joystick;
    }

    /// <summary>The floors above the one the player starts on would stand between the camera and it: park them.</summary>
    protected override void OnStart()
    {
        if (Scene.Instance<RoofManagers>() != this) return;
        SettleFloors(currentRoof);
        MarkCurrent();
    }

    public void Move(int index)
    {
        if (index == currentRoof) return;
        if (IsMoving) return;
        _target = index;
        IsMoving = true;
        SetPlayerContacts(false);
        DeActiveButton(false);
        joystick?.Enabled = false;
        playerMovement?.animCheck = false;
        Walking walk = _walks.Free();
        walk.Index = index;
        rotater = StartRoutine(walk);
        animator?.SetFloat(MoveParameter, 1f);
        Scene.Log.Info("SetFloat");
        navigationAgent?.Enabled = true;
    }

    /// <summary>Enables (true) or disables the clickable part of every unlocked floor button.</summary>
    public void DeActiveButton(bool bo)
    {
        SetClickable(button, bo);
        SetClickable(button1, bo);
        SetClickable(button2, bo);
    }

    public void DeActiveRoof(int index)
    {
        int c = currentRoof;
        if (c < index)
        {
            for (int k = 0; k <= index && k < roofs.Count; k++)
            {
                // A floor already in place is left alone: set again, it would wake every coin lying on it.
                if (roofs[k].Transform.LocalPosition != roofPositions[k]) GoToNear(roofs[k], k);
                if (k < coinMachines.Count) coinMachines[k].Appear();
            }
        }
        else
        {
            for (int k = c; k >= index + 1; k--)
            {
                if (k >= roofs.Count) continue;
                GoToFar(roofs[k], k);
                if (k < coinMachines.Count) coinMachines[k].DisAppear();
            }
        }
        // Whatever the floors stood like before, every floor above the new one is parked and the others are back.
        SettleFloors(index);
    }

    public void GoToNear(SceneObject roof, int index)
    {
        Transform t = roof.Transform;
        Vector3 before = t.Position;
        t.LocalPosition = roofPositions[index];
        Scene.Tweens.CarryAlong(t, t.Position - before);
    }

    public void GoToFar(SceneObject roof, int index)
    {
        Transform t = roof.Transform;
        Vector3 before = t.Position;
        t.Position = _farPositions[index];
        Scene.Tweens.CarryAlong(t, t.Position - before);
    }

    public void SetNewSpring(int index)
    {
        Scene.Log.Info("Set New Spting");
        int count = roofIndexes.GetValueOrDefault(index) + 1;
        roofIndexes[index] = count;
        if (count != 3) return;
        switch (index)
        {
            case 3:
                button?.GetComponent<ElevatorButton>()?.Unlocked();
                break;
            case 1:
                roofOpener2?.SetActive(true);
                break;
            case 0:
                roofOpener3?.SetActive(true);
                break;
        }
    }

    /// <summary>Floors up to <paramref name="floor"/> stand in place with their coin machines shown; those above are parked and hidden.</summary>
    private void SettleFloors(int floor)
    {
        for (int k = 0; k < roofs.Count; k++)
        {
            bool near = k <= floor;
            Transform t = roofs[k].Transform;
            if (near && t.LocalPosition != roofPositions[k]) GoToNear(roofs[k], k);
            else if (!near && t.Position != _farPositions[k]) GoToFar(roofs[k], k);
            if (k >= coinMachines.Count) continue;
            if (near) coinMachines[k].Appear();
            else coinMachines[k].DisAppear();
        }
    }

    /// <summary>The walk onto the plate, a physics step at a time, then the ride up or down as a tween.</summary>
    private sealed class Walking(RoofManagers roofs) : ReusableRoutine
    {
        public int Index;
        private float _started;

        protected override bool Next(out Wait wait)
        {
            RoofManagers r = roofs;
            Transform platform = r.mover;
            Transform who = r.player.Transform;
            if (Step == 0)
            {
                Step = 1;
                r.navigationAgent?.Enabled = true;
                wait = Wait.PhysicsStep;
                return true;
            }
            if (Step == 1)
            {
                Step = 2;
                _started = r.Scene.Time.Time;
            }
            Vector3 to = platform.Position - who.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) who.Rotation = MathX.LookRotation(to);
            bool late = r.Scene.Time.Time - _started >= r.walkTimeout;
            if (Vector3.Distance(platform.Position, who.Position) < BoardingDistance || late)
            {
                r.Scene.Log.Info("stop00");
                r.navigationAgent?.Enabled = false;
                r.animator?.SetFloat(MoveParameter, 0f);
                // On the plate itself, so the ride ends on no pad of the floor it reaches.
                who.Position = platform.Position;
                who.SetParent(platform);
                r.Scene.Tweens.Move(platform, r.roofMove[Index].Position, r.moveTime)
                    .SetDelay(0.5f)
                    .SetClock(TweenClock.Physics)
                    .SetEase(Ease.InOutSine)
                    .OnComplete(r._arrived ??= r.Arrived);
                r.rotater = null;
                wait = default;
                return false;
            }
            r.navigationAgent?.SetDestination(platform.Position);
            wait = Wait.PhysicsStep;
            return true;
        }
    }

    private void Arrived()
    {
        int index = _target;
        joystick?.Enabled = true;
        DeActiveButton(true);
        SetPlayerContacts(true);
        playerMovement?.animCheck = true;
        DeActiveRoof(index);
        currentRoof = index;
        IsMoving = false;
        if (followCamera is not null && index < cameraBounds.Count) followCamera.Bounds = cameraBounds[index];
        MarkCurrent();
        GameManager.Instance?.OnNewFloor(currentRoof);
        Scene.Haptics.Play(HapticKind.MediumImpact);
    }

    /// <summary>The current floor's button is highlighted, the others look normal.</summary>
    private void MarkCurrent()
    {
        Mark(button, 0);
        Mark(button1, 1);
        Mark(button2, 2);
    }

    private void Mark(Button? b, int floor)
    {
        if (b?.GetComponent<ElevatorButton>() is not { } e) return;
        if (floor == currentRoof) e.MakePurple();
        else e.Normal();
    }

    private static void SetClickable(Button? b, bool clickable)
    {
        if (b is null) return;
        if (b.GetComponent<ElevatorButton>() is { } elevator) elevator.SetClickable(clickable);
        else b.Interactable = clickable;
    }

    /// <summary>
    /// The player's body stops colliding and touching pads for the walk and the ride: crossing a buying zone on the
    /// way to the elevator must not spend money.
    /// </summary>
    private void SetPlayerContacts(bool on)
    {
        CharacterBody body = Body();
        body.DetectCollisions = on;
        IReadOnlyList<Component> components = body.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider collider) continue;
            // A collider switched off ends its contacts silently: the pads it stands in are told it left.
            if (!on && collider.Enabled) Scene.Physics.ExitTriggers(collider);
            collider.Enabled = on;
        }
    }

    private CharacterBody Body() =>
        player.GetComponent<CharacterBody>()
        ?? throw new InvalidOperationException($"The player of '{Name}' has no character body.");
}
