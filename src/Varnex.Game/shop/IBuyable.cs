namespace Varnex.Game;

/// <summary>Something bought through a buying zone.</summary>
public interface IBuyable
{
    /// <summary>The price has been paid in full; called once, after the zone stopped taking money.</summary>
    void Buy();

    /// <summary>A payment step was taken; <paramref name="remainingAmount"/> is what is still due after it.</summary>
    void OnPay(int remainingAmount);
}
