using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The shop's tutorial as built: the manager, its arrow, the step targets, shots and texts.</summary>
public sealed record ShopTutorial(
    TutorialManager Manager,
    PlayerArrowController Arrow,
    IReadOnlyList<Transform> Targets,
    IReadOnlyList<VirtualCamera> Shots,
    TextLabel StepText,
    TextLabel EndText);

/// <summary>What the tutorial's steps point at and hold on the ground floor.</summary>
public sealed record TutorialParts(
    IReadOnlyList<ProductionZoneMechanic> Zones,
    IReadOnlyList<SceneObject> BuyZones,
    SceneObject? UpgradeStations,
    SceneObject? BotStation);

public static partial class ShopPrefabs
{
    /// <summary>Where each step's place is on the ground floor, in step order (from the content's layout, as it is now).</summary>
    public static Vector3[] TutorialTargets =>
    [
        ShopLayout.WaterZone + ShopLayout.ZoneTriggerOffset,
        ShopLayout.WaterMachine + ShopLayout.MachineTriggerOffset,
        ShopLayout.FirstLoader + ShopLayout.LoaderIntakeOffset,
        ShopLayout.FirstLoader + ShopLayout.LoaderOutputOffset,
        ShopLayout.WaterZone + ShopLayout.ZoneTriggerOffset,
        ShopLayout.CoinMachine + ShopLayout.CoinTriggerOffset,
        (ShopLayout.UpgradeCartCapacity + ShopLayout.UpgradeSpeed) * 0.5f,
        ShopLayout.BotPurchase,
    ];

    /// <summary>What each step asks, shown at the top of the screen while it is current.</summary>
    public static readonly string[] TutorialTexts =
    [
        "Stand on the pad to buy the water table",
        "Take empty bottles at the water machine",
        "Bring the empties to the loader",
        "Take the full bottles from the loader",
        "Put the water on its table for the customer",
        "Collect your coins at the coin machine",
        "Buy a bigger cart or faster walking",
        "Hire a helper bot",
    ];

    /// <summary>What the step's line says while its purchase costs more than the player holds: held (and paid) of the price.</summary>
    public static readonly string[] TutorialShortTexts =
    [
        "", "", "", "", "", "",
        "Sell more water for an upgrade: {0}$ of {1}$",
        "Sell more water to hire the bot: {0}$ of {1}$",
    ];

    public const string TutorialEndText = "Well done! The shop is yours now";

    /// <summary>The shots: the water machine, the loader, the upgrade pads, and the shop at the end.</summary>
    private static (string Name, Vector3 Position, Vector3 LookAt)[] Shots =>
    [
        ("Shot Water Machine", ShopLayout.WaterMachine + new Vector3(2.5f, 6f, -8f), ShopLayout.WaterMachine + new Vector3(0f, 0.8f, -1.5f)),
        ("Shot Loader", ShopLayout.FirstLoader + new Vector3(1.5f, 6.5f, -8f), ShopLayout.FirstLoader + new Vector3(0f, 0.6f, 0f)),
        ("Shot Upgrades", ShopLayout.UpgradeSpeed + new Vector3(-1f, 6.5f, -6.5f), ShopLayout.UpgradeSpeed + new Vector3(-1f, 0f, 0.5f)),
        ("Shot Shop", new Vector3(0f, 17f, -15f), new Vector3(0f, 0f, 2f)),
    ];

    private static readonly Color _arrowColor = Hex("#FFD23F");

    /// <summary>
    /// The pads of the upgrade step, under one object the tutorial shows at that step: the ground floor's cart capacity
    /// station and its pad of the walking speed. Both count for the step: the ground floor's stations carry floor 1.
    /// </summary>
    public static SceneObject TutorialUpgradePads(Scene scene, ShopFloor ground)
    {
        FloorStations stations = ground.Stations;
        SceneObject pads = scene.CreateObject("Tutorial Upgrade Pads", Vector3.Zero, ground.Root.Transform);
        stations.CartCapacity.Transform.SetParent(pads.Transform);
        stations.WalkingSpeedZone.Transform.Parent!.SetParent(pads.Transform);
        return pads;
    }

