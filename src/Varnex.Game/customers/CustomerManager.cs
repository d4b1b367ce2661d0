using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Orders of one group's counter.</summary>
public partial class CustomerManager : Component
{
    public List<StackType> requestedStacks = [];

    /// <summary>One ordered good was delivered. (The buttons and the next customer are still to come.)</summary>
    public void GivenStack(StackType stackType)
    {
        if (requestedStacks.Count == 0) return;
        requestedStacks.Remove(stackType);
    }
}
