namespace Varnex.Game;

/// <summary>A helper bot's state; its walking and trading come with the bots.</summary>
public sealed class DispanserState : BotStateBase;