    /// <summary>
    /// The tutorial: its manager with the step targets on the ground floor, the guide arrow over the player's head, the
    /// camera shots (resting at priority 0, under the follow camera's 1), the step text at the top of the screen and the
    /// closing message in the middle. The coin drop-off does not end it early (<c>isCoinGet</c> off), so every step is
    /// played.
    /// </summary>
    public static ShopTutorial Tutorial(Scene scene, ShopManagers managers, ShopPlayer player, TutorialParts parts)
    {
        SceneObject root = scene.CreateObject("Tutorial", active: false);

        // The arrow floats over the player's head and turns to the step's place.
        SceneObject arrowRoot = scene.CreateObject("Guide Arrow", new Vector3(0f, 2.9f, 0f), player.Root.Transform, active: false);
        SceneObject arrowShape = scene.CreateObject("Arrow", arrowRoot.Transform);
        SceneObject head = Visual(scene, "Arrow Head", arrowShape.Transform, new Vector3(0f, 0f, 0.55f), Shape.Cone,
            new Vector3(0.55f, 0.6f, 0.55f), _arrowColor);
        head.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        SceneObject shaft = Visual(scene, "Arrow Shaft", arrowShape.Transform, Vector3.Zero, Shape.Box, new Vector3(0.18f, 0.12f, 0.7f), _arrowColor);
        _ = shaft;
        PlayerArrowController arrow = arrowRoot.AddComponent<PlayerArrowController>();
        arrow.arrowObject = arrowShape;
        arrowRoot.SetActive(true);

        var targets = new List<Transform>();
        SceneObject targetRoot = scene.CreateObject("Tutorial Targets", root.Transform);
        for (int i = 0; i < TutorialTargets.Length; i++)
            targets.Add(scene.CreateObject("Target " + i, TutorialTargets[i], targetRoot.Transform).Transform);

        var shots = new List<VirtualCamera>();
        foreach ((string name, Vector3 position, Vector3 lookAt) in Shots)
        {
            SceneObject obj = scene.CreateObject(name, position, root.Transform);
            SceneObject look = scene.CreateObject(name + " Target", lookAt, root.Transform);
            VirtualCamera camera = obj.AddComponent<VirtualCamera>();
            camera.Priority = 0;
            camera.LookAt = look.Transform;
            camera.FieldOfView = 50f;
            shots.Add(camera);
        }

        Transform hud = managers.MoneyText.Transform.Parent!;
        // The step text on a plate; both are shown and hidden with their object. At the foot of the screen: at the
        // top it hid the counter, where the first customer stands and shows the order.
        TutorialPlate stepPlate = TutorialPlate.Create(scene, hud);
        SceneObject stepObject = stepPlate.SceneObject;
        TextLabel step = stepPlate.text!;
        SceneObject endObject = scene.CreateObject("Tutorial End Text", hud, active: false);
        // Its own plate, fading with it: over the busy shop the bare text did not read.
        Image endPlate = endObject.AddComponent<Image>();
        endPlate.Anchor = new Vector2(0.5f, 0.4f);
        // No wider than the step's plate, the widest the screen's canvas is sized for.
        endPlate.Size = new Vector2(780f, 80f);
        endPlate.Color = new Color(0.08f, 0.1f, 0.14f, 0.6f);
        TextLabel end = endObject.AddComponent<TextLabel>();
        end.Anchor = new Vector2(0.5f, 0.4f);
        end.Size = new Vector2(750f, 80f);
        end.FontSize = 52f;
        end.ShrinkToFit = true;
        end.Color = Hex("#FFD23F");
        end.Text = TutorialEndText;

        TutorialManager manager = root.AddComponent<TutorialManager>();
        manager._scoreManager = managers.ScoreManager;
        manager.targets = targets;
        manager.productionZoneMechanics = [.. parts.Zones];
        manager.buyZones = [.. parts.BuyZones];
        manager.playerCarryCapacity = parts.UpgradeStations;
        manager.aiHıreBuyZone = parts.BotStation;
        manager.tutorialCameras = shots;
        manager.uiTexts = [stepObject, endObject];
        manager.stepTexts = [.. TutorialTexts];
        manager.shortTexts = [.. TutorialShortTexts];
        manager.stepPlate = stepPlate;
        manager.playerArrowController = arrow;
        manager.upgradeStepPrice = TutorialBalance.UpgradeStepPrice;
        manager.botStepPrice = TutorialBalance.BotStepPrice;
        manager.isCoinGet = false;
        root.SetActive(true);
        return new ShopTutorial(manager, arrow, targets, shots, step, end);
    }
}
