/*
 * Turns JSON rules text into a GameRules object, or throws a RulesException at the first problem
 * it recognises. Load reads the file and hands the text to Parse, which opens the document and
 * runs Read on its root; Read then calls one reader per section. Buildings and grid are read first
 * because the shop and start readers check their entries against them. Obj, Arr, Int and Str each
 * fetch one value, check its kind and range, and report trouble through Fail with the JSON path.
 * Catalog supplies the fixed names and their order, so the file may set numbers but cannot add
 * building types or weapons.
 */
using System.Globalization;
using System.Text.Json;
using Empire.Rules;

namespace Empire.Server.Rules;

/// <summary>Reads and validates the rules file; every problem names the file and the entry.</summary>
internal sealed class RulesLoader
{
    /// <summary>
    /// Goes in front of each message built by Fail; nothing is read through it.
    /// </summary>
    private readonly string _file;

    private RulesLoader(string file) => _file = file;

    /// <summary>
    /// Only I/O errors and denied access become a RulesException; other exceptions, such as the
    /// ArgumentException for an empty path, reach the caller unchanged.
    /// </summary>
    public static GameRules Load(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RulesException($"{name}: cannot be read ({e.Message})");
        }
        return Parse(text, name);
    }

    /// <summary>
    /// Can be called directly with text from any source; fileName then only labels the messages.
    /// </summary>
    public static GameRules Parse(string json, string fileName = "rules.json")
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas go beyond strict JSON, and without these two options
            // the parser would reject both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new RulesException($"{fileName}: not valid JSON ({e.Message})");
        }
        // JsonElement values are views into the document and stop working once it is disposed, so
        // Read has to copy everything it keeps into numbers, strings and lists before this block
        // ends.
        using (doc)
            return new RulesLoader(fileName).Read(doc.RootElement);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends there; the out variables used after the checks depend on that.
    /// A missing width gives "rules.json: grid.width_max: missing".
    /// </summary>
    private RulesException Fail(string path, string message) => new($"{_file}: {path}: {message}");

    private JsonElement Obj(JsonElement parent, string path, string key)
    {
        // A missing key and a value of another kind, JSON null included, give the same message.
        if (!parent.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Object)
            throw Fail(Join(path, key), "an object is required");
        return v;
    }

    /// <summary>
    /// With the default minCount of 1 an empty array is refused, so callers can count on at least
    /// one entry.
    /// </summary>
    private JsonElement Arr(JsonElement parent, string path, string key, int minCount = 1)
    {
        if (!parent.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array)
            throw Fail(Join(path, key), "an array is required");
        if (v.GetArrayLength() < minCount)
            throw Fail(Join(path, key), $"at least {minCount} entries are required");
        return v;
    }

    /// <summary>
    /// The default range starts at 0, so negative numbers are refused unless the caller passes a
    /// lower min. Both bounds are inclusive.
    /// </summary>
    private int Int(JsonElement parent, string path, string key, int min = 0, int max = int.MaxValue)
    {
        if (!parent.TryGetProperty(key, out var v))
            throw Fail(Join(path, key), "missing");
        return IntValue(v, Join(path, key), min, max);
    }

    private int IntValue(JsonElement v, string path, int min, int max)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. For a
        // number it returns false when the value is fractional or too big, so 2.5 and 3000000000
        // both end here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw Fail(path, "an integer is required");
        // A max of int.MaxValue means "no upper limit", and the message then leaves the upper
        // bound out.
        if (i < min || i > max)
            throw Fail(path, max == int.MaxValue ? $"must be at least {min}" : $"must be between {min} and {max}");
        return i;
    }

    /// <summary>
    /// The fallback applies only when the key is absent; a key that is present with null or a bad
    /// value still fails in Int. The fallback itself is not checked against the range.
    /// </summary>
    private int OptInt(JsonElement parent, string path, string key, int fallback, int min = 0, int max = int.MaxValue) =>
        parent.TryGetProperty(key, out _) ? Int(parent, path, key, min, max) : fallback;

    private string Str(JsonElement parent, string path, string key)
    {
        // The kind test must come before GetString, which throws on numbers and objects. Text made
        // only of spaces passes.
        if (!parent.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw Fail(Join(path, key), "a non-empty text is required");
        return v.GetString()!;
    }

    /// <summary>
    /// Top-level keys have an empty parent path and must not start with a dot: "" and "grid" give
    /// "grid", while "shop" and "weapons" give "shop.weapons".
    /// </summary>
    private static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    private GameRules Read(JsonElement root)
    {
        // TryGetProperty throws InvalidOperationException on a non-object, so the root is checked
        // before the first lookup; a file holding just [] gets a proper message this way.
        if (root.ValueKind != JsonValueKind.Object) throw Fail("(root)", "an object is required");
        var grid = ReadGrid(Obj(root, "", "grid"));
        var buildings = ReadBuildings(Obj(root, "", "buildings"));
        // Needs the finished buildings, both to recognise types and to compare shop prices with
        // sell prices.
        var shop = ReadShop(Obj(root, "", "shop"), buildings);
        var start = ReadStart(Obj(root, "", "start"), buildings, grid);
        // The initialisers run in the order written, so with several bad sections the uppermost
        // one here is reported.
        var rules = new GameRules
        {
            Grid = grid,
            Start = start,
            Buildings = buildings,
            Shop = shop,
            GoldMachine = ReadGoldMachine(Obj(root, "", "gold_machine")),
            Exchange = ReadExchange(Obj(root, "", "exchange")),
            Sales = ReadSales(Obj(root, "", "sales")),
            Iap = ReadIap(Obj(root, "", "iap")),
            Username = ReadUsername(Obj(root, "", "username")),
            Verification = ReadVerification(Obj(root, "", "verification")),
            RankingSize = Int(Obj(root, "", "ranking"), "ranking", "size", 1, 10000),
        };
        return rules;
    }

    /// <summary>
    /// The minimums are zero or negative and the maximums at least 1, so width and height are
    /// always at least 1.
    /// </summary>
    private GridLayout ReadGrid(JsonElement g)
    {
        const string p = "grid";
        // The lower bound is left open here and tested below, so that a huge grid gets its own
        // message instead of a range.
        var wmin = Int(g, p, "width_min", int.MinValue, 0);
        var wmax = Int(g, p, "width_max", 1, 10000);
        var hmin = Int(g, p, "height_min", int.MinValue, 0);
        var hmax = Int(g, p, "height_max", 1, 10000);
        // Has to run before the subtraction: with height_min near int.MinValue, hmax - hmin would
        // overflow. After this check rows is at most 20000.
        if (wmin < -10000 || hmin < -10000) throw Fail(p, "the grid is too large");
        var rows = hmax - hmin;
        // Counted from the lowest row, not as a coordinate: height_min -4 and height_max 6 give 10
        // rows, so 0 to 9 is accepted and at least one row stays usable.
        var first = Int(g, p, "first_usable_row", 0, rows - 1);
        return new GridLayout(wmin, wmax, hmin, hmax, first);
    }

    /// <summary>
    /// The first loop refuses names the catalogue lacks and the second demands each name it has, so
    /// the result holds exactly the catalogue's types and later lookups by such a type cannot miss.
    /// </summary>
    private Dictionary<string, BuildingKindRules> ReadBuildings(JsonElement section)
    {
        // Ordinal comparison makes type names case-sensitive, in line with the exact match of the
        // Catalog search and of JSON keys.
        var result = new Dictionary<string, BuildingKindRules>(StringComparer.Ordinal);
        foreach (var prop in section.EnumerateObject())
            if (Array.IndexOf(Catalog.BuildingTypes, prop.Name) < 0)
                throw Fail($"buildings.{prop.Name}", "unknown building type");
        foreach (var type in Catalog.BuildingTypes)
        {
            var path = $"buildings.{type}";
            if (!section.TryGetProperty(type, out var b) || b.ValueKind != JsonValueKind.Object)
                throw Fail(path, "missing");
            var family = Catalog.FamilyOf(type);
            var width = Int(b, path, "width", 1, 10);
            var height = Int(b, path, "height", 1, 10);
            // Each period is required only for the family that uses it; other families get 0, and
            // such a key in their entry is not looked at.
            var bonusPeriod = family == BuildingFamily.CashCollector ? Int(b, path, "bonus_period", 1) : 0;
            var sellPeriod = family == BuildingFamily.CityBlock ? Int(b, path, "sell_period", 1) : 0;
            // Stays null when the entry has no "sell" object; ReadShop skips its price comparison
            // in that case.
            SellPrice? sell = null;
            if (b.TryGetProperty("sell", out var s))
            {
                var sp = path + ".sell";
                if (s.ValueKind != JsonValueKind.Object) throw Fail(sp, "an object is required");
                var hasCash = s.TryGetProperty("cash", out _);
                var hasGold = s.TryGetProperty("gold", out _);
                // Equal flags mean both keys or neither, so this one comparison catches both
                // mistakes.
                if (hasCash == hasGold) throw Fail(sp, "exactly one of \"cash\" or \"gold\" is required");
                if (family != BuildingFamily.CashCollector && hasGold)
                    throw Fail(sp, "only cash collectors may be sold for gold");
                // Refuses even a well-formed price for these kinds, so their Sell is always null
                // in the result. Two are caught by family and two by type name.
                if (family is BuildingFamily.WeaponStorage or BuildingFamily.CityBlock || type is "weed_farm" or "headquarter")
                    throw Fail(sp, "this kind cannot be removed");
                sell = hasCash ? new SellPrice("cash", Int(s, sp, "cash", 1)) : new SellPrice("gold", Int(s, sp, "gold", 1));
            }
            var levelsJson = Arr(b, path, "levels");
            var levels = new List<LevelRules>();
            var count = levelsJson.GetArrayLength();
            var i = 0;
            foreach (var l in levelsJson.EnumerateArray())
            {
                var lp = $"{path}.levels[{i}]";
                if (l.ValueKind != JsonValueKind.Object) throw Fail(lp, "an object is required");
                // Level numbers start at 1 while i starts at 0. With three entries the calls get
                // levels 1, 2 and 3, and only the third, where i + 1 equals count, is marked as
                // last.
                levels.Add(ReadLevel(l, lp, type, family, i + 1, i + 1 == count));
                i++;
            }
            result[type] = new BuildingKindRules
            {
                Type = type, Family = family, Width = width, Height = height,
                BonusPeriod = bonusPeriod, SellPeriod = sellPeriod, Sell = sell, Levels = levels,
            };
        }
        return result;
    }

    private LevelRules ReadLevel(JsonElement l, string lp, string type, BuildingFamily family, int level, bool last)
    {
        // The position in the array decides the level; "level" is an optional cross-check. A
        // second entry that says 3 fails with "must be 2", which catches entries that were swapped
        // or left out.
        if (l.TryGetProperty("level", out var lv) && IntValue(lv, lp + ".level", 1, int.MaxValue) != level)
            throw Fail(lp + ".level", $"must be {level} (levels are listed in order)");
        // Optional as well: if given, the flag must agree with the position, so adding a level at
        // the end means changing the old last entry from 1 to 0.
        if (l.TryGetProperty("is_last_level", out var il) && IntValue(il, lp + ".is_last_level", 0, 1) != (last ? 1 : 0))
            throw Fail(lp + ".is_last_level", last ? "must be 1 on the last level" : "must be 0 before the last level");
        // Without a "requirements" key, or with an empty object, the list stays empty and the
        // level has no conditions.
        var requirements = new List<Requirement>();
        if (l.TryGetProperty("requirements", out var req))
        {
            if (req.ValueKind != JsonValueKind.Object) throw Fail(lp + ".requirements", "an object is required");
            foreach (var r in req.EnumerateObject())
            {
                var rp = $"{lp}.requirements.{r.Name}";
                // "mafia_power" is the one name accepted besides building types; it shares the
                // list with them, and Requirement keeps the name to tell them apart.
                if (r.Name != "mafia_power" && Array.IndexOf(Catalog.BuildingTypes, r.Name) < 0)
                    throw Fail(rp, "unknown requirement (a building type or \"mafia_power\")");
                // A kind that required itself could never be met for its first copy, so it is
                // refused outright.
                if (r.Name == type) throw Fail(rp, "a building cannot require its own kind");
                requirements.Add(new Requirement(r.Name, IntValue(r.Value, rp, 1, int.MaxValue)));
            }
            if (requirements.Count > 2) throw Fail(lp + ".requirements", "at most two requirements are shown to the player");
        }
        var tiers = Array.Empty<int>();
        if (family == BuildingFamily.Producer)
        {
            var minutes = Catalog.TierMinutes(type);
            tiers = new int[minutes.Length];
            // The slot in tiers matches the slot in Catalog.TierMinutes, so the two arrays must be
            // read with the same index. A tier of 30 minutes is taken from the key "produce_30"; a
            // missing tier fails.
            for (var t = 0; t < minutes.Length; t++)
                tiers[t] = Int(l, lp, $"produce_{minutes[t]}", 1);
        }
        // Costs may be 0 but Time is at least 1, with 365 * 86400 = 31,536,000 as its ceiling.
        // Values that belong to another family are set to 0 without reading their keys, and a
        // storage can never hold more than the number of catalogue weapons.
        return new LevelRules
        {
            Level = level,
            Cash = Int(l, lp, "cash"),
            Steel = Int(l, lp, "steel"),
            Concrete = Int(l, lp, "concrete"),
            Time = Int(l, lp, "time", 1, 365 * 86400),
            MafiaPower = Int(l, lp, "mafia_power", 0, 100_000_000),
            Requirements = requirements,
            CashBonus = family == BuildingFamily.CashCollector ? Int(l, lp, "cash_bonus", 1) : 0,
            TierYields = tiers,
            StorageCapacity = family == BuildingFamily.WeaponStorage ? Int(l, lp, "storage_capacity", 1, Catalog.WeaponNames.Length) : 0,
            HourlyDemand = family == BuildingFamily.CityBlock ? Int(l, lp, "hourly_demand", 1) : 0,
            SellPrice = family == BuildingFamily.CityBlock ? Int(l, lp, "sell_price", 1) : 0,
            CashCapacity = family == BuildingFamily.CityBlock ? Int(l, lp, "cash_capacity", 1) : 0,
        };
    }

    /// <summary>
    /// The kinds must come from ReadBuildings, since this method looks up sell prices and the
    /// storage's top level in them.
    /// </summary>
    private ShopRules ReadShop(JsonElement shop, Dictionary<string, BuildingKindRules> kinds)
    {
        var buildings = new List<ShopBuildingRules>();
        var i = 0;
        foreach (var b in Arr(shop, "shop", "buildings").EnumerateArray())
        {
            // The increment sits inside the text, so p names the current entry and i is already
            // one ahead afterwards.
            var p = $"shop.buildings[{i++}]";
            var type = Str(b, p, "building");
            if (!kinds.ContainsKey(type)) throw Fail(p + ".building", $"unknown building type \"{type}\"");
            if (buildings.Any(x => x.Building == type)) throw Fail(p + ".building", $"\"{type}\" is listed twice");
            var cash = Int(b, p, "cash");
            var gold = Int(b, p, "gold");
            // A price of 0 means the building is not sold in that currency. Int has already
            // refused negatives, so this fails only when both are 0.
            if (cash <= 0 && gold <= 0) throw Fail(p, "a cash or gold price is required");
            var copies = Arr(b, p, "max_copies");
            var max = new int[copies.GetArrayLength()];
            var j = 0;
            foreach (var c in copies.EnumerateArray())
            {
                max[j] = IntValue(c, $"{p}.max_copies[{j}]", 0, 1000);
                j++;
            }
            var sell = kinds[type].Sell;
            // Keeps buying and selling back from yielding a profit in the same currency: at a shop
            // price of 500 cash, a sell price of 499 passes and 500 fails. For an entry without a
            // cash price, a gold sell price is held against the gold price. The message points to
            // the buildings section, where the sell price is written.
            if (sell != null && (sell.Currency == "cash" ? cash > 0 && sell.Amount >= cash : cash <= 0 && sell.Amount >= gold))
                throw Fail($"buildings.{type}.sell", "must be lower than the shop price");
            buildings.Add(new ShopBuildingRules { Building = type, Cash = cash, Gold = gold, MaxCopies = max });
        }
        var weaponsJson = Arr(shop, "shop", "weapons");
        // The count is checked before the loop because the loop indexes Catalog.WeaponNames with
        // i; one entry too many would run past its end.
        if (weaponsJson.GetArrayLength() != Catalog.WeaponNames.Length)
            throw Fail("shop.weapons", $"exactly {Catalog.WeaponNames.Length} weapons are required");
        // Caps the storage level a weapon may ask for, so adding weapons for a new level means
        // adding that level to weapon_storage first.
        var storageLevels = kinds["weapon_storage"].MaxLevel;
        var weapons = new List<WeaponRules>();
        i = 0;
        foreach (var w in weaponsJson.EnumerateArray())
        {
            var p = $"shop.weapons[{i}]";
            var name = Str(w, p, "name");
            if (name != Catalog.WeaponNames[i]) throw Fail(p + ".name", $"must be \"{Catalog.WeaponNames[i]}\" (weapons are listed in order)");
            // The first argument is the position counted from 1, so the first weapon gets 1. It
            // follows from the catalogue order, which is why the name check above insists on that
            // order.
            weapons.Add(new WeaponRules(i + 1, name, Int(w, p, "price", 1), Int(w, p, "mafia_power", 0, 10_000_000),
                Int(w, p, "weapon_storage", 1, storageLevels)));
            i++;
        }
        var packsJson = Arr(shop, "shop", "cash_packs");
        // Same scheme as the weapons: an exact count first, then each name compared with the
        // catalogue at the same index.
        if (packsJson.GetArrayLength() != Catalog.CashPackNames.Length)
            throw Fail("shop.cash_packs", $"exactly {Catalog.CashPackNames.Length} packs are required");
        var packs = new List<CashPackRules>();
        i = 0;
        foreach (var c in packsJson.EnumerateArray())
        {
            var p = $"shop.cash_packs[{i}]";
            var item = Str(c, p, "item");
            if (item != Catalog.CashPackNames[i]) throw Fail(p + ".item", $"must be \"{Catalog.CashPackNames[i]}\"");
            packs.Add(new CashPackRules(item, Int(c, p, "cash", 1), Int(c, p, "gold", 1)));
            i++;
        }
        return new ShopRules
        {
            Buildings = buildings,
            Weapons = weapons,
            WeaponPriceRisePct = Int(shop, "shop", "weapon_price_rise_pct", 0, 1000),
            WeaponSellPct = Int(shop, "shop", "weapon_sell_pct", 0, 100),
            CashPacks = packs,
        };
    }

    private StartRules ReadStart(JsonElement s, Dictionary<string, BuildingKindRules> kinds, GridLayout grid)
    {
        var list = new List<(string, int, int)>();
        var i = 0;
        foreach (var b in Arr(s, "start", "buildings").EnumerateArray())
        {
            var p = $"start.buildings[{i++}]";
            var type = Str(b, p, "type");
            if (!kinds.TryGetValue(type, out var kind)) throw Fail(p + ".type", $"unknown building type \"{type}\"");
            // Coordinates may be negative because the grid may start below zero; FitsFootprint
            // does the real range check just after.
            var x = Int(b, p, "x", int.MinValue);
            var y = Int(b, p, "y", int.MinValue);
            if (!grid.FitsFootprint(x, y, kind.Width, kind.Height))
                throw Fail(p, "the footprint leaves the grid or covers a blocked row");
            // The list holds only entries accepted so far, so each pair is compared once: the
            // third building is tested against the first and second. The new one is added after
            // the loop, or it would overlap itself.
            foreach (var (ot, ox, oy) in list)
            {
                var o = kinds[ot];
                if (GridLayout.Overlaps(x, y, kind.Width, kind.Height, ox, oy, o.Width, o.Height))
                    throw Fail(p, $"overlaps the {ot}");
            }
            list.Add((type, x, y));
        }
        // These three must appear exactly once each; other types may be absent or repeated as long
        // as they fit.
        foreach (var single in new[] { "headquarter", "weapon_storage", "city_block" })
            if (list.Count(b => b.Item1 == single) != 1)
                throw Fail("start.buildings", $"exactly one {single} is required");
        return new StartRules
        {
            Cash = Int(s, "start", "cash"),
            Gold = Int(s, "start", "gold"),
            Weed = Int(s, "start", "weed"),
            Concrete = Int(s, "start", "concrete"),
            Steel = Int(s, "start", "steel"),
            Buildings = list,
        };
    }

    private GoldMachineRules ReadGoldMachine(JsonElement g)
    {
        var prizes = new List<PrizeRules>();
        var i = 0;
        foreach (var pz in Arr(g, "gold_machine", "prizes").EnumerateArray())
        {
            var p = $"gold_machine.prizes[{i++}]";
            // A weight of 0 is refused, so each listed prize counts and the sum of the weights is
            // above zero.
            prizes.Add(new PrizeRules(Int(pz, p, "gold", 1, 1_000_000), Int(pz, p, "weight", 1, 1_000_000)));
        }
        return new GoldMachineRules
        {
            Countdown = Int(g, "gold_machine", "countdown", 1),
            SkipAdEvery = Int(g, "gold_machine", "skip_ad_every", 1),
            Prizes = prizes,
        };
    }

    /// <summary>
    /// Each rate is at least 1, so an exchange can neither give nothing for gold nor divide by
    /// zero.
    /// </summary>
    private ExchangeRules ReadExchange(JsonElement e) => new()
    {
        CashPerGold = Int(e, "exchange", "cash_per_gold", 1, 1_000_000),
        ConcretePerGold = Int(e, "exchange", "concrete_per_gold", 1, 1_000_000),
        SteelPerGold = Int(e, "exchange", "steel_per_gold", 1, 1_000_000),
        MaxAmount = Int(e, "exchange", "max_amount", 1),
    };

    private SaleRules ReadSales(JsonElement s)
    {
        const string p = "sales";
        var epochText = Str(s, p, "epoch_utc");
        // The invariant culture keeps the result independent of the server's regional settings.
        // Text without an offset is taken as UTC; an explicit offset is honoured and converted
        // below, so 02:00+02:00 ends up as 00:00 UTC.
        if (!DateTimeOffset.TryParse(epochText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var epoch))
            throw Fail(p + ".epoch_utc", "a date and time (ISO 8601, UTC) is required");
        var period = Int(s, p, "period", 1);
        var duration = Int(s, p, "duration", 1);
        // A strict comparison, so there is at least one unit of time between two sales and period
        // - duration is 1 or more.
        if (duration >= period) throw Fail(p + ".duration", "must be shorter than the period");
        var types = new List<SaleType>();
        var i = 0;
        foreach (var t in Arr(s, p, "types").EnumerateArray())
        {
            var tp = $"{p}.types[{i++}]";
            types.Add(new SaleType(Str(t, tp, "sale_type"), Int(t, tp, "pct_extra", 1, 1000)));
        }
        // Announce may fill the gap between sales but not reach into the previous one: period 100
        // and duration 30 allow 0 to 70. PurchaseGrace is optional and becomes 0 when absent.
        return new SaleRules
        {
            Epoch = epoch.ToUniversalTime(), Period = period, Duration = duration,
            Announce = Int(s, p, "announce", 0, period - duration),
            PurchaseGrace = OptInt(s, p, "purchase_grace", 0, 0, 86400),
            Types = types,
        };
    }

    private IapRules ReadIap(JsonElement iap)
    {
        var providers = new List<string>();
        var i = 0;
        foreach (var pr in Arr(iap, "iap", "providers").EnumerateArray())
        {
            // Repeats the checks of Str because the entries are bare texts in an array, and Str
            // looks values up by key.
            if (pr.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(pr.GetString()))
                throw Fail($"iap.providers[{i}]", "a non-empty text is required");
            providers.Add(pr.GetString()!);
            i++;
        }
        var productsJson = Arr(iap, "iap", "products");
        if (productsJson.GetArrayLength() != Catalog.ProductNames.Length)
            throw Fail("iap.products", $"exactly {Catalog.ProductNames.Length} products are required");
        var products = new List<ProductRules>();
        i = 0;
        foreach (var pr in productsJson.EnumerateArray())
        {
            var p = $"iap.products[{i}]";
            var name = Str(pr, p, "product");
            if (name != Catalog.ProductNames[i]) throw Fail(p + ".product", $"must be \"{Catalog.ProductNames[i]}\"");
            // Read as decimal so that prices such as 0.99 stay exact. Zero is allowed; a missing
            // key, another kind, a number outside decimal's range and a negative price share one
            // message.
            if (!pr.TryGetProperty("eur", out var eur) || eur.ValueKind != JsonValueKind.Number || !eur.TryGetDecimal(out var eurValue) || eurValue < 0)
                throw Fail(p + ".eur", "a non-negative number is required");
            products.Add(new ProductRules(name, Int(pr, p, "gold", 1, 100_000_000), eurValue));
            i++;
        }
        return new IapRules { Providers = providers, Products = products };
    }

    private UsernameRules ReadUsername(JsonElement u)
    {
        var prefix = Str(u, "username", "prefix");
        // Str has already refused an empty prefix, so 1 to 10 characters remain. Only ASCII
        // counts: "é" is a letter but fails here.
        if (prefix.Length > 10 || !prefix.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw Fail("username.prefix", "at most 10 letters, digits or underscores");
        return new UsernameRules { Prefix = prefix, ChangeGold = Int(u, "username", "change_gold", 0) };
    }

    /// <summary>
    /// There are no defaults in this section: a missing key fails. Each lower bound is 1 or more,
    /// so no limit can be switched off by writing 0.
    /// </summary>
    private VerificationRules ReadVerification(JsonElement v) => new()
    {
        CodeLifetime = Int(v, "verification", "code_lifetime", 60, 86400),
        MaxFailures = Int(v, "verification", "max_failures", 1, 100),
        MaxSends = Int(v, "verification", "max_sends", 1, 100),
        LockGrowth = Int(v, "verification", "lock_growth", 1, 100),
        MaxLock = Int(v, "verification", "max_lock", 60, 365 * 86400),
        MaxFailuresPerDay = Int(v, "verification", "max_failures_per_day", 1, 1000),
        NetworkCodesPerDay = Int(v, "verification", "network_codes_per_day", 1, 100000),
        NetworkCodesBurst = Int(v, "verification", "network_codes_burst", 1, 100000),
        NetworkMailsPerDay = Int(v, "verification", "network_mails_per_day", 1, 100000),
        NetworkMailsBurst = Int(v, "verification", "network_mails_burst", 1, 100000),
    };
}
