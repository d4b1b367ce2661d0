using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// What the upgrade stations share: a level from 0 to <see cref="maxLevelUp"/> kept under a level key and the amount
/// still due under a remaining key, both per <see cref="floor"/>; the level's value applied to the target; the next
/// level offered through the zone or zones until the last level, which shows "Max Level" for good.
/// </summary>
public abstract class UpgradeStation : Component, IBuyable
{
    public const string LevelPrefix = "Lv ";
    public const string RemainingSuffix = "RemainingPrice";

    /// <summary>The tutorial step a walking-speed or cart-capacity purchase on floor 1 completes.</summary>
    public const int TutorialStep = 6;

    public const int TutorialFloor = 1;

    public int level;
    public int floor;
    public int maxLevelUp;
    public bool initialFloor;

    /// <summary>Labels that show the level as "Lv " and the level's number counted from 1 (one a place the station is offered).</summary>
    public List<TextLabel> levelTexts = [];

    private protected int _remainingPrice;

    /// <summary>The amount still due for the next level, as last reported by the zone.</summary>
    public int RemainingPrice => _remainingPrice;

    /// <summary>The level key's fixed prefix; the floor number follows it.</summary>
    private protected abstract string KeyPrefix { get; }

    private KeyCache _levelKey, _remainingKey;

    public string LevelKey => _levelKey.TryGet(floor, 0, out string? key) ? key : _levelKey.Keep(floor, 0, KeyPrefix + floor.ToString(CultureInfo.InvariantCulture));

    public string RemainingKey => _remainingKey.TryGet(floor, 0, out string? key) ? key : _remainingKey.Keep(floor, 0, LevelKey + RemainingSuffix);

    /// <summary>Records in the settings list, one per level.</summary>
    private protected abstract int RecordCount { get; }

    /// <summary>The price of the step from <paramref name="levelParam"/> to the next.</summary>
    private protected abstract int PriceOf(int levelParam);

    /// <summary>The price of the step from <paramref name="levelParam"/> to the next, for whoever counts what was paid.</summary>
    public int PriceOfLevel(int levelParam) => PriceOf(levelParam);

    /// <summary>Applies the record at <paramref name="levelParam"/> to the target.</summary>
    private protected abstract void Apply(int levelParam);

    /// <summary>Gives the zone, or every zone of the list, the price and the amount already paid.</summary>
    private protected abstract void Offer(int price, int paid);

    /// <summary>The zone, or every zone of the list, shows "Max Level".</summary>
    private protected abstract void ShowMaxLevel();

    /// <summary>Whether a purchase on floor 1 during the tutorial's step 6 completes that step.</summary>
    private protected virtual bool AdvancesTutorial => false;

    /// <summary>Whether a first start takes the first record's price as the amount due (the speed stations keep theirs).</summary>
    private protected virtual bool FirstStartSetsRemaining => true;

    private protected virtual bool SuccessHaptic => true;

    /// <summary>The level of a first start.</summary>
    private protected virtual int FirstStartLevel => 0;

    /// <summary>
    /// The last level: <see cref="maxLevelUp"/>, or the settings list's last record when the list is shorter, so no
    /// level ever reads past the list.
    /// </summary>
    public virtual int LastLevel => Math.Max(0, Math.Min(maxLevelUp, RecordCount - 1));

    public bool IsMaxLevel => level >= LastLevel;

    public void Load()
    {
        if (RecordCount == 0) throw new InvalidOperationException($"Upgrade station '{Name}' has no settings records.");
        IPreferenceStore store = Scene.Preferences;
        if (!store.HasKey(LevelKey))
        {
            level = FirstStartLevel;
            if (FirstStartSetsRemaining) _remainingPrice = PriceOf(level);
            if (IsMaxLevel) ShowMaxLevel();
            else Offer(PriceOf(level), 0);
            ShowLevel();
            return;
        }

        // An edited or damaged value is brought into range: a level past the list would read no record, a negative
        // amount due would sell the level for nothing.
        level = store.GetIntInRange(LevelKey, 0, 0, LastLevel, Scene.Log);
        ShowLevel();
        if (IsMaxLevel)
        {
            ShowMaxLevel();
            return;
        }
        int price = PriceOf(level);
        _remainingPrice = store.GetIntInRange(RemainingKey, 0, 0, Math.Max(0, price), Scene.Log);
        Offer(price, _remainingPrice == 0 ? 0 : price - _remainingPrice);
    }

