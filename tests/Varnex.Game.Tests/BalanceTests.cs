using System.Globalization;
using Varnex.Balance;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// The balance report's files and the player-like endless script it plays with: what the report writes reads back and
/// matches what the store holds; the script buys every kind of station and a classroom, the balance adding up throughout.
/// </summary>
public class BalanceTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_ten_minute_report_writes_csvs_that_parse_purchases_that_match_the_store_and_a_1600_by_900_png()
    {
        string dir = Path.Combine(Path.GetTempPath(), "varnex-balance-" + Guid.NewGuid().ToString("N"));
        var store = new MemoryPreferenceStore();
        try
        {
            SeedResult run = BalanceReport.Write(new BalanceOptions(10f, ScriptedPace.Full, dir), [BalanceRun.Play(BalanceOptions.DefaultSeed, 10f, ScriptedPace.Full, store)], TextWriter.Null);
            Assert.Equal(0, run.IdentityBreaks);

            string[] purchases = File.ReadAllLines(Path.Combine(dir, BalanceFiles.PurchasesFile));
            Assert.Equal("game_s,what,price", purchases[0]);
            var rows = purchases.Skip(1).Select(line => line.Split(',')).ToList();
            Assert.All(rows, r => Assert.Equal(3, r.Length));
            var read = rows.Select(r => (At: float.Parse(r[0], CultureInfo.InvariantCulture), What: r[1], Price: int.Parse(r[2], CultureInfo.InvariantCulture))).ToList();
            Assert.True(read.Count >= 3, $"{read.Count} purchases in ten minutes");
            Assert.Equal(read.OrderBy(r => r.At).Select(r => r.At), read.Select(r => r.At));
            Assert.All(read, r => Assert.InRange(r.At, 0f, 600f));

            // The store, read by a new shop: each offer stands at as many purchases as the file names for it. The school
            // wing's progress lives in its own save file, which a run without a data folder cannot write: its purchases
            // stay paid in the store until the file takes them, and the new shop takes them as bought from there.
            var services = new EngineServices { Preferences = store };
            var scene = new Scene(ShopScene.Name, services, BalanceOptions.DefaultSeed);
            ShopScene.Build(scene);
            scene.Tick(Frame);
            var tally = new ShopTally();
            ShopAutoplay.CreateEndless(ShopScene.Of(scene)!, tally);
            scene.Tick(Frame);
            foreach (ShopOffer offer in tally.Offers)
            {
                var names = Enumerable.Range(0, Math.Max(1, offer.Levels)).Select(offer.NameOf).ToHashSet();
                var made = read.Where(r => names.Contains(r.What)).ToList();
                Assert.True(offer.Level == made.Count, $"{offer.Name}: the store holds {offer.Level} purchases, the file {made.Count}");
                // The tutorial sells the first walking speed or cart level and the first bot at its own price.
                int[] tutorialPrices = [TutorialBalance.UpgradeStepPrice, TutorialBalance.BotStepPrice];
                for (int i = 0; i < made.Count; i++)
                    Assert.True(made[i].Price == offer.PriceAt(i) || (i == 0 && tutorialPrices.Contains(made[i].Price)), $"{offer.Name} level {i}: {made[i].Price}");
            }
            Assert.Equal(read.Count, tally.Offers.Sum(o => o.Level));

            string[] minutes = File.ReadAllLines(Path.Combine(dir, BalanceFiles.MinutesFile));
            string[] header = minutes[0].Split(',');
            Assert.Equal(["minute", "money"], header[..2]);
            Assert.Contains("income_school", header);
            Assert.Contains("served", header);
            Assert.Contains("coins_lying", header);
            Assert.Equal(11, minutes.Length);
            for (int m = 1; m < minutes.Length; m++)
            {
                long[] values = [.. minutes[m].Split(',').Select(v => long.Parse(v, CultureInfo.InvariantCulture))];
                Assert.Equal(header.Length, values.Length);
                Assert.Equal(m, values[0]);
                Assert.All(values, v => Assert.True(v >= 0));
            }

            byte[] png = File.ReadAllBytes(Path.Combine(dir, BalancePlot.FileName));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The IHDR chunk: width and height, big-endian, right after the signature and the chunk's length and type.
            Assert.Equal(1600, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            Assert.Equal(900, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void From_an_empty_store_the_endless_script_buys_every_kind_of_station_and_a_classroom_within_90_game_minutes_the_balance_adding_up()
    {
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        var scene = new Scene(ShopScene.Name, services, BalanceOptions.DefaultSeed);
        ShopScene.Build(scene);
        Shop shop = ShopScene.Of(scene)!;
        var tally = new ShopTally();
        ScriptedPlayer script = ShopAutoplay.CreateEndless(shop, tally);
        scene.Input.Source = script;
        OfferKind[] wanted = [OfferKind.WalkingSpeed, OfferKind.CartCapacity, OfferKind.Production, OfferKind.BotSpeed, OfferKind.BotCart, OfferKind.Classroom];
        bool AllBought() => wanted.All(k => tally.Offers.Any(o => o.Kind == k && o.Level > 0));

        for (int i = 0; i < 3600 * 90 && !AllBought(); i++)
        {
            scene.Tick(Frame);
            if (i % 60 == 0) Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
        }

        foreach (OfferKind kind in wanted) Assert.True(tally.Offers.Any(o => o.Kind == kind && o.Level > 0), $"no {kind} was bought in 90 game-minutes");
        Assert.Equal(tally.ExpectedMoney, shop.Managers.ScoreManager.Money);
        Assert.Equal(0, script.FailureCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
