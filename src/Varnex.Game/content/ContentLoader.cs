/*
 * Turns the text of a JSON file into a ShopContent, or throws a ContentException at the first
 * fault it meets. Load reads the file and passes the text to Parse, which goes over the same bytes
 * twice: LinesOf notes the line of each value under its path, then a JsonDocument gives the values
 * themselves. The nested Reader takes elements out of that document through small typed readers,
 * which carry the path along with the element so that Fail can look up the line. Reader.Content
 * sets the order: goods and floors are read before groups, because groups are checked against
 * both.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Varnex.Platform;

namespace Varnex.Game;

/// <summary>
/// Reads the content file (JSON, comments and trailing commas allowed) into <see cref="ShopContent"/> and checks it
/// whole before anything is built: a wrong type, a missing field, an unknown good, a duplicate group id, a floor
/// without its coin machine. Every message names the file, the line and the field, and says what was expected.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// Must allow the same comments and trailing commas as the reader options in LinesOf; otherwise
    /// one pass would accept a text that the other rejects.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Only failures to read the file are turned into a ContentException here. Parse runs outside
    /// the try block and throws its own, with line numbers.
    /// </summary>
    public static ShopContent Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: the content file cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>The content of <paramref name="text"/>; <paramref name="source"/> names it in messages.</summary>
    public static ShopContent Parse(string text, string source)
    {
        // Utf8JsonReader gives token positions as byte offsets, so lines have to be counted in
        // these bytes and not in the characters of the string.
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // Runs before JsonDocument.Parse so that malformed JSON is met here first and reported as
        // a ContentException with its line, not as a bare JsonException.
        Dictionary<string, int> lines = LinesOf(bytes, source);
        using JsonDocument doc = JsonDocument.Parse(bytes, _options);
        var r = new Reader(source, lines);
        // Everything must be converted to plain values before this returns: the document is
        // disposed on the way out, and a JsonElement kept from it would no longer be readable.
        return r.Content(doc.RootElement);
    }

    // The line of every value by its path ("groups[1].zones[0].good"), so a check on a value can name its line.
    private static Dictionary<string, int> LinesOf(byte[] bytes, string source)
    {
        // Paths are compared by exact characters, as JSON names are case-sensitive. If an object
        // repeats a name, the later line replaces the earlier one.
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open container: its path and, for an array, the next index.
        var stack = new Stack<(string Path, int Index, bool IsArray)>();
        // The name read last, waiting for its value. Inside an object a new name comes before each
        // value, so a name left over from a nested object is never used for the wrong value.
        string? property = null;
        // Line is the 1-based line at byte offset counted. Both only move forward, so the whole
        // file is scanned for line breaks once, however many tokens it has.
        int line = 1, counted = 0;
        try
        {
            while (reader.Read())
            {
                int at = (int)reader.TokenStartIndex;
                for (; counted < at; counted++)
                {
                    if (bytes[counted] == (byte)'\n') line++;
                }
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = reader.GetString();
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    // The closed container's own path and line were stored when it opened, so
                    // closing it only makes its parent the current container again.
                    stack.Pop();
                    continue;
                }
                // The root value has no container around it and gets the empty path, which is
                // where Fail ends its search.
                string path = "";
                if (stack.Count > 0)
                {
                    (string parent, int index, bool isArray) = stack.Pop();
                    // Within the array "groups[1].zones" at index 0 the value's path is
                    // "groups[1].zones[0]", and the entry goes back with index 1 for the next
                    // value. Within the root object, whose path is empty, the name stands alone,
                    // without a leading dot.
                    path = isArray ? $"{parent}[{index}]" : (parent.Length == 0 ? property! : parent + "." + property);
                    stack.Push((parent, isArray ? index + 1 : index, isArray));
                }
                lines[path] = line;
                // Pushed after its parent went back on the stack, so the values that follow are
                // named under this container until its end token pops it.
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    stack.Push((path, 0, reader.TokenType == JsonTokenType.StartArray));
            }
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source} line {(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message}");
        }
        return lines;
    }

    /// <summary>
    /// One reader serves one Parse call. The paths its methods build must be spelt as LinesOf
    /// spells them, with dots for names and [i] for entries, or a message falls back to the line of
    /// an outer container.
    /// </summary>
    private sealed class Reader(string source, Dictionary<string, int> lines)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
        /// compiler knows that the code after it is not reached.
        /// </summary>
        private ContentException Fail(string path, string message)
        {
            // A missing field has no line of its own: name its object's.
            string at = path;
            // Cuts the last name or index off until a known path is left. For a missing
            // "groups[1].zones[0].price" the first cut gives "groups[1].zones[0]", so the line is
            // that zone's, while the message still shows the full path.
            while (!lines.ContainsKey(at) && at.Length > 0)
            {
                int cut = Math.Max(at.LastIndexOf('.'), at.LastIndexOf('['));
                at = cut <= 0 ? "" : at[..cut];
            }
            int line = lines.GetValueOrDefault(at, 1);
            return new ContentException($"{source} line {line.ToString(CultureInfo.InvariantCulture)}: {path}: {message}");
        }

        /// <summary>
        /// Words a found value for the "found ..." part of messages. Numbers are quoted as written
        /// in the file, so a value too large for its type is still shown in full.
        /// </summary>
        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => $"the text \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };

        /// <summary>
        /// Fields of the root have an empty parent path and get no leading dot, the same rule
        /// LinesOf follows.
        /// </summary>
        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

        /// <summary>
        /// Fetches a field by name. A null in the file counts as missing. With optional set, a
        /// missing field gives the default element, whose ValueKind is Undefined, and callers test
        /// for that; an obj that is not an object fails even then.
        /// </summary>
        private JsonElement Field(JsonElement obj, string path, string name, bool optional = false)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object, found {Kind(obj)}");
            if (obj.TryGetProperty(name, out JsonElement value) && value.ValueKind != JsonValueKind.Null) return value;
            if (optional) return default;
            throw Fail(Join(path, name), "missing; expected a value here");
        }

        /// <summary>
        /// The default minimum of 0 means that prices and counts refuse negative numbers unless the
        /// caller passes another range.
        /// </summary>
        private int Int(JsonElement obj, string path, string name, int min = 0, int max = int.MaxValue) =>
            IntOf(Field(obj, path, name), Join(path, name), min, max);

        private int IntOf(JsonElement e, string path, int min = 0, int max = int.MaxValue)
        {
            // TryGetInt32 fails on fractions and on values outside the int range, so 1.5 and
            // 3000000000 are both refused here, before the range check.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Fail(path, $"expected a whole number, found {Kind(e)}");
            if (v < min || v > max) throw Fail(path, $"expected a number from {min} to {max}, found {v}");
            return v;
        }

        /// <summary>
        /// Refuses negative numbers by default, unlike FloatOf, whose default range is the whole
        /// float range. A field that may be negative has to pass its own minimum.
        /// </summary>
        private float Float(JsonElement obj, string path, string name, float min = 0f, float max = float.MaxValue) =>
            FloatOf(Field(obj, path, name), Join(path, name), min, max);

        private float FloatOf(JsonElement e, string path, float min = float.MinValue, float max = float.MaxValue)
        {
            // The IsFinite check is for numbers such as 1e50, which are valid JSON but too large
            // for a float and can come out as infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
                throw Fail(path, $"expected a number, found {Kind(e)}");
            if (v < min || v > max) throw Fail(path, $"expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {v.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        /// <summary>
        /// A text of nothing but white space is refused like a missing one; an accepted text is
        /// returned as written, not trimmed.
        /// </summary>
        private string Text(JsonElement obj, string path, string name)
        {
            JsonElement e = Field(obj, path, name);
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                throw Fail(Join(path, name), $"expected a text, found {Kind(e)}");
            return e.GetString()!;
        }

        private bool Bool(JsonElement obj, string path, string name)
        {
            JsonElement e = Field(obj, path, name);
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(Join(path, name), $"expected true or false, found {Kind(e)}");
            return e.GetBoolean();
        }

        /// <summary>
        /// Reads an enum value by its exact name, case included. On failure the message lists the
        /// names that T defines.
        /// </summary>
        private T EnumOf<T>(JsonElement e, string path, string what) where T : struct, Enum
        {
            string? name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // Enum.TryParse also takes numbers, so "1" would pass as whatever value has that
            // number; the digit check refuses it. An empty text already fails in TryParse, so
            // name[0] is not reached for it.
            if (name is not null && Enum.TryParse(name, ignoreCase: false, out T v) && Enum.IsDefined(v) && !char.IsDigit(name[0])) return v;
            throw Fail(path, $"expected {what} ({string.Join(", ", Enum.GetNames<T>())}), found {Kind(e)}");
        }

        /// <summary>
        /// Returns the entries unchecked; the caller checks each one and builds its path from the
        /// list's path and the index.
        /// </summary>
        private List<JsonElement> List(JsonElement obj, string path, string name, int minCount = 0)
        {
            JsonElement e = Field(obj, path, name);
            string at = Join(path, name);
            if (e.ValueKind != JsonValueKind.Array) throw Fail(at, $"expected a list, found {Kind(e)}");
            List<JsonElement> items = [.. e.EnumerateArray()];
            if (items.Count < minCount) throw Fail(at, $"expected at least {minCount} entries, found {items.Count}");
            return items;
        }

        /// <summary>
        /// A count of -1 means any length from minCount up; otherwise the length must match
        /// exactly. Entries go through IntOf with its default range, so they are 0 or more.
        /// </summary>
        private int[] Ints(JsonElement obj, string path, string name, int count = -1, int minCount = 1)
        {
            List<JsonElement> items = List(obj, path, name, minCount);
            string at = Join(path, name);
            if (count >= 0 && items.Count != count) throw Fail(at, $"expected {count} entries, found {items.Count}");
            return [.. items.Select((e, i) => IntOf(e, $"{at}[{i}]"))];
        }

        /// <summary>
        /// Coordinates may be negative, since VecOf reads them with FloatOf's full range.
        /// </summary>
        private Vector3 Vec(JsonElement obj, string path, string name) => VecOf(Field(obj, path, name), Join(path, name));

        /// <summary>
        /// Gives null for an absent field, so a caller can tell "no place" from a place at the
        /// origin. A field that is present but malformed still fails.
        /// </summary>
        private Vector3? OptionalVec(JsonElement obj, string path, string name)
        {
            JsonElement e = Field(obj, path, name, optional: true);
            return e.ValueKind == JsonValueKind.Undefined ? null : VecOf(e, Join(path, name));
        }

        private Vector3 VecOf(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail(path, $"expected a position [x, y, z], found {Kind(e)}");
            return new Vector3(FloatOf(e[0], path + "[0]"), FloatOf(e[1], path + "[1]"), FloatOf(e[2], path + "[2]"));
        }

        /// <summary>
        /// Each row is a pair: [250, 1.5] becomes a level with price 250 and value 1.5. At least
        /// one row is needed, the price must be whole, and neither may be negative. The order of
        /// the rows is kept.
        /// </summary>
        private UpgradeLevel[] Levels(JsonElement obj, string path, string name)
        {
            List<JsonElement> rows = List(obj, path, name, minCount: 1);
            string at = Join(path, name);
            var levels = new UpgradeLevel[rows.Count];
            for (int i = 0; i < rows.Count; i++)
            {
                string p = $"{at}[{i}]";
                if (rows[i].ValueKind != JsonValueKind.Array || rows[i].GetArrayLength() != 2)
                    throw Fail(p, $"expected a level [price, value], found {Kind(rows[i])}");
                levels[i] = new UpgradeLevel(IntOf(rows[i][0], p + "[0]"), FloatOf(rows[i][1], p + "[1]", 0f));
            }
            return levels;
        }

        public ShopContent Content(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", $"expected an object, found {Kind(root)}");
            JsonElement player = Field(root, "", "player");
            JsonElement tutorial = Field(root, "", "tutorial");
            JsonElement bot = Field(root, "", "bot");
            // Read ahead of the floors because it is the upper limit for each floor's cartSize.
            // The cap of 6 equals ManagedSegments in TailDemo_SegmentedTailGenerator, which hides
            // and empties no segment beyond the sixth.
            int maxCart = Int(player, "player", "maxCartCapacity", 1, 6);
            GoodRow[] goods = Goods(root);
            float floorHeight = Float(root, "", "floorHeight", 0.1f);
            FloorLayout[] floors = Floors(root, floorHeight, maxCart);
            JsonElement m = Field(root, "", "machine");
            var machine = new MachineTiming(Float(m, "machine", "duration", 0.01f), Float(m, "machine", "lift"), Float(m, "machine", "beltScroll"),
                Float(m, "machine", "lineEndToTarget"), Float(m, "machine", "scrollPerGood"));
            // Every group gets the same machine timing and the same bot price; the file gives each
            // of them once, not per group.
            GroupRow[] groups = Groups(root, goods, floors, machine, Int(bot, "bot", "price"));
            JsonElement st = Field(root, "", "stations");
            var stations = new StationContent(Ints(st, "stations", "cartCapacityPrices"), Levels(st, "stations", "walkingSpeed"),
                Levels(st, "stations", "production"), Levels(st, "stations", "botSpeed"), Levels(st, "stations", "botCart"));
            // The remaining fields are read inside this initializer, so it can still throw. The
            // minimums keep out values the game could not use: awayCapHours of at least 0.1, for
            // example, keeps AwayBalance.AwayCapSeconds at about 360 or more.
            return new ShopContent
            {
                Source = source,
                CoinValue = Int(root, "", "coinValue", 1),
                TrashCoinValue = Int(root, "", "trashCoinValue", 0),
                CoinPoolCount = Int(root, "", "coinPoolCount", 1),
                GoodPoolCount = Int(root, "", "goodPoolCount", 1),
                PileCap = Int(root, "", "pileCap", 1),
                AwayCapHours = Float(root, "", "awayCapHours", 0.1f),
                PlayerSpeed = Float(player, "player", "speed", 0.1f),
                PlayerTurn = Float(player, "player", "turn", 0.1f),
                TrainSegments = Int(player, "player", "trainSegments", 1, 6),
                MaxCartCapacity = maxCart,
                TutorialStartMoney = Int(tutorial, "tutorial", "startMoney"),
                TutorialStartBonus = Int(tutorial, "tutorial", "startBonus"),
                TutorialUpgradeStepPrice = Int(tutorial, "tutorial", "upgradeStepPrice"),
                TutorialBotStepPrice = Int(tutorial, "tutorial", "botStepPrice"),
                BotPrice = Int(bot, "bot", "price"),
                BotCartSize = Int(bot, "bot", "cartSize", 1, 6),
                BotSpeed = Float(bot, "bot", "speed", 0.1f),
                Goods = goods,
                FloorHeight = floorHeight,
                Floors = floors,
                Machine = machine,
                Groups = groups,
                Stations = stations,
                School = School(Field(root, "", "school")),
            };
        }

        /// <summary>
        /// Reads the goods, at most one row per type. Groups later looks up each zone's good in
        /// this result, so a good must have a row here before a zone can sell it.
        /// </summary>
        private GoodRow[] Goods(JsonElement root)
        {
            List<JsonElement> items = List(root, "", "goods", minCount: 1);
            var rows = new List<GoodRow>();
            // Seen holds the types that have a row; containers holds the types named as some
            // good's empty. The two must not overlap, which the loop at the end checks.
            var seen = new HashSet<StackType>();
            var containers = new HashSet<StackType>();
            for (int i = 0; i < items.Count; i++)
            {
                string p = $"goods[{i}]";
                JsonElement g = items[i];
                StackType type = EnumOf<StackType>(Field(g, p, "type"), p + ".type", "a good");
                if (type == StackType.None) throw Fail(p + ".type", "expected a good, found None");
                if (!seen.Add(type)) throw Fail(p + ".type", $"{type} has a row already");
                JsonElement emptyAt = Field(g, p, "empty", optional: true);
                // A good without a container keeps null and Solid, and its "fill" field is not
                // looked at. Once "empty" is given, "fill" becomes required.
                StackType? empty = null;
                FillType fill = FillType.Solid;
                if (emptyAt.ValueKind != JsonValueKind.Undefined)
                {
                    empty = EnumOf<StackType>(emptyAt, p + ".empty", "an empty container");
                    // Add returns false when another good already uses this container, so one
                    // condition covers the good itself, None and a shared container.
                    if (empty == type || empty == StackType.None || !containers.Add(empty.Value))
                        throw Fail(p + ".empty", $"expected a container of its own, found {empty}");
                    fill = EnumOf<FillType>(Field(g, p, "fill"), p + ".fill", "a fill kind");
                }
                JsonElement liquidAt = Field(g, p, "liquidFill", optional: true);
                // Null means that the file gives no liquidFill, which stays distinct from a given
                // 0.
                float? liquid = liquidAt.ValueKind == JsonValueKind.Undefined ? null : FloatOf(liquidAt, p + ".liquidFill", 0f);
                JsonElement look = Field(g, p, "look");
                string lp = p + ".look";
                string hex = Text(look, lp, "color");
                if (!TryColor(hex, out Color color)) throw Fail(lp + ".color", $"expected a colour \"#RRGGBB\", found \"{hex}\"");
                var goodLook = new GoodLook(EnumOf<Shape>(Field(look, lp, "shape"), lp + ".shape", "a shape"), Vec(look, lp, "size"), color,
                    Bool(look, lp, "capped"));
                rows.Add(new GoodRow(type, empty, Int(g, p, "price"), Int(g, p, "floor"), Float(g, p, "weight"), fill, liquid, goodLook));
            }
            // Needs a second pass because a container may be named before or after a row of the
            // same type. If goods[0] has B as its empty and goods[1] is of type B, neither row
            // looks wrong by itself; the overlap shows only when all rows are known.
            foreach ((GoodRow row, int i) in rows.Select((r, i) => (r, i)))
            {
                if (containers.Contains(row.Type)) throw Fail($"goods[{i}].type", $"{row.Type} is another good's empty container, not a good");
            }
            return [.. rows];
        }

        /// <summary>
        /// Checks the form before Color.FromHex does the conversion; the parsed number itself is
        /// dropped. "#12345" fails on its length and "#GG0000" on its digits.
        /// </summary>
        private static bool TryColor(string hex, out Color color)
        {
            color = default;
            if (hex.Length != 7 || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                return false;
            color = Color.FromHex(hex);
            return true;
        }

        private FloorLayout[] Floors(JsonElement root, float height, int maxCart)
        {
            List<JsonElement> items = List(root, "", "floors", minCount: 1);
            var floors = new FloorLayout[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                string p = $"floors[{i}]";
                JsonElement f = items[i];
                // The position serves as both minimum and maximum, so the third entry must say
                // index 2. This keeps floors[n] the floor with index n, which the floor check in
                // Groups relies on.
                int index = Int(f, p, "index", i, i);
                // Vec below would also refuse a missing coin machine, but only with the general
                // message; this one states the rule.
                if (Field(f, p, "coinMachine", optional: true).ValueKind == JsonValueKind.Undefined)
                    throw Fail(p + ".coinMachine", "missing; every floor needs a coin machine");
                Vector3? sale = OptionalVec(f, p, "nextFloorSale");
                // The sale place is optional on lower floors and forbidden on the last entry. With
                // a single floor, that floor is the last.
                if (sale is not null && i == items.Count - 1) throw Fail(p + ".nextFloorSale", "the top floor has no floor above to sell");
                // A floor's origin lies straight above the ground floor's: with a height of 4,
                // index 2 gives (0, 8, 0). An absent nextFloorExit becomes the zero vector, not
                // null.
                floors[i] = new FloorLayout(index, new Vector3(0f, height * index, 0f), Vec(f, p, "coinMachine"), Vec(f, p, "upgradeCartCapacity"),
                    Vec(f, p, "upgradeSpeed"), Vec(f, p, "upgradeProduction"), Vec(f, p, "elevator"), Float(f, p, "width", 4f), sale,
                    OptionalVec(f, p, "nextFloorExit") ?? default)
                {
                    Price = Int(f, p, "price"),
                    CartSize = Int(f, p, "cartSize", 1, maxCart),
                };
            }
            return floors;
        }

        /// <summary>
        /// Reads the groups in file order. Order matters, since a layout may refer to groups above
        /// it and the first group has a rule of its own.
        /// </summary>
        private GroupRow[] Groups(JsonElement root, GoodRow[] goods, FloorLayout[] floors, MachineTiming machine, int botPrice)
        {
            List<JsonElement> items = List(root, "", "groups", minCount: 1);
            var rows = new List<GroupRow>();
            // Finished layouts by group id. It serves both as the check for repeated ids and as
            // the source for "like" and "bay".
            var layouts = new Dictionary<string, GroupLayout>(StringComparer.Ordinal);
            // Shared by all groups, not reset for each, so a good can be sold by one zone in the
            // whole shop.
            var sold = new HashSet<StackType>();
            var keys = new HashSet<int>();
            var stationKeys = new HashSet<int>();
            for (int i = 0; i < items.Count; i++)
            {
                string p = $"groups[{i}]";
                JsonElement g = items[i];
                string id = Text(g, p, "id");
                if (layouts.ContainsKey(id)) throw Fail(p + ".id", $"the group id \"{id}\" is used twice");
                int key = Int(g, p, "key");
                if (!keys.Add(key)) throw Fail(p + ".key", $"the key {key} is another group's");
                int stationKey = Int(g, p, "botStationKey", 1);
                if (!stationKeys.Add(stationKey)) throw Fail(p + ".botStationKey", $"the bot station key {stationKey} is another group's");
                int floor = Int(g, p, "floor");
                if (floor >= floors.Length) throw Fail(p + ".floor", $"expected a floor from 0 to {floors.Length - 1}, found {floor}");
                List<JsonElement> zoneItems = List(g, p, "zones", minCount: 1);
                var zones = new ZoneRow[zoneItems.Count];
                for (int z = 0; z < zones.Length; z++)
                {
                    string zp = $"{p}.zones[{z}]";
                    StackType good = EnumOf<StackType>(Field(zoneItems[z], zp, "good"), zp + ".good", "a good");
                    GoodRow? row = Array.Find(goods, r => r.Type == good);
                    if (row is null) throw Fail(zp + ".good", $"unknown good {good}: it has no row in goods");
                    if (!sold.Add(good)) throw Fail(zp + ".good", $"{good} is sold by another zone already");
                    if (Field(zoneItems[z], zp, "price", optional: true).ValueKind == JsonValueKind.Undefined)
                        throw Fail(zp + ".price", "missing price; expected what the zone costs");
                    // The fill kind comes from the good's row, so the zone entry in the file need
                    // not repeat it.
                    zones[z] = new ZoneRow(good, Int(zoneItems[z], zp, "price"), row.Fill);
                }
                int[] loaderPrices = Ints(g, p, "loaderPrices");
                // The layout is stored only after it is read, so a group cannot name its own id in
                // "like".
                GroupLayout layout = Layout(Field(g, p, "layout"), p + ".layout", layouts, zones.Length, loaderPrices.Length);
                layouts[id] = layout;
                rows.Add(new GroupRow((MachineTypes)key, floor, zones, loaderPrices, machine, Float(g, p, "customerMoveTime", 0.1f), layout)
                {
                    Id = id,
                    Sign = Text(g, p, "sign"),
                    AreaPrice = Int(g, p, "areaPrice"),
                    BotStationKey = stationKey,
                    BotPrice = botPrice,
                });
            }
            // Rows has at least one entry here because the list was read with minCount 1.
            if (rows[0].Floor != 0) throw Fail("groups[0].floor", "the first group is the ground floor's, where the tutorial plays");
            return [.. rows];
        }

        /// <summary>
        /// Finds a group's places in one of three ways, tried in this order: "like" takes an
        /// earlier group's layout, "bay" derives one from an earlier group, and otherwise each
        /// position is read from the file. If "like" is present, "bay" is ignored.
        /// </summary>
        private GroupLayout Layout(JsonElement l, string p, Dictionary<string, GroupLayout> earlier, int zones, int loaders)
        {
            GroupLayout layout;
            JsonElement like = Field(l, p, "like", optional: true);
            JsonElement bay = Field(l, p, "bay", optional: true);
            if (like.ValueKind != JsonValueKind.Undefined)
            {
                // A value that is not a text becomes "", which matches no group because Text
                // refuses blank ids; it therefore ends in the same message as an unknown id.
                string id = like.ValueKind == JsonValueKind.String ? like.GetString()! : "";
                if (!earlier.TryGetValue(id, out layout!)) throw Fail(p + ".like", $"expected the id of a group above this one, found {Kind(like)}");
            }
            else if (bay.ValueKind != JsonValueKind.Undefined)
            {
                if (earlier.Count == 0) throw Fail(p + ".bay", "a bay is laid out like the first group: that one needs its positions");
                // The minimum is passed explicitly because Float would otherwise refuse a negative
                // x or rightWall.
                layout = ShopLayout.Bay(earlier.Values.First(), zones, Float(bay, p + ".bay", "x", float.MinValue), Float(bay, p + ".bay", "rightWall", float.MinValue));
            }
            else
            {
                Vector3[] Points(string name)
                {
                    List<JsonElement> items = List(l, p, name, minCount: 1);
                    return [.. items.Select((e, i) => VecOf(e, $"{p}.{name}[{i}]"))];
                }
                layout = new GroupLayout(Points("machines"), Points("zones"), Points("loaders"), Vec(l, p, "counter"), Vec(l, p, "counterSize"),
                    Vec(l, p, "customerSpawn"), Vec(l, p, "customerCounterPoint"), Vec(l, p, "customerEnd"), Vec(l, p, "serveFinish"),
                    Vec(l, p, "trashCan"), Vec(l, p, "bot"), Vec(l, p, "botPurchase"), ShopLayout.Machine, ShopLayout.Zone, ShopLayout.Loader);
            }
            // Checked for all three ways, since a layout taken from another group may be too
            // small: one with 2 machine places fails for a group with 3 zones. Spare places are
            // allowed.
            if (layout.Machines.Length < zones || layout.Zones.Length < zones)
                throw Fail(p, $"expected a machine and a zone place for each of the {zones} zones, found {layout.Machines.Length} and {layout.Zones.Length}");
            if (layout.Loaders.Length < loaders) throw Fail(p, $"expected a place for each of the {loaders} loaders, found {layout.Loaders.Length}");
            return layout;
        }

        /// <summary>
        /// Lists per classroom must have exactly SchoolBalance.Classrooms entries, a number fixed
        /// in code; lists per desk must have as many as desksPerClassroom in the file. Raising
        /// desksPerClassroom from 4 to 5 therefore means adding an entry to deskPrice, moneyCount
        /// and pricePerMoney as well.
        /// </summary>
        private SchoolContent School(JsonElement s)
        {
            const string P = "school";
            int desks = Int(s, P, "desksPerClassroom", 1);
            int rooms = SchoolBalance.Classrooms;
            return new SchoolContent(desks, Ints(s, P, "classroomPrice", rooms), Ints(s, P, "deskPrice", desks), Ints(s, P, "moneyCount", desks),
                Ints(s, P, "pricePerMoney", desks), Ints(s, P, "roomFactor", rooms), Ints(s, P, "startTeacherLevel", rooms),
                Ints(s, P, "paperMachinePrice", rooms), Float(s, P, "paperPrintSeconds", 0.01f), Int(s, P, "paperPoolCount", 1),
                Int(s, P, "moneyPoolCount", 1), Int(s, P, "triviaStartRights", 1), Int(s, P, "triviaCooldownSeconds", 1));
        }
    }
}
