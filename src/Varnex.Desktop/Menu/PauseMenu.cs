using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using Raylib_cs;

namespace Varnex.Desktop;

/// <summary>What the pause menu asks the program to do this frame.</summary>
internal enum MenuRequest
{
    None,
    VolumeChanged,
    ResetProgress,
    Quit,
    /// <summary>A window size was chosen: <see cref="PauseMenu.ChosenWindowSize"/>.</summary>
    ResizeWindow,
}

/// <summary>
/// The pause menu Esc (or a gamepad's start button) opens: resume, sound volume, settings (window, frame rate, UI
/// scale, sound effects, the colour-blind look, pausing in the background), controls (rebind the move keys), help,
/// reset progress and quit (each of the last two asked once more). Mouse, keys and gamepad all work it; leaving a
/// page puts the cursor back on the row that opened it. While it is open the program does not tick the scene, so
/// the game's time stands still.
/// </summary>
internal sealed unsafe class PauseMenu : IDisposable
{
    private const int BufferSize = 160;
    private const int Pad = 0;

    private static readonly Raylib_cs.Color _dim = new(10, 14, 22, 170);
    private static readonly Raylib_cs.Color _panel = new(245, 242, 236, 250);
    private static readonly Raylib_cs.Color _ink = new(30, 36, 48, 255);
    private static readonly Raylib_cs.Color _item = new(224, 219, 208, 255);
    private static readonly Raylib_cs.Color _chosen = new(255, 214, 64, 255);
    private static readonly Raylib_cs.Color _danger = new(229, 57, 53, 255);

    private static readonly string[] _mainItems = ["Resume", "Volume", "Settings", "Controls", "Help", "Reset progress", "Quit"];
    private static readonly string[] _settingNames =
        ["Window size", "Display", "Vsync", "Frame cap", "UI scale", "Sound effects", "Colour-blind shapes", "Pause in background"];
    private static readonly string[] _displayNames = ["Window", "Borderless fullscreen", "Exclusive fullscreen"];
    private static readonly (int Width, int Height)[] _sizePresets =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    // Rows of the main screen.
    private const int VolumeRow = 1, SettingsRow = 2, ControlsRow = 3, HelpRow = 4, ResetRow = 5, QuitRow = 6;
    // Rows of the settings screen.
    private const int SizeRow = 0, DisplayRow = 1, VsyncRow = 2, CapRow = 3, ScaleRow = 4, EffectsRow = 5, ColourRow = 6, FocusRow = 7;
    private static readonly string[] _confirmItems = ["Yes, delete my progress", "No, keep playing"];
    private static readonly string[] _quitItems = ["No", "Yes"];
    private static readonly string[] _helpItems = ["Back"];
    private static readonly string[] _actionNames = ["Up", "Down", "Left", "Right"];
    private static readonly Dictionary<KeyboardKey, string> _keyNames = [];

    private readonly DesktopSettings _settings;
    private readonly byte* _buffer = (byte*)NativeMemory.Alloc(BufferSize);
    private readonly Rectangle[] _rects = new Rectangle[10];
    private readonly List<(int Width, int Height)> _sizes = new(8);
    private readonly char[] _label = new char[BufferSize];
    private Screen _screen;
    private int _selected;
    private int _rebinding = -1;
    // The main menu's row that opened the page on show, where leaving the page puts the cursor back.
    private int _returnTo;
    // Help opened straight from the game (F1) goes back to the game, not to the menu.
    private bool _helpFromGame;

    public PauseMenu(DesktopSettings settings) => _settings = settings;

    public bool IsOpen => _screen != Screen.Closed;

    /// <summary>The window size last chosen on the settings screen.</summary>
    public (int Width, int Height) ChosenWindowSize { get; private set; }

    /// <summary>The window's size now and the monitor's, read when the settings screen opens and after each resize.</summary>
    public Func<((int Width, int Height) Window, (int Width, int Height) Monitor)>? Sizes { get; set; }

    private enum Screen
    {
        Closed,
        Main,
        Controls,
        Confirm,
        QuitConfirm,
        Help,
        Settings,
    }

    public void Open()
    {
        _screen = Screen.Main;
        _selected = 0;
        _rebinding = -1;
        _helpFromGame = false;
    }

    /// <summary>Opens the help page over the game; leaving it goes back to the game.</summary>
    public void OpenHelp()
    {
        Open();
        Enter(Screen.Help, 0);
        _helpFromGame = true;
    }

