using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Sells a floor: when paid in full, the floor's elevator button unlocks and the player is put beside the zone.
/// Whether the floor is open and what is still due are stored at once, so a half-paid floor survives a restart.
/// </summary>
public sealed class RoofOpener : Component, IBuyable
{
    public const string KeyPrefix = "RoofOpener";
    public const string RemainingSuffix = "RemainingPrice";

    [Required]
    public BuyingZone buyingZone = null!;
    public bool isOpen;
    public int floor;
    public Transform? player;
    public Transform? exitTransform;
    public int initialPrice;
    private int _remainingPrice;
    /// <summary>The on-screen button carrying the floor's <see cref="ElevatorButton"/>.</summary>
    [Required]
    public Button button = null!;
    private Vector3 _exitPosition;

    public int RemainingPrice => _remainingPrice;

    private KeyCache _openKey, _remainingKey;

    private string OpenKey => _openKey.TryGet(floor, 0, out string? key) ? key : _openKey.Keep(floor, 0, KeyPrefix + floor.ToString(CultureInfo.InvariantCulture));

    private string RemainingKey => _remainingKey.TryGet(floor, 0, out string? key) ? key : _remainingKey.Keep(floor, 0, OpenKey + RemainingSuffix);

    protected override void OnCreate()
    {
        if (exitTransform is not null) _exitPosition = exitTransform.Position;
        Load();
    }

    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        BuyingZone zone = buyingZone;
        if (!store.HasKey(OpenKey))
        {
            isOpen = false;
            _remainingPrice = initialPrice;
            zone.Inject(this, initialPrice, 0);
            return;
        }
        if (store.GetFlag(OpenKey, Scene.Log))
        {
            isOpen = true;
            _remainingPrice = 0;
            DisableBuyZoneObject();
            ElevatorButton().Unlocked();
            return;
        }
        // A stored remaining amount outside 0..price (edited or damaged) is brought back into it.
        _remainingPrice = store.GetIntInRange(RemainingKey, 0, 0, Math.Max(0, initialPrice), Scene.Log);
        zone.Inject(this, initialPrice, _remainingPrice != 0 ? initialPrice - _remainingPrice : 0);
    }

    public void Save()
    {
        IPreferenceStore store = Scene.Preferences;
        using PreferenceEvent save = store.BeginEvent();
        store.SetInt(OpenKey, isOpen ? 1 : 0);
        store.SetInt(RemainingKey, _remainingPrice);
    }

    public void OnPay(int remainingAmount)
    {
        _remainingPrice = remainingAmount;
        Save();
    }

    public void Buy()
    {
        DisableBuyZoneObject();
        Scene.Haptics.Play(HapticKind.Success);
        ElevatorButton elevator = ElevatorButton();
        elevator.Unlocked();
        // The new floor's button blinks until it is used.
        elevator.MarkTween();
        isOpen = true;
        _remainingPrice = 0;
        if (player is not null)
        {
            // Out of the zone, at the player's own height.
            player.Position = new Vector3(_exitPosition.X, player.Position.Y, _exitPosition.Z);
        }
        Save();
    }

    public void DisableBuyZoneObject() => buyingZone.SceneObject.SetActive(false);

    private ElevatorButton ElevatorButton() =>
        button.GetComponent<ElevatorButton>() ?? throw new InvalidOperationException($"Roof opener '{Name}' has no floor button.");
}
