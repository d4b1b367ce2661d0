namespace Varnex.Game;

/// <summary>The price of each paper machine, in opening order.</summary>
public sealed class PaperMachinePrices
{
    public int[] deskPrices = new int[4];

    public int GetPrice(int i)
    {
        if (i < 0 || i >= deskPrices.Length)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"The paper machine prices have {deskPrices.Length} entries.");
        return deskPrices[i];
    }
}
