using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Marks a good's object with its type; whoever needs to know what a good is reads this.</summary>
public sealed class TypeofStack : Component
{
    public StackType stack;
}
