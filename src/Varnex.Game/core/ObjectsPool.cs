using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Copies of templates for reuse. A copy is free exactly when it is inactive in the scene: users give a copy
/// back by deactivating it. Lists only grow; the first free copy of a list is the one handed out.
/// </summary>
public sealed class ObjectsPool : Component
{
    public List<PoolItem> poolItems = [];
    public Dictionary<SceneObject, List<SceneObject>> poolDictionary = new(ReferenceEqualityComparer.Instance);

    // For each template, the first place in its list that may hold a free copy: every copy before it was found in use,
    // and a copy in use can only come free by going inactive, which the scene tells (see CopyDeactivated). So a look
    // starts there instead of walking past the copies in use.
    [NonSerialized]
    private readonly Dictionary<SceneObject, FirstFree> _firstFree = new(ReferenceEqualityComparer.Instance);
    [NonSerialized]
    private readonly Dictionary<SceneObject, (FirstFree List, int Index)> _placeOf = new(ReferenceEqualityComparer.Instance);
    private Action<SceneObject>? _copyDeactivated;
    [NonSerialized]
    private Scene? _listening;

    public static ObjectsPool? Instance => Scene.CurrentInstance<ObjectsPool>();

    protected override void OnCreate()
    {
        if (!Scene.RegisterInstance(this, DuplicateRule.DestroySecond)) return;
        _listening = Scene;
        _listening.ObjectDeactivated += _copyDeactivated ??= CopyDeactivated;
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

    protected override void OnDestroyed()
    {
        if (_listening is not null && _copyDeactivated is not null) _listening.ObjectDeactivated -= _copyDeactivated;
        _listening = null;
    }

    /// <summary>A free copy, or a new one. A recycled copy comes back inactive; the caller activates it.</summary>
    public SceneObject GetFromPool(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (poolDictionary.TryGetValue(template, out List<SceneObject>? copies))
        {
            FirstFree first = FirstFreeOf(template);
            for (int i = Math.Min(first.Index, copies.Count); i < copies.Count; i++)
            {
                SceneObject copy = copies[i];
                // A destroyed copy is inactive too, but cannot be handed out again.
                if (copy.IsDestroyed || copy.ActiveInHierarchy) continue;
                first.Index = i;
                return copy;
            }
            first.Index = copies.Count;
        }
        SceneObject created = Scene.Instantiate(template, Transform);
        AddToPool(template, created, 1);
        return created;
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
        FirstFree first = FirstFreeOf(template);
        // Added at the end, never before the first place a look starts from.
        _placeOf[copy] = (first, copies.Count - 1);
    }

    private FirstFree FirstFreeOf(SceneObject template)
    {
        if (!_firstFree.TryGetValue(template, out FirstFree? first))
        {
            first = new FirstFree();
            _firstFree.Add(template, first);
        }
        return first;
    }

    private void CopyDeactivated(SceneObject obj)
    {
        if (_placeOf.TryGetValue(obj, out (FirstFree List, int Index) place) && place.Index < place.List.Index) place.List.Index = place.Index;
    }

    private sealed class FirstFree
    {
        public int Index;
    }
}
