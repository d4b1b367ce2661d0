/*
 * Checks animations that run over several steps: the counting money text, its scale punch and the
 * fill image of a buying zone. The tests step the scene a fixed number of times and look at the
 * values midway and at the end, so the step counts are tied to the tween lengths.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class MoneyTweenTests
{
    [Fact]
    public void The_counter_counts_to_the_new_balance()
    {
        var s = new EconomyScene();
        var (_, text, _) = s.AddMoney();
        s.Step(60);
        EconomyScene.InCulture("en-US", () =>
        {
            text.SetValueWithTween(0, 1250);
            s.Step(15);
            string midway = text.text!.Text;
            s.Step(20);

            Assert.NotEqual("1.25K$", midway);
            Assert.Equal("1.25K$", text.text.Text);
        });
    }

    [Fact]
    public void A_second_change_restarts_the_count_but_not_the_punch()
    {
        var s = new EconomyScene();
        var (_, text, _) = s.AddMoney();
        s.Step(60);
        Transform label = text.text!.Transform;
        label.LocalScale = new Vector3(2f, 2f, 2f);
        // The punch returns the label to this stored scale, so it has to match the scale set on
        // the label.
        text.transformScale = label.LocalScale;

        text.SetValueWithTween(100, 50);
        s.Step(6);
        int running = s.Scene.Tweens.ActiveCount;
        text.SetValueWithTween(400, -30);

        // An equal number of active tweens shows that the second change replaced the running count
        // and did not add a second punch.
        Assert.Equal(running, s.Scene.Tweens.ActiveCount);
        Assert.True(text.isTweening);
        s.Step(33);
        // The restarted count ends at 400 - 30 = 370, not at the first target of 150.
        Assert.Equal("370$", text.text.Text);
        Assert.False(text.isTweening);
        s.Step(20);
        Assert.Equal(new Vector3(2f, 2f, 2f), label.LocalScale);
    }

    [Fact]
    public void The_fill_image_follows_each_payment_step()
    {
        var s = new EconomyScene();
        s.Prefs.SetInt("Tutorial", 1);
        s.Prefs.SetInt("Money", 1000);
        s.AddMoney();
        SceneObject obj = s.Scene.CreateObject("Zone", active: false);
        BuyingZone zone = obj.AddComponent<BuyingZone>();
        zone.fillImage = obj.AddComponent<Image>();
        obj.SetActive(true);
        var owner = new NullBuyable();
        zone.Inject(owner, 1000, 0);
        s.Step();

        zone.PlayerEntered();
        s.Step(45 + 30);
        zone.PlayerLeft();
        // Gives the image time to catch up with the last payment before the two values are
        // compared.
        s.Step(6);

        Assert.Equal(zone.fillAmount, zone.fillImage.FillAmount, 4);
        Assert.InRange(zone.fillAmount, 0.2f, 0.4f);
    }

    /// <summary>
    /// Gives the zone the owner that Inject takes, with no effects of its own, so the test sees the
    /// zone alone.
    /// </summary>
    private sealed class NullBuyable : IBuyable
    {
        public void Buy()
        {
        }

        public void OnPay(int remainingAmount) => _ = remainingAmount;
    }
}
