using System.Globalization;
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The money counter: counts to each new balance, flashes green or red, punches its scale.</summary>
public sealed class MoneyText : Component
{
    public TextLabel? text;
    public float tweenDuration = 0.5f;
    public Color increaseColor = new(0f, 1f, 0f, 1f);
    public Color decreaseColor = new(1f, 0f, 0f, 1f);
    public Color neutralColor = new(1f, 1f, 1f, 1f);
    public float neutralDuration = 0.5f;
    public SharedInt? money;
    private float _neutralTimer;
    private float _neutralDuration;
    private bool _isNeutral;
    public Vector3 transformScale;
    public bool isTweening;
    public TweenHandle virtualTween;
    public int demoMoney;
    public int demoMoneyUpdate = 5;
    public float floatValue;

    // The balance last seen by OnMoneyChanged, so a change can count from the old value to the new one.
    private int _previousMoney;
    private Action<int>? _showValue;
    private Action? _punchDone;

    public static MoneyText? Instance => Scene.CurrentInstance<MoneyText>();

    protected override void OnCreate()
    {
        transformScale = TextTransform.LocalScale;
        Scene.RegisterInstance(this, DuplicateRule.TakeOver);
        _neutralTimer = 0f;
        _neutralDuration = neutralDuration;
        _previousMoney = money?.Value ?? 0;
        _showValue = SetValue;
        _punchDone = OnPunchDone;
    }

    protected override void OnFrame()
    {
        if (_isNeutral) return;
        _neutralTimer += Scene.Time.DeltaTime;
        if (_neutralTimer < _neutralDuration) return;
        _neutralTimer = 0f;
        if (text is not null) text.Color = neutralColor;
        _isNeutral = true;
    }

    public void SetValueWithTween(int currentScore, int changeScore)
    {
        if (text is not null) text.Color = changeScore > 0 ? increaseColor : decreaseColor;
        _isNeutral = false;
        _neutralTimer = 0f;

        virtualTween.Kill(false);
        virtualTween = Scene.Tweens.Int(currentScore, currentScore + changeScore, tweenDuration, _showValue!);

        if (isTweening) return;
        isTweening = true;
        Scene.Tweens.Scale(TextTransform, transformScale * 1.2f, tweenDuration * 0.5f)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(_punchDone!);
    }

    public void SetValue(int value)
    {
        if (text is null) return;
        // The count runs every frame: the label keeps the characters and makes a string only when it is drawn.
        Span<char> shown = stackalloc char[32];
        if (TryFormat(value, shown, out int length)) text.SetText(shown[..length]);
        else text.Text = Format(value);
    }

    /// <summary>Listener entry for the money variable: counts from the previous balance to the new one.</summary>
    public void OnMoneyChanged(int value)
    {
        Scene.Log.Info($"Money changed to {value}");
        int balance = money?.Value ?? value;
        int previous = _previousMoney;
        _previousMoney = balance;
        SetValueWithTween(previous, balance - previous);
    }

    public void DemoIncreaseMoney()
    {
        SetValueWithTween(demoMoney, demoMoneyUpdate);
        demoMoney += demoMoneyUpdate;
    }

    public void DemoDecreaseMoney()
    {
        SetValueWithTween(demoMoney, -demoMoneyUpdate);
        demoMoney -= demoMoneyUpdate;
    }

    /// <summary>"999$", "1K$", "1.25K$", "-40$": thousands with at most two decimals in the current culture.</summary>
    public string Format(int value)
    {
        if (value < 1000) return value.ToString(CultureInfo.InvariantCulture) + "$";
        floatValue = value / 1000f;
        return floatValue.ToString("0.##", CultureInfo.CurrentCulture) + "K$";
    }

    private bool TryFormat(int value, Span<char> into, out int length)
    {
        length = 0;
        if (value < 1000)
        {
            if (!value.TryFormat(into, out int n, default, CultureInfo.InvariantCulture) || n >= into.Length) return false;
            into[n] = '$';
            length = n + 1;
            return true;
        }
        floatValue = value / 1000f;
        if (!floatValue.TryFormat(into, out int k, "0.##", CultureInfo.CurrentCulture) || k + 2 > into.Length) return false;
        into[k] = 'K';
        into[k + 1] = '$';
        length = k + 2;
        return true;
    }

    /// <summary>An amount as the counter shows it: "999$", "1.25K$".</summary>
    public static string FormatMoney(int value)
    {
        Span<char> text = stackalloc char[24];
        return new string(text[..FormatInto(value, text)]);
    }

    /// <summary>Writes <paramref name="value"/> as the counter shows it into <paramref name="into"/> (24 characters are enough); returns the length.</summary>
    public static int FormatInto(int value, Span<char> into)
    {
        if (value < 1000)
        {
            value.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
            into[n] = '$';
            return n + 1;
        }
        (value / 1000f).TryFormat(into, out int k, "0.##", CultureInfo.CurrentCulture);
        into[k] = 'K';
        into[k + 1] = '$';
        return k + 2;
    }

    private Transform TextTransform => text is not null ? text.Transform : Transform;

    private void OnPunchDone()
    {
        Scene.Tweens.Scale(TextTransform, transformScale, 0.3f);
        isTweening = false;
    }
}
