/*
 * Copies the shared level into the label once, at start, and does not follow later changes.
 */
using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Shows the level number as plain decimal text.</summary>
public sealed class UILevelTextUpdater : Component
{
    [Required]
    public TextLabel? _levelTMPText;
    [Required]
    public SharedInt? _level;

    protected override void OnStart()
    {
        TextLabel label = _levelTMPText!;
        SharedInt level = _level!;
        // The invariant culture keeps a negative number's sign independent of device locale.
        label.Text = level.Value.ToString(CultureInfo.InvariantCulture);
    }
}
