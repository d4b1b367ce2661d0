using System.Numerics;

namespace Varnex.Platform;

/// <summary>
/// Where the view is: position, rotation and vertical field of view in degrees, and <see cref="Focus"/>, how far ahead
/// the thing it frames stands (a flat projection shows the height the field of view spans there).
/// </summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float Focus = CameraPose.DefaultFocus)
{
    public const float DefaultFocus = 10f;

    public static CameraPose Default => new(Vector3.Zero, Quaternion.Identity, 60f);

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t),
        a.Focus + ((b.Focus - a.Focus) * t));
}

/// <summary>
/// A view the camera system may choose. Position: the <see cref="Follow"/> target plus <see cref="FollowOffset"/>
/// (world axes), else this object's position. Rotation: towards <see cref="LookAt"/> if set, else the fixed
/// <see cref="Euler"/> angles if they were set, else this object's rotation. Its focus: how far along the view the
/// look-at or follow target stands.
/// </summary>
public sealed class VirtualCamera : Component
{
    private Vector3 _euler;
    private bool _hasEuler;
    // The fixed angles' rotation and view direction, worked out once when the angles are set: the pose is asked for
    // every frame.
    [NonSerialized] private Quaternion _eulerRotation;
    [NonSerialized] private Vector3 _eulerForward;

    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    public Vector3 FollowOffset { get; set; }

    public float FieldOfView { get; set; } = 60f;

    /// <summary>Fixed view angles in degrees, used when there is no <see cref="LookAt"/>.</summary>
    public Vector3 Euler
    {
        get => _hasEuler ? _euler : MathX.ToEuler(Transform.Rotation);
        set
        {
            _euler = value;
            _hasEuler = true;
            _eulerRotation = MathX.Euler(value);
            _eulerForward = Vector3.Transform(MathX.Forward, _eulerRotation);
        }
    }

    /// <summary>
    /// The floor this view keeps to, as min and max corners: a front-end that knows the window's shape slides the
    /// view so the floor's sides and near edge stay in sight without empty space beyond them, and the point the
    /// view centres on stays inside. Null lets the view follow freely.
    /// </summary>
    public (Vector3 Min, Vector3 Max)? Bounds { get; set; }

    /// <summary>Order of the last activation, for breaking priority ties (later wins).</summary>
    internal long ActivationStamp { get; set; }

    /// <summary>True while this is the camera the system shows (or blends to).</summary>
    public bool IsLive => SceneObjectOrNull is { } o && ReferenceEquals(o.Scene.Cameras.Live, this);

    public CameraPose ComputePose()
    {
        Vector3 position = Follow is { } follow ? follow.Position + FollowOffset : Transform.Position;
        Quaternion rotation;
        bool fixedAngles = false;
        if (LookAt is { } target)
        {
            Vector3 dir = target.Position - position;
            rotation = dir.LengthSquared() < 1e-10f ? Transform.Rotation : MathX.LookRotation(dir);
        }
        else if (_hasEuler)
        {
            rotation = _eulerRotation;
            fixedAngles = true;
        }
        else rotation = Transform.Rotation;
        // The look-at target is what the view frames, else the followed one, seen along the view.
        Transform? framed = LookAt ?? Follow;
        float focus = framed is null ? CameraPose.DefaultFocus
            : Vector3.Dot(framed.Position - position, fixedAngles ? _eulerForward : Vector3.Transform(MathX.Forward, rotation));
        return new CameraPose(position, rotation, FieldOfView, focus > 0.1f ? focus : CameraPose.DefaultFocus);
    }

    protected internal override void OnEnabled() => Scene.Cameras.Register(this);

    protected internal override void OnDisabled() => Scene.Cameras.Unregister(this);
}

/// <summary>
/// Picks the live camera after each frame's after-frame callbacks: the active, enabled virtual camera of highest
/// priority, the most recently activated among equals. A change of live camera blends from the pose shown at that
/// moment over <see cref="BlendTime"/> unscaled seconds (eased in and out); the first camera ever is a cut.
/// </summary>
public sealed partial class CameraSystem
{
    private readonly Scene _scene;
    private readonly List<VirtualCamera> _cameras = [];
    private long _stamp;
    private CameraPose _from;
    private float _blendElapsed;
    private float _blendDuration;
    private bool _hasPose;

    internal CameraSystem(Scene scene) => _scene = scene;

    internal Scene Scene => _scene;

    public float BlendTime { get; set; } = 0.5f;

    public VirtualCamera? Live { get; private set; }

    /// <summary>The view to draw this frame.</summary>
    public CameraPose Current { get; private set; } = CameraPose.Default;

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>Share of the running blend done, 1 when not blending.</summary>
    public float BlendProgress => IsBlending ? _blendElapsed / _blendDuration : 1f;

    /// <summary>Active, enabled cameras in the order they were activated.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    public event Action<VirtualCamera?>? LiveChanged;

    internal void Register(VirtualCamera camera)
    {
        camera.ActivationStamp = ++_stamp;
        _cameras.Remove(camera);
        _cameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera) => _cameras.Remove(camera);

    /// <summary>Puts the view on the live camera at once, ending any blend (after a teleport, say).</summary>
    public void Cut()
    {
        _blendDuration = 0f;
        if (Live is not null) Current = Live.ComputePose();
    }

    internal void Update(float unscaledDeltaTime)
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            VirtualCamera c = _cameras[i];
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        }

        if (!ReferenceEquals(best, Live))
        {
            Live = best;
            if (best is not null)
            {
                if (_hasPose && BlendTime > 0f)
                {
                    _from = Current;
                    _blendElapsed = 0f;
                    _blendDuration = BlendTime;
                }
                else _blendDuration = 0f;
            }
            try
            {
                LiveChanged?.Invoke(best);
            }
            catch (Exception ex)
            {
                _scene.ReportException(null, "LiveChanged", ex);
            }
            // A new live camera shows where the view already is; the blend moves on from the next frame.
            unscaledDeltaTime = 0f;
        }

        if (Live is null) return;
        CameraPose target = Live.ComputePose();
        if (IsBlending)
        {
            _blendElapsed += unscaledDeltaTime;
            // Frame steps rarely add up to the blend time exactly.
            if (_blendElapsed >= _blendDuration - 1e-4f) _blendElapsed = _blendDuration;
        }
        if (IsBlending)
        {
            float t = _blendElapsed / _blendDuration;
            Current = CameraPose.Lerp(_from, target, t * t * (3f - (2f * t)));
        }
        else Current = target;
        _hasPose = true;
    }
}
