using System.Numerics;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// Turns the mouse and keyboard into the scene's input: a drag anywhere is the floating joystick
/// (where it began is the ring's centre), and WASD or the arrows push the joystick when no drag is on.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (KeyboardKey Physical, Key Engine)[] _keys =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.One, Key.Alpha1), (KeyboardKey.Two, Key.Alpha2), (KeyboardKey.Three, Key.Alpha3),
    ];

    private Vector2? _dragOrigin;
    private bool _keysMoved;

    /// <summary>Ring radius in pixels: a fixed share of the shorter side, so it feels the same on any window.</summary>
    public static float RingRadius(int width, int height) => MathF.Max(40f, 0.11f * Math.Min(width, height));

    /// <summary>Feeds this frame's input; <paramref name="pressTaken"/> says a button took the press, so no drag begins.</summary>
    public void Feed(InputState input, int screenWidth, int screenHeight, bool pressTaken = false)
    {
        for (int i = 0; i < _keys.Length; i++) input.SetKey(_keys[i].Engine, Raylib.IsKeyDown(_keys[i].Physical));

        FloatingJoystick stick = input.Joystick;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !pressTaken) _dragOrigin = Raylib.GetMousePosition();
        if (_dragOrigin is { } origin && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            float radius = RingRadius(screenWidth, screenHeight);
            Vector2 offset = (Raylib.GetMousePosition() - origin) / radius;
            if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
            stick.DragOrigin = origin;
            stick.DragPoint = origin + (offset * radius);
            // Screen rows grow downwards; pushing up on screen is forward.
            stick.Set(offset.X, -offset.Y);
            _keysMoved = false;
            return;
        }
        if (_dragOrigin is not null)
        {
            _dragOrigin = null;
            stick.Release();
        }

        float h = Axis(input, Key.D, Key.Right) - Axis(input, Key.A, Key.Left);
        float v = Axis(input, Key.W, Key.Up) - Axis(input, Key.S, Key.Down);
        if (h != 0f || v != 0f)
        {
            var dir = new Vector2(h, v);
            dir = Vector2.Normalize(dir);
            stick.Set(dir.X, dir.Y);
            _keysMoved = true;
        }
        else if (_keysMoved)
        {
            stick.Release();
            _keysMoved = false;
        }
    }

    private static float Axis(InputState input, Key a, Key b) => input.GetKey(a) || input.GetKey(b) ? 1f : 0f;
}
