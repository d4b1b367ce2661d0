namespace Varnex.Game;

/// <summary>Prices of one classroom and of its desk stages (entry 0's price is never asked: desk 0 opens with the room).</summary>
public sealed class ClassroomPrices
{
    public const int DefaultDeskCount = 9;

    public int price;
    public DeskPrice[] deskPrices = NewDeskPrices();

    public int GetPrice(int i) => Entry(i).price;

    public int GetMoneyCount(int i) => Entry(i).moneyCount;

    public int GetPricePerMoney(int i) => Entry(i).pricePerMoney;

    public int GetClassroomPrice() => price;

    /// <summary>True when every one of <paramref name="deskCount"/> desks has its entry.</summary>
    public bool Covers(int deskCount) => deskPrices.Length >= deskCount;

    private DeskPrice Entry(int i)
    {
        if (i < 0 || i >= deskPrices.Length)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"The classroom prices have {deskPrices.Length} desk entries.");
        return deskPrices[i];
    }

    private static DeskPrice[] NewDeskPrices()
    {
        var prices = new DeskPrice[DefaultDeskCount];
        for (int i = 0; i < prices.Length; i++) prices[i] = new DeskPrice();
        return prices;
    }
}
