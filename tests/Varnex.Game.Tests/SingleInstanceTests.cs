using Varnex.Platform;

namespace Varnex.Game.Tests;

public class SingleInstanceTests
{
    /// <summary>How to add one of a kind to a scene, and how the game reads its instance.</summary>
    private sealed record Kind(string Name, Func<EconomyScene, Component> Add, Func<Component?> Instance, DuplicateRule Rule);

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

    public static TheoryData<string> AllKinds => [.. _kinds.Select(k => k.Name)];

    private static Kind Of(string name) => _kinds.Single(k => k.Name == name);

    private static PlayerStack AddPile(EconomyScene s)
    {
        // The pile becomes the instance when the player initialises it, not at creation.
        PlayerStack pile = s.Add<PlayerStack>("Pile");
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

        a.Step();
        Assert.Same(inA, kind.Instance());
        b.Step();
        Assert.Same(inB, kind.Instance());
        Assert.False(inB.SceneObject.IsDestroyed);

        b.Scene.Unload();
        a.Step();
        Assert.Same(inA, kind.Instance());
    }
}