    public void Save()
    {
        IPreferenceStore store = Scene.Preferences;
        using PreferenceEvent save = store.BeginEvent();
        store.SetInt(LevelKey, level);
        store.SetInt(RemainingKey, _remainingPrice);
    }

    public virtual void OnPay(int remainingAmount)
    {
        _remainingPrice = remainingAmount;
        Save();
    }

    public virtual void Buy()
    {
        // The zone's last step and this purchase are one event; a station bought outside a zone is one of its own.
        using PreferenceEvent purchase = Scene.Preferences.BeginEvent(durable: true);
        if (AdvancesTutorial && floor == TutorialFloor && TutorialManager.Instance is { isTutorialActive: true, Index: TutorialStep } tutorial)
            tutorial.NextTutorial();
        level = Math.Min(level + 1, LastLevel);
        if (SuccessHaptic) Scene.Haptics.Play(HapticKind.Success);
        Apply(level);
        if (!IsMaxLevel) Offer(PriceOf(level), 0);
        else ShowMaxLevel();
        _remainingPrice = 0;
        Save();
        Bought();
        ShowLevel();
    }

    /// <summary>
    /// Sells the step from level 0 at <paramref name="price"/> for as long as the tutorial runs: the amount due stored
    /// meanwhile counts against this price, so the station is read again from the store. Returns the price it
    /// replaced, or 0 when nothing changed (level 0 passed already, or the same price).
    /// </summary>
    public int OfferFirstStepAt(int price)
    {
        int was = PriceOf(0);
        if (level != 0 || IsMaxLevel || price <= 0 || was == price) return 0;
        SetPriceOf(0, price);
        Load();
        return was;
    }

    /// <summary>Sells the step from level 0 at <paramref name="price"/> from now on, what was paid towards it kept.</summary>
    public void RepriceFirstStep(int price)
    {
        int current = PriceOf(0);
        if (level != 0 || IsMaxLevel || price <= 0 || current == price) return;
        // A stored 0 (or the whole price) means nothing was paid yet.
        int paid = _remainingPrice > 0 && _remainingPrice < current ? current - _remainingPrice : 0;
        SetPriceOf(0, price);
        _remainingPrice = Math.Max(1, price - paid);
        Offer(price, Math.Min(paid, price - 1));
        Save();
    }

    /// <summary>Changes the price of the step from <paramref name="levelParam"/> in the settings.</summary>
    private protected virtual void SetPriceOf(int levelParam, int price) =>
        throw new NotSupportedException($"Upgrade station '{Name}' has no price to change.");

    /// <summary>After a level is bought and saved.</summary>
    private protected virtual void Bought()
    {
    }

    /// <summary>Shows the station's own level on its label.</summary>
    private protected virtual void ShowLevel()
    {
        string text = LevelText(level);
        foreach (TextLabel label in levelTexts) label.Text = text;
    }

    public static string LevelText(int levelParam) => LevelLabel(levelParam + 1);

    /// <summary>"Lv " and a level counted from 1; the labels of the first levels are made once, so a purchase makes no string.</summary>
    public static string LevelLabel(int shown) =>
        (uint)shown < (uint)_levelLabels.Length ? _levelLabels[shown] : LevelPrefix + shown.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] _levelLabels = MakeLevelLabels(64);

    private static string[] MakeLevelLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = LevelPrefix + i.ToString(CultureInfo.InvariantCulture);
        return labels;
    }
}
