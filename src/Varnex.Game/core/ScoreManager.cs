using Varnex.Platform;

namespace Varnex.Game;

/// <summary>Owns the money balance: the only writer of it, stores it after every change and restores it at start.</summary>
public sealed class ScoreManager : Component
{
    public const string MoneyKey = "Money";
    public const string TutorialKey = "Tutorial";
    public const int StartMoney = 20;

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

    public void AddMoney(int amount)
    {
        SharedInt balance = Balance();
        moneyText?.SetValueWithTween(balance.Value, amount);
        balance.Value += amount;
        Save();
    }

    /// <summary>No floor at zero: callers take at most the balance.</summary>
    public void RemoveMoney(int amount)
    {
        SharedInt balance = Balance();
        moneyText?.SetValueWithTween(balance.Value, -amount);
        balance.Value -= amount;
        Save();
    }

    public void Save() => Scene.Preferences.SetInt(MoneyKey, Balance().Value);

    /// <summary>Until the tutorial is finished every launch starts from the start amount, whatever was stored.</summary>
    public void Load()
    {
        IPreferenceStore store = Scene.Preferences;
        if (store.HasKey(MoneyKey) && store.HasKey(TutorialKey) && store.GetInt(TutorialKey) == 1)
            AddMoney(store.GetInt(MoneyKey));
        else
            AddMoney(StartMoney);
    }

    public void Demo() => AddMoney(500);

    private SharedInt Balance() =>
        money ?? throw new InvalidOperationException($"ScoreManager '{Name}' has no money variable.");
}
