using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Marks a segment of a cuttable train with its train and its place in it.</summary>
public sealed class SegmentCutMarker : Component
{
    public TailDemo_SegmentedTailGenerator? owner;
    public int index;
}
