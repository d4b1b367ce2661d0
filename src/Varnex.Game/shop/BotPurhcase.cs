using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The purchase station of a group's bot: sells the bot through its buying zone, stores whether it is owned and
/// what is still due (so a part-paid purchase survives a restart), and places and starts an owned bot. The
/// station hides itself while its group has no open zone; the zone that opens shows it again. Its stored keys carry
/// the number of its group, not of its floor: two groups share a floor, and the ground floor's group is 0 either way.
/// </summary>
public class BotPurhcase : Component, IBuyable
{
    public const string KeyPrefix = "BotPurhcase";
    public const string RemainingSuffix = "RemainingPrice";
    public const float StartDelay = 0.5f;
    public const float CheckDelay = 0.5f;
    public const int TutorialStep = 7;

    public BuyingZone? buyingZone;
    public bool isOpen;
    public int floor;
    /// <summary>The group whose bot it sells; its number is the one in the stored keys.</summary>
    public MachineTypes machineTypes;
    public int price;
    internal int _remainingPrice;
    public BotLogic? botLogic;
    public SceneObject? purchase1;
    public SceneObject? purchase2;
    public bool isPurchase;
    public Vector3 pos = new(-0.03572745f, -0.032f, 0.6072294f);

    private Action? _startBot;
    private Action? _deActiveCheck;

    public int Floor => floor;

    private KeyCache _saveKey, _remainingKey;

    public string SaveKey => _saveKey.TryGet((int)machineTypes, 0, out string? key) ? key : _saveKey.Keep((int)machineTypes, 0, KeyOf(machineTypes));

    public string RemainingKey => _remainingKey.TryGet((int)machineTypes, 0, out string? key)
        ? key
        : _remainingKey.Keep((int)machineTypes, 0, SaveKey + RemainingSuffix);

    /// <summary>The key that says whether <paramref name="group"/>'s bot is owned: "BotPurhcase0" for the ground floor's group.</summary>
    public static string KeyOf(MachineTypes group) => KeyPrefix + ((int)group).ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        Load();
        HandleBot();
    }

    protected override void OnStart() => Scene.Tweens.Delay(CheckDelay, _deActiveCheck ??= DeActiveCheck);

    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        if (store.HasKey(SaveKey))
        {
            isPurchase = isOpen = store.GetInt(SaveKey, 0) == 1;
            _remainingPrice = store.GetInt(RemainingKey, 0);
            // A stored 0 means nothing was paid yet; an owned bot's zone is hidden by HandleBot.
            buyingZone?.Inject(this, price, _remainingPrice != 0 ? price - _remainingPrice : 0);
            return;
        }
        isPurchase = isOpen = false;
        _remainingPrice = price;
        buyingZone?.Inject(this, price, 0);
    }

    public void Save()
    {
        IPreferenceStore store = Scene.Preferences;
        store.SetInt(SaveKey, isPurchase ? 1 : 0);
        store.SetInt(RemainingKey, _remainingPrice);
    }

    /// <summary>Shows and places an owned bot and starts it <see cref="StartDelay"/> seconds on; hides the owned parts otherwise.</summary>
    public void HandleBot()
    {
        if (!isPurchase)
        {
            purchase1?.SetActive(false);
            purchase2?.SetActive(false);
            return;
        }
        Deactive();
        purchase1?.SetActive(true);
        purchase2?.SetActive(true);
        if (botLogic is null) return;
        // The bot waits hidden at its station until it is owned; the owned parts need not include it.
        botLogic.SceneObject.SetActive(true);
        Transform bot = botLogic.Transform;
        if (bot.ChildCount > 0) bot.GetChild(0).LocalPosition = Vector3.Zero;
        bot.LocalPosition = pos;
        if (botLogic.GetComponent<NavigationAgent>() is { } agent) agent.Enabled = true;
        Scene.Tweens.Delay(StartDelay, _startBot ??= StartBot);
    }

    /// <summary>Hides every direct child of the station but the bot.</summary>
    public void Deactive()
    {
        SceneObject? bot = botLogic?.SceneObject;
        Transform station = Transform;
        for (int i = 0; i < station.ChildCount; i++)
        {
            SceneObject child = station.GetChild(i).SceneObject;
            if (child != bot) child.SetActive(false);
        }
    }

    /// <summary>Hides the station while its group has no open zone.</summary>
    public void DeActiveCheck()
    {
        if (botLogic is null || IsDestroyed) return;
        MachineManager registry = Scene.Instance<MachineManager>() ?? throw new InvalidOperationException("The scene has no MachineManager.");
        if (registry.CriticalProductionZoneMechanicItself(botLogic.machineTypes).Count == 0) SceneObject.SetActive(false);
    }

    public void Buy()
    {
        if (floor == 0 && Scene.Instance<TutorialManager>() is { isTutorialActive: true, Index: TutorialStep } tutorial) tutorial.NextTutorial();
        Scene.Haptics.Play(HapticKind.Success);
        buyingZone?.SceneObject.SetActive(false);
        isPurchase = isOpen = true;
        _remainingPrice = 0;
        HandleBot();
        Save();
    }

    /// <summary>
    /// Sells the bot at <paramref name="newPrice"/> for as long as the tutorial runs: the amount due stored meanwhile
    /// counts against this price, so the station is read again from the store. An owned bot is left as it is.
    /// Returns the price it replaced, or 0 when nothing changed.
    /// </summary>
    public int OfferAt(int newPrice)
    {
        int was = price;
        if (isPurchase || newPrice <= 0 || newPrice == was) return 0;
        price = newPrice;
        Load();
        return was;
    }

    /// <summary>Sells the bot at <paramref name="newPrice"/> from now on, what was paid towards it kept; an owned bot keeps the price it was bought at.</summary>
    public void Reprice(int newPrice)
    {
        if (isPurchase || newPrice <= 0 || newPrice == price) return;
        int paid = Math.Min(buyingZone?.paid ?? 0, newPrice - 1);
        price = newPrice;
        _remainingPrice = newPrice - paid;
        buyingZone?.Inject(this, price, paid);
        Save();
    }

    public void OnPay(int remainingAmount)
    {
        _remainingPrice = remainingAmount;
        Save();
    }

    private void StartBot()
    {
        if (botLogic is { IsDestroyed: false } bot) bot.Action();
    }
}
