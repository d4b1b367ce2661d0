using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>One way to move and the key bound to it (the arrow keys always work as well).</summary>
internal enum MoveAction
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The player's own settings, kept in the preference store under keys of their own, apart from the game's
/// progress: a progress reset keeps them.
/// </summary>
internal sealed class DesktopSettings
{
    public const string VolumeKey = "Settings.Volume";
    public const int VolumeSteps = 10;
    private const int DefaultVolume = 8;

    private static readonly string[] _keyNames = ["Controls.Up", "Controls.Down", "Controls.Left", "Controls.Right"];
    private static readonly KeyboardKey[] _defaults = [KeyboardKey.W, KeyboardKey.S, KeyboardKey.A, KeyboardKey.D];

    private readonly IPreferenceStore _store;
    private readonly KeyboardKey[] _keys = new KeyboardKey[4];

    public DesktopSettings(IPreferenceStore store)
    {
        _store = store;
        for (int i = 0; i < _keys.Length; i++)
        {
            int stored = store.GetInt(_keyNames[i], (int)_defaults[i]);
            _keys[i] = Enum.IsDefined((KeyboardKey)stored) && stored != 0 ? (KeyboardKey)stored : _defaults[i];
        }
        Volume = Math.Clamp(store.GetInt(VolumeKey, DefaultVolume), 0, VolumeSteps);
    }

    /// <summary>The keys a progress reset leaves in the store.</summary>
    public static IReadOnlyCollection<string> KeptKeys { get; } = [.. _keyNames, VolumeKey];

    /// <summary>0 (silent) to <see cref="VolumeSteps"/>.</summary>
    public int Volume { get; private set; }

    public float VolumeFraction => (float)Volume / VolumeSteps;

    public KeyboardKey KeyFor(MoveAction action) => _keys[(int)action];

    public void SetVolume(int steps)
    {
        Volume = Math.Clamp(steps, 0, VolumeSteps);
        _store.SetInt(VolumeKey, Volume);
    }

    /// <summary>Binds <paramref name="key"/> to the action; an action that had it takes this action's old key.</summary>
    public void Bind(MoveAction action, KeyboardKey key)
    {
        int i = (int)action;
        int other = Array.IndexOf(_keys, key);
        if (other >= 0 && other != i)
        {
            _keys[other] = _keys[i];
            _store.SetInt(_keyNames[other], (int)_keys[other]);
        }
        _keys[i] = key;
        _store.SetInt(_keyNames[i], (int)key);
    }
}
