using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// What every bot state shares: the controller it reports to, the bot's navigation agent and animator, and the
/// approach routine that walks the bot to one target. Each physics step the bot turns to face the target (yaw
/// only) and, until it is within <see cref="ArrivalRadius"/>, heads for it; on arrival the agent stops, "Move"
/// drops to 0 and the state's arrival step runs. One approach runs per state: starting one stops the last.
/// The approach is a reusable routine of the state's own, so a walk allocates nothing; a second one is made only
/// for a walk started from the arrival of the last (a zone that refuses at once sends the bot on).
/// </summary>
public abstract class BotStateBase : Component, IBotState
{
    /// <summary>The animation parameter the walk drives; the drawing bobs the model while it is up.</summary>
    public const string MoveParameter = "Move";

    /// <summary>The arrival radius of every state that does not name its own.</summary>
    public const float DefaultArrivalRadius = 3.5f;

    public BotLogic? botLogic;
    public NavigationAgent? navigationAgent;
    public Animator? animator;

    private TweenHandle _moveTween;
    private Action<float>? _setMove;
    private int _approachSerial;
    private Routine? _approach;
    private RoutinePool<Approach>? _approaches;

    /// <summary>Within this distance of the target the bot has arrived.</summary>
    public virtual float ArrivalRadius => DefaultArrivalRadius;

    /// <summary>How long the walk's "Move" takes to rise from 0 to 1.</summary>
    public virtual float MoveSeconds => 1.5f;

    /// <summary>The state's running approach routine; the seven states keep it under a field of their own.</summary>
    private protected virtual Routine? ApproachHandle
    {
        get => _approach;
        set => _approach = value;
    }

    /// <summary>The approach routine runs.</summary>
    public bool IsApproaching => ApproachHandle is { IsRunning: true };

    protected override void OnStart()
    {
        navigationAgent ??= GetComponent<NavigationAgent>();
        animator ??= Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Animator>() : null;
    }

    public virtual void Action()
    {
    }

    public abstract IBotState DetermineState();

    public void SetBotLogic(BotLogic logic) => botLogic = logic;

    public virtual void Alert() => throw NotHandled(nameof(Alert));

    public virtual void SpecificAction(ProductionZoneMechanic productionZone) => throw NotHandled(nameof(SpecificAction));

    /// <summary>Stops the approach routine if one runs, and the walk's "Move" rise with it.</summary>
    public void StopApproach()
    {
        if (ApproachHandle is { } running) StopRoutine(running);
        ApproachHandle = null;
        _moveTween.Kill();
    }

    /// <summary>Stops a running approach and starts one to <paramref name="target"/>; it takes its first step at once.</summary>
    private protected void StartApproach(Transform target)
    {
        StopApproach();
        int serial = ++_approachSerial;
        _approaches ??= new RoutinePool<Approach>(() => new Approach(this));
        Approach walk = _approaches.Free();
        walk.Target = target;
        Routine routine = StartRoutine(walk);
        // An approach that arrived in its first step has ended, and its arrival may have started the next one.
        if (serial == _approachSerial && routine.IsRunning) ApproachHandle = routine;
    }

    /// <summary>The lines logged when the walk starts.</summary>
    private protected virtual void LogStart(Transform target)
    {
    }

    /// <summary>What the state does once the bot is within reach; by default it waits for an answer.</summary>
    private protected virtual void Arrive(Transform target)
    {
    }

    private protected BotLogic Logic() =>
        botLogic ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no BotLogic.");

    private protected MachineManager Registry() =>
        Scene.Instance<MachineManager>() ?? throw new InvalidOperationException("The scene has no MachineManager.");

    private protected NotSupportedException NotHandled(string operation) =>
        new($"{GetType().Name} does not handle {operation}.");

    private void Begin(Transform target)
    {
        NavigationAgent agent = navigationAgent ?? throw new InvalidOperationException($"Bot '{Name}' has no NavigationAgent.");
        agent.UpdateRotation = false; // the state turns the bot towards its target
        agent.Speed = Logic().speed;
        _moveTween.Kill();
        _moveTween = Scene.Tweens.Float(0f, 1f, MoveSeconds, _setMove ??= SetMove);
        LogStart(target);
    }

    /// <summary>One step of the walk: true once the bot has arrived (the arrival step has run).</summary>
    private bool StepTowards(Transform target)
    {
        Vector3 to = target.Position;
        Vector3 at = Transform.Position;
        FaceYaw(to - at);
        if (Vector3.Distance(to, at) < ArrivalRadius)
        {
            navigationAgent!.Speed = 0f;
            _moveTween.Kill();
            SetMove(0f);
            // The routine ends here: the arrival step may start this state's next one.
            ApproachHandle = null;
            Arrive(target);
            return true;
        }
        navigationAgent!.SetDestination(to);
        return false;
    }

    /// <summary>The approach: set out, then a step every physics step until the bot is within reach.</summary>
    private sealed class Approach(BotStateBase state) : ReusableRoutine
    {
        public Transform? Target;

        protected override bool Next(out Wait wait)
        {
            Transform target = Target!;
            if (Step == 0)
            {
                Step = 1;
                state.Begin(target);
            }
            wait = Wait.PhysicsStep;
            if (!state.StepTowards(target)) return true;
            Target = null;
            return false;
        }
    }

    private void FaceYaw(Vector3 towards)
    {
        towards.Y = 0f;
        if (towards.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(towards));
    }

    private void SetMove(float value) => animator?.SetFloat(MoveParameter, value);
}
