using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>How one kind of good looks: its body, its colour and whether it wears a cap or lid.</summary>
public readonly record struct GoodLook(Shape Shape, Vector3 Size, Color Color, bool Capped);

public static partial class ShopPrefabs
{
    // Bottles are tall cylinders with a cap, cans short wide ones; snacks are boxes and bags, cold things cups.
    private static readonly Vector3 _bottle = new(0.34f, 0.78f, 0.34f);
    private static readonly Vector3 _slimBottle = new(0.3f, 0.86f, 0.3f);
    private static readonly Vector3 _can = new(0.4f, 0.5f, 0.4f);
    private static readonly Vector3 _cup = new(0.42f, 0.56f, 0.42f);
    private static readonly Vector3 _box = new(0.56f, 0.5f, 0.36f);
    private static readonly Vector3 _bag = new(0.5f, 0.62f, 0.26f);

    /// <summary>The look of every good; an empty container borrows its good's body and is drawn pale and see-through.</summary>
    public static GoodLook LookOf(StackType type) => type switch
    {
        StackType.Water => new(Shape.Cylinder, _slimBottle, Hex("#3FA9F5"), true),
        StackType.Coke => new(Shape.Cylinder, _bottle, Hex("#B3261E"), true),
        StackType.Energy => new(Shape.Cylinder, _can, Hex("#8BD42A"), true),
        StackType.Beer => new(Shape.Cylinder, _bottle, Hex("#C98A1B"), true),
        StackType.Waffle => new(Shape.Box, new Vector3(0.6f, 0.16f, 0.6f), Hex("#E2B15B"), false),
        StackType.Biscuit => new(Shape.Box, _box, Hex("#A86B3C"), false),
        StackType.Chips => new(Shape.Box, _bag, Hex("#F2C230"), false),
        StackType.Popcorn => new(Shape.Cylinder, _cup, Hex("#F4EBD0"), false),
        StackType.NAndN => new(Shape.Box, _bag, Hex("#8E44AD"), false),
        StackType.Coffee => new(Shape.Cylinder, _cup, Hex("#6F4E37"), true),
        StackType.Tea => new(Shape.Cylinder, _cup, Hex("#C0392B"), true),
        StackType.BubbleTea => new(Shape.Cylinder, _bottle, Hex("#D7A1C9"), true),
        StackType.IcedCoffee => new(Shape.Cylinder, _cup, Hex("#A67B5B"), true),
        StackType.IceCream => new(Shape.Cone, new Vector3(0.4f, 0.6f, 0.4f), Hex("#F7C6D9"), false),
        StackType.MilkShake => new(Shape.Cylinder, _cup, Hex("#F5E1A4"), true),
        StackType.Froyo => new(Shape.Cylinder, new Vector3(0.46f, 0.4f, 0.46f), Hex("#E8F6F3"), false),
        StackType.Chocolate => new(Shape.Box, new Vector3(0.6f, 0.12f, 0.32f), Hex("#4A2C2A"), false),
        StackType.Donut => new(Shape.Cylinder, new Vector3(0.56f, 0.18f, 0.56f), Hex("#E67E9A"), false),
        StackType.Sandwich => new(Shape.Box, new Vector3(0.56f, 0.22f, 0.4f), Hex("#E8C07D"), false),
        StackType.Banana => new(Shape.Capsule, new Vector3(0.2f, 0.6f, 0.2f), Hex("#FFE135"), false),
        StackType.Croissant => new(Shape.Capsule, new Vector3(0.26f, 0.52f, 0.26f), Hex("#D9962F"), false),
        StackType.None => throw new ArgumentException("None is not a good.", nameof(type)),
        _ when type.IsEmptyContainer() => EmptyLook(type),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No look for this type."),
    };

    private static GoodLook EmptyLook(StackType empty)
    {
        GoodLook full = LookOf(empty.FilledType());
        return full with { Color = Pale(full.Color), Capped = false };
    }

    /// <summary>Drinks: capped goods that come out of an empty container (a loader pours them).</summary>
    public static bool HoldsLiquid(StackType good) =>
        !good.IsEmptyContainer() && good != StackType.None && (good + 1).IsEmptyContainer() && LookOf(good).Capped;

    /// <summary>The colour of a good's contents (what rises in a pipe and a container while it fills).</summary>
    public static Color ContentColor(StackType good) => LookOf(good).Color;

    /// <summary>
    /// A good's template: its type, its body (pivot at the bottom, so it stands on whatever it is put on) and a cap
    /// on bottles and cups. The template is active, under the inactive templates root, so pooled copies come out active.
    /// </summary>
    public static SceneObject GoodTemplate(Scene scene, StackType type, Transform templates)
    {
        GoodLook look = LookOf(type);
        SceneObject good = scene.CreateObject(type.ToString(), templates);
        good.AddComponent<TypeofStack>().stack = type;
        ShapeVisual body = AddShape(good, look.Shape, look.Size, look.Color, new Vector3(0f, look.Size.Y * 0.5f, 0f));
        if (type.IsEmptyContainer())
        {
            // Nothing writes its fill, so only the see-through wall is drawn.
            body.FillParameter = StackToFillCopy.FillParameter;
            body.FillShellColor = look.Color;
        }
        else if (HoldsLiquid(type))
        {
            // A full drink: its contents to the brim inside the same wall its empty container shows.
            var contents = new Material("Contents " + type, look.Color);
            contents.SetFloat(StackToFillCopy.FillParameter, 1f);
            body.Material = contents;
            body.FillParameter = StackToFillCopy.FillParameter;
            body.FillShellColor = LookOf(type + 1).Color;
        }
        if (look.Capped)
        {
            float capWidth = look.Size.X * 0.55f;
            Visual(scene, "Cap", good.Transform, new Vector3(0f, look.Size.Y, 0f), Shape.Cylinder,
                new Vector3(capWidth, 0.08f, capWidth), Hex("#F4F4F4"), new Vector3(0f, 0.04f, 0f));
        }
        return good;
    }

    /// <summary>A coin: a small yellow disc that falls and rolls, collected by the player.</summary>
    public static SceneObject CoinTemplate(Scene scene, Transform templates)
    {
        SceneObject coin = scene.CreateObject("Coin", templates);
        Renderer renderer = MaterialShape(coin, "Coin", Shape.Cylinder, new Vector3(0.32f, 0.07f, 0.32f), Hex("#FFD23F"));
        Rigidbody body = coin.AddComponent<Rigidbody>();
        // Heavy enough that the machine's throw (an impulse of 3 to 9) lands them in its collecting area.
        body.Mass = 2.5f;
        body.Drag = 0.8f;
        body.AngularDrag = 0.8f;
        // Coins pile up by the hundred: the simple step settles them for a fraction of the solver's cost.
        body.SimpleContacts = true;
        // A settled coin holds still under the coins that land on it, so the pile by the machine goes to sleep.
        body.StaysAsleepOnContact = true;
        // Held by the simple step, a coin that stopped is truly still: a short wait is enough.
        body.SleepDelay = 0.3f;
        BoxCollider box = coin.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.32f, 0.07f, 0.32f);
        Coin component = coin.AddComponent<Coin>();
        component.renderer = renderer;
        return coin;
    }
}
