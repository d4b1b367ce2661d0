using Varnex.Platform;

namespace Varnex.Game;

/// <summary>The connections a scene makes between shared events and variables and the components that react.</summary>
public static class SceneWiring
{
    /// <summary>Each raise of a money event (an arriving coin, a collected piece) is credited to the balance.</summary>
    public static void ConnectMoney(SharedEvent moneyEvent, ScoreManager scoreManager) =>
        moneyEvent.AddListener(scoreManager.AddMoney);

    /// <summary>The floor's cart size reaches the player's cart.</summary>
    public static void ConnectCartSize(SharedEvent cartSizeChanged, CartStack playerCart) =>
        ConnectCartSize(cartSizeChanged, playerCart.ChangeMaxStackSize);

    public static void ConnectCartSize(SharedEvent cartSizeChanged, Action<int> changeMaxStackSize) =>
        cartSizeChanged.AddListener(changeMaxStackSize);

    /// <summary>The player-speed variable drives the player's walk.</summary>
    public static void ConnectPlayerSpeed(SharedFloat playerSpeed, PlayerMovement movement) =>
        ConnectPlayerSpeed(playerSpeed, movement.ChangeSpeed);

    public static void ConnectPlayerSpeed(SharedFloat playerSpeed, Action<float> changeSpeed) =>
        playerSpeed.AddListener(changeSpeed);
}
