using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Shows the level number as plain decimal text.</summary>
public sealed class UILevelTextUpdater : Component
{
    public TextLabel? _levelTMPText;
    public SharedInt? _level;

    protected override void OnStart()
    {
        TextLabel label = _levelTMPText ?? throw new InvalidOperationException($"UILevelTextUpdater '{Name}' has no text label.");
        SharedInt level = _level ?? throw new InvalidOperationException($"UILevelTextUpdater '{Name}' has no level variable.");
        label.Text = level.Value.ToString(CultureInfo.InvariantCulture);
    }
}
