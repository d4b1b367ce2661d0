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

/// <summary>How the window fills the screen; the numbers are what the store keeps.</summary>
internal enum DisplayMode
{
    Windowed = 0,
    /// <summary>A window without borders the size of the monitor: switching to and from it is quick.</summary>
    Borderless = 1,
    /// <summary>The monitor taken over by the game at the window's resolution.</summary>
    Exclusive = 2,
}

/// <summary>
/// The player's own settings, kept in the preference store under keys of their own ("Settings." and "Controls."),
/// apart from the game's progress: no reset deletes them. A stored value that is damaged or out of range is
/// logged once, replaced by its default and stored so.
/// </summary>
internal sealed class DesktopSettings
{
    public const string VolumeKey = "Settings.Volume";
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    public const string WindowWidthKey = "Settings.WindowWidth";
    public const string WindowHeightKey = "Settings.WindowHeight";
    public const string WindowXKey = "Settings.WindowX";
    public const string WindowYKey = "Settings.WindowY";
    public const string DisplayModeKey = "Settings.DisplayMode";
    public const string VsyncKey = "Settings.Vsync";
    public const string FrameCapKey = "Settings.FrameCap";
    public const string UiScaleKey = "Settings.UiScale";
    public const string ColourSafeKey = "Settings.ColourSafe";
    public const string PauseWhenUnfocusedKey = "Settings.PauseWhenUnfocused";

    public const int VolumeSteps = 10;
    private const int DefaultVolume = 8;
    private const int DefaultEffectsVolume = VolumeSteps;
    public const int DefaultFrameCap = 60;
    public const int MinUiScale = 75;
    public const int MaxUiScale = 200;
    public const int UiScaleStep = 25;
    // Far enough for any arrangement of monitors, near enough that a damaged value cannot put the window nowhere.
    private const int MaxWindowOffset = 32768;

    /// <summary>The frame caps offered, in frames per second; 0 is no cap.</summary>
    public static int[] FrameCaps { get; } = [30, 60, 120, 144, 0];

    private static readonly string[] _keyNames = ["Controls.Up", "Controls.Down", "Controls.Left", "Controls.Right"];
    private static readonly KeyboardKey[] _defaults = [KeyboardKey.W, KeyboardKey.S, KeyboardKey.A, KeyboardKey.D];

    private readonly IPreferenceStore _store;
    private readonly Log? _log;
    private readonly KeyboardKey[] _keys = new KeyboardKey[4];

    public DesktopSettings(IPreferenceStore store, Log? log = null)
    {
        _store = store;
        _log = log;
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = (KeyboardKey)Read(_keyNames[i], (int)_defaults[i], v => v != 0 && Enum.IsDefined((KeyboardKey)v), "a key");
        }
        Volume = Read(VolumeKey, DefaultVolume, v => v is >= 0 and <= VolumeSteps, $"0..{VolumeSteps}");
        EffectsVolume = Read(EffectsVolumeKey, DefaultEffectsVolume, v => v is >= 0 and <= VolumeSteps, $"0..{VolumeSteps}");
        DisplayMode = (DisplayMode)Read(DisplayModeKey, 0, v => Enum.IsDefined((DisplayMode)v), "0, 1 or 2");
        Vsync = ReadFlag(VsyncKey, true);
        FrameCap = Read(FrameCapKey, DefaultFrameCap, v => FrameCaps.Contains(v), "30, 60, 120, 144 or 0");
        UiScalePercent = Read(UiScaleKey, 100, v => v is >= MinUiScale and <= MaxUiScale, $"{MinUiScale}..{MaxUiScale}");
        ColourSafe = ReadFlag(ColourSafeKey, false);
        PauseWhenUnfocused = ReadFlag(PauseWhenUnfocusedKey, true);

