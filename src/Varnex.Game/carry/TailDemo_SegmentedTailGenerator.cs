using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The train of cart segments that trails behind a carrier. Builds the segments at start and tracks which hold a
/// good: a segment is shown only while occupied, the first with its own model (child 0), later ones with child 1.
/// The trailing motion is the platform's <see cref="TrailingChain"/>, which this configures and feeds.
/// </summary>
#pragma warning disable IDE1006 // the documented type name
public sealed class TailDemo_SegmentedTailGenerator : Component
#pragma warning restore IDE1006
{
    // Hiding and emptying look at the first six segments only: no cart holds more.
    private const int ManagedSegments = 6;

    // A cart's body as the chain keeps it out of machines, counters and walls: about its half width, its centre
    // lifted clear of the floor it rides on. A carrier that jumps further in a frame than a walk ever does (its
    // floor moved away) takes its carts along.
    private const float CartRadius = 0.36f;
    private const float CartLift = 0.42f;
    private const float CartJump = 2f;

    public TrailingChain? TailWithSettings;
    public SceneObject? SegmentModel;
    public int SegmentsCount = 10;
    public Vector3 SegmentSeparation = new(0, 0, 1);
    public bool DetachForOptimization;
    public bool Cuttable;
    public Vector3 referenceOffset;

    protected override void OnStart()
    {
        if (SegmentModel is null)
        {
            Scene.Log.Error($"{Name}: the segment template (SegmentModel) is missing; no train is built.");
            return;
        }

        // Spacing in segment lengths when the template has a drawn shape: its depth along z.
        referenceOffset = SegmentSeparation;
        ShapeVisual? shape = SegmentModel.GetComponentInChildren<ShapeVisual>(includeInactive: true);
        if (shape is not null) referenceOffset = SegmentSeparation * (shape.Size.Z * shape.Transform.LossyScale.Z);

        Transform train = Transform;
        var segments = new Transform[Math.Max(0, SegmentsCount)];
        Transform previous = train;
        for (int i = 0; i < segments.Length; i++)
        {
            SceneObject segment = Scene.Instantiate(SegmentModel);
            segment.SetActive(true);
            Transform t = segment.Transform;
            t.Rotation = train.Rotation;
            t.LocalScale = train.LossyScale;
            t.SetParent(previous);
            t.Position = train.TransformPoint(referenceOffset * (i + 0.1f));
            if (Cuttable)
            {
                SegmentCutMarker marker = segment.AddComponent<SegmentCutMarker>();
                marker.owner = this;
                marker.index = i;
                segment.AddComponent<BoxCollider>().IsTrigger = true;
            }
            segments[i] = t;
            previous = t;
        }

        TrailingChain chain = TailWithSettings ??= SceneObject.AddComponent<TrailingChain>();
        chain.DetachForOptimization = DetachForOptimization;
        chain.KeepLevel = true;
        chain.SolidRadius = CartRadius;
        chain.SolidLift = CartLift;
        chain.JumpDistance = CartJump;
        chain.SetChain(segments);
        chain.Enabled = true;
    }

    /// <summary>Occupies the first free segment, shows its model and returns its slot.</summary>
    public SceneObject AddStack()
    {
        TrailingChain chain = Chain();
        for (int i = 0; i < chain.SegmentCount; i++)
        {
            Transform segment = chain.GetSegment(i);
            CarryChild carry = Carry(segment);
            if (!carry.GetEmpty()) continue;
            carry.SetEmpty(false);
            SceneObject first = segment.GetChild(0).SceneObject;
            SceneObject later = segment.GetChild(1).SceneObject;
            if (i == 0)
            {
                later.SetActive(false);
                first.SetActive(true);
                return first;
            }
            later.SetActive(true);
            first.SetActive(false);
            return later;
        }
        throw new InvalidOperationException($"{Name}: every cart segment is occupied.");
    }

    /// <summary>After a good left and others remain: hides the last shown segment if it is free.</summary>
    public void RemoveStacks()
    {
        Scene.Log.Info("çağır nrni");
        TrailingChain chain = Chain();
        for (int i = LastManaged(chain); i >= 0; i--)
        {
            Transform segment = chain.GetSegment(i);
            SceneObject first = segment.GetChild(0).SceneObject;
            SceneObject later = segment.GetChild(1).SceneObject;
            if (!first.ActiveSelf && !later.ActiveSelf) continue;
            if (Carry(segment).GetEmpty())
            {
                later.SetActive(false);
                first.SetActive(false);
            }
            return;
        }
    }

    /// <summary>After the last good left: hides the models of the first six segments.</summary>
    public void RemoveStack()
    {
        TrailingChain chain = Chain();
        for (int i = LastManaged(chain); i >= 0; i--)
        {
            Transform segment = chain.GetSegment(i);
            segment.GetChild(1).SceneObject.SetActive(false);
            segment.GetChild(0).SceneObject.SetActive(false);
        }
    }

    /// <summary>Empties the whole train at the trash: carried goods are switched off and let go, every segment freed and hidden.</summary>
    public void RemoveAllStacks(CartStack cartStack)
    {
        TrailingChain chain = Chain();
        for (int i = LastManaged(chain); i >= 0; i--)
        {
            Transform segment = chain.GetSegment(i);
            CarryChild carry = Carry(segment);
            SceneObject first = segment.GetChild(0).SceneObject;
            SceneObject later = segment.GetChild(1).SceneObject;
            if (!carry.GetEmpty())
            {
                Scene.Log.Info($"Boş Değilim {i}");
                Release(cartStack, later);
                Release(cartStack, first);
            }
            carry.SetEmpty(true);
            later.SetActive(false);
            first.SetActive(false);
        }
    }

    /// <summary>
    /// As a dump at the trash starts: every segment is free again, so a good taken while the dumped ones are still
    /// flying gets one (and is not emptied with them); the freed segments stay shown until <see cref="HideFreeSegments"/>.
    /// </summary>
    public void FreeSegments()
    {
        TrailingChain chain = Chain();
        for (int i = LastManaged(chain); i >= 0; i--) Carry(chain.GetSegment(i)).SetEmpty(true);
    }

    /// <summary>Once a dump is over: hides every free segment; one that took a good since keeps it and stays shown.</summary>
    public void HideFreeSegments()
    {
        TrailingChain chain = Chain();
        for (int i = LastManaged(chain); i >= 0; i--)
        {
            Transform segment = chain.GetSegment(i);
            if (!Carry(segment).GetEmpty()) continue;
            segment.GetChild(1).SceneObject.SetActive(false);
            segment.GetChild(0).SceneObject.SetActive(false);
        }
    }

    private static void Release(CartStack cartStack, SceneObject slot)
    {
        if (!cartStack.GetDictionary().TryGetValue(slot, out SceneObject good)) return;
        good.SetActive(false);
        cartStack.RemoveWithId(slot);
        good.Transform.SetParent(null);
    }

    private TrailingChain Chain() =>
        TailWithSettings ?? throw new InvalidOperationException($"{Name}: the train was never built.");

    private static int LastManaged(TrailingChain chain) => Math.Min(ManagedSegments, chain.SegmentCount) - 1;

    private static CarryChild Carry(Transform segment) =>
        segment.GetRequiredComponent<CarryChild>();
}
