using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// The loader machines of one group, unlocked in order: the first is open for free, the second is for sale, and
/// the progress and the money still owed on the sale are kept under the line's "Loaders" keys.
/// </summary>
public sealed class LoadersParent : Component
{
    public const string KeyPrefix = "Loaders";
    public const string PriceKeyPart = "Price";

    public int machineIndex;
    public int loaderIndex;
    public LoaderMachine?[] loaders = new LoaderMachine?[3];
    public int[] remainingPrices = new int[3];
    internal string _saveKey = KeyPrefix;
    public bool debugMode;
    public bool[] isOpen = new bool[3];
    public bool[] buyZoneOpen = new bool[3];

    // Built once: payment steps save every few frames.
    private string[] _priceKeys = [];

    protected override void OnCreate()
    {
        _saveKey = KeyPrefix + machineIndex.ToString(CultureInfo.InvariantCulture);
        _priceKeys = new string[remainingPrices.Length];
        for (int i = 0; i < _priceKeys.Length; i++) _priceKeys[i] = _saveKey + PriceKeyPart + i.ToString(CultureInfo.InvariantCulture);
        Load();
    }

    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        if (store.HasKey(_saveKey))
        {
            // Progress beyond the last machine set up would open none of them.
            loaderIndex = store.GetIntInRange(_saveKey, 0, 0, Math.Max(0, Array.FindLastIndex(loaders, l => l is not null)), Scene.Log);
            for (int i = 0; i < remainingPrices.Length; i++)
                remainingPrices[i] = store.GetIntInRange(PriceKey(i), 0, 0, Math.Max(0, Loader(i)?.price ?? int.MaxValue), Scene.Log);
        }
        else
        {
            loaderIndex = 0;
        }
        HandleLoaderMachine();
    }

    public void Save()
    {
        IPreferenceStore store = Scene.Preferences;
        using PreferenceEvent save = store.BeginEvent();
        store.SetInt(_saveKey, loaderIndex);
        for (int i = 0; i < remainingPrices.Length; i++) store.SetInt(PriceKey(i), remainingPrices[i]);
    }

    /// <summary>Opens and offers the machines for the current progress.</summary>
    public void HandleLoaderMachine()
    {
        switch (loaderIndex)
        {
            case 0:
                isOpen[0] = true;
                buyZoneOpen[0] = false;
                buyZoneOpen[1] = true;
                Loader(0)?.OpenMachine();
                Loader(1)?.OpenBuyZone(remainingPrices[1]);
                break;
            case 1:
                isOpen[0] = true;
                isOpen[1] = true;
                buyZoneOpen[1] = false;
                buyZoneOpen[2] = true;
                Loader(0)?.OpenMachine();
                Loader(1)?.OpenMachine();
                break;
        }
    }

    /// <summary>A payment step on the machine for sale: what is still due is stored at once.</summary>
    public void OnPay(int remainingPrice)
    {
        remainingPrices[loaderIndex + 1] = remainingPrice;
        Save();
    }

    public void OnBuy()
    {
        BuyMachineAndSetNextBuyZone();
        Save();
    }

    public void BuyMachineAndSetNextBuyZone()
    {
        if (loaderIndex >= loaders.Length - 1) return;
        loaderIndex++;
        HandleLoaderMachine();
    }

    private string PriceKey(int i) =>
        i < _priceKeys.Length ? _priceKeys[i] : _saveKey + PriceKeyPart + i.ToString(CultureInfo.InvariantCulture);

    // A line set up with fewer machines than entries simply has nothing there to open or offer.
    private LoaderMachine? Loader(int i) => i < loaders.Length ? loaders[i] : null;
}