    /// <summary>True on the frame the player asks for help: F1.</summary>
    public static bool HelpPressed() => Raylib.IsKeyPressed(KeyboardKey.F1);

    public void Close() => _screen = Screen.Closed;

    /// <summary>True on the frame the player asks for the menu: Esc, or the gamepad's start button.</summary>
    public static bool OpenPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.Escape) || (Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight));

    /// <summary>Reads this frame's input while open. Call before drawing; the rectangles are last frame's.</summary>
    public MenuRequest Update()
    {
        if (!IsOpen) return MenuRequest.None;
        if (_rebinding >= 0) return Rebind();

        Vector2 mouse = Raylib.GetMousePosition();
        int hovered = -1;
        for (int i = 0; i < Count(); i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, _rects[i])) hovered = i;
        }
        var input = new MenuInput
        {
            Back = Raylib.IsKeyPressed(KeyboardKey.Escape) || PadPressed(GamepadButton.RightFaceRight) || PadPressed(GamepadButton.MiddleRight)
                || (_screen == Screen.Help && Raylib.IsKeyPressed(KeyboardKey.F1)),
            Down = Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S) || PadPressed(GamepadButton.LeftFaceDown),
            Up = Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W) || PadPressed(GamepadButton.LeftFaceUp),
            Left = Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A) || PadPressed(GamepadButton.LeftFaceLeft),
            Right = Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D) || PadPressed(GamepadButton.LeftFaceRight),
            Choose = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space) || PadPressed(GamepadButton.RightFaceDown),
            Hovered = hovered,
            MouseMoved = Raylib.GetMouseDelta() != Vector2.Zero,
            Clicked = hovered >= 0 && Raylib.IsMouseButtonPressed(MouseButton.Left),
            ClickedLeftHalf = hovered >= 0 && mouse.X < _rects[hovered].X + (_rects[hovered].Width * 0.5f),
        };
        return Step(input);
    }

    /// <summary>The menu's answer to one frame's presses; the window's input is read by <see cref="Update"/>.</summary>
    internal MenuRequest Step(in MenuInput input)
    {
        if (!IsOpen || _rebinding >= 0) return MenuRequest.None;
        int count = Count();
        if (input.Back)
        {
            if (_screen == Screen.Main || (_screen == Screen.Help && _helpFromGame)) Close();
            else Leave();
            return MenuRequest.None;
        }
        if (input.Down) _selected = (_selected + 1) % count;
        if (input.Up) _selected = (_selected + count - 1) % count;
        if (input.Hovered >= 0 && input.MouseMoved) _selected = input.Hovered;
        if (input.Clicked) _selected = input.Hovered;
        bool choose = input.Clicked || input.Choose;

        bool stepped = (_screen == Screen.Main && _selected == VolumeRow) || (_screen == Screen.Settings && _selected < _settingNames.Length);
        if (stepped)
        {
            int step = input.Left ? -1 : input.Right ? 1 : 0;
            // A click on a row of values: its left half steps down, its right half up; Enter (or A) steps up and round.
            if (input.Clicked) step = input.ClickedLeftHalf ? -1 : 1;
            else if (choose) step = 2;
            if (step == 0) return MenuRequest.None;
            if (_screen == Screen.Settings) return StepSetting(_selected, step);
            int volume = step == 2 ? (_settings.Volume >= DesktopSettings.VolumeSteps ? 0 : _settings.Volume + 1) : _settings.Volume + step;
            _settings.SetVolume(volume);
            return MenuRequest.VolumeChanged;
        }
        if (!choose) return MenuRequest.None;

        switch (_screen)
        {
            case Screen.Main:
                switch (_selected)
                {
                    case 0: Close(); break;
                    case SettingsRow:
                        ReadSizes();
                        Enter(Screen.Settings, 0);
                        break;
                    case ControlsRow: Enter(Screen.Controls, 0); break;
                    case HelpRow: Enter(Screen.Help, 0); break;
                    case ResetRow: Enter(Screen.Confirm, 1); break;
                    // No is the first row and the one chosen: a stray Enter keeps the game open.
                    case QuitRow: Enter(Screen.QuitConfirm, 0); break;
                }
                break;
            case Screen.Controls:
                if (_selected < _actionNames.Length) _rebinding = _selected;
                else Leave();
                break;
            case Screen.Settings:
                Leave();
                break;
            case Screen.Confirm:
                if (_selected == 0)
                {
                    Close();
                    return MenuRequest.ResetProgress;
                }
                Leave();
                break;
            case Screen.QuitConfirm:
                if (_selected == 1) return MenuRequest.Quit;
                Leave();
                break;
            case Screen.Help:
                if (_helpFromGame) Close();
                else Leave();
                break;
        }
        return MenuRequest.None;
    }

    /// <summary>The row the cursor is on, for tests and the drawing.</summary>
    internal int Selected => _selected;

    /// <summary>The words of the page's title, for tests.</summary>
    internal string Title => _screen switch
    {
        Screen.Controls => "Controls",
        Screen.Settings => "Settings",
        Screen.Confirm => "Reset progress?",
        Screen.QuitConfirm => "Quit?",
        Screen.Help => "Help",
        _ => "Paused",
    };

    /// <summary>
    /// One step of a setting's value: -1 down, +1 up, 2 up and round from the last to the first (Enter, A, a tap).
    /// </summary>
    private MenuRequest StepSetting(int row, int step)
    {
        bool wrap = step == 2;
        if (wrap) step = 1;
        switch (row)
        {
            case SizeRow:
                int at = SizeIndex(out bool exact);
                // Off the presets, a step up goes to the next larger one and a step down to the next smaller.
                int next = exact || step < 0 ? at + step : at;
                next = wrap ? (next + _sizes.Count) % _sizes.Count : Math.Clamp(next, 0, _sizes.Count - 1);
                if (exact && next == at) return MenuRequest.None;
                ChosenWindowSize = _sizes[next];
                return MenuRequest.ResizeWindow;
            case DisplayRow:
                _settings.SetDisplayMode((DisplayMode)Cycle((int)_settings.DisplayMode, step, _displayNames.Length, wrap));
                break;
            case VsyncRow: _settings.SetVsync(!_settings.Vsync); break;
            case CapRow:
                int cap = Array.IndexOf(DesktopSettings.FrameCaps, _settings.FrameCap);
                _settings.SetFrameCap(DesktopSettings.FrameCaps[Cycle(cap, step, DesktopSettings.FrameCaps.Length, wrap)]);
                break;
            case ScaleRow:
                int steps = ((DesktopSettings.MaxUiScale - DesktopSettings.MinUiScale) / DesktopSettings.UiScaleStep) + 1;
                int scale = (int)MathF.Round((_settings.UiScalePercent - DesktopSettings.MinUiScale) / (float)DesktopSettings.UiScaleStep);
                _settings.SetUiScale(DesktopSettings.MinUiScale + (Cycle(scale, step, steps, wrap) * DesktopSettings.UiScaleStep));
                break;
            case EffectsRow:
                _settings.SetEffectsVolume(Cycle(_settings.EffectsVolume, step, DesktopSettings.VolumeSteps + 1, wrap));
                return MenuRequest.VolumeChanged;
            case ColourRow: _settings.SetColourSafe(!_settings.ColourSafe); break;
            case FocusRow: _settings.SetPauseWhenUnfocused(!_settings.PauseWhenUnfocused); break;
        }
        return MenuRequest.None;
    }

    /// <summary>The value after <paramref name="at"/> in a list of <paramref name="count"/>: held at the ends, or round.</summary>
    private static int Cycle(int at, int step, int count, bool wrap) =>
        wrap ? (((at + step) % count) + count) % count : Math.Clamp(at + step, 0, count - 1);

    /// <summary>The presets that fit the monitor, and the monitor's own size as the last.</summary>
    private void ReadSizes()
    {
        _sizes.Clear();
        ((int Width, int Height) window, (int Width, int Height) monitor) = Sizes?.Invoke() ?? ((1280, 720), (1280, 720));
        _window = window;
        foreach ((int w, int h) in _sizePresets)
        {
            if (w <= monitor.Width && h <= monitor.Height && (w, h) != monitor) _sizes.Add((w, h));
        }
        if (monitor.Width > 0 && monitor.Height > 0) _sizes.Add(monitor);
        if (_sizes.Count == 0) _sizes.Add(_sizePresets[0]);
    }

    private (int Width, int Height) _window;

    /// <summary>The window's place among the sizes: the one it is, or the largest below it.</summary>
    private int SizeIndex(out bool exact)
    {
        exact = false;
        int below = 0;
        for (int i = 0; i < _sizes.Count; i++)
        {
            if (_sizes[i] == _window)
            {
                exact = true;
                return i;
            }
            if (_sizes[i].Width <= _window.Width && _sizes[i].Height <= _window.Height) below = i;
        }
        return below;
    }

    /// <summary>The window was resized to <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void WindowResized(int width, int height) => _window = (width, height);

    private MenuRequest Rebind()
    {
        int key = Raylib.GetKeyPressed();
        if (key == 0) return MenuRequest.None;
        if ((KeyboardKey)key != KeyboardKey.Escape) _settings.Bind((MoveAction)_rebinding, (KeyboardKey)key);
        _rebinding = -1;
        return MenuRequest.None;
    }

    public void Draw(int width, int height)
    {
        if (!IsOpen) return;
        Raylib.DrawRectangle(0, 0, width, height, _dim);
        float unit = Math.Clamp(MathF.Min(width / 1280f, height / 720f) * 1.4f * UiScale.Factor, 0.7f, 2.8f);
        int count = Count();
        float extra = _screen == Screen.Confirm ? 2.4f : _screen == Screen.QuitConfirm ? 1.4f : 0f;
        // The panel fits the window whatever the scale: a long screen (settings) takes smaller rows.
        int size = (int)MathF.Max(12f, MathF.Min(24 * unit, (height - 20f) / (3.4f + extra + (count * 2.4f))));
        float rowHeight = size * 1.9f, gap = size * 0.5f;
        if (_screen == Screen.Help)
        {
            Rectangle back = HelpPage.Draw(width, height);
            _rects[0] = back;
            for (int i = 1; i < _rects.Length; i++) _rects[i] = default;
            return;
        }
        float panelWidth = MathF.Min(width - 20f, (_screen == Screen.Settings ? 720f : 520f) * size / 24f);
        float panelHeight = (size * 3.2f) + (count * (rowHeight + gap)) + (extra * size);
        var panel = new Rectangle((width - panelWidth) * 0.5f, MathF.Max(10f, (height - panelHeight) * 0.5f), panelWidth, panelHeight);
        Raylib.DrawRectangleRounded(panel, 0.08f, 8, _panel);

        string title = Title;
        Text(title, panel.X + (panel.Width * 0.5f), panel.Y + (size * 0.6f), (int)(size * 1.3f), _screen == Screen.Confirm ? _danger : _ink);
        float y = panel.Y + (size * 2.4f);
        if (_screen == Screen.Confirm)
        {
            Text("Your money and everything bought will be gone.", panel.X + (panel.Width * 0.5f), y, (int)(size * 0.7f), _ink);
            Text("Your settings and controls stay.", panel.X + (panel.Width * 0.5f), y + (size * 0.9f), (int)(size * 0.7f), _ink);
            y += size * 2.4f;
        }
        else if (_screen == Screen.QuitConfirm)
        {
            Text("Your progress is saved.", panel.X + (panel.Width * 0.5f), y, (int)(size * 0.8f), _ink);
            y += size * 1.4f;
        }
        for (int i = 0; i < count; i++)
        {
            var row = new Rectangle(panel.X + (size * 0.8f), y, panel.Width - (size * 1.6f), rowHeight);
            _rects[i] = row;
            bool chosen = i == _selected;
            Raylib.DrawRectangleRounded(row, 0.3f, 6, chosen ? _chosen : _item);
            Text(Label(i), row.X + (row.Width * 0.5f), row.Y + ((rowHeight - size) * 0.5f), size,
                _screen == Screen.Confirm && i == 0 ? _danger : _ink);
            y += rowHeight + gap;
        }
        for (int i = count; i < _rects.Length; i++) _rects[i] = default;
    }

    /// <summary>Row <paramref name="i"/>'s words. A controls row is put together in a buffer: the screen may stay open for long.</summary>
    private ReadOnlySpan<char> Label(int i)
    {
        if (_screen == Screen.Main) return i == VolumeRow ? VolumeLabel() : _mainItems[i];
        if (_screen == Screen.Confirm) return _confirmItems[i];
        if (_screen == Screen.QuitConfirm) return _quitItems[i];
        if (_screen == Screen.Help) return _helpItems[i];
        Span<char> line = _label;
        int n;
        if (_screen == Screen.Settings) return i < _settingNames.Length ? SettingLabel(i, line) : "Back";
        if (i >= _actionNames.Length) return "Back";
        bool fits = i == _rebinding
            ? line.TryWrite(CultureInfo.InvariantCulture, $"Press a key for {_actionNames[i]} (Esc: keep)", out n)
            : line.TryWrite(CultureInfo.InvariantCulture, $"{_actionNames[i]}:  {KeyName(_settings.KeyFor((MoveAction)i))}  (and the arrow)", out n);
        return fits ? line[..n] : _actionNames[i];
    }

    /// <summary>"Name:  < value >", written into the row buffer: no string per frame while the screen is open.</summary>
    private ReadOnlySpan<char> SettingLabel(int i, Span<char> line)
    {
        var ic = CultureInfo.InvariantCulture;
        string name = _settingNames[i];
        int n;
        bool fits = i switch
        {
            SizeRow => line.TryWrite(ic, $"{name}:  <  {_window.Width} x {_window.Height}  >", out n),
            DisplayRow => line.TryWrite(ic, $"{name}:  <  {_displayNames[(int)_settings.DisplayMode]}  >", out n),
            VsyncRow => line.TryWrite(ic, $"{name}:  <  {OnOff(_settings.Vsync)}  >", out n),
            CapRow when _settings.FrameCap == 0 => line.TryWrite(ic, $"{name}:  <  none  >", out n),
            CapRow => line.TryWrite(ic, $"{name}:  <  {_settings.FrameCap} fps  >", out n),
            ScaleRow => line.TryWrite(ic, $"{name}:  <  {_settings.UiScalePercent}%  >", out n),
            EffectsRow => line.TryWrite(ic, $"{name}:  <  {_settings.EffectsVolume * 100 / DesktopSettings.VolumeSteps}%  >", out n),
            ColourRow => line.TryWrite(ic, $"{name}:  <  {OnOff(_settings.ColourSafe)}  >", out n),
            _ => line.TryWrite(ic, $"{name}:  <  {OnOff(_settings.PauseWhenUnfocused)}  >", out n),
        };
        return fits ? line[..n] : name;
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private string _volumeText = "";
    private int _volumeShown = -1;

    private string VolumeLabel()
    {
        if (_volumeShown != _settings.Volume)
        {
            _volumeShown = _settings.Volume;
            _volumeText = $"<  Volume {_settings.Volume * 100 / DesktopSettings.VolumeSteps}%  >";
        }
        return _volumeText;
    }

    /// <summary>A key's name as the menu and the hint line show it; each is made once.</summary>
    internal static string KeyName(KeyboardKey key)
    {
        if (_keyNames.TryGetValue(key, out string? name)) return name;
        int k = (int)key;
        name = k is >= 32 and <= 126 ? ((char)k).ToString() : key.ToString();
        _keyNames.Add(key, name);
        return name;
    }

    private int Count() => _screen switch
    {
        Screen.Main => _mainItems.Length,
        Screen.Controls => _actionNames.Length + 1,
        Screen.Confirm => _confirmItems.Length,
        Screen.QuitConfirm => _quitItems.Length,
        Screen.Help => _helpItems.Length,
        Screen.Settings => _settingNames.Length + 1,
        _ => 0,
    };

    /// <summary>Opens a page of the main menu, remembering the row that opened it.</summary>
    private void Enter(Screen screen, int selected)
    {
        if (_screen == Screen.Main) _returnTo = _selected;
        _screen = screen;
        _selected = selected;
        _rebinding = -1;
    }

    /// <summary>Back to the main menu, the cursor on the row the page was opened from.</summary>
    private void Leave()
    {
        _screen = Screen.Main;
        _selected = _returnTo;
        _rebinding = -1;
    }

    private static bool PadPressed(GamepadButton button) => Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, button);

    private void Text(ReadOnlySpan<char> text, float centreX, float top, int size, Raylib_cs.Color colour)
    {
        if (!Utf8.TryWrite(new Span<byte>(_buffer, BufferSize - 1), $"{text}", out int n)) return;
        _buffer[n] = 0;
        float w = TextFont.Measure((sbyte*)_buffer, size);
        TextFont.Draw((sbyte*)_buffer, new Vector2(centreX - (w * 0.5f), top), size, colour);
    }

    public void Dispose() => NativeMemory.Free(_buffer);
}

/// <summary>One frame's presses as the menu reads them.</summary>
internal readonly record struct MenuInput
{
    public bool Back { get; init; }
    public bool Down { get; init; }
    public bool Up { get; init; }
    public bool Left { get; init; }
    public bool Right { get; init; }
    public bool Choose { get; init; }
    /// <summary>The row under the mouse, -1 for none.</summary>
    public int Hovered { get; init; } = -1;
    public bool MouseMoved { get; init; }
    public bool Clicked { get; init; }
    public bool ClickedLeftHalf { get; init; }

    public MenuInput()
    {
    }
}
