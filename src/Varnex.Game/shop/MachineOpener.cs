/*
 * Runs a single purchase through a BuyingZone and restores its state at the next start. OnCreate
 * builds the save key, loads the state and then shows the fill, in that order because each step
 * uses the result of the one before. The zone calls OnPay after every payment step, which saves
 * the amount due and moves the fill; the step that reaches the price then calls Buy as well. A
 * purchase and the load of an opened machine both go through OpenNextMachine.
 */
using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// A one-time purchase that opens the next machine area: shows its machines, lowers its doors out of sight and
/// reports the level progress to analytics (opening machine n completes level n and starts level n + 1). The
/// payment shows on a material's "Fill_", from −3 with nothing paid to 7 when paid in full.
/// </summary>
public sealed class MachineOpener : Component, IBuyable
{
    public const string KeyPrefix = "MachineOpener";
    public const string PriceSuffix = "Price";
    public const string MaxLevelKey = "maxLevel";
    public const string FillProperty = "Fill_";
    public const float DoorDrop = 20f;
    public const float DoorSeconds = 2f;
    public const float ClosedFill = -3f;

    public Material? newMachineFillMaterial;
    public SceneObject? textObjects;
    public SceneObject? particle;
    [Required]
    public BuyingZone? buyingZone;
    public int machineIndex;
    public int price;
    public List<SceneObject> machinesToOpen = [];
    public List<SceneObject> doorsToClose = [];
    private int _remainingPrice;
    private bool _isOpened;
    private string _saveKey = "";
    private float _fillAmount;
    public int levelMax;

    public bool IsOpened => _isOpened;

    public int RemainingPrice => _remainingPrice;

    public float FillAmount => _fillAmount;

    public string SaveKey => _saveKey;

    public static string KeyOf(int machineIndex) => KeyPrefix + machineIndex.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        _saveKey = KeyOf(machineIndex);
        Load();
        MaterialFiller();
    }

    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        BuyingZone zone = buyingZone!;
        if (store.HasKey(_saveKey))
        {
            _isOpened = store.GetFlag(_saveKey, Scene.Log);
            if (_isOpened)
            {
                OpenNextMachine();
                textObjects?.SetActive(false);
            }
            else
            {
                // The full price is the default and the upper limit, and Math.Max keeps the range
                // from ending below 0 if price is negative.
                _remainingPrice = store.GetIntInRange(_saveKey + PriceSuffix, price, 0, Math.Max(0, price), Scene.Log);
                // The store keeps what is due, while the zone takes what is paid: with a price of
                // 100 and 30 remaining, 70 is passed.
                zone.Inject(this, price, _remainingPrice != 0 ? price - _remainingPrice : 0);
                textObjects?.SetActive(true);
            }
        }
        else
        {
            _isOpened = false;
            _remainingPrice = price;
            zone.Inject(this, price, 0);
        }

        if (store.HasKey(MaxLevelKey))
        {
            levelMax = store.GetInt(MaxLevelKey);
            if (levelMax == machineIndex) Scene.Log.Info("Levell " + Decimal(levelMax + 1) + " started");
        }
        else if (machineIndex == 1)
        {
            // With no stored level, only the opener with index 1 reports the start of level 0, so
            // openers with other indexes do not repeat it.
            Scene.Log.Info("Levell " + Decimal(0) + " started");
            AnalyticEventService.Instance?.MachineOpened(Decimal(0));
        }
    }

    public void Save()
    {
        IPreferenceStore store = Scene.Preferences;
        using PreferenceEvent save = store.BeginEvent();
        store.SetInt(_saveKey, _isOpened ? 1 : 0);
        store.SetInt(_saveKey + PriceSuffix, _remainingPrice);
        store.SetInt(MaxLevelKey, machineIndex);
    }

    /// <summary>"Fill_" follows the paid fraction: −3 with nothing paid, 7 when paid in full.</summary>
    public void MaterialFiller()
    {
        // The cast avoids integer division, and a price of 0 or less counts as fully paid instead
        // of being divided by. With a price of 200 and 50 remaining, the fraction is 0.75 and the
        // fill 4.5.
        float paidFraction = price > 0 ? 1f - ((float)_remainingPrice / price) : 1f;
        _fillAmount = (paidFraction * 10f) - 3f;
        newMachineFillMaterial?.SetFloat(FillProperty, _fillAmount);
    }

    public void OpenNextMachine()
    {
        foreach (SceneObject machine in machinesToOpen) machine.SetActive(true);
        foreach (SceneObject door in doorsToClose)
        {
            Transform t = door.Transform;
            // The door is switched off only when the tween completes, so it stays active while it
            // slides down. Each pass captures its own door, so every callback hides the right one.
            Scene.Tweens.LocalMove(t, t.LocalPosition - new Vector3(0f, DoorDrop, 0f), DoorSeconds)
                .OnComplete(() => door.SetActive(false));
        }
        buyingZone!.SceneObject.SetActive(false);
        newMachineFillMaterial?.SetFloat(FillProperty, ClosedFill);
    }

    public void OnPay(int remainingAmount)
    {
        // On the last step this arrives with 0 before Buy runs, so the machine is first saved as
        // unopened; Buy then saves it as opened within the zone's same event.
        _remainingPrice = remainingAmount;
        Save();
        MaterialFiller();
    }

    public void Buy()
    {
        using PreferenceEvent purchase = Scene.Preferences.BeginEvent(durable: true);
        Scene.Log.Info("Levell " + Decimal(machineIndex) + " completed");
        Scene.Log.Info("Levell " + Decimal(machineIndex + 1) + " started");
        AnalyticEventService.Instance?.MachineOpened(Decimal(machineIndex + 1));
        AnalyticEventService.Instance?.MachineClosed(Decimal(machineIndex));
        // Both fields must be set before Save, which writes them; with the old flag stored, the
        // next load would offer the machine for sale again.
        _isOpened = true;
        _remainingPrice = 0;
        OpenNextMachine();
        Save();
        textObjects?.SetActive(false);
        particle?.SetActive(true);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
