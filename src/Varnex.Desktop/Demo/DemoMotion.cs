using System.Numerics;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>Scrolls a belt material's texture offset, as a producing machine does while its belt runs.</summary>
public sealed class BeltScroller : Component
{
    public Material? Belt { get; set; }

    /// <summary>Texture offset per second; one unit moves the stripes by one spacing.</summary>
    public float OffsetPerSecond { get; set; } = 1.5f;

    protected override void OnFrame()
    {
        if (Belt is null) return;
        Vector2 o = Belt.MainTextureOffset;
        // Kept small, as the stripes only care about the fraction.
        Belt.MainTextureOffset = new Vector2(o.X, (o.Y + (OffsetPerSecond * Scene.Time.DeltaTime)) % 1000f);
    }
}

/// <summary>Carries its object along local +Z of the belt it stands on and starts it over at the far end.</summary>
public sealed class BeltRider : Component
{
    public float Speed { get; set; } = 1f;

    public float From { get; set; } = -2.5f;

    public float To { get; set; } = 2.5f;

    protected override void OnFrame()
    {
        Vector3 p = Transform.LocalPosition;
        p.Z += Speed * Scene.Time.DeltaTime;
        if (p.Z > To) p.Z = From + (p.Z - To);
        Transform.LocalPosition = p;
    }
}

/// <summary>Raises and lowers a material float (a liquid's "Fill_") between 0 and a maximum, smoothly, over and over.</summary>
public sealed class FillPulse : Component
{
    public Material? Target { get; set; }

    public string Parameter { get; set; } = "Fill_";

    public float Max { get; set; } = 1f;

    public float Seconds { get; set; } = 4f;

    /// <summary>Where in the cycle it starts, 0..1.</summary>
    public float Phase { get; set; }

    protected override void OnFrame()
    {
        float t = (Scene.Time.Time / Seconds) + Phase;
        Target?.SetFloat(Parameter, Max * (0.5f - (0.5f * MathF.Cos(t * MathF.Tau))));
    }
}

/// <summary>Presses a button's blend shape down and lets it back up, as a player stepping on it would.</summary>
public sealed class ButtonPresser : Component
{
    public BlendShapes? Shapes { get; set; }

    public float Seconds { get; set; } = 1.6f;

    protected override void OnFrame()
    {
        if (Shapes is null) return;
        // Down quickly, held, back up: a weight 0..100 as the game writes it.
        float t = Scene.Time.Time / Seconds % 1f;
        float w = t < 0.15f ? t / 0.15f : t < 0.55f ? 1f : t < 0.8f ? 1f - ((t - 0.55f) / 0.25f) : 0f;
        Shapes.SetBlendShapeWeight(0, 100f * w);
    }
}

/// <summary>
/// Walks a customer between two points with a short stop at each, through the triggers the game's customers
/// use ("walk", "idle"), and carries on the way back (the "Carry" bool).
/// </summary>
public sealed class Pacer : Component
{
    private float _wait;
    private bool _outbound = true;
    private bool _walking;

    public Animator? Animator { get; set; }

    public Vector3 PointA { get; set; }

    public Vector3 PointB { get; set; }

    public float Speed { get; set; } = 1.6f;

    public float StopSeconds { get; set; } = 0.8f;

    protected override void OnFrame()
    {
        float dt = Scene.Time.DeltaTime;
        if (_wait > 0f)
        {
            _wait -= dt;
            return;
        }
        if (!_walking)
        {
            _walking = true;
            Animator?.SetTrigger("walk");
        }
        Vector3 goal = _outbound ? PointB : PointA;
        Vector3 to = goal - Transform.Position;
        to.Y = 0f;
        float distance = to.Length();
        float step = Speed * dt;
        if (distance <= step)
        {
            Transform.Position = new Vector3(goal.X, Transform.Position.Y, goal.Z);
            _outbound = !_outbound;
            _walking = false;
            _wait = StopSeconds;
            Animator?.SetTrigger("idle");
            Animator?.SetBool("Carry", !_outbound);
            return;
        }
        Vector3 dir = to / distance;
        Transform.SetPositionAndRotation(Transform.Position + (dir * step), MathX.LookRotation(dir));
    }
}
