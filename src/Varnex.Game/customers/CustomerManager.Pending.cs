namespace Varnex.Game;

// What a production zone asks of its group's customer manager, until the orders themselves land.
public partial class CustomerManager
{
    public List<StackType> stacks = [];
    public Dictionary<StackType, ProductionButton> buttons = [];

    /// <summary>An opened zone offers its type; a type is offered once.</summary>
    public void AddStack(StackType stackType, ProductionButton button)
    {
        if (stacks.Contains(stackType)) return;
        buttons[stackType] = button;
        stacks.Add(stackType);
    }
}
