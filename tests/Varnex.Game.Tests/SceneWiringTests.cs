/*
 * Checks that SceneWiring joins shared events and values to their listeners. A test connects a
 * source first, then raises or sets it and reads what arrived, either through callbacks that
 * collect values or in the fields of real components. The last test starts one step earlier, with
 * GameManager raising the cart size itself.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

public class SceneWiringTests
{
    [Fact]
    public void Money_events_cart_sizes_and_speeds_reach_their_listeners()
    {
        var s = new EconomyScene();
        var (score, _, _) = s.AddMoney();
        s.Step();
        var coins = new SharedEvent();
        var cartSize = new SharedEvent();
        var speed = new SharedFloat(5f);
        var sizes = new List<int>();
        var speeds = new List<float>();

        SceneWiring.ConnectMoney(coins, score);
        SceneWiring.ConnectCartSize(cartSize, sizes.Add);
        SceneWiring.ConnectPlayerSpeed(speed, speeds.Add);
        coins.Raise(3);
        coins.Raise(4);
        cartSize.Raise(8);
        speed.Value = 7.5f;

        Assert.Equal(27, score.Money);
        Assert.Equal(27, s.Prefs.GetInt("Money"));
        Assert.Equal([8], sizes);
        // Only 7.5 is expected: the 5 held at connection time is not passed on.
        Assert.Equal([7.5f], speeds);

        var cart = new CartStack();
        var movement = new PlayerMovement();
        SceneWiring.ConnectCartSize(cartSize, cart);
        SceneWiring.ConnectPlayerSpeed(speed, movement);
        cartSize.Raise(12);
        speed.Value = 9f;
        Assert.Equal(12, cart.maxStackSize);
        Assert.Equal(9f, movement.movementSpeed);
    }

    [Fact]
    public void A_new_floor_resizes_the_wired_cart()
    {
        var s = new EconomyScene();
        var cartSize = new SharedEvent();
        GameManager game = s.Add<GameManager>("GameManager", g =>
        {
            g.onCartSizeChanged = cartSize;
            g.cartCount = [new SharedInt(30), new SharedInt(20), new SharedInt(10)];
        });
        int capacity = 0;
        SceneWiring.ConnectCartSize(cartSize, size => capacity = size);

        // The argument is not the list index: with 30, 20, 10, passing 1 gives 20 and passing 0
        // gives the last entry, 10.
        game.OnNewFloor(1);
        Assert.Equal(20, capacity);
        game.OnNewFloor(0);
        Assert.Equal(10, capacity);
    }
}
