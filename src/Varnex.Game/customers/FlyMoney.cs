using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Throws a money note from above itself towards <see cref="to"/>. A note whose time ran out is switched off and
/// thrown again later, so a robber running all session makes only the few notes that are ever in the air at once.
/// </summary>
public sealed class FlyMoney : Component
{
    [Required]
    public SceneObject moneyTemplate = null!;
    [Required]
    public Transform to = null!;
    public float power = 10f;

    /// <summary>The note thrown last.</summary>
    public SceneObject? Last { get; private set; }

    private List<MoneyRigid> _notes = [];

    // The notes are run-time state: a copy starts with none of its template's.
    protected override void OnCloned(Component original) => _notes = [];

    public void DoIt()
    {
        SceneObject template = moneyTemplate;
        Transform target = to;
        Vector3 s = Transform.Position + new Vector3(0f, 3f, 0f);
        Vector3 start = s + (0.1f * (target.Position - s));
        MoneyRigid rigid = Again(template, start) ?? New(template, start);
        SceneObject money = rigid.SceneObject;
        Vector3 way = target.Position - s;
        rigid.dir = way.LengthSquared() > 1e-10f ? Vector3.Normalize(way) : Vector3.Zero;
        rigid.target = target;
        rigid.CanFly = true;
        rigid.power = power;
        Last = money;
    }

    private MoneyRigid New(SceneObject template, Vector3 start)
    {
        SceneObject money = Scene.Instantiate(template);
        money.Transform.Position = start;
        MoneyRigid rigid = money.GetComponent<MoneyRigid>()
            ?? throw new InvalidOperationException($"Money template '{template.Name}' has no MoneyRigid.");
        rigid.KeptWhenExpired = true;
        _notes.Add(rigid);
        return rigid;
    }

    /// <summary>A note of this thrower's whose time ran out, back where a new copy would start.</summary>
    private MoneyRigid? Again(SceneObject template, Vector3 start)
    {
        for (int i = _notes.Count - 1; i >= 0; i--)
        {
            MoneyRigid rigid = _notes[i];
            SceneObject note = rigid.SceneObject;
            if (note.IsDestroyed)
            {
                _notes.RemoveAt(i);
                continue;
            }
            if (!rigid.Expired || note.ActiveSelf) continue;
            note.Transform.SetPositionAndRotation(start, template.Transform.Rotation);
            if (note.GetComponent<Rigidbody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            note.SetActive(true);
            return rigid;
        }
        return null;
    }
}
