namespace Varnex.Game;

/// <summary>One desk stage of a classroom: the desk's price, and what the teacher desk pays while this is the stage.</summary>
public sealed class DeskPrice
{
    public int price;
    public int moneyCount;
    public int pricePerMoney;

    public DeskPrice()
    {
    }

    public DeskPrice(int price, int moneyCount, int pricePerMoney)
    {
        this.price = price;
        this.moneyCount = moneyCount;
        this.pricePerMoney = pricePerMoney;
    }
}
