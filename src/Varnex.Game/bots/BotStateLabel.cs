using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Names what the bot is doing in the label over its head; the text changes only when the state does.</summary>
public sealed class BotStateLabel : Component
{
    public BotLogic? botLogic;
    public TextLabel? label;
    private IBotState? _shown;
    private bool _started;

    protected override void OnAfterFrame()
    {
        if (botLogic is null || label is null) return;
        IBotState? state = botLogic.isFirstTime ? null : botLogic.botState;
        if (state == _shown && _started) return;
        _started = true;
        _shown = state;
        label.Text = Describe(state);
    }

    public static string Describe(IBotState? state) => state switch
    {
        null => "Ready",
        ProductionZoneState => "Fetching",
        DispanserState => "To loader",
        DispanserStatePull or DispanserJustDropStage => "Collecting",
        DropProductState => "Delivering",
        TrashState => "To trash",
        IdleState => "Resting",
        _ => state.GetType().Name,
    };
}
