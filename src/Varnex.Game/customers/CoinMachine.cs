using Varnex.Platform;

namespace Varnex.Game;

/// <summary>A floor's coin machine: drops the coins an order is worth.</summary>
public partial class CoinMachine : Component
{
    /// <summary>Coins ordered through <see cref="MakeCoin"/> so far. (Dropping them is still to come.)</summary>
    internal int OrderedCoins { get; private set; }

    public void MakeCoin(int amount) => OrderedCoins += amount;
}
