/*
 * Checks the money balance from start-up to its text: ScoreManager loads, changes and stores it, a
 * SharedInt passes it to listeners, and MoneyText formats and colours it. Each test takes an
 * EconomyScene and calls AddMoney for the connected score, text and variable. The balance is read
 * from preferences during the first step, so a stored amount must be set before that. ScoreManager
 * and MoneyText each expose a static instance, whose ownership and clearing are tested too.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class MoneyTests
{
    /// <summary>
    /// With nothing stored the balance starts at 20; a stored 0 is kept as a real balance, and a
    /// negative one becomes 0. The tutorial value varies only to show that it makes no difference.
    /// </summary>
    [Theory]
    [InlineData(null, null, 20)]
    [InlineData(750, null, 750)]
    [InlineData(750, 0, 750)]
    [InlineData(null, 1, 20)]
    [InlineData(750, 1, 750)]
    [InlineData(0, null, 0)]
    [InlineData(-40, null, 0)]
    [InlineData(int.MinValue, 1, 0)]
    [InlineData(int.MaxValue, null, int.MaxValue)]
    public void Start_balance_is_the_stored_amount_whenever_one_is_stored(int? storedMoney, int? tutorial, int expected)
    {
        var s = new EconomyScene();
        if (storedMoney is int m) s.Prefs.SetInt("Money", m);
        if (tutorial is int t) s.Prefs.SetInt("Tutorial", t);
        var (score, _, money) = s.AddMoney();

        s.Step();

        Assert.Equal(expected, score.Money);
        Assert.Equal(expected, money.Value);
        // The default of -1 exposes a missing key: start-up has to write the balance back even
        // when it was defaulted or corrected.
        Assert.Equal(expected, s.Prefs.GetInt("Money", -1));
        Assert.Equal(storedMoney is null, score.FirstLaunch);
        // Only a balance out of range is reported, once.
        int warnings = s.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'Money'"));
        // A comparison with null is false in C#, so the rows with nothing stored expect no
        // warning.
        Assert.Equal(storedMoney < 0 ? 1 : 0, warnings);
    }

    [Theory]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -30, 70)]
    [InlineData(-10, int.MinValue, int.MinValue)]
    public void Adding_money_stops_at_the_limit_instead_of_wrapping(int start, int amount, int expected)
    {
        var s = new EconomyScene();
        s.Prefs.SetInt("Money", start);
        var (score, _, money) = s.AddMoney();
        s.Step();
        // A negative start is loaded as 0, so it has to be reached by removal: for -10 this
        // removes 0 - (-10) = 10. For the other rows the difference is 0.
        score.RemoveMoney(score.Money - start);

        score.AddMoney(amount);

        Assert.Equal(expected, score.Money);
        Assert.Equal(expected, money.Value);
        Assert.Equal(expected, s.Prefs.GetInt("Money"));
    }

    /// <summary>
    /// Removing int.MinValue from 0 would give 2147483648, one more than an int can hold, so the
    /// balance stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue + 1, 5, int.MinValue)]
    [InlineData(0, int.MinValue, int.MaxValue)]
    [InlineData(50, 20, 30)]
    public void Removing_money_stops_at_the_limit_instead_of_wrapping(int start, int amount, int expected)
    {
        var s = new EconomyScene();
        var (score, _, _) = s.AddMoney();
        s.Step();
        // Emptying the balance first and then adding the start value reaches negative starts too,
        // which loading from preferences would raise to 0.
        score.RemoveMoney(score.Money);
        score.AddMoney(start);

        score.RemoveMoney(amount);

        Assert.Equal(expected, score.Money);
        Assert.Equal(expected, s.Prefs.GetInt("Money"));
    }

    /// <summary>
    /// The variable holds a leftover 999 before the owner exists. Listeners must hear 0 first and
    /// the loaded balance of 20 next, so nothing shown keeps counting from the old value.
    /// </summary>
    [Fact]
    public void Balance_is_zero_before_start_then_counts_up_from_zero()
    {
        var s = new EconomyScene();
        var money = new SharedInt(999);
        var seen = new List<int>();
        money.AddListener(seen.Add);
        s.Add<ScoreManager>("ScoreManager", c => c.money = money);

        s.Step();

        Assert.Equal([0, 20], seen);
    }

    /// <summary>
    /// Traced from the default: 20 + 30 = 50, then 50 - 90 = -40, then the demo adds 500 for 460.
    /// Negative balances are corrected only on loading, not while playing.
    /// </summary>
    [Fact]
    public void Every_change_is_stored_at_once_and_may_go_below_zero()
    {
        var s = new EconomyScene();
        var (score, text, _) = s.AddMoney();
        s.Step();

        score.AddMoney(30);
        Assert.Equal(50, s.Prefs.GetInt("Money"));
        score.RemoveMoney(90);
        Assert.Equal(-40, score.Money);
        Assert.Equal(-40, s.Prefs.GetInt("Money"));
        text.SetValue(score.Money);
        Assert.Equal("-40$", text.text!.Text);
        score.Demo();
        Assert.Equal(460, s.Prefs.GetInt("Money"));
    }

    [Fact]
    public void Space_adds_500_once_per_press()
    {
        var s = new EconomyScene();
        var (score, _, _) = s.AddMoney();
        s.Step();

        s.Scene.Input.SetKey(Key.Space, true);
        // The key stays down for three steps, but only the step in which it goes down counts: 20 +
        // 500 = 520, not 1520.
        s.Step(3);
        s.Scene.Input.SetKey(Key.Space, false);
        s.Step();

        Assert.Equal(520, score.Money);
    }

    [Fact]
    public void A_second_money_owner_removes_itself_and_leaves_the_balance_alone()
    {
        var s = new EconomyScene();
        var (first, _, money) = s.AddMoney();
        // Shares the first owner's variable, so a second start-up that touched the balance would
        // show in it.
        ScoreManager second = s.Add<ScoreManager>("Second", c => c.money = money);

        s.Step();

        Assert.Same(first, ScoreManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal(20, money.Value);
    }

    /// <summary>
    /// Static instances outlive a scene, so a destroyed owner left in place would be found by the
    /// next scene.
    /// </summary>
    [Fact]
    public void The_instance_is_cleared_with_its_scene_object()
    {
        var s = new EconomyScene();
        var (score, text, _) = s.AddMoney();
        s.Step();

        s.Scene.Destroy(score.SceneObject);
        s.Scene.Destroy(text.SceneObject);
        s.Step();

        Assert.Null(ScoreManager.Instance);
        Assert.Null(MoneyText.Instance);
    }

    /// <summary>
    /// From 1000 upwards the value is divided by 1000 and rounded to at most two decimals, so
    /// 123456 becomes 123.46. Millions stay in K, and negative amounts are written in full whatever
    /// their size.
    /// </summary>
    [Theory]
    [InlineData(999, "999$", "999$")]
    [InlineData(1000, "1K$", "1K$")]
    [InlineData(1250, "1.25K$", "1,25K$")]
    [InlineData(1200, "1.2K$", "1,2K$")]
    [InlineData(25000, "25K$", "25K$")]
    [InlineData(123456, "123.46K$", "123,46K$")]
    [InlineData(1234567, "1234.57K$", "1234,57K$")]
    [InlineData(0, "0$", "0$")]
    [InlineData(-40, "-40$", "-40$")]
    [InlineData(-1500, "-1500$", "-1500$")]
    public void Amounts_show_in_thousands_with_the_cultures_decimal_separator(int value, string english, string german)
    {
        var s = new EconomyScene();
        var (_, text, _) = s.AddMoney();

        EconomyScene.InCulture("en-US", () =>
        {
            text.SetValue(value);
            Assert.Equal(english, text.text!.Text);
        });
        // The text is set again because the culture is applied when the value is formatted, not
        // when the label is read.
        EconomyScene.InCulture("de-DE", () =>
        {
            text.SetValue(value);
            Assert.Equal(german, text.text!.Text);
        });
    }

    /// <summary>
    /// A change of zero counts as no gain and flashes red, as a loss does.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 1f)]
    [InlineData(0, 1f, 0f)]
    [InlineData(-5, 1f, 0f)]
    public void A_change_flashes_green_only_when_it_gains(int change, float red, float green)
    {
        var s = new EconomyScene();
        var (_, text, _) = s.AddMoney();

        text.SetValueWithTween(10, change);

        Assert.Equal(new Color(red, green, 0f, 1f), text.text!.Color);
        Assert.True(text.isTweening);
    }

    [Fact]
    public void The_neutral_colour_returns_half_a_second_after_the_last_change()
    {
        var s = new EconomyScene();
        var (_, text, _) = s.AddMoney();
        s.Step();
        text.SetValueWithTween(0, 5);

        s.Step(20);
        text.SetValueWithTween(5, 5);
        // This is 47 steps after the first change but only 27 after the second, so the colour
        // holds only if the second change restarted the wait. Four more steps make 31 and pass the
        // half second.
        s.Step(27);
        Assert.Equal(text.increaseColor, text.text!.Color);
        s.Step(4);
        Assert.Equal(text.neutralColor, text.text!.Color);
    }

    [Fact]
    public void The_money_variable_listener_logs_and_counts_from_the_previous_balance()
    {
        var s = new EconomyScene();
        var (score, text, money) = s.AddMoney();
        money.AddListener(text.OnMoneyChanged);
        s.Step();

        // The listener receives just the new balance of 25. It must remember the earlier 20 to see
        // a gain of 5 and flash green.
        score.AddMoney(5);

        Assert.True(s.Log.Contains("Money changed to 25"));
        Assert.Equal(text.increaseColor, text.text!.Color);
    }

    [Fact]
    public void Demo_operations_step_the_demo_counter()
    {
        var s = new EconomyScene();
        var (_, text, _) = s.AddMoney();

        text.DemoIncreaseMoney();
        text.DemoIncreaseMoney();
        text.DemoDecreaseMoney();

        Assert.Equal(5, text.demoMoney);
        // The colour follows the last operation, a decrease, although the counter is up overall.
        Assert.Equal(text.decreaseColor, text.text!.Color);
    }
}
