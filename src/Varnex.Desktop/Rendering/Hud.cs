using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using Raylib_cs;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The desktop's own 2D layer, over the game's UI: frame rate, a status line and the joystick ring while dragging.
/// Text goes through one native buffer, so drawing it allocates nothing per frame.
/// </summary>
internal sealed unsafe class Hud : IDisposable
{
    private const int BufferSize = 256;
    private static readonly Raylib_cs.Color _ring = new(255, 255, 255, 110);
    private static readonly Raylib_cs.Color _knob = new(255, 255, 255, 200);
    private static readonly Raylib_cs.Color _text = new(30, 36, 48, 255);
    private static readonly Raylib_cs.Color _panel = new(255, 255, 255, 150);
    private static readonly Raylib_cs.Color _warningPanel = new(150, 30, 30, 220);
    private static readonly Raylib_cs.Color _warningText = new(255, 255, 255, 255);

    private readonly byte* _buffer = (byte*)NativeMemory.Alloc(BufferSize);

    // How long after start a store that could not all be read is told about: long enough to be read, then out of the way.
    private const double KeptAsideNoticeSeconds = 25;

    private string _hint = "";
    private int _hintWidth = 640;
    private int _hintHeight = 24;
    private int _hintLength;

    /// <summary>The controls line's text size in pixels, as last measured.</summary>
    public float HintSize { get; private set; } = 16f;

    /// <summary>The controls line's plate as last measured: world labels keep off it.</summary>
    public Rectangle HintPlate(int height) => new(6, height - _hintHeight - 6, _hintWidth, _hintHeight);

    // The smallest text the window draws; the controls line shrinks to fit a narrow window down to it.
    private const float MinText = 14f;

    /// <summary>
    /// Sizes the controls line for the window and the UI scale (16 px at 100 %), no smaller than 14 px, narrowed to
    /// the window's width; leaves the line in the buffer.
    /// </summary>
    public void Measure(int width, int height)
    {
        if (!Utf8.TryWrite(Line, $"{HintText()}", out _hintLength)) _hintLength = 0;
        _buffer[_hintLength] = 0;
        float size = MathF.Max(MinText, 16f * UiScale.Factor);
        float room = width - 24f, wide = TextFont.Measure((sbyte*)_buffer, size);
        if (wide > room) size = MathF.Max(MinText, MathF.Floor(size * room / wide));
        HintSize = size;
        _hintWidth = (int)MathF.Ceiling(TextFont.Measure((sbyte*)_buffer, size)) + (int)(size * 0.75f);
        _hintHeight = (int)MathF.Ceiling(size * 1.5f);
    }
    private readonly KeyboardKey[] _hintKeys = new KeyboardKey[4];

    /// <summary>The frame rate and shape count panel; off until F3 turns it on.</summary>
    public bool ShowDebug { get; set; }

    /// <summary>The frame cap the debug panel names: frames per second, 0 for none, -1 for a scripted run's own pace.</summary>
    public int FrameCap { get; set; } = -1;

    public bool Vsync { get; set; }

    /// <summary>The player's move keys, named in the hint line; null names WASD.</summary>
    public DesktopSettings? Settings { get; set; }

    private string? _notice;
    private double _noticeUntil;

    /// <summary>Shows <paramref name="text"/> at the top of the screen until <paramref name="until"/> (window time, seconds).</summary>
    public void Notify(string text, double until)
    {
        _notice = text;
        _noticeUntil = until;
    }

    public void Draw(Scene? scene, int shapesDrawn, int width, int height)
    {
        // Bottom left, out of the way of the game's own HUD at the top.
        int top = height - 108;
        if (ShowDebug)
        {
            Raylib.DrawRectangle(6, top, 250, 72, _panel);
            Raylib.DrawFPS(12, top + 4);
            int n;
            bool fits = FrameCap switch
            {
                < 0 => Utf8.TryWrite(Line, $"cap: none (scripted run)", out n),
                0 => Utf8.TryWrite(Line, $"cap: none  vsync {(Vsync ? "on" : "off")}", out n),
                _ => Utf8.TryWrite(Line, $"cap: {FrameCap} fps  vsync {(Vsync ? "on" : "off")}", out n),
            };
            DrawLine(fits ? n : 0, 12, top + 50, 16, _text);
        }
        if (scene is not null)
        {
            if (ShowDebug)
            {
                if (!Utf8.TryWrite(Line, $"{scene.Name}  {shapesDrawn} shapes", out int written)) written = 0;
                DrawLine(written, 12, top + 28, 16, _text);
            }
            DrawJoystick(scene, width, height);
        }
        int warnings = 0;
        if (_notice is not null && Raylib.GetTime() < _noticeUntil) DrawWarning("", _notice, "", "", width, warnings++);
        // The store and the school's file each say why they are not saving; one cause (a full disk) is said once.
        string? reason = scene?.Preferences.NotSavingReason;
        SaveAndLoadManager? school = scene?.Instance<SaveAndLoadManager>();
        string? schoolReason = school?.NotSavingReason;
        if (schoolReason == reason) schoolReason = null;
        if (reason is not null && schoolReason is not null) DrawWarning("Progress is not being saved: ", reason, "; ", schoolReason, width, warnings++);
        else if ((reason ?? schoolReason) is { } only) DrawWarning("Progress is not being saved: ", only, "", "", width, warnings++);
        bool early = Raylib.GetTime() < KeptAsideNoticeSeconds;
        if (early && scene?.Preferences is SqlitePreferenceStore { KeptAside: { } aside })
            DrawWarning("The saved progress could not all be read; the file as it was is kept as ", Path.GetFileName(aside.AsSpan()), "", "", width, warnings++);
        if (early && school?.KeptAside is { } schoolAside)
        {
            string lead = school.PartlyRead
                ? "Part of the saved school could not be read; the file as it was is kept as "
                : "The saved school could not be read; the file as it was is kept as ";
            DrawWarning(lead, schoolAside, "", "", width, warnings);
        }
        Measure(width, height);
        // On a panel of its own: a dark scene (the loading screen) would swallow the dark text.
        Rectangle plate = HintPlate(height);
        Raylib.DrawRectangleRec(plate, _panel);
        float size = HintSize;
        _buffer[_hintLength] = 0;
        TextFont.Draw((sbyte*)_buffer, new Vector2(plate.X + (size * 0.375f), plate.Y + (size * 0.25f)), size, _text);
    }

