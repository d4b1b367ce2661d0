using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// One place where a good lies: a display position of a producing machine, or an intake, pipe or output place of a
/// loader machine. A good placed here is parented to the parent of <see cref="stackTarget"/>. Loader places also
/// record the good's type; an output place may be reserved (full with no good yet) while a fill runs.
/// </summary>
public sealed class StackPlace
{
    public Transform? stackTarget;
    public bool isFull;
    public SceneObject? stack;
    public StackType stackType = StackType.None;

    public StackPlace()
    {
    }

    public StackPlace(Transform? stackTarget) => this.stackTarget = stackTarget;

    /// <summary>Records the good, unless a good already lies here.</summary>
    public void AddToStack(SceneObject newStack)
    {
        if (isFull) return;
        stack = newStack;
        isFull = true;
    }

    /// <summary>Records the good and its type, unless the place is full.</summary>
    public void PlaceStack(SceneObject? newStack, StackType type)
    {
        if (isFull) return;
        stack = newStack;
        stackType = type;
        isFull = true;
    }

    /// <summary>Takes over the other place's good and type, unless this place is full.</summary>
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
