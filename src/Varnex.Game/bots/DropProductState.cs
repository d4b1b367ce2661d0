using System.Collections.Frozen;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Chooses the least stocked open zone that sells a type the cart holds, walks the bot there and unloads; a zone
/// that refuses (full, or nothing of its type left) sends the bot on to another zone that can take a good, else to
/// the trash. A cart that no zone takes anything from goes to the trash, an empty one back to fetching.
/// </summary>
public sealed class DropProductState : BotStateBase
{
    public const float Radius = 4f;

    [Required]
    public TrashState trashState = null!;
    [Required]
    public ProductionZoneState productionZoneState = null!;
    [Required]
    public CartStack cartStack = null!;
    public Routine? dropProductZones;

    // The lines of the re-routing, made once rather than at every refusal.
    private static readonly FrozenDictionary<StackType, string> _trying =
        Enum.GetValues<StackType>().ToFrozenDictionary(t => t, t => "Deniyorum" + t);

    private readonly List<ProductionZoneMechanic> _zones = [];
    private ProductionZoneMechanic? _zone;

    public override float ArrivalRadius => Radius;

    private protected override Routine? ApproachHandle
    {
        get => dropProductZones;
        set => dropProductZones = value;
    }

    public override void Action() => MakeAction();

    public override IBotState DetermineState()
    {
        StopApproach();
        return productionZoneState;
    }

    public override void Alert()
    {
        StopApproach();
        MakeAction();
    }

    /// <summary>Zone <paramref name="productionZone"/> took nothing more: try another zone with room, else the trash.</summary>
    public override void SpecificAction(ProductionZoneMechanic productionZone)
    {
        Scene.Log.Info("Specic Action");
        CartStack cart = cartStack;
        if (!cart.IsEmpty)
        {
            foreach (ProductionZoneMechanic other in DetermineProductionZones())
            {
                foreach (KeyValuePair<SceneObject, SceneObject> entry in cart.GetDictionary())
                {
                    StackType type = TypeOf(entry.Value);
                    Scene.Log.Info(_trying[type]);
                    if (type != other.stackType || other == productionZone || other.IsMax()) continue;
                    Scene.Log.Info("Buna Başka Yere Koymam Lazım");
                    StartMovement(other);
                    return;
                }
            }
        }
        Logic().TrashState();
    }

    public void MakeAction()
    {
        ProductionZoneMechanic? zone = FindZone(DetermineProductionZones());
        if (zone is null)
        {
            StopApproach();
            if (cartStack.StackSize <= 0)
            {
                Logic().Action();
                return;
            }
            Scene.Log.Info("Bot Trash");
            Logic().NextState(trashState);
            return;
        }
        Scene.Log.Info("Bot Actiooon");
        StartMovement(zone);
    }

    /// <summary>
    /// The group's open zones, least stocked first; equal counts keep the group's order. The list is the state's own,
    /// filled anew at each call.
    /// </summary>
    public List<ProductionZoneMechanic> DetermineProductionZones()
    {
        Registry().CriticalProductionZoneMechanicItself(Logic().machineTypes, _zones);
        return _zones;
    }

    /// <summary>The first of <paramref name="zones"/> that sells a type the cart holds, full or not.</summary>
    public ProductionZoneMechanic? FindZone(List<ProductionZoneMechanic> zones)
    {
        CartStack cart = cartStack;
        foreach (ProductionZoneMechanic zone in zones)
        {
            foreach (KeyValuePair<SceneObject, SceneObject> entry in cart.GetDictionary())
            {
                if (TypeOf(entry.Value) == zone.stackType) return zone;
            }
        }
        return null;
    }

    public void StartMovement(ProductionZoneMechanic zone)
    {
        _zone = zone;
        StartApproach(zone.DropTarget());
    }

    private protected override void LogStart(Transform target)
    {
        Scene.Log.Info(target.SceneObject.Name);
        Scene.Log.Info("olmuuuuuuuuuuuuuuu");
    }

    private protected override void Arrive(Transform target) => _zone?.Interact(false);

    private static StackType TypeOf(SceneObject good) =>
        (good.GetComponent<TypeofStack>() ?? throw new InvalidOperationException($"Good '{good.Name}' has no TypeofStack.")).stack;
}
