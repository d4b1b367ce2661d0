using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Copies of templates for reuse. A copy is free exactly when it is inactive in the scene: users give a copy
/// back by deactivating it. Lists only grow.
/// </summary>
public sealed class ObjectsPool : Component
{
    public List<PoolItem> poolItems = [];
    public Dictionary<SceneObject, List<SceneObject>> poolDictionary = new(ReferenceEqualityComparer.Instance);

    public static ObjectsPool? Instance => Scene.CurrentInstance<ObjectsPool>();

    protected override void OnCreate()
    {
        if (!Scene.RegisterInstance(this, DuplicateRule.DestroySecond)) return;
        foreach (PoolItem item in poolItems)
        {
            SceneObject template = item.sceneObject ?? throw new InvalidOperationException($"Pool '{Name}' has an item without a template.");
            for (int i = 0; i < item.count; i++)
            {
                // Made awake and switched off at once, as a copy made in play would be: handing it out later wakes
                // nothing for the first time (its physics is set up already), so it allocates nothing then.
                SceneObject copy = Scene.Instantiate(template, Transform);
                copy.SetActive(false);
                AddToPool(template, copy, item.count);
            }
        }
    }

    /// <summary>A free copy, or a new one. A recycled copy comes back inactive; the caller activates it.</summary>
    public SceneObject GetFromPool(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (poolDictionary.TryGetValue(template, out List<SceneObject>? copies))
        {
            // Copies in use mostly lie under a few parents (piles, tables, zones): each parent's chain is walked once a
            // call, not once a copy.
            int seen = 0;
            for (int i = 0; i < copies.Count; i++)
            {
                SceneObject copy = copies[i];
                // A destroyed copy is inactive too, but cannot be handed out again.
                if (copy.IsDestroyed) continue;
                if (!copy.ActiveSelf) return copy;
                Transform? parent = copy.Transform.Parent;
                if (parent is not null && !ParentOn(parent, ref seen)) return copy;
            }
        }
        SceneObject created = Scene.Instantiate(template, Transform);
        AddToPool(template, created, 1);
        return created;
    }

    private const int ParentsKept = 8;
    [NonSerialized]
    private readonly Transform?[] _parents = new Transform?[ParentsKept];
    [NonSerialized]
    private readonly bool[] _parentOn = new bool[ParentsKept];

    // The parent and every object above it switched on (what being active in the hierarchy asks of them), remembered
    // for the rest of the call: nothing switches on or off while the pool looks.
    private bool ParentOn(Transform parent, ref int seen)
    {
        int kept = Math.Min(seen, ParentsKept);
        for (int k = 0; k < kept; k++)
        {
            if (ReferenceEquals(_parents[k], parent)) return _parentOn[k];
        }
        bool on = true;
        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (!p.SceneObject.ActiveSelf)
            {
                on = false;
                break;
            }
        }
        int slot = seen % ParentsKept;
        _parents[slot] = parent;
        _parentOn[slot] = on;
        seen++;
        return on;
    }

    /// <summary>Adds a copy of <paramref name="template"/>; a template's first copy makes its list, with room for <paramref name="count"/>.</summary>
    public void AddToPool(SceneObject template, SceneObject copy, int count)
    {
        if (!poolDictionary.TryGetValue(template, out List<SceneObject>? copies))
        {
            copies = new List<SceneObject>(Math.Max(1, count));
            poolDictionary.Add(template, copies);
        }
        copies.Add(copy);
    }
}
