using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A helper bot's state. Its walking and trading come with the bots; for now it only reports to the controller.</summary>
public sealed class IdleState : Component, IBotState
{
    public BotLogic? botLogic;

    public void Action()
    {
    }

    public IBotState DetermineState() => this;

    public void SetBotLogic(BotLogic logic) => botLogic = logic;

    public void Alert()
    {
    }

    public void SpecificAction(ProductionZoneMechanic productionZone) => _ = productionZone;
}
