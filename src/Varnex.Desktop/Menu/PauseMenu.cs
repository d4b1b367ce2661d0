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
}

/// <summary>
/// The pause menu Esc (or a gamepad's start button) opens: resume, sound volume, controls (rebind the move
/// keys), reset progress (asked once more before anything is deleted) and quit. Mouse, keys and gamepad all
/// work it. While it is open the program does not tick the scene, so the game's time stands still.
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

    private static readonly string[] _mainItems = ["Resume", "Volume", "Controls", "Reset progress", "Quit"];
    private static readonly string[] _confirmItems = ["Yes, delete my progress", "No, keep playing"];
    private static readonly string[] _actionNames = ["Up", "Down", "Left", "Right"];
    private static readonly Dictionary<KeyboardKey, string> _keyNames = [];

    private readonly DesktopSettings _settings;
    private readonly byte* _buffer = (byte*)NativeMemory.Alloc(BufferSize);
    private readonly Rectangle[] _rects = new Rectangle[6];
    private readonly char[] _label = new char[BufferSize];
    private Screen _screen;
    private int _selected;
    private int _rebinding = -1;

    public PauseMenu(DesktopSettings settings) => _settings = settings;

    public bool IsOpen => _screen != Screen.Closed;

    private enum Screen
    {
        Closed,
        Main,
        Controls,
        Confirm,
    }

    public void Open()
    {
        _screen = Screen.Main;
        _selected = 0;
        _rebinding = -1;
    }

    public void Close() => _screen = Screen.Closed;

    /// <summary>True on the frame the player asks for the menu: Esc, or the gamepad's start button.</summary>
    public static bool OpenPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.Escape) || (Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight));

    /// <summary>Reads this frame's input while open. Call before drawing; the rectangles are last frame's.</summary>
    public MenuRequest Update()
    {
        if (!IsOpen) return MenuRequest.None;
        if (_rebinding >= 0) return Rebind();

        int count = Count();
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape) || PadPressed(GamepadButton.RightFaceRight) || PadPressed(GamepadButton.MiddleRight);
        if (back)
        {
            if (_screen == Screen.Main) Close();
            else Show(Screen.Main, _screen == Screen.Controls ? 2 : 3);
            return MenuRequest.None;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S) || PadPressed(GamepadButton.LeftFaceDown))
            _selected = (_selected + 1) % count;
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W) || PadPressed(GamepadButton.LeftFaceUp))
            _selected = (_selected + count - 1) % count;

        Vector2 mouse = Raylib.GetMousePosition();
        int hovered = -1;
        for (int i = 0; i < count; i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, _rects[i])) hovered = i;
        }
        if (hovered >= 0 && Raylib.GetMouseDelta() != Vector2.Zero) _selected = hovered;

        bool clicked = hovered >= 0 && Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (clicked) _selected = hovered;
        bool choose = clicked || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space) || PadPressed(GamepadButton.RightFaceDown);

        if (_screen == Screen.Main && _selected == 1)
        {
            int step = 0;
            if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A) || PadPressed(GamepadButton.LeftFaceLeft)) step = -1;
            if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D) || PadPressed(GamepadButton.LeftFaceRight)) step = 1;
            // A click on the volume row: its left half turns it down, its right half up.
            if (clicked) step = mouse.X < _rects[1].X + (_rects[1].Width * 0.5f) ? -1 : 1;
            else if (choose) step = _settings.Volume >= DesktopSettings.VolumeSteps ? -DesktopSettings.VolumeSteps : 1;
            if (step == 0) return MenuRequest.None;
            _settings.SetVolume(_settings.Volume + step);
            return MenuRequest.VolumeChanged;
        }
        if (!choose) return MenuRequest.None;

        switch (_screen)
        {
            case Screen.Main:
                switch (_selected)
                {
                    case 0: Close(); break;
                    case 2: Show(Screen.Controls, 0); break;
                    case 3: Show(Screen.Confirm, 1); break;
                    case 4: return MenuRequest.Quit;
                }
                break;
            case Screen.Controls:
                if (_selected < _actionNames.Length) _rebinding = _selected;
                else Show(Screen.Main, 2);
                break;
            case Screen.Confirm:
                if (_selected == 0)
                {
                    Close();
                    return MenuRequest.ResetProgress;
                }
                Show(Screen.Main, 3);
                break;
        }
        return MenuRequest.None;
    }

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
        float unit = Math.Clamp(MathF.Min(width / 1280f, height / 720f) * 1.4f, 0.7f, 2f);
        int size = (int)(24 * unit);
        float rowHeight = size * 1.9f, gap = size * 0.5f;
        int count = Count();
        float panelWidth = MathF.Min(width - 20f, 520f * unit);
        float panelHeight = (size * 3.2f) + (count * (rowHeight + gap)) + (_screen == Screen.Confirm ? size * 2.4f : 0f);
        var panel = new Rectangle((width - panelWidth) * 0.5f, MathF.Max(10f, (height - panelHeight) * 0.5f), panelWidth, panelHeight);
        Raylib.DrawRectangleRounded(panel, 0.08f, 8, _panel);

        string title = _screen switch
        {
            Screen.Controls => "Controls",
            Screen.Confirm => "Reset progress?",
            _ => "Paused",
        };
        Text(title, panel.X + (panel.Width * 0.5f), panel.Y + (size * 0.6f), (int)(size * 1.3f), _screen == Screen.Confirm ? _danger : _ink);
        float y = panel.Y + (size * 2.4f);
        if (_screen == Screen.Confirm)
        {
            Text("Your money and everything bought will be gone.", panel.X + (panel.Width * 0.5f), y, (int)(size * 0.7f), _ink);
            Text("Controls and volume stay.", panel.X + (panel.Width * 0.5f), y + (size * 0.9f), (int)(size * 0.7f), _ink);
            y += size * 2.4f;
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
        if (_screen == Screen.Main) return i == 1 ? VolumeLabel() : _mainItems[i];
        if (_screen == Screen.Confirm) return _confirmItems[i];
        if (i >= _actionNames.Length) return "Back";
        Span<char> line = _label;
        int n;
        bool fits = i == _rebinding
            ? line.TryWrite(CultureInfo.InvariantCulture, $"Press a key for {_actionNames[i]} (Esc: keep)", out n)
            : line.TryWrite(CultureInfo.InvariantCulture, $"{_actionNames[i]}:  {KeyName(_settings.KeyFor((MoveAction)i))}  (and the arrow)", out n);
        return fits ? line[..n] : _actionNames[i];
    }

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
        _ => 0,
    };

    private void Show(Screen screen, int selected)
    {
        _screen = screen;
        _selected = selected;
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
