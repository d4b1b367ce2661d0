/*
 * Runs one container fill as a chain of tweens and delays, where each step's completion callback
 * starts the next. The machine calls Bind once, and liquid types also need SetNewCopyMaterial for
 * a pipe material; after that OpenStackToFill can be called for each fill. It stores the current
 * places, template and fill type in fields, which the callbacks read until HandOver clears the
 * places. All the fill types end in HandOver, which frees the pipe place and sends a pooled good
 * jumping to the output place. A Landing object carries that last jump, so a new fill can
 * overwrite the fields meanwhile.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The fill of one recipe under one pipe: hides the empty container, shows a display copy that fills up, then
/// takes a filled good from the pool and jumps it onto the output place reserved for it.
/// </summary>
public sealed class StackToFillCopy
{
    public const string FillParameter = "Fill_";
    public const string PourTrigger = "solid";
    public const string IdleTrigger = "idle";

    private const float PipeFillSeconds = 1f;
    private const float StreamDelay = 0.2f;
    private const float DrainSeconds = 0.5f;
    private const float LidJumpSeconds = 0.5f;
    private const float LidJumpPower = 1f;
    private const float SolidHeapSeconds = 0.75f;
    private const float IceStartDelay = 0.3f;
    private const float SpiralSeconds = 1f;
    private const float HandOverJumpPower = 4f;
    private const float HandOverJumpSeconds = 1f;
    /// <summary>
    /// Blend shape weight of a heap that doesn't show yet; the heap tweens run from 100 down to 0,
    /// so a falling weight means a growing heap.
    /// </summary>
    private const float EmptyHeap = 100f;
    /// <summary>
    /// Local position, relative to the lid's parent, from which the lid jumps to its home.
    /// </summary>
    private static readonly Vector3 _lidDropStart = new(-0.15f, -0.5f, 0f);
    private static readonly Vector3 _cupScale = new(0.9f, 0.9f, 0.9f);
    private static readonly Vector3 _popcornScale = new(1f, 1.3f, 1f);
    private static readonly Vector3 _spiralTurn = new(0f, 360f, 0f);

    public SceneObject? stack;
    public SceneObject? lid;
    public Transform? lidTransform;
    public StackType stackType;
    public Renderer? liquidMeshRenderer;
    public Renderer? pipeMeshRenderer;
    public Material? stackMaterial;
    public Material? pipeMaterial;
    public SceneObject? fallParticle;
    /// <summary>
    /// Seconds the copy takes to fill. For Solid it is the pouring time before the heap grows, for
    /// Iced the growth of the heap itself.
    /// </summary>
    internal float _fillDuration = 1.5f;
    public float maxLiquidFillAmount;
    internal float _maxPipeFillAmount = 11f;
    public FillType fillType;
    public BlendShapes? solidMeshRenderer;
    public float timeSolid;
    public Animator? animator;
    public Transform? spriral;
    public bool checker;
    public SceneObject? particle2;

    private LoaderMachine? _machine;
    // The fill now under way; only one per copy, since its pipe place stays taken until the hand-over.
    private StackPlace? _output;
    private StackPlace? _pipe;
    private SceneObject? _template;
    /// <summary>
    /// Kept because Liquid and MilkShake share their callbacks up to AfterLidOn, which has to tell
    /// them apart.
    /// </summary>
    private FillType _runningType;
    private Vector3 _lidHome;
    // Landings outlive the fill: the pipe may start the next fill of this copy before the last good lands.
    private readonly List<Landing> _freeLandings = [];

    /// <summary>
    /// Built once in Bind and reused by every fill. The setters look up the material or renderer
    /// when they run, so a material assigned after Bind is still the one that gets written.
    /// </summary>
    private Action<float>? _setPipeFill;
    private Action<float>? _setStackFill;
    private Action<float>? _setHeap;
    private Action? _afterPipeFilled;
    private Action? _afterCopyFilled;
    private Action? _afterPipeDrained;
    private Action? _afterLidOn;
    private Action? _afterSolidPoured;
    private Action? _afterSolidHeap;
    private Action? _afterIcePoured;
    private Action? _afterIceHeap;

    /// <summary>Ties the copy to its machine (scene, pool); done at the machine's creation.</summary>
    internal void Bind(LoaderMachine machine)
    {
        _machine = machine;
        // A lid transform that is already assigned wins; otherwise it comes from the lid object.
        // If both are missing it stays null, and OpenStackToFill rejects liquid types.
        lidTransform ??= lid?.Transform;
        _setPipeFill = v => pipeMaterial?.SetFloat(FillParameter, v);
        _setStackFill = v => stackMaterial?.SetFloat(FillParameter, v);
        _setHeap = v => solidMeshRenderer?.SetBlendShapeWeight(0, v);
        _afterPipeFilled = AfterPipeFilled;
        _afterCopyFilled = AfterCopyFilled;
        _afterPipeDrained = () => pipeMaterial?.SetFloat(FillParameter, 0f);
        _afterLidOn = AfterLidOn;
        _afterSolidPoured = AfterSolidPoured;
        _afterSolidHeap = AfterSolidHeap;
        _afterIcePoured = AfterIcePoured;
        _afterIceHeap = AfterIceHeap;
    }

    /// <summary>Liquid fills get their own copy material and a separate, empty pipe material.</summary>
    public void SetNewCopyMaterial(FillType fillType)
    {
        if (fillType is not (FillType.Liquid or FillType.MilkShake)) return;
        if (liquidMeshRenderer is not null)
        {
            stackMaterial = liquidMeshRenderer.Material;
            liquidMeshRenderer.Material = stackMaterial;
        }
        // Without a liquid renderer, a material assigned earlier is kept, or a blank one is made,
        // so that the pipe copy below has a source.
        stackMaterial ??= new Material();
        pipeMaterial = new Material(stackMaterial);
        pipeMeshRenderer?.Material = pipeMaterial;
        pipeMaterial.SetFloat(FillParameter, 0f);
    }

    /// <summary>The fill height from the fill table; iced copies keep the scene's value.</summary>
    public void SetFillStats(FillType fillType, float value)
    {
        if (fillType is FillType.Liquid or FillType.Solid or FillType.MilkShake) maxLiquidFillAmount = value;
    }

    public void SetAnimator(Animator? animator) => this.animator = animator;

    /// <summary>Fills the container on <paramref name="pipeStackPlace"/> and delivers the filled good onto <paramref name="newStackPlace"/>.</summary>
    public void OpenStackToFill(FillType fillType, StackPlace newStackPlace, StackPlace pipeStackPlace, SceneObject template)
    {
        // These checks run before any field or place changes, so a failed one leaves no output
        // place reserved and no container hidden.
        ArgumentNullException.ThrowIfNull(newStackPlace);
        ArgumentNullException.ThrowIfNull(pipeStackPlace);
        ArgumentNullException.ThrowIfNull(template);
        if (_machine is null) throw new InvalidOperationException("A fill copy was used before its loader machine was created.");
        if (newStackPlace.GetTarget() is null) throw new InvalidOperationException($"Loader '{_machine.Name}' has an output place without a target.");
        // The "or" joins the two patterns before the && applies, so the lid is required for both
        // liquid types and for neither Solid nor Iced.
        if (fillType is FillType.Liquid or FillType.MilkShake && lidTransform is null)
            throw new InvalidOperationException($"Loader '{_machine.Name}' has a {fillType} fill without a lid.");

        _output = newStackPlace;
        _pipe = pipeStackPlace;
        _template = template;
        _runningType = fillType;
        // Set directly rather than through PlaceStack, because there is no good to record yet. The
        // place's stackType is only read in this class, so the caller has to set it before the
        // hand-over picks a scale.
        newStackPlace.isFull = true; // reserved until the filled good lands
        pipeStackPlace.GetStack()?.SetActive(false); // the empty container goes back to the pool
        stack?.SetActive(true);

        switch (fillType)
        {
            case FillType.Liquid:
                OpenStackToFillLiquid();
                break;
            case FillType.MilkShake:
                OpenStackToFillMılkShake();
                break;
            case FillType.Solid:
                OpenStackToFillSolid();
                break;
            case FillType.Iced:
                OpenStackToFillIce();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fillType), fillType, "Unknown fill type.");
        }
    }

    private TweenEngine Tweens => _machine!.Scene.Tweens;

    private void OpenStackToFillLiquid()
    {
        lid?.SetActive(false);
        pipeMeshRenderer?.Material = pipeMaterial!;
        // The copy may still show the level of its previous fill, so it is emptied before it comes
        // into view under the pipe.
        stackMaterial?.SetFloat(FillParameter, 0f);
        Tweens.Float(0f, _maxPipeFillAmount, PipeFillSeconds, _setPipeFill!).OnComplete(_afterPipeFilled!);
    }

    private void OpenStackToFillMılkShake()
    {
        fallParticle?.SetActive(true);
        if (spriral is not null)
        {
            // Runs alongside the pipe fill and holds nothing up; both last one second, so the turn
            // ends as the pipe is full.
            Tweens.LocalRotate(spriral, _spiralTurn, SpiralSeconds, RotateMode.FastBeyond360).SetClock(TweenClock.Physics);
        }
        OpenStackToFillLiquid();
    }

    private void AfterPipeFilled()
    {
        fallParticle?.SetActive(true);
        // With the default duration the copy is full 1 + 0.2 + 1.5 = 2.7 seconds after a liquid
        // fill starts.
        Tweens.Float(0f, maxLiquidFillAmount, _fillDuration, _setStackFill!).SetDelay(StreamDelay).OnComplete(_afterCopyFilled!);
    }

    private void AfterCopyFilled()
    {
        Transform lidT = lidTransform!;
        // Read before the lid is moved to its drop start. The jump ends here again, so the next
        // fill reads the same home; a jump cut short would shift it.
        _lidHome = lidT.LocalPosition;
        lidT.LocalPosition = _lidDropStart;
        lid?.SetActive(true);
        Tweens.LocalJump(lidT, _lidHome, LidJumpPower, 1, LidJumpSeconds).OnComplete(_afterLidOn!);
        fallParticle?.SetActive(false);
        // Drains while the lid jumps. Both take 0.5 seconds; a longer drain would still be writing
        // the pipe level after the hand-over frees the pipe for another fill.
        Tweens.Float(_maxPipeFillAmount, 0f, DrainSeconds, _setPipeFill!).OnComplete(_afterPipeDrained!);
    }

    private void AfterLidOn()
    {
        StackPlace output = _output!;
        if (_runningType == FillType.MilkShake)
        {
            HandOver(0.2f, output.GetTarget()!.LocalScale, resetHeap: false);
            return;
        }
        // Coffee and Tea land at 0.9 of full size; other liquids take the scale of the output
        // target.
        Vector3 scale = output.stackType is StackType.Coffee or StackType.Tea ? _cupScale : output.GetTarget()!.LocalScale;
        HandOver(0.25f, scale, resetHeap: false);
    }

    private void OpenStackToFillSolid()
    {
        fallParticle?.SetActive(true);
        animator?.SetTrigger(PourTrigger);
        // The heap starts growing only after the pour, so a default Solid fill reaches its
        // hand-over after 1.5 + 0.75 = 2.25 seconds.
        Tweens.Delay(_fillDuration, _afterSolidPoured!);
    }

    private void AfterSolidPoured()
    {
        fallParticle?.SetActive(false);
        Tweens.Float(EmptyHeap, 0f, SolidHeapSeconds, _setHeap!).OnComplete(_afterSolidHeap!);
    }

    private void AfterSolidHeap()
    {
        animator?.SetTrigger(IdleTrigger);
        StackPlace output = _output!;
        Vector3 scale = output.stackType == StackType.Popcorn ? _popcornScale : output.GetTarget()!.LocalScale;
        HandOver(0.2f, scale, resetHeap: true);
    }

    private void OpenStackToFillIce()
    {
        animator?.SetTrigger(PourTrigger);
        Tweens.Delay(IceStartDelay, _afterIcePoured!);
    }

    private void AfterIcePoured()
    {
        // Off and on again restarts the effect.
        fallParticle?.SetActive(false);
        fallParticle?.SetActive(true);
        Tweens.Float(EmptyHeap, 0f, _fillDuration, _setHeap!).OnComplete(_afterIceHeap!);
    }

    private void AfterIceHeap()
    {
        animator?.SetTrigger(IdleTrigger);
        // Reset at once, as HandOver hides the copy in the next step; Solid leaves this to the
        // landing instead.
        solidMeshRenderer?.SetBlendShapeWeight(0, EmptyHeap);
        HandOver(0.2f, _output!.GetTarget()!.LocalScale, resetHeap: false);
    }

    /// <summary>The filled good leaves the copy for the reserved output place; the pipe is free at once.</summary>
    private void HandOver(float startDelay, Vector3 localScale, bool resetHeap)
    {
        StackPlace output = _output!;
        StackPlace pipe = _pipe!;
        Transform target = output.GetTarget()!;
        stack?.SetActive(false);

        SceneObject good = _machine!.Pool().GetFromPool(_template!);
        good.SetActive(true);
        // The good starts where the copy stood, or at the pipe target, or, failing both, at the
        // output target itself.
        good.Transform.Position = stack?.Transform.Position ?? pipe.GetTarget()?.Position ?? target.Position;
        good.Transform.SetParent(target.Parent);
        // Set after parenting, since a local scale is relative to the parent.
        good.Transform.LocalScale = localScale;

        Landing landing = _freeLandings.Count > 0 ? TakeLanding() : new Landing(this);
        // The landing gets its own reference to the output place, because _output is cleared below
        // and may belong to another fill by the time the good arrives.
        landing.Output = output;
        landing.Good = good;
        landing.ResetHeap = resetHeap;
        Tweens.Jump(good.Transform, target.Position, HandOverJumpPower, 1, HandOverJumpSeconds)
            .SetDelay(startDelay)
            .OnComplete(landing.Done);
        // The pipe can take a new container while the good is still in the air; the output place
        // stays full with a null stack until then.
        pipe.RemoveStack();
        _output = null;
        _pipe = null;
    }

    private Landing TakeLanding()
    {
        // Taken from the end, so no entries shift. The caller must have checked that the list
        // isn't empty.
        Landing landing = _freeLandings[^1];
        _freeLandings.RemoveAt(_freeLandings.Count - 1);
        return landing;
    }

    /// <summary>One filled good on its way to its output place; reused once it has landed.</summary>
    private sealed class Landing
    {
        private readonly StackToFillCopy _copy;

        public Landing(StackToFillCopy copy)
        {
            _copy = copy;
            // Created once per landing, so a reused one needs no new delegate.
            Done = Land;
        }

        public StackPlace? Output;
        public SceneObject? Good;
        public bool ResetHeap;

        public Action Done { get; }

        private void Land()
        {
            // Only now does the machine count it as a filled good and hand it out.
            Output!.stack = Good;
            // For Solid this comes 0.2 + 1 = 1.2 seconds after the hand-over. The next fill's heap
            // starts no sooner than _fillDuration, 1.5 by default; a duration below 1.2 could let
            // this reset hit a growing heap.
            if (ResetHeap) _copy.solidMeshRenderer?.SetBlendShapeWeight(0, EmptyHeap);
            Output = null;
            Good = null;
            // Added last, once its fields are cleared, so a landing in the free list holds no
            // place or good.
            _copy._freeLandings.Add(this);
        }
    }
}
