namespace Varnex.Game;

/// <summary>One state of a helper bot; the controller switches between them.</summary>
public interface IBotState
{
    /// <summary>Start the state's work: choose a destination and walk there.</summary>
    void Action();

    /// <summary>Stop the state's approach and return the state that normally follows.</summary>
    IBotState DetermineState();

    void SetBotLogic(BotLogic botLogic);

    /// <summary>The state's plan cannot go on.</summary>
    void Alert();

    /// <summary>A production zone cannot take (all of) the bot's goods.</summary>
    void SpecificAction(ProductionZoneMechanic productionZone);
}
