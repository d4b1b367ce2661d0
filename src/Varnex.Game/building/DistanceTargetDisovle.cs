using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Gives its object's material the tracked object's world position ("_Position"), so the shader can dissolve the
/// object near it. The object takes a material instance of its own, so copies never share the value.
/// </summary>
public sealed class DistanceTargetDisovle : Component
{
    public const string PositionProperty = "_Position";

    public Transform? m_objectToTrack;
#pragma warning disable IDE1006 // the documented names
    private Material? m_materialRef;
    private Renderer? m_renderer;
#pragma warning restore IDE1006

    public Renderer? Renderer => m_renderer ??= GetComponent<Renderer>();

    public Material? MaterialRef
    {
        get
        {
            if (m_materialRef is null && Renderer is { } renderer)
            {
                m_materialRef = new Material(renderer.Material);
                renderer.Material = m_materialRef;
            }
            return m_materialRef;
        }
    }

    /// <summary>
    /// A copy of the object arrives with the original's cached renderer and material: both are taken afresh, so the
    /// copy writes to the material its own renderer draws.
    /// </summary>
    protected override void OnCreate()
    {
        m_renderer = null;
        m_materialRef = null;
        _ = MaterialRef;
    }

    public void Uptade()
    {
        if (m_objectToTrack is null) return;
        Vector3 p = m_objectToTrack.Position;
        MaterialRef?.SetVector(PositionProperty, new Vector4(p, 1f));
    }

    protected override void OnDestroyed()
    {
        m_renderer = null;
        m_materialRef = null;
    }
}
