using System.Globalization;
using System.Numerics;
using Varnex.Game;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>Runs a gauge from empty to full over and over, with a price that counts down as it fills.</summary>
public sealed class DemoGauge : Component
{
    private static readonly string[] _prices = MakePrices();

    public Image? Fill { get; set; }

    public TextLabel? Price { get; set; }

    public float Seconds { get; set; } = 3f;

    protected override void OnFrame()
    {
        float t = Scene.Time.Time / Seconds % 1f;
        if (Fill is not null) Fill.FillAmount = t;
        // Prices come from a table made once: setting a label never makes a string per frame.
        if (Price is not null) Price.Text = _prices[(int)((1f - t) * 50f)];
    }

    private static string[] MakePrices()
    {
        var prices = new string[51];
        for (int i = 0; i < prices.Length; i++) prices[i] = (i * 10).ToString(CultureInfo.InvariantCulture) + "$";
        return prices;
    }
}

/// <summary>A money counter that gains a little every two seconds, flashing green and punching its scale.</summary>
public sealed class DemoCounter : Component
{
    private static readonly string[] _values = ["1.2K$", "1.25K$", "1.3K$", "1.35K$", "1.4K$", "1.45K$"];
    private float _next = 1f;
    private int _index;

    public TextLabel? Label { get; set; }

    protected override void OnFrame()
    {
        if (Label is null) return;
        if (Scene.Time.Time >= _next - 1.5f) Label.Color = Color.White;
        if (Scene.Time.Time < _next) return;
        _next += 2f;
        _index = (_index + 1) % _values.Length;
        Label.Text = _values[_index];
        Label.Color = Color.Green;
        Scene.Tweens.PunchScale(Label.Transform, new Vector3(0.3f, 0.3f, 0f), 0.5f);
    }
}

/// <summary>Counts clicks of a button and shows the count on it.</summary>
public sealed class DemoClicks : Component
{
    private static readonly string[] _labels = ["Click me", "1 click", "2 clicks", "3 clicks", "many clicks"];
    private int _clicks;

    public TextLabel? Label { get; set; }

    public void OnClick()
    {
        _clicks++;
        if (Label is not null) Label.Text = _labels[Math.Min(_clicks, _labels.Length - 1)];
    }
}

/// <summary>The demo's autoplay: laps of a square around the turning display.</summary>
public static class DemoAutoplay
{
    public static ScriptedPlayer Laps(Transform walker, int laps)
    {
        var script = new ScriptedPlayer(walker);
        Vector3[] corners = [new(4f, 0f, 2f), new(4f, 0f, 9f), new(-4f, 0f, 9f), new(-4f, 0f, 2f)];
        for (int lap = 0; lap < laps; lap++)
        {
            for (int i = 0; i < corners.Length; i++) script.WalkTo($"lap {lap + 1} corner {i + 1}", corners[i], timeout: 15f);
        }
        return script;
    }
}
