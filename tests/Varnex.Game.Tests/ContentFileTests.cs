/*
 * Runs the content loader and the shop builder on the shipped file and on altered versions held in
 * memory. Damage tests cut and replace raw text, so that line numbers can be checked, while tests
 * that add content edit a JSON tree and serialise it. The parsed floors and groups then go to
 * ShopScene.BuildShop, and the scene is ticked frame by frame until the result shows. Saved
 * purchases must be in the preferences before the shop is built.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Varnex.Platform;

namespace Varnex.Game.Tests;

/// <summary>
/// The shop's content file: the shipped one builds the shop, a damaged one is refused with the line and the field,
/// and a new good or a new group needs an edit of the file alone.
/// </summary>
public class ContentFileTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Read once and shared by the tests, which alter copies. The damage cases search for exact
    /// pieces of this text, so rewording or respacing the shipped file can require changes to them.
    /// </summary>
    private static readonly string _shipped = File.ReadAllText(ShopContent.DefaultPath);

    /// <summary>
    /// JsonNode.Parse refuses comments and trailing commas by default; these options let the tree
    /// edits start from the file as it is written.
    /// </summary>
    private static readonly JsonDocumentOptions _json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void The_shipped_file_reads_as_the_content_the_game_runs_on()
    {
        ShopContent c = ContentLoader.Parse(_shipped, "shop.json");
        Assert.Equal(["drinks", "snacks", "cold", "cafe"], c.Groups.Select(g => g.Id));
        Assert.Equal([MachineTypes.Machine1, MachineTypes.Machine2, MachineTypes.Machine3, MachineTypes.Machine4], c.Groups.Select(g => g.Type));
        // The ground floor is never sold; each floor above costs more than the one below it.
        Assert.Equal(0, c.Floors[0].Price);
        Assert.Equal(c.Floors.Select(f => f.Price).Order(), c.Floors.Select(f => f.Price));
        // The price table in ShopBalance and the prices in the file must agree.
        Assert.Equal(ShopBalance.FloorPrices, c.Floors.Select(f => f.Price));
        // Every good of the type list has its row, and every container belongs to exactly one good.
        StackType[] goods = [.. Enum.GetValues<StackType>().Where(t => t != StackType.None && !t.IsEmptyContainer())];
        // The file's rows are not made distinct, so a good listed twice fails here just as a
        // missing one does.
        Assert.Equal(goods.Order(), c.Goods.Select(g => g.Type).Order());
        // Going from a good to its empty container and back must give the same good.
        Assert.All(c.Goods.Where(g => g.HasContainer), g => Assert.Equal(g.Type, g.Empty!.Value.FilledType()));
        // As many distinct goods as zones means that no good is sold in two zones, in the same
        // group or across groups.
        Assert.Equal(c.Groups.Sum(g => g.Zones.Length), c.Groups.SelectMany(g => g.Goods).Distinct().Count());
        Assert.Equal(ShopContent.Current.Groups.Select(g => g.Id), c.Groups.Select(g => g.Id));
    }

    /// <summary>A damaged file, made by replacing one piece of the shipped text, and what the message must name.</summary>
    [Theory]
    [InlineData("{ \"good\": \"Coke\", \"price\"", "{ \"good\": \"Coke\", \"prize\"", "\"prize\"", "groups[0].zones[1].price", "missing price")]
    [InlineData("{ \"good\": \"Coke\"", "{ \"good\": \"Cola\"", "\"Cola\"", "groups[0].zones[1].good", "expected a good")]
    [InlineData("{ \"good\": \"Tea\"", "{ \"good\": \"Beer\", \"price\": 1 }, { \"good\": \"Tea\"", "\"Beer\"", "", "unknown good")]
    [InlineData("\"id\": \"cold\"", "\"id\": \"snacks\"", "\"id\": \"snacks\", \"key\": 2", "groups[2].id", "used twice")]
    [InlineData("\"coinMachine\": [13.2, 0, -1.5], ", "", "\"index\": 2", "floors[2].coinMachine", "needs a coin machine")]
    [InlineData("\"coinValue\": 2,", "\"coinValue\": \"two\",", "\"coinValue\": \"two\"", "coinValue", "expected a whole number")]
    [InlineData("\"machine\": { \"duration\": 2,", "\"machine\": { \"duration\": 2,,", "\"machine\"", "", "not valid JSON")]
    [InlineData("\"layout\": { \"like\": \"drinks\" }", "\"layout\": { \"like\": \"cafe\" }", "\"like\": \"cafe\"", "groups[2].layout.like", "a group above this one")]
    public void A_damaged_file_is_refused_naming_the_file_the_line_and_the_field(string find, string replace, string onLine, string field, string says)
    {
        // The unknown-good case removes Beer's own row first, so the zone that sells it names a good the file lacks.
        string text = _shipped;
        if (says == "unknown good") text = RemoveGoodRow(text, "Beer");
        // Gives a readable failure when the shipped text has changed; otherwise ReplaceOnce would
        // fail on an index of -1.
        Assert.Contains(find, text);
        text = ReplaceOnce(text, find, replace);

        ContentException e = Assert.Throws<ContentException>(() => ContentLoader.Parse(text, "bad.json"));

        Assert.StartsWith("bad.json line ", e.Message);
        // The expected line is worked out from the damaged text, so lines added to the shipped
        // file do not break the cases. The piece must first occur on the faulty line, which is why
        // the duplicate id case includes "key": 2 to pass over the real snacks group.
        int line = LineOf(text, onLine);
        Assert.Contains($"line {line}:", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_good_added_to_a_group_in_the_file_alone_is_made_filled_stocked_and_sold()
    {
        // Beer has its row among the goods already; the drinks sell it once the file gives it a zone, a machine and a table.
        JsonNode root = Node();
        JsonObject drinks = Group(root, "drinks");
        drinks["zones"]!.AsArray().Add(new JsonObject { ["good"] = "Beer", ["price"] = 50 });
        drinks["layout"]!["machines"]!.AsArray().Add(new JsonArray(0.6, 0, 5.6));
        drinks["layout"]!["zones"]!.AsArray().Add(new JsonArray(11, 0, 4.6));
        ShopContent content = ContentLoader.Parse(root.ToJsonString(), "beer.json");

        EngineServices services = EngineServices.ForTests(out LogCapture log);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        // Water, beer and the first bot count as bought from the start, so the run does not depend
        // on anyone earning money for them.
        services.Preferences.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Water), 1);
        services.Preferences.SetInt(ProductionZoneMechanic.KeyPrefix + nameof(StackType.Beer), 1);
        services.Preferences.SetInt(BotPurhcase.KeyPrefix + "0", 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        Shop shop = ShopScene.BuildShop(scene, content.Floors, content.Groups);
        ProductionZoneMechanic beer = shop.Zones[StackType.Beer];
        MachineBase machine = shop.Machines[StackType.Beer];

        int sold = 0, shown = 0;
        bool filled = false;
        // At most 9000 frames, 150 s of game time, ending at the first sale.
        for (int i = 0; i < 60 * 150 && sold == 0; i++)
        {
            scene.Tick(Frame);
            // Latched, because the cart is emptied again later and a check after the loop could
            // miss the beer.
            filled |= shop.Groups[0].Bot.Cart.Contains(StackType.Beer);
            int now = beer.products.Count;
            // A drop in the shown stock counts as sales: from 4 to 3 adds one. A rise is
            // restocking and only moves the mark.
            if (now < shown) sold += shown - now;
            shown = now;
        }

        // Beer comes in a container, so its machine makes the empty one and a loader has to fill
        // it.
        Assert.Equal(StackType.EmptyBeer, machine.stackType);
        Assert.True(filled, "no loader filled a beer for the bot");
        Assert.True(sold > 0, "no beer was sold at the counter");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_fifth_group_on_floor_1_is_built_from_the_file_alone_with_keys_of_its_own()
    {
        JsonNode root = Node();
        // The new bay starts at x 24 and has its right wall at 40, so floor 1 is widened along
        // with it.
        root["floors"]![1]!["width"] = 52;
        JsonObject snacks = Group(root, "snacks");
        // The key and the bot station key differ, so the checks below can tell which of them
        // reached the opener, the loader line and the stations. The layout gives a bay alone,
        // without positions for machines or tables.
        var bakery = new JsonObject
        {
            ["id"] = "bakery", ["key"] = 4, ["botStationKey"] = 5, ["sign"] = "BAKERY", ["floor"] = 1, ["areaPrice"] = 900,
            ["zones"] = new JsonArray(new JsonObject { ["good"] = "Donut", ["price"] = 100 }, new JsonObject { ["good"] = "Biscuit", ["price"] = 300 }),
            ["loaderPrices"] = new JsonArray(0, 800),
            ["customerMoveTime"] = 2.5,
            ["layout"] = new JsonObject { ["bay"] = new JsonObject { ["x"] = 24, ["rightWall"] = 40 } },
        };
        // Placed straight after snacks, the other group on floor 1; drinks, snacks, cold and cafe
        // keep their order among themselves.
        root["groups"]!.AsArray().Insert(2, bakery);
        ShopContent content = ContentLoader.Parse(root.ToJsonString(), "bakery.json");

        EngineServices services = EngineServices.ForTests(out LogCapture log);
        services.Preferences.SetInt(ScoreManager.TutorialKey, 1);
        // The area and its bot are stored as bought under the new key, so the group is open when
        // the scene starts.
        services.Preferences.SetInt(MachineOpener.KeyOf(4), 1);
        services.Preferences.SetInt(BotPurhcase.KeyPrefix + "4", 1);
        var scene = new Scene(ShopScene.Name, services, 7);
        Shop shop = ShopScene.BuildShop(scene, content.Floors, content.Groups);
        scene.Instance<RoofManagers>()!.currentRoof = 1;
        for (int i = 0; i < 60 * 30; i++) scene.Tick(Frame);

        ShopGroup built = Assert.Single(shop.Groups, g => g.Row.Id == "bakery");
        Assert.Equal(["snacks", "bakery"], shop.Floors[1].Groups.Select(g => g.Row.Id));
        // The snacks group must keep its own number of zones, with none of the bakery's mixed in.
        Assert.Equal(snacks["zones"]!.AsArray().Count, shop.Floors[1].Groups[0].Zones.Count);
        Assert.Equal([StackType.Donut, StackType.Biscuit], built.Zones.Keys);
        Assert.Equal(new Vector3(0f, ShopLayout.FloorHeight, 0f).Y, built.Root.Transform.Position.Y, 3);
        // Its own keys: the area, the loader line and the bot stations do not share the snacks group's.
        Assert.Equal(900, built.Opener!.price);
        Assert.True(built.Opener.IsOpened);
        Assert.Equal(4, built.Line.machineIndex);
        Assert.Equal(5, built.BotStations!.Capacity.floor);
        Assert.True(built.BotStation.isPurchase);
        // Its donut comes straight from its machine; its biscuit from an empty box a loader fills.
        Assert.Equal(StackType.Donut, built.Machines[StackType.Donut].stackType);
        Assert.Equal(StackType.EmptyBiscuit, built.Machines[StackType.Biscuit].stackType);
        // Two loaders match the two entries of loaderPrices.
        Assert.Equal(2, built.Loaders.Count);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(SceneReferenceCheck.Check(scene));
    }

    [Fact]
    public void A_shop_without_the_school_wing_is_a_shorter_list_and_its_tutorial_is_played_through()
    {
        EngineServices services = EngineServices.ForTests(out LogCapture log);
        var scene = new Scene(ShopScene.Name, services, 7);
        // Uses the game's own floors and groups, so the missing add-on is the one difference under
        // test.
        Shop shop = ShopScene.BuildShop(scene, ShopLayout.Floors, ShopBalance.Groups, ShopAddOns.Without("school"));
        ScriptedPlayer script = ShopAutoplay.Create(shop);
        // The script takes the place of the player's input, so the tutorial is played through the
        // normal controls.
        scene.Input.Source = script;

        // Stops when the tutorial is stored as done, or after 21600 frames, six minutes of game
        // time. A stuck tutorial therefore fails the check below instead of hanging.
        for (int i = 0; i < 60 * 60 * 6 && services.Preferences.GetInt(ScoreManager.TutorialKey) != 1; i++) scene.Tick(Frame);

        Assert.Null(shop.School);
        Assert.Null(scene.Find("School Wing"));
        Assert.Equal(1, services.Preferences.GetInt(ScoreManager.TutorialKey));
        Assert.Equal(0, script.FailureCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(SceneReferenceCheck.Check(scene));
    }

    /// <summary>
    /// Parses afresh on each call, so a test can edit its tree without touching another's.
    /// </summary>
    private static JsonNode Node() => JsonNode.Parse(_shipped, documentOptions: _json)!;

    /// <summary>
    /// Single throws when the id is missing or used twice, so an edit cannot land on the wrong
    /// group.
    /// </summary>
    private static JsonObject Group(JsonNode root, string id) =>
        root["groups"]!.AsArray().Select(g => g!.AsObject()).Single(g => (string?)g["id"] == id);

    /// <summary>
    /// Changes the first occurrence only. The piece must be present, or the slice with index -1
    /// throws.
    /// </summary>
    private static string ReplaceOnce(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    /// <summary>
    /// Cuts from the start of the good's row to the start of the next one, which takes the comma
    /// along and keeps the JSON valid. The good must therefore have another row after it.
    /// </summary>
    private static string RemoveGoodRow(string text, string good)
    {
        int start = text.IndexOf($"{{ \"type\": \"{good}\"", StringComparison.Ordinal);
        int next = text.IndexOf("{ \"type\":", start + 1, StringComparison.Ordinal);
        return text[..start] + text[next..];
    }

    /// <summary>
    /// Counts the line breaks before the first occurrence and adds one, so a piece on the first
    /// line gives 1.
    /// </summary>
    private static int LineOf(string text, string piece) => text[..text.IndexOf(piece, StringComparison.Ordinal)].Count(c => c == '\n') + 1;
}
