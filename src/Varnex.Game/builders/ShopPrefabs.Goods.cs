using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>How one kind of good looks: its body, its colour and whether it wears a cap or lid.</summary>
public readonly record struct GoodLook(Shape Shape, Vector3 Size, Color Color, bool Capped);

public static partial class ShopPrefabs
{
    /// <summary>The look of every good, from its content row; an empty container borrows its good's body and is drawn pale and see-through.</summary>
    public static GoodLook LookOf(StackType type)
    {
        ShopContent content = ShopContent.Current;
        if (content.IsGood(type)) return content.Good(type).Look;
        if (type.IsEmptyContainer()) return EmptyLook(type);
        if (type == StackType.None) throw new ArgumentException("None is not a good.", nameof(type));
        throw new ArgumentOutOfRangeException(nameof(type), type, "No look for this type.");
    }

    private static GoodLook EmptyLook(StackType empty)
    {
        GoodLook full = LookOf(empty.FilledType());
        return full with { Color = Pale(full.Color), Capped = false };
    }

    /// <summary>Drinks: capped goods that come out of an empty container (a loader pours them).</summary>
    public static bool HoldsLiquid(StackType good) => ShopScene.HasContainer(good) && LookOf(good).Capped;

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
            body.FillShellColor = LookOf(ShopScene.EmptyOf(type)).Color;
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
