using System.Numerics;

namespace Varnex.Platform;

/// <summary>An on-screen joystick that appears where a drag begins. Values are in [-1, 1].</summary>
public sealed class FloatingJoystick
{
    public float Horizontal { get; set; }

    public float Vertical { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Where the current drag began, in screen pixels; null when not dragging.</summary>
    public Vector2? DragOrigin { get; set; }

    /// <summary>Knob position in screen pixels while dragging.</summary>
    public Vector2 DragPoint { get; set; }

    public Vector2 Direction => Enabled ? new Vector2(Horizontal, Vertical) : Vector2.Zero;

    public void Set(float horizontal, float vertical)
    {
        Horizontal = Math.Clamp(horizontal, -1f, 1f);
        Vertical = Math.Clamp(vertical, -1f, 1f);
    }

    public void Release()
    {
        Horizontal = 0f;
        Vertical = 0f;
        DragOrigin = null;
    }
}

/// <summary>Keys the game may read. The desktop maps the physical keyboard onto these.</summary>
public enum Key
{
    None,
    W, A, S, D,
    Up, Down, Left, Right,
    Space, Escape, Enter,
    F1, F2, F3, F11,
    Alpha1, Alpha2, Alpha3,
}

/// <summary>Input fed by the desktop or a test script before each tick.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];

    public FloatingJoystick Joystick { get; } = new();

    /// <summary>Something that writes the joystick each frame, before the frame callbacks (a scripted player).</summary>
    public IInputSource? Source { get; set; }

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>Pressed this frame.</summary>
    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else _held.Remove(key);
    }

    internal void BeginFrame(Scene scene) => Source?.Feed(scene, this);

    internal void EndFrame() => _pressed.Clear();
}

/// <summary>Drives input from code, each frame before the frame callbacks.</summary>
public interface IInputSource
{
    void Feed(Scene scene, InputState input);
}
