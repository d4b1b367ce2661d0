using System.Globalization;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>A fresh scene with in-memory stores, stepped by the test.</summary>
internal sealed class EconomyScene : TestSceneBase
{
    public EconomyScene(int seed = 1)
        : base(seed)
    {
    }

    public IPreferenceStore Prefs => Services.Preferences;

    public T Add<T>(string name, Action<T>? setup = null, Transform? parent = null) where T : Component, new()
    {
        // Built inactive so fields are set before creation, as a scene file would.
        SceneObject obj = Scene.CreateObject(name, parent, active: false);
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    /// <summary>A money owner with a counter, as the shop scene sets them up.</summary>
    public (ScoreManager Score, MoneyText Text, SharedInt Money) AddMoney()
    {
        var money = new SharedInt();
        SceneObject hud = Scene.CreateObject("MoneyText", active: false);
        TextLabel label = hud.AddComponent<TextLabel>();
        MoneyText text = hud.AddComponent<MoneyText>();
        text.text = label;
        text.money = money;
        hud.SetActive(true);
        ScoreManager score = Add<ScoreManager>("ScoreManager", s =>
        {
            s.money = money;
            s.moneyText = text;
        });
        return (score, text, money);
    }

    public static void InCulture(string name, Action body)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