        bool sized = _store.HasKey(WindowWidthKey) || _store.HasKey(WindowHeightKey);
        int w = Read(WindowWidthKey, DesktopOptions.DefaultWidth, v => v is >= DesktopOptions.MinWidth and <= DesktopOptions.MaxSide, "a width in pixels");
        int h = Read(WindowHeightKey, DesktopOptions.DefaultHeight, v => v is >= DesktopOptions.MinHeight and <= DesktopOptions.MaxSide, "a height in pixels");
        if (sized) WindowSize = (w, h);
        bool placed = _store.HasKey(WindowXKey) && _store.HasKey(WindowYKey);
        int x = Read(WindowXKey, 0, v => v is >= -MaxWindowOffset and <= MaxWindowOffset, "a place on the screen");
        int y = Read(WindowYKey, 0, v => v is >= -MaxWindowOffset and <= MaxWindowOffset, "a place on the screen");
        if (placed) WindowPlace = (x, y);
    }

    /// <summary>Master volume: 0 (silent) to <see cref="VolumeSteps"/>.</summary>
    public int Volume { get; private set; }

    /// <summary>The sound effects' share of the master volume: 0 to <see cref="VolumeSteps"/>.</summary>
    public int EffectsVolume { get; private set; }

    public float VolumeFraction => (float)Volume / VolumeSteps;

    public float EffectsFraction => (float)EffectsVolume / VolumeSteps;

    public DisplayMode DisplayMode { get; private set; }

    public bool Vsync { get; private set; }

    /// <summary>Frames per second at most; 0 is no cap.</summary>
    public int FrameCap { get; private set; }

    /// <summary>Size of every screen plate and world label, in per cent.</summary>
    public int UiScalePercent { get; private set; }

    /// <summary>Goods, tables and pads wear a shape of their own as well as their colour.</summary>
    public bool ColourSafe { get; private set; }

    public bool PauseWhenUnfocused { get; private set; }

    /// <summary>The window's size when it was last left as a window; null before the first time.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>Where the window's top left corner was when it was last left; null before the first time.</summary>
    public (int X, int Y)? WindowPlace { get; private set; }

    public KeyboardKey KeyFor(MoveAction action) => _keys[(int)action];

    public void SetVolume(int steps) => Volume = Store(VolumeKey, Math.Clamp(steps, 0, VolumeSteps));

    public void SetEffectsVolume(int steps) => EffectsVolume = Store(EffectsVolumeKey, Math.Clamp(steps, 0, VolumeSteps));

    public void SetDisplayMode(DisplayMode mode) => DisplayMode = (DisplayMode)Store(DisplayModeKey, (int)mode);

    public void SetVsync(bool on) => Vsync = Store(VsyncKey, on ? 1 : 0) == 1;

    /// <summary>One of <see cref="FrameCaps"/>; any other value takes the default.</summary>
    public void SetFrameCap(int fps) => FrameCap = Store(FrameCapKey, FrameCaps.Contains(fps) ? fps : DefaultFrameCap);

    public void SetUiScale(int percent) => UiScalePercent = Store(UiScaleKey, Math.Clamp(percent, MinUiScale, MaxUiScale));

    public void SetColourSafe(bool on) => ColourSafe = Store(ColourSafeKey, on ? 1 : 0) == 1;

    public void SetPauseWhenUnfocused(bool on) => PauseWhenUnfocused = Store(PauseWhenUnfocusedKey, on ? 1 : 0) == 1;

    /// <summary>Remembers the window as it is now left, for the next launch; unchanged values write nothing.</summary>
    public void RememberWindow(int width, int height, int x, int y)
    {
        width = Math.Clamp(width, DesktopOptions.MinWidth, DesktopOptions.MaxSide);
        height = Math.Clamp(height, DesktopOptions.MinHeight, DesktopOptions.MaxSide);
        x = Math.Clamp(x, -MaxWindowOffset, MaxWindowOffset);
        y = Math.Clamp(y, -MaxWindowOffset, MaxWindowOffset);
        if (WindowSize != (width, height))
        {
            using (_store.BeginEvent())
            {
                Store(WindowWidthKey, width);
                Store(WindowHeightKey, height);
            }
            WindowSize = (width, height);
        }
        if (WindowPlace != (x, y))
        {
            using (_store.BeginEvent())
            {
                Store(WindowXKey, x);
                Store(WindowYKey, y);
            }
            WindowPlace = (x, y);
        }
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

    private int Store(string key, int value)
    {
        _store.SetInt(key, value);
        return value;
    }

    private bool ReadFlag(string key, bool defaultValue) => Read(key, defaultValue ? 1 : 0, v => v is 0 or 1, "0 or 1") == 1;

    private int Read(string key, int defaultValue, Func<int, bool> valid, string expected)
    {
        if (!_store.HasKey(key)) return defaultValue;
        int v = _store.GetInt(key, defaultValue);
        if (valid(v)) return v;
        _log?.Warning($"Stored '{key}' is {v}, not {expected}; the default {defaultValue} is used.");
        _store.SetInt(key, defaultValue);
        return defaultValue;
    }
}
