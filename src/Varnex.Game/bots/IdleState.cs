using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Walks the bot to its resting spot and starts over from there. Entered only through <see cref="BotLogic.IdleState"/>.</summary>
public sealed class IdleState : BotStateBase
{
    public Routine? goTrash;
    [Required]
    public ProductionZoneState productionZoneState = null!;
    // Nullable only because the builder hands it a parent, which the type allows to be missing.
    [Required]
    public Transform? target;

    public override float MoveSeconds => 0.1f;

    private protected override Routine? ApproachHandle
    {
        get => goTrash;
        set => goTrash = value;
    }


    public override void Action() =>
        StartApproach(target!);

    public override IBotState DetermineState()
    {
        StopApproach();
        return productionZoneState;
    }

    private protected override void Arrive(Transform target) => Logic().Action();
}
