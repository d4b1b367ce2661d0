using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Throws a money note from above itself towards <see cref="to"/>.</summary>
public sealed class FlyMoney : Component
{
    public SceneObject? moneyTemplate;
    public Transform? to;
    public float power = 10f;

    /// <summary>The note thrown last.</summary>
    public SceneObject? Last { get; private set; }

    public void DoIt()
    {
        SceneObject template = moneyTemplate ?? throw new InvalidOperationException($"'{Name}' has no money template.");
        Transform target = to ?? throw new InvalidOperationException($"'{Name}' has no target.");
        SceneObject money = Scene.Instantiate(template);
        Vector3 s = Transform.Position + new Vector3(0f, 3f, 0f);
        money.Transform.Position = s + (0.1f * (target.Position - s));
        MoneyRigid rigid = money.GetComponent<MoneyRigid>()
            ?? throw new InvalidOperationException($"Money template '{template.Name}' has no MoneyRigid.");
        Vector3 way = target.Position - s;
        rigid.dir = way.LengthSquared() > 1e-10f ? Vector3.Normalize(way) : Vector3.Zero;
        rigid.target = target;
        rigid.CanFly = true;
        rigid.power = power;
        Last = money;
    }
}
