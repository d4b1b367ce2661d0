using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// What every bot state shares until the states get their own walking and trading: it keeps the controller it
/// reports to and otherwise does nothing.
/// </summary>
public abstract class BotStateBase : Component, IBotState
{
    public BotLogic? botLogic;

    public virtual void Action()
    {
    }

    public virtual IBotState DetermineState() => this;

    public void SetBotLogic(BotLogic logic) => botLogic = logic;

    public virtual void Alert()
    {
    }

    public virtual void SpecificAction(ProductionZoneMechanic productionZone) => _ = productionZone;
}
