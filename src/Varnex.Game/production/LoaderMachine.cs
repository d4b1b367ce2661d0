using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A loader machine: takes empty containers in, fills them under two pipes and puts filled goods out.
/// So far only what its timed triggers ask of it; the intake, pipe and output routines come with the machine itself.
/// </summary>
public partial class LoaderMachine : Component, ITimerTrigger
{
    public StackType[] availableStacksToGet = new StackType[4];
    public StackPlace[] stackTargetToPut = [new(), new(), new(), new()];
    public CartStack? playerCartStack;
    public CartStack? botCartStack;

    private Routine? _playerGettingRoutine;

    // Seen by tests until the output routine exists to show its effect.
    internal bool _isPlayerSending;
    internal bool _isBotSending;

    /// <summary>Some output place holds a landed filled good (a place reserved by a running fill does not count).</summary>
    public bool IsAnyFill
    {
        get
        {
            foreach (StackPlace place in stackTargetToPut)
            {
                if (place is not null && place.IsFull() && place.GetStack() is not null) return true;
            }
            return false;
        }
    }

    /// <summary>The player's cart holds a good of one of the accepted empty types.</summary>
    public bool IsAnySuitableStack()
    {
        CartStack? cart = playerCartStack;
        if (cart is null || cart.IsEmpty) return false;
        foreach (StackType type in availableStacksToGet)
        {
            if (cart.Contains(type)) return true;
        }
        return false;
    }

    /// <summary>Intake: a gauge at the putting side filled.</summary>
    public void FireTimerInteract(bool isPlayer)
    {
        _ = isPlayer; // intake routine to come with the machine
    }

    /// <summary>Output: a gauge at the sending side filled; one request per carrier at a time.</summary>
    public void Send(bool isPlayer)
    {
        if (isPlayer)
        {
            if (_isPlayerSending) return;
            _isPlayerSending = true;
        }
        else
        {
            if (_isBotSending) return;
            _isBotSending = true;
        }
        // The output routine that answers the request comes with the machine.
    }

    /// <summary>The player's intake gauge stopped: stop the player's routine.</summary>
    public void StopGetting()
    {
        if (_playerGettingRoutine is null) return;
        StopRoutine(_playerGettingRoutine);
        _playerGettingRoutine = null;
    }

    /// <summary>The player left the sending side.</summary>
    public void PlayerOut()
    {
        if (_playerGettingRoutine is null) return;
        StopRoutine(_playerGettingRoutine);
        _playerGettingRoutine = null;
        _isPlayerSending = false;
    }

    /// <summary>An intake or output place of the machine, set up in the scene.</summary>
    public sealed class StackPlace
    {
        public Transform? stackTarget;
        public bool isFull;
        public SceneObject? stack;
        public StackType stackType = StackType.None;

        public void PlaceStack(SceneObject? newStack, StackType type)
        {
            if (isFull) return;
            stack = newStack;
            stackType = type;
            isFull = true;
        }

        public void PlaceStack(StackPlace other)
        {
            if (isFull) return;
            stack = other.stack;
            stackType = other.stackType;
            isFull = true;
        }

        public void RemoveStack()
        {
            isFull = false;
            stack = null;
            stackType = StackType.None;
        }

        public SceneObject? GetStack() => stack;

        public bool IsEmpty() => !isFull;

        public bool IsFull() => isFull;

        public Transform? GetTarget() => stackTarget;
    }
}
