/*
 * Keeps a robber's state and matches its animator to it. Enabling scales the two speed fields into
 * animator multipliers; SetState switches the animation and records the state, from which Speed
 * picks its value. Nothing here moves the figure.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The robber's state.</summary>
public enum CurrentState
{
    IdleWalk = 0,
    Busted = 1,
    RunningWithMoney = 2,
}

/// <summary>A robber figure: walks about, runs off with money, or stands busted; its speeds drive its animation.</summary>
public sealed class RobberController : Component
{
    /// <summary>
    /// Scales a speed to an animator multiplier: the default walk gives 10 × 0.25 = 2.5, the
    /// default run 20 × 0.075 = 1.5.
    /// </summary>
    public const float IdleWalkingSpeedNormalizer = 0.25f;
    public const float MoneyAndRunSpeedNormalizer = 0.075f;
    public const string BustedParameter = "Busted";
    public const string RunningWithMoneyParameter = "RunningWithMoney";
    public const string WalkingSpeedMultiplierParameter = "WalkingSpeedMultiplier";
    public const string RunningWithMoneySpeedMultiplierParameter = "RunningWithMoneySpeedMultiplier";
    public const string WalkingState = "Walking";

    public Animator? _animator;
    public CurrentState _currentState;
    public float IdleWalkingSpeed = 10f;
    public float RunningWithMoneySpeed = 20f;

    /// <summary>A fresh draw in 0.66..1 on every read.</summary>
    public static float Agility => Scene.Current?.Random.Range(0.66f, 1f)
        ?? throw new InvalidOperationException("No scene is running to draw from.");

    public float Speed => _currentState switch
    {
        CurrentState.RunningWithMoney => RunningWithMoneySpeed,
        CurrentState.IdleWalk => IdleWalkingSpeed,
        _ => 0f,
    };

    public CurrentState State => _currentState;

    protected override void OnEnabled()
    {
        // Sent only on enable: a speed field changed later shows in Speed at once, but in the
        // animator after the next enable.
        _animator?.SetFloat(WalkingSpeedMultiplierParameter, IdleWalkingSpeed * IdleWalkingSpeedNormalizer);
        _animator?.SetFloat(RunningWithMoneySpeedMultiplierParameter, RunningWithMoneySpeed * MoneyAndRunSpeedNormalizer);
    }

    public void SetState(CurrentState state)
    {
        // Walking is played directly, the other states are signalled by their flags; at most one
        // flag is true, and IdleWalk clears both.
        if (state == CurrentState.IdleWalk) _animator?.Play(WalkingState);
        _animator?.SetBool(BustedParameter, state == CurrentState.Busted);
        _animator?.SetBool(RunningWithMoneyParameter, state == CurrentState.RunningWithMoney);
        _currentState = state;
    }
}
