/*
 * Plays one busy scene twice with the same seed and compares the two end states as text, so any
 * difference in the recorded motion, events or random draws fails the test. Run builds the scene,
 * ticks it with a fixed step and writes what it finds into a string. Scripted input walks a player
 * among trigger zones while droppers throw coins about at random moments. The droppers draw from
 * the one Scene.Random, so the order in which they run is part of what is compared.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class DeterminismTests
{
    /// <summary>Steers in a figure that depends only on the frame number.</summary>
    private sealed class ScriptedStick : IInputSource
    {
        public void Feed(Scene scene, InputState input)
        {
            long f = scene.Time.FrameCount;
            // Of every 600 frames, 0 to 500 steer and 501 to 599 let go: frame 1150 leaves 550, so
            // the stick is released.
            if (f % 600 > 500) input.Joystick.Release();
            else input.Joystick.Set(MathF.Sin(f * 0.01f), MathF.Cos(f * 0.013f));
        }
    }

    private sealed class Walker : Component
    {
        protected internal override void OnFrame()
        {
            FloatingJoystick j = Scene.Input.Joystick;
            var move = new Vector3(j.Horizontal, 0, j.Vertical) * (4f * Scene.Time.DeltaTime);
            // Needs a CharacterBody on the same object; Run adds it to the player along with this
            // component.
            GetComponent<CharacterBody>()!.Move(move);
        }
    }

    private sealed class Journal : Component
    {
        public readonly List<string> Events = [];

        /// <summary>
        /// The frame number is part of the entry, so a crossing that comes one frame late already
        /// makes the texts differ.
        /// </summary>
        protected internal override void OnTriggerEntered(Collider other) => Events.Add($"{Scene.Time.FrameCount}+{other.Name}");

        protected internal override void OnTriggerExited(Collider other) => Events.Add($"{Scene.Time.FrameCount}-{other.Name}");
    }

    private sealed class Dropper : Component
    {
        public Rigidbody? Coin;
        public int Drops;

        protected internal override void OnStart() => StartRoutine(Loop());

        /// <summary>
        /// Each round makes four Range draws: the wait, X, Z and the push. One extra draw anywhere
        /// would shift the numbers every later round gets.
        /// </summary>
        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(Scene.Random.Range(0.5f, 2f));
                Coin!.Transform.Position = new Vector3(Scene.Random.Range(-3f, 3f), 3f, Scene.Random.Range(-3f, 3f));
                Coin.WakeUp();
                Coin.AddForce(new Vector3(Scene.Random.Range(-1f, 1f), 0, 0), ForceMode.Impulse);
                Scene.Tweens.ShakeScale(Transform, 0.3f, 0.5f);
                Drops++;
            }
        }
    }

    private static string Run(int seed, int ticks)
    {
        var scene = new Scene("Determinism", EngineServices.ForTests(out _), seed);
        scene.Input.Source = new ScriptedStick();
        scene.CreateObject("Floor", new Vector3(0, -0.5f, 0)).AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        scene.CreateObject("Wall", new Vector3(4, 1, 0)).AddComponent(new BoxCollider { Size = new Vector3(1, 2, 8) });

        SceneObject player = scene.CreateObject("Player", new Vector3(0, 1, 0));
        player.Tag = "Player";
        player.AddComponent(new CharacterBody { Radius = 0.4f, Height = 2f });
        player.AddComponent<Walker>();

        var journals = new List<Journal>();
        for (int i = 0; i < 6; i++)
        {
            // Centres run from X -6 to 6.5 in steps of 2.5, alternating between Z 2 and -2.
            SceneObject zone = scene.CreateObject($"Zone{i}", new Vector3(-6 + (i * 2.5f), 0.5f, (i % 2 == 0) ? 2 : -2));
            zone.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2), IsTrigger = true });
            journals.Add(zone.AddComponent<Journal>());
        }

        var coins = new List<Rigidbody>();
        var droppers = new List<Dropper>();
        for (int i = 0; i < 8; i++)
        {
            SceneObject coin = scene.CreateObject($"Coin{i}", new Vector3(i - 4, 2, 5));
            coin.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.1f, 0.3f) });
            Rigidbody body = coin.AddComponent(new Rigidbody { Mass = 0.1f });
            coins.Add(body);
            droppers.Add(scene.CreateObject($"Dropper{i}").AddComponent(new Dropper { Coin = body }));
        }
        SceneObject bob = scene.CreateObject("Bob");
        scene.Tweens.LocalJump(bob.Transform, new Vector3(3, 0, 0), 2f, 2, 1.5f).SetLoops(-1, LoopType.Yoyo);

        for (int t = 0; t < ticks; t++) scene.Tick(1f / 60f);

        var sb = new StringBuilder();
        // The R format with the invariant culture keeps unequal floats apart in the text, whatever
        // the machine's locale.
        void Add(Vector3 v) => sb.Append(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R};");
        Add(player.Transform.Position);
        Add(bob.Transform.LocalPosition);
        foreach (Rigidbody c in coins)
        {
            Add(c.Transform.Position);
            Add(c.Transform.EulerAngles);
        }
        foreach (Dropper d in droppers) sb.Append(d.Drops).Append(';');
        foreach (Journal j in journals) sb.Append(string.Join(',', j.Events)).Append('|');
        // Shows where the generator stands: a run that drew more or fewer numbers would be
        // expected to differ here even with equal positions.
        sb.Append(scene.Random.NextUInt());
        return sb.ToString();
    }

    [Fact]
    public void Same_seed_and_script_give_the_same_state_after_ten_thousand_ticks()
    {
        string a = Run(seed: 42, ticks: 10_000);
        string b = Run(seed: 42, ticks: 10_000);
        Assert.Equal(a, b);
        Assert.Contains("+Player", a); // the walk did cross the zones
        // Guards against a text that ignores the seed, which would make the equality above
        // worthless.
        Assert.NotEqual(a, Run(seed: 43, ticks: 10_000));
    }
}
