/*
 * Sets up an economy scene for coin and customer tests, with a hidden coin template, an object
 * pool, solid ground and a kinematic player. Machine and TutorialAt add more objects to the same
 * scene, so they share one clock and one player. Until and Seconds move that clock by stepping the
 * scene, which is how the timed behaviour under test gets to run.
 */
using System.Numerics;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>Coin machines with a pooled coin template, a player to send coins to, and a group's customer side.</summary>
internal sealed class CustomerKit
{
    public readonly EconomyScene S;
    public readonly ObjectsPool Pool;
    public readonly SceneObject CoinTemplate;
    public readonly SceneObject Player;
    public readonly PlayerCollision Collision;

    public CustomerKit(int seed = 1)
    {
        S = new EconomyScene(seed);
        CoinTemplate = S.Scene.CreateObject("CoinTemplate", active: false);
        CoinTemplate.AddComponent(new SphereCollider { Radius = 0.1f });
        CoinTemplate.AddComponent<Rigidbody>();
        Renderer look = CoinTemplate.AddComponent<Renderer>();
        CoinTemplate.AddComponent(new Coin { renderer = look });
        Pool = S.Add<ObjectsPool>("Pool");
        SceneObject ground = S.Scene.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        // The box is 1 high and centred at y = -0.5, so its top face lies at y = 0.
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
        Player = S.Scene.CreateObject("Player", Away);
        Player.Tag = Tags.Player;
        Player.AddComponent(new SphereCollider { Radius = 0.3f });
        Player.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        Collision = Player.AddComponent<PlayerCollision>();
    }

    /// <summary>
    /// Eight units to the side of x = 0, where Machine puts its coin spawn points.
    /// </summary>
    public static readonly Vector3 Away = new(-8f, 0.5f, 0f);

    public double Time => S.Scene.Time.TimeExact;

    /// <summary>Steps until the scene clock has reached <paramref name="time"/>.</summary>
    public void Until(double time, float frame = EconomyScene.Frame)
    {
        while (Time < time - 1e-6) S.Scene.Tick(frame);
    }

    /// <summary>
    /// Rounds to whole frames: 1.2 s at a frame of 0.25 s gives 4.8, so 5 steps and 1.25 s of scene
    /// time.
    /// </summary>
    public void Seconds(float seconds, float frame = EconomyScene.Frame) => S.Step((int)MathF.Round(seconds / frame), frame);

    /// <summary>A coin machine on its own floor object, spawning coins a little above the ground.</summary>
    public CoinMachine Machine(string name, bool isTrash = false, SharedEvent? moneySent = null, Action<CoinMachine>? setup = null)
    {
        SceneObject floor = S.Scene.CreateObject(name + "Floor");
        SceneObject spawn = S.Scene.CreateObject(name + "Spawn", new Vector3(0f, 1f, 0f));
        // Add runs this block before activating the object, so the machine wakes with its fields
        // set. The setup callback comes last and can override them.
        return S.Add<CoinMachine>(name, m =>
        {
            m.coinTemplate = CoinTemplate;
            m.floor = floor.Transform;
            m.coinSpawnPointTransform = spawn.Transform;
            m.coinSpawnScale = new Vector3(0.5f);
            m.isTrash = isTrash;
            m.playerCollision = Collision;
            m.onMoneySent = moneySent;
            setup?.Invoke(m);
        });
    }

    public TutorialManager TutorialAt(int index, bool active = true)
    {
        TutorialManager t = S.Add<TutorialManager>("Tutorial");
        S.Step(); // the tutorial starts at step 0
        t.isTutorialActive = active;
        for (int i = 0; i < index; i++) t.NextTutorial();
        return t;
    }
}