    /// <summary>The controls line, naming the keys the player bound; made again only when a binding changes.</summary>
    private string HintText()
    {
        Span<KeyboardKey> keys = stackalloc KeyboardKey[4];
        keys[0] = Settings?.KeyFor(MoveAction.Up) ?? KeyboardKey.W;
        keys[1] = Settings?.KeyFor(MoveAction.Left) ?? KeyboardKey.A;
        keys[2] = Settings?.KeyFor(MoveAction.Down) ?? KeyboardKey.S;
        keys[3] = Settings?.KeyFor(MoveAction.Right) ?? KeyboardKey.D;
        if (_hint.Length == 0 || !keys.SequenceEqual(_hintKeys))
        {
            keys.CopyTo(_hintKeys);
            string[] names = Array.ConvertAll(_hintKeys, PauseMenu.KeyName);
            string named = names.All(n => n.Length == 1) ? string.Concat(names) : string.Join(" ", names);
            _hint = $"drag or {named} / arrows to move   Esc menu   F1 help   Tab figures   F11 fullscreen";
        }
        return _hint;
    }

    /// <summary>Says why the game stands still while the window is in the background.</summary>
    public void DrawAway(int width, int height)
    {
        if (!Utf8.TryWrite(Line, $"Paused while the window is in the background", out int n)) return;
        _buffer[n] = 0;
        int size = (int)MathF.Max(14f, 24f * UiScale.Factor);
        int w = (int)TextFont.Measure((sbyte*)_buffer, size);
        int x = (width - w) / 2, y = (height - size) / 2;
        Raylib.DrawRectangle(x - size, y - (size / 2), w + (2 * size), size * 2, _warningPanel);
        DrawLine(n, x, y, size, _warningText);
    }

    /// <summary>Top centre, over the game, one line under another: the player must know what happens to their progress, and why.</summary>
    private void DrawWarning(string lead, ReadOnlySpan<char> detail, string joint, string more, int width, int row)
    {
        if (!Utf8.TryWrite(Line, $"{lead}{detail}{joint}{more}.", out int written)) written = 0;
        _buffer[written] = 0;
        int textWidth = (int)TextFont.Measure((sbyte*)_buffer, 18);
        int x = Math.Max(6, (width - textWidth) / 2), y = 94 + (row * 32);
        Raylib.DrawRectangle(x - 8, y, textWidth + 16, 28, _warningPanel);
        DrawLine(written, x, y + 5, 18, _warningText);
    }

    /// <summary>The ring and knob while dragging; a scripted player's stick shows at the bottom centre.</summary>
    private static void DrawJoystick(Scene scene, int width, int height)
    {
        FloatingJoystick stick = scene.Input.Joystick;
        if (!stick.Enabled) return;
        float radius = InputFeeder.RingRadius(width, height);
        Vector2 origin, knob;
        if (stick.DragOrigin is { } dragged)
        {
            origin = dragged;
            knob = stick.DragPoint;
        }
        else if (scene.Input.Source is not null && stick.Direction != Vector2.Zero)
        {
            origin = new Vector2(width * 0.5f, height - (radius * 1.6f));
            // The stick's +Y is forward, up on the screen.
            knob = origin + (new Vector2(stick.Horizontal, -stick.Vertical) * radius);
        }
        else return;
        ScreenCurves.Ring(origin, radius - 3f, radius + 3f, 0f, 360f, _ring);
        ScreenCurves.Circle(knob, radius * 0.38f, _knob);
    }

    private Span<byte> Line => new(_buffer, BufferSize - 1);

    private void DrawLine(int length, int x, int y, int size, Raylib_cs.Color colour)
    {
        _buffer[length] = 0;
        TextFont.Draw((sbyte*)_buffer, new Vector2(x, y), size, colour);
    }

    public void Dispose() => NativeMemory.Free(_buffer);
}
