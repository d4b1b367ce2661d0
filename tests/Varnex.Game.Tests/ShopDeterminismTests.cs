/*
 * Plays the shop twice with one seed and once with another, for 10,000 ticks each, and compares
 * the outcomes as text. Run builds a new scene, lets the scripted player drive its input, then
 * writes the position and rotation of the active objects, the balance and the engine's counters
 * into one string. State that is left out of that string is not compared.
 */
using System.Globalization;
using System.Text;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>The shipped shop under its scripted player: the same seed and input give the same state, tick for tick.</summary>
public class ShopDeterminismTests
{
    private static (string State, int Coins) Run(int seed, int ticks)
    {
        var scene = new Scene(ShopScene.Name, EngineServices.ForTests(out _), seed);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        scene.Input.Source = ShopAutoplay.Create(shop);
        int coins = 0;
        shop.CoinMachine!.onMoneySent!.AddListener(_ => coins++);
        for (int i = 0; i < ticks; i++) scene.Tick(1f / 60f);

        var sb = new StringBuilder();
        foreach (SceneObject o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            System.Numerics.Vector3 p = o.Transform.Position;
            System.Numerics.Quaternion q = o.Transform.Rotation;
            sb.Append(CultureInfo.InvariantCulture, $"{o.Name}:{p.X:R},{p.Y:R},{p.Z:R},{q.X:R},{q.Y:R},{q.Z:R},{q.W:R};");
        }
        sb.Append(CultureInfo.InvariantCulture, $"money {shop.Managers.ScoreManager.Money}, coins {shop.CoinMachine!.coinList.Count}, ");
        // The next random number shows the generator's state: a run that drew one number more or
        // fewer would very likely differ here, even with every object in the same place.
        sb.Append(CultureInfo.InvariantCulture, $"routines {scene.Routines.RunningCount}, tweens {scene.Tweens.ActiveCount}, next {scene.Random.NextUInt()}");
        return (sb.ToString(), coins);
    }

    [Fact]
    public void Same_seed_and_script_give_the_same_shop_after_ten_thousand_ticks()
    {
        (string a, int coins) = Run(seed: 7, ticks: 10_000);
        (string b, _) = Run(seed: 7, ticks: 10_000);
        Assert.Equal(a, b);
        Assert.True(coins > 10, $"only {coins} coins reached the player"); // coins were dropped, lay about and flew
        Assert.NotEqual(a, Run(seed: 8, ticks: 10_000).State);
    }
}
