using Varnex.Platform;

namespace Varnex.Game;

/// <summary>One display place of a producing machine and the good lying there.</summary>
public sealed class StackPlace(Transform? stackTarget)
{
    public Transform? stackTarget = stackTarget;
    public bool isFull;
    public SceneObject? stack;

    /// <summary>Records the good, unless a good already lies here.</summary>
    public void AddToStack(SceneObject newStack)
    {
        if (isFull) return;
        stack = newStack;
        isFull = true;
    }

    public void RemoveStack()
    {
        isFull = false;
        stack = null;
    }

    public SceneObject? GetStack() => stack;

    public bool IsEmpty() => !isFull;

    public bool IsFull() => isFull;

    public Transform? GetTarget() => stackTarget;
}
