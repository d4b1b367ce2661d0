/*
 * Checks how the game's single-instance components behave when a scene holds two of them, when one
 * is destroyed, and when two scenes live side by side. A table lists each kind with a way to add
 * it, a way to read its instance and its duplicate rule, and three theories run over the whole
 * table. The last test plays two complete shops in alternating frames on one thread and expects
 * neither to disturb the other.
 */
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// The rules as checked here: with DestroySecond the first stays the instance and the second's
/// object is destroyed; with KeepFirst the first stays and the second lives on unused as instance;
/// with TakeOver the second becomes the instance and the first object survives.
/// </summary>
public class SingleInstanceTests
{
    /// <summary>How to add one of a kind to a scene, and how the game reads its instance.</summary>
    private sealed record Kind(string Name, Func<EconomyScene, Component> Add, Func<Component?> Instance, DuplicateRule Rule);

    /// <summary>
    /// A row added here is picked up by all three theories. Instance is a function, so each check
    /// reads the current value and not one taken when the table was built.
    /// </summary>
    private static readonly Kind[] _kinds =
    [
        new("ScoreManager", s => s.Add<ScoreManager>("Score", c => c.money = new SharedInt()), () => ScoreManager.Instance, DuplicateRule.DestroySecond),
        new("ObjectsPool", s => s.Add<ObjectsPool>("Pool"), () => ObjectsPool.Instance, DuplicateRule.DestroySecond),
        new("TutorialManager", s => s.Add<TutorialManager>("Tutorial"), () => TutorialManager.Instance, DuplicateRule.DestroySecond),
        new("MachineManager", s => s.Add<MachineManager>("Registry"), () => MachineManager.Instance, DuplicateRule.KeepFirst),
        new("GameManager", s => s.Add<GameManager>("Game"), () => GameManager.Instance, DuplicateRule.TakeOver),
        new("MoneyText", s => s.Add<MoneyText>("Counter"), () => MoneyText.Instance, DuplicateRule.TakeOver),
        new("PlayerStack", AddPile, () => PlayerStack.Instance, DuplicateRule.TakeOver),
    ];

    /// <summary>
    /// Theories get the name only, since a row's delegates cannot be serialised as test data; Of
    /// turns it back into the row.
    /// </summary>
    public static TheoryData<string> AllKinds => [.. _kinds.Select(k => k.Name)];

    /// <summary>
    /// Throws if a name is missing or used twice, so names in the table must be unique.
    /// </summary>
    private static Kind Of(string name) => _kinds.Single(k => k.Name == name);

    private static PlayerStack AddPile(EconomyScene s)
    {
        // The pile becomes the instance when the player initialises it, not at creation.
        PlayerStack pile = s.Add<PlayerStack>("Pile");
        // The player is created inactive and serves only as the argument that initialises the
        // pile.
        PlayerController player = s.Scene.CreateObject("Player", active: false).AddComponent<PlayerController>();
        pile.Initialized(player);
        return pile;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_second_one_in_the_scene_follows_the_rule_of_its_kind(string name)
    {
        Kind kind = Of(name);
        var s = new EconomyScene();
        Component first = kind.Add(s);
        Component second = kind.Add(s);
        // Both are added before this step, and the outcome is read only after it, when a destroyed
        // second object is expected to be gone.
        s.Step();

        Assert.Same(kind.Rule == DuplicateRule.TakeOver ? second : first, kind.Instance());
        Assert.Equal(kind.Rule == DuplicateRule.DestroySecond, second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void The_instance_goes_with_its_object_and_with_its_scene(string name)
    {
        Kind kind = Of(name);
        var s = new EconomyScene();
        Component first = kind.Add(s);
        s.Step();
        s.Scene.Destroy(first.SceneObject);
        s.Step();
        Assert.Null(kind.Instance());

        // A leftover reference to the destroyed one would win over this newcomer under the rules
        // that favour the first, so this shows that the slot was really freed.
        Component next = kind.Add(s);
        s.Step();
        Assert.Same(next, kind.Instance());

        s.Scene.Unload();
        Assert.Null(kind.Instance());
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void One_in_each_of_two_scenes_are_both_instances(string name)
    {
        Kind kind = Of(name);
        var a = new EconomyScene();
        var b = new EconomyScene();
        Component inA = kind.Add(a);
        Component inB = kind.Add(b);

        // The instance read belongs to the scene stepped last: after a steps it is a's, after b
        // steps it is b's, whatever the kind's rule.
        a.Step();
        Assert.Same(inA, kind.Instance());
        b.Step();
        Assert.Same(inB, kind.Instance());
        Assert.False(inB.SceneObject.IsDestroyed);

        // Unloading one scene must clear only its own instance and leave the other scene's in
        // place.
        b.Scene.Unload();
        a.Step();
        Assert.Same(inA, kind.Instance());
    }

    [Fact]
    public void Two_shops_played_in_turn_on_one_thread_keep_apart_and_play_the_same_loop()
    {
        var logs = new LogCapture[2];
        var services = new EngineServices[2];
        var shops = new Shop[2];
        var progress = new ShopProgress[2];
        var scripts = new ScriptedPlayer[2];
        for (int i = 0; i < 2; i++)
        {
            // Each shop has its own services, log and progress, so any mixing has to come through
            // state shared on the thread.
            services[i] = EngineServices.ForTests(out logs[i]);
            services[i].Preferences.SetInt(ScoreManager.TutorialKey, 1); // past the tutorial
            var scene = new Scene(ShopScene.Name, services[i], 7);
            ShopScene.Build(scene);
            shops[i] = ShopScene.Of(scene)!;
            progress[i] = new ShopProgress();
            scripts[i] = ShopAutoplay.Create(shops[i], progress[i]);
            scene.Input.Source = scripts[i];
        }

        // Frame by frame in turn, so each shop's frame runs right after the other shop's.
        for (int f = 0; f < (int)(260f / TestSceneBase.Frame) && !scripts.All(s => s.IsFinished); f++)
        {
            foreach (Shop shop in shops) shop.Scene.Tick(TestSceneBase.Frame);
        }

        for (int i = 0; i < 2; i++)
        {
            Assert.True(scripts[i].IsFinished, $"shop {i} did not finish: {scripts[i].CurrentGoal}");
            Assert.Empty(scripts[i].Failed);
            Assert.DoesNotContain(logs[i].Entries, e => e.Level == LogLevel.Error);
            int money = shops[i].Managers.ScoreManager.Money;
            // Coke is the only purchase in the loop, so a coin or payment that strayed into the
            // other shop would break this sum.
            Assert.Equal(ScoreManager.StartMoney + (ShopBalance.CoinValue * progress[i].CoinsCollected) - ShopBalance.CokeZonePrice, money);
            // The default of -1 makes a missing key fail instead of passing as an amount.
            Assert.Equal(money, services[i].Preferences.GetInt(ScoreManager.MoneyKey, -1));
            Assert.True(shops[i].Zones[StackType.Coke].isOpen);
        }
        // Both shops are built alike and run the same script, so their counts must match exactly;
        // a difference means one influenced the other.
        Assert.Equal(progress[0].CokeBought, progress[1].CokeBought);
        Assert.Equal(progress[0].CoinsCollected, progress[1].CoinsCollected);
        Assert.Equal(progress[0].Served, progress[1].Served);
    }
}
