using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Owns the money balance: the only writer of it, stores it after every change and restores it at start.</summary>
public sealed class ScoreManager : Component
{
    public const string MoneyKey = "Money";
    public const string TutorialKey = "Tutorial";
    /// <summary>The money of a first launch, from the content's tutorial numbers.</summary>
    public static int StartMoney => ShopContent.Current.TutorialStartMoney;

    [Required]
    public SharedInt? money;
    public MoneyText? moneyText;

    public static ScoreManager? Instance => Scene.CurrentInstance<ScoreManager>();

    public int Money => Balance().Value;

    protected override void OnCreate() => Scene.RegisterInstance(this, DuplicateRule.DestroySecond);

    protected override void OnStart()
    {
        // A duplicate is only destroyed at the end of the frame; it must not touch the balance meanwhile.
        if (Scene.Instance<ScoreManager>() != this) return;
        Balance().Value = 0;
        Load();
    }

    protected override void OnFrame()
    {
        if (Scene.Instance<ScoreManager>() != this) return;
        if (Scene.Input.GetKeyDown(Key.Space)) AddMoney(500);
    }

    /// <summary>True when the store held no balance at start: the first launch (or one after a reset).</summary>
    public bool FirstLaunch { get; private set; }

    /// <summary>The balance stops at the 32-bit limit rather than wrapping to a negative amount.</summary>
    public void AddMoney(int amount)
    {
        SharedInt balance = Balance();
        int to = MathX.SaturatingAdd(balance.Value, amount);
        moneyText?.SetValueWithTween(balance.Value, to - balance.Value);
        balance.Value = to;
        Save();
    }

    /// <summary>No floor at zero: callers take at most the balance.</summary>
    public void RemoveMoney(int amount)
    {
        SharedInt balance = Balance();
        int to = MathX.SaturatingAdd(balance.Value, amount == int.MinValue ? int.MaxValue : -amount);
        moneyText?.SetValueWithTween(balance.Value, to - balance.Value);
        balance.Value = to;
        Save();
    }

    public void Save() => Scene.Preferences.SetInt(MoneyKey, Balance().Value);

    /// <summary>
    /// A stored balance is restored whatever the tutorial's state, so a restart never takes money away; a store
    /// without one (first launch) starts from <see cref="StartMoney"/>. A negative stored balance counts as 0.
    /// </summary>
    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        FirstLaunch = !store.HasKey(MoneyKey);
        AddMoney(FirstLaunch ? StartMoney : store.GetIntInRange(MoneyKey, 0, 0, int.MaxValue, Scene.Log));
    }

    public void Demo() => AddMoney(500);

    private SharedInt Balance() =>
        money!;
}
