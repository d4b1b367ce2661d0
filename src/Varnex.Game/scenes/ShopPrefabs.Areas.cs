using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

public static partial class ShopPrefabs
{
    private static readonly Color _shutter = Hex("#78909C");
    private static readonly Color _shutterStripe = new(1f, 0.76f, 0.03f, 0.8f);
    private static readonly Color _areaSign = Hex("#FFB300");

    /// <summary>The name a group's area goes by on its sign.</summary>
    public static string AreaName(MachineTypes group) => group switch
    {
        MachineTypes.Machine1 => "DRINKS",
        MachineTypes.Machine2 => "SNACKS",
        MachineTypes.Machine3 => "COLD",
        MachineTypes.Machine4 => "CAFE",
        _ => group.ToString(),
    };

    /// <summary>
    /// The sale that opens a group's area: shutters down over every pad of the group (the doors it lowers once paid),
    /// the area's sign over its counter (shown once open), a buying zone with the area's name over it, a gauge
    /// beside it that rises with the payment ("Fill_" from −3 to 7) and a burst of confetti when it opens.
    /// </summary>
    public static MachineOpener AreaOpener(Scene scene, Transform floor, ShopGroup group, int machineIndex, int price, Vector3 position)
    {
        GroupLayout layout = group.Row.Layout;
        Color tint = LookOf(group.Row.Zones[0].Good).Color;
        SceneObject root = scene.CreateObject("MachineOpener " + machineIndex.ToString(CultureInfo.InvariantCulture), position, floor, active: false);

        // One shutter over every pad of the group; a player and a bot pad on the same spot share it.
        var doors = new List<SceneObject>();
        var covered = new HashSet<(int, int)>();
        foreach (BoxCollider pad in group.Root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (!pad.IsTrigger) continue;
            Vector3 at = pad.Transform.Position;
            if (!covered.Add(((int)MathF.Round(at.X * 10f), (int)MathF.Round(at.Z * 10f)))) continue;
            var size = new Vector3(pad.Size.X + 0.2f, 1.2f, pad.Size.Z + 0.2f);
            SceneObject door = SolidBox(scene, "Shutter", group.Root.Transform, group.Root.Transform.InverseTransformPoint(at) with { Y = 0f },
                size, _shutter);
            Visual(scene, "Stripe", door.Transform, new Vector3(0f, size.Y, 0f), Shape.Box, new Vector3(size.X, 0.04f, 0.2f), _shutterStripe);
            doors.Add(door);
        }

        SceneObject sign = Visual(scene, "Area Sign " + AreaName(group.Row.Type), group.Root.Transform,
            layout.Counter + new Vector3(0f, 2.6f, 0.3f), Shape.Box, new Vector3(3f, 0.7f, 0.12f), tint);
        Canvas signCanvas = WorldCanvas(scene, "Sign Canvas", sign.Transform, new Vector3(0f, 0.35f, -0.1f));
        Label(scene, "Sign Text", signCanvas.Transform, Vector2.Zero, AreaName(group.Row.Type), 48f, Color.White);
        sign.SetActive(false);

        BuyingZone sale = SaleArea(scene, root.Transform, Vector3.Zero, tint, out _);
        Canvas nameCanvas = WorldCanvas(scene, "Area Name", root.Transform, new Vector3(0f, 2.3f, 0f));
        Label(scene, "Area Text", nameCanvas.Transform, Vector2.Zero, "OPEN " + AreaName(group.Row.Type), 40f, _areaSign);

        SceneObject gauge = scene.CreateObject("Opening Gauge", new Vector3(1.3f, 0f, 0f), root.Transform);
        Renderer fill = MaterialShape(gauge, "Opening Fill", Shape.Box, new Vector3(0.2f, 1.6f, 0.2f), _areaSign, new Vector3(0f, 0.8f, 0f));
        ShapeVisual fillVisual = gauge.GetComponent<ShapeVisual>()!;
        fillVisual.FillParameter = MachineOpener.FillProperty;
        fillVisual.FillMin = MachineOpener.ClosedFill;
        fillVisual.FillMax = 7f;
        fillVisual.FillShellColor = Pale(_areaSign, 0.35f);
        gauge.AddComponent<RendererLink>();

        SceneObject particle = scene.CreateObject("Opening Confetti", new Vector3(0f, 1f, 0f), root.Transform, active: false);
        ParticleEffect confetti = particle.AddComponent<ParticleEffect>();
        confetti.Loop = false;
        confetti.Color = _areaSign;

        MachineOpener opener = root.AddComponent<MachineOpener>();
        opener.buyingZone = sale;
        opener.machineIndex = machineIndex;
        opener.price = price;
        opener.machinesToOpen.Add(sign);
        opener.doorsToClose.AddRange(doors);
        opener.textObjects = nameCanvas.SceneObject;
        opener.particle = particle;
        opener.newMachineFillMaterial = fill.Material;
        root.SetActive(true);
        return opener;
    }
}
