using System.Numerics;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// Turns the mouse and keyboard into the scene's input: a drag anywhere is the floating joystick
/// (where it began is the ring's centre); else a gamepad's left stick; else the bound keys (WASD unless the
/// player rebound them) or the arrows push the joystick.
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

    private const int Pad = 0;
    private const float PadDeadZone = 0.2f;

    private Vector2? _dragOrigin;
    private bool _keysMoved;

    /// <summary>The player's move keys; null keeps WASD.</summary>
    public DesktopSettings? Settings { get; set; }

    /// <summary>Lets go of the joystick (the pause menu opened): nothing steers until the next feed.</summary>
    public void Release(InputState input)
    {
        _dragOrigin = null;
        _keysMoved = false;
        input.Joystick.Release();
    }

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

        if (Raylib.IsGamepadAvailable(Pad))
        {
            var pad = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
            if (pad.LengthSquared() > PadDeadZone * PadDeadZone)
            {
                if (pad.LengthSquared() > 1f) pad = Vector2.Normalize(pad);
                // The stick's rows grow downwards too.
                stick.Set(pad.X, -pad.Y);
                _keysMoved = true;
                return;
            }
        }

        float h = Held(MoveAction.Right, KeyboardKey.Right) - Held(MoveAction.Left, KeyboardKey.Left);
        float v = Held(MoveAction.Up, KeyboardKey.Up) - Held(MoveAction.Down, KeyboardKey.Down);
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

    private float Held(MoveAction action, KeyboardKey arrow)
    {
        KeyboardKey bound = Settings?.KeyFor(action) ?? action switch
        {
            MoveAction.Up => KeyboardKey.W,
            MoveAction.Down => KeyboardKey.S,
            MoveAction.Left => KeyboardKey.A,
            _ => KeyboardKey.D,
        };
        return Raylib.IsKeyDown(bound) || Raylib.IsKeyDown(arrow) ? 1f : 0f;
    }
}
