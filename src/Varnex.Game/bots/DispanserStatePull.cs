/*
 * Reads the loader that an earlier state stored on the controller, approaches its output and calls
 * Send on arrival; BotLogic.Action then moves on to dropProductState, while Alert diverts to
 * trashState.
 */
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Walks the bot to the output of the loader it has just filled and starts the loader's output into its cart.</summary>
public sealed class DispanserStatePull : BotStateBase
{
    [Required]
    public DropProductState dropProductState = null!;
    public Routine? dispanserState;
    [Required]
    public TrashState trashState = null!;

    private LoaderMachine? _loader;

    public override float MoveSeconds => 0.1f;

    private protected override Routine? ApproachHandle
    {
        get => dispanserState;
        set => dispanserState = value;
    }


    public override void Action()
    {
        StopApproach();
        _loader = Logic().GetLoaderMachine() ?? throw new InvalidOperationException($"Bot '{Name}' has no loader machine to collect from.");
        // The first step runs inside this call and may already arrive, so _loader must be set
        // beforehand.
        StartApproach(_loader.GetTransform());
    }

    public override IBotState DetermineState()
    {
        StopApproach();
        return dropProductState;
    }

    /// <summary>
    /// NextState starts the trash state at once, whereas DetermineState only returns a successor
    /// for BotLogic.Action to start.
    /// </summary>
    public override void Alert()
    {
        StopApproach();
        Logic().NextState(trashState);
    }

    private protected override void Arrive(Transform target) => _loader?.Send(false);
}
