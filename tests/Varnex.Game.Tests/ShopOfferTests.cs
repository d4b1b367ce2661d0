using System.Numerics;

namespace Varnex.Game.Tests;

public class ShopOfferTests
{
    [Fact]
    public void What_was_paid_follows_the_level_up_and_down_and_a_repriced_next_purchase()
    {
        int level = 0, paidNow = 0;
        int[] prices = [100, 250, 400];
        var offer = new ShopOffer(OfferKind.Production, "Production", 0, false, prices.Length, () => level, i => prices[i],
            () => paidNow, () => true, _ => Vector3.Zero);

        Assert.Equal(0, offer.Paid);
        paidNow = 30;
        Assert.Equal(30, offer.Paid);
        // The next purchase is repriced before it is made (as the tutorial does): what it costs then counts.
        prices[0] = 80;
        level = 1;
        paidNow = 0;
        Assert.Equal(80, offer.Paid);
        paidNow = 5;
        Assert.Equal(85, offer.Paid);
        level = 3;
        Assert.Equal(80 + 250 + 400, offer.Paid); // all made: nothing is being paid into
        level = 1;
        paidNow = 0;
        Assert.Equal(80, offer.Paid);
    }
}
