using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The 2D layer over the 3D view: frame rate, a status line and the joystick ring while dragging.
/// Text goes through one native buffer, so drawing it allocates nothing per frame.
/// </summary>
internal sealed unsafe class Hud : IDisposable
{
    private const int BufferSize = 256;
    private static readonly Raylib_cs.Color _ring = new(255, 255, 255, 110);
    private static readonly Raylib_cs.Color _knob = new(255, 255, 255, 200);
    private static readonly Raylib_cs.Color _text = new(30, 36, 48, 255);
    private static readonly Raylib_cs.Color _panel = new(255, 255, 255, 150);

    private readonly byte* _buffer = (byte*)NativeMemory.Alloc(BufferSize);

    public void Draw(Scene? scene, int shapesDrawn, int width, int height)
    {
        Raylib.DrawRectangle(6, 6, 250, 50, _panel);
        Raylib.DrawFPS(12, 10);
        if (scene is not null)
        {
            if (!Utf8.TryWrite(Line, $"{scene.Name}  {shapesDrawn} shapes", out int written)) written = 0;
            DrawLine(written, 12, 34, 16, _text);
            FloatingJoystick stick = scene.Input.Joystick;
            if (stick.Enabled && stick.DragOrigin is { } origin)
            {
                float radius = InputFeeder.RingRadius(width, height);
                Raylib.DrawRing(origin, radius - 3f, radius + 3f, 0f, 360f, 48, _ring);
                Raylib.DrawCircleV(stick.DragPoint, radius * 0.38f, _knob);
            }
        }
        if (!Utf8.TryWrite(Line, $"drag or WASD / arrows to move   F11 fullscreen", out int hint)) hint = 0;
        DrawLine(hint, 12, height - 26, 16, _text);
    }

    private Span<byte> Line => new(_buffer, BufferSize - 1);

    private void DrawLine(int length, int x, int y, int size, Raylib_cs.Color colour)
    {
        _buffer[length] = 0;
        Raylib.DrawText((sbyte*)_buffer, x, y, size, colour);
    }

    public void Dispose() => NativeMemory.Free(_buffer);
}
