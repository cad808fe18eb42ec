using System.Text.Json.Nodes;
using Empire.Server.Data;
using Empire.Server.Http;
using Empire.Server.Rules;
using Empire.Rules;

namespace Empire.Server.Game;

/// <summary>Derived state of a player's empire: timers, records, mafia power, the builder.</summary>
internal static class EmpireState
{
    public static long UpgradeTimeLeft(BuildingRow b, long now) =>
        b.UpgradeEndsAt is { } end ? Math.Max(0, end - now) : -1;

    public static long ProduceTimeLeft(BuildingRow b, long now) =>
        b.ProduceEndsAt is { } end ? Math.Max(0, end - now) : -1;

    public static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    /// <summary>The building occupying the single builder (an upgrade or construction still counting down).</summary>
    public static BuildingRow? BuilderBusyWith(RequestContext ctx)
    {
        foreach (var b in ctx.Buildings)
            if (b.UpgradeEndsAt is { } end && end > ctx.Now) return b;
        return null;
    }

    public static int MaxLevel(RequestContext ctx, string type)
    {
        var max = 0;
        foreach (var b in ctx.Buildings)
            if (b.Type == type && b.Level > max) max = b.Level;
        return max;
    }

    public static int Count(RequestContext ctx, string type) => ctx.Buildings.Count(b => b.Type == type);

    public static long BuildingsPower(GameRules rules, IEnumerable<BuildingRow> buildings)
    {
        long sum = 0;
        foreach (var b in buildings)
            if (b.Level >= 1) sum += rules.Kind(b.Type).Level(b.Level).MafiaPower;
        return sum;
    }

    public static long WeaponsPower(GameRules rules, IEnumerable<WeaponRow> weapons)
    {
        long sum = 0;
        foreach (var w in weapons)
            if (rules.Weapon(w.Weapon) is { } wr) sum += wr.MafiaPower * w.Amount;
        return sum;
    }

    /// <summary>Recomputes the player's mafia power (buildings plus stored weapons) and stores it.</summary>
    public static long RefreshMafiaPower(RequestContext ctx)
    {
        var power = BuildingsPower(ctx.Rules, ctx.Buildings) + WeaponsPower(ctx.Rules, ctx.Weapons);
        if (power != ctx.User.MafiaPower)
        {
            ctx.User.MafiaPower = power;
            ctx.Db.Exec("UPDATE users SET mafia_power = $p WHERE id = $id", ("$p", power), ("$id", ctx.UserId));
        }
        return power;
    }

    /// <summary>The key under which <c>server_state</c> keeps the version of the rules the stored mafia power follows.</summary>
    public const string PowerRulesKey = "mafia_power_rules";

    /// <summary>
    /// A fingerprint of what the stored mafia power depends on: each building kind's levels and their mafia power,
    /// and each weapon's. A rules file that changes only prices or times keeps it.
    /// </summary>
    public static string PowerRulesVersion(GameRules rules)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (type, kind) in rules.Buildings.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            text.Append(type).Append(':');
            foreach (var level in kind.Levels) text.Append(level.MafiaPower).Append(',');
            text.Append(';');
        }
        foreach (var w in rules.Shop.Weapons) text.Append(w.Name).Append('=').Append(w.MafiaPower).Append(';');
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>Players whose figures are recomputed in one step of <see cref="RefreshAllMafiaPower"/>.</summary>
    private const int RefreshBatch = 2000;

    /// <summary>
    /// Brings every player's stored mafia power in line with the rules in force, when they are not the rules the
    /// stored figures follow (a balanced rules file changes what buildings and weapons are worth). An unchanged
    /// rules version costs one read, whatever the number of players, so starting does not grow with them. The
    /// players are gone through in batches of ids, never all at once. Runs in one write transaction (on
    /// PostgreSQL holding the start-up lock, so processes starting together do it once). Returns the number of
    /// players corrected, or -1 when the stored figures already follow these rules.
    /// </summary>
    public static int RefreshAllMafiaPower(GameDatabase database, GameRules rules)
    {
        var version = PowerRulesVersion(rules);
        int Work(Db db)
        {
            if (db.ScalarText("SELECT value FROM server_state WHERE key = $k", ("$k", PowerRulesKey)) == version) return -1;
            var corrected = 0;
            for (long from = 0; ;)
            {
                var users = db.Rows("SELECT id, mafia_power FROM users WHERE id > $from ORDER BY id LIMIT $n",
                    r => (Id: r.GetInt64(0), Power: r.GetInt64(1)), ("$from", from), ("$n", RefreshBatch));
                if (users.Count == 0) break;
                var last = users[^1].Id;
                var buildings = db.Rows($"SELECT {BuildingRow.Columns} FROM buildings WHERE user_id > $from AND user_id <= $last",
                    BuildingRow.Read, ("$from", from), ("$last", last)).ToLookup(b => b.UserId);
                foreach (var b in buildings.SelectMany(g => g))
                    if (!rules.Buildings.TryGetValue(b.Type, out var kind) || b.Level > kind.MaxLevel)
                        throw new RulesException($"buildings.{b.Type}.levels: the database holds a building of this kind at level {b.Level}, "
                                                 + $"beyond the {kind?.MaxLevel ?? 0} levels of the rules file");
                var weapons = db.Rows("SELECT user_id, weapon, amount, bought, offer FROM weapons WHERE user_id > $from AND user_id <= $last", r =>
                        (User: r.GetInt64(0), Row: new WeaponRow(r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4))),
                        ("$from", from), ("$last", last))
                    .ToLookup(w => w.User, w => w.Row);
                foreach (var (id, stored) in users)
                {
                    var power = BuildingsPower(rules, buildings[id]) + WeaponsPower(rules, weapons[id]);
                    if (power == stored) continue;
                    db.Exec("UPDATE users SET mafia_power = $p WHERE id = $id", ("$p", power), ("$id", id));
                    corrected++;
                }
                from = last;
            }
            db.Exec("""
                INSERT INTO server_state(key, value) VALUES($k, $v)
                ON CONFLICT(key) DO UPDATE SET value = excluded.value
                """, ("$k", PowerRulesKey), ("$v", version));
            return corrected;
        }
        return database is PostgresGameDatabase postgres ? postgres.UnderStartLock(Work) : database.Write(Work);
    }

    public static bool RequirementsMet(RequestContext ctx, IReadOnlyList<Requirement> requirements)
    {
        foreach (var r in requirements)
        {
            var met = r.Name == "mafia_power" ? ctx.User.MafiaPower >= r.Value : MaxLevel(ctx, r.Name) >= r.Value;
            if (!met) return false;
        }
        return true;
    }

    /// <summary>Starts the bonus cycle of a cash collector that has just reached level 1.</summary>
    public static void StartCashCycle(BuildingKindRules kind, BuildingRow b, long now)
    {
        if (kind.Family != BuildingFamily.CashCollector) return;
        b.ProduceType = kind.BonusPeriod / 60;
        b.ProduceEndsAt = now + kind.BonusPeriod;
    }

    private static JsonObject LevelValues(BuildingKindRules kind, int level, bool current)
    {
        var l = level >= 1 ? kind.Level(level) : null;
        var o = new JsonObject { ["mafia_power"] = l?.MafiaPower ?? 0 };
        if (current) o["is_last_level"] = level >= kind.MaxLevel ? 1 : 0;
        switch (kind.Family)
        {
            case BuildingFamily.CashCollector:
                o["cash_bonus"] = l?.CashBonus ?? 0;
                break;
            case BuildingFamily.Producer:
                var minutes = kind.TierMinutes;
                for (var t = 0; t < minutes.Length; t++)
                    o[$"produce_{minutes[t]}"] = l?.TierYields[t] ?? 0;
                break;
            case BuildingFamily.WeaponStorage:
                o["storage_capacity"] = l?.StorageCapacity ?? 0;
                break;
            case BuildingFamily.CityBlock:
                o["hourly_demand"] = l?.HourlyDemand ?? 0;
                o["sell_price"] = l?.SellPrice ?? 0;
                o["cash_capacity"] = l?.CashCapacity ?? 0;
                break;
        }
        return o;
    }

    public static JsonObject UpgradeInfo(BuildingKindRules kind, int level)
    {
        if (level >= kind.MaxLevel)
            return new JsonObject { ["cash"] = 0, ["steel"] = 0, ["concrete"] = 0, ["time"] = 0 };
        var next = kind.Level(level + 1);
        var info = new JsonObject { ["cash"] = next.Cash, ["steel"] = next.Steel, ["concrete"] = next.Concrete, ["time"] = next.Time };
        if (next.Requirements.Count > 0)
        {
            var req = new JsonObject();
            foreach (var r in next.Requirements) req[r.Name] = r.Value;
            info["requirements"] = req;
        }
        return info;
    }

    /// <summary>The building record the client reads (id, kind, level, cell, timers, level values, upgrade cost).</summary>
    public static JsonObject Record(GameRules rules, BuildingRow b, long now)
    {
        var kind = rules.Kind(b.Type);
        var o = new JsonObject
        {
            ["id"] = b.Id,
            ["type"] = b.Type,
            ["level"] = b.Level,
            ["x"] = b.X,
            ["y"] = b.Y,
            ["upgrade_time_left"] = UpgradeTimeLeft(b, now),
        };
        if (kind.Sell is { } sell) o[sell.Currency == "cash" ? "sell_cash" : "sell_gold"] = sell.Amount;
        if (kind.Family is BuildingFamily.Producer or BuildingFamily.CashCollector)
        {
            o["produce_type"] = b.ProduceType;
            o["produce_time_left"] = ProduceTimeLeft(b, now);
        }
        o["current_level"] = LevelValues(kind, b.Level, current: true);
        o["next_level"] = LevelValues(kind, Math.Min(b.Level + 1, kind.MaxLevel), current: false);
        o["upgrade_info"] = UpgradeInfo(kind, b.Level);
        return o;
    }

    public static JsonObject Totals(UserRow u, JsonObject o, params string[] keys)
    {
        foreach (var k in keys)
            o[k] = k switch
            {
                "cash" => Clamp(u.Cash),
                "gold" => Clamp(u.Gold),
                "weed" => Clamp(u.Weed),
                "concrete" => Clamp(u.Concrete),
                "steel" => Clamp(u.Steel),
                "mafia_power" => Clamp(u.MafiaPower),
                _ => throw new ArgumentOutOfRangeException(nameof(keys), k, null),
            };
        return o;
    }

    /// <summary>Adds to a resource total, keeping it within the 32-bit range the client reads.</summary>
    public static long AddCapped(long total, long amount) => Math.Min(int.MaxValue, total + amount);

    public static BuildingRow OwnBuilding(RequestContext ctx, string field = "building_id")
    {
        var id = ctx.Form.Id(field);
        foreach (var b in ctx.Buildings)
            if (b.Id == id) return b;
        throw new ApiException(Refusals.UnknownBuilding, field);
    }

    /// <summary>
    /// Whether a footprint may stand at (x, y): inside the grid, off the blocked rows and clear of every other
    /// building. The player's city is read into the grid model the client's city keeps, so a spot the client's
    /// free-space search proposes is one this accepts.
    /// </summary>
    public static bool CanStand(RequestContext ctx, int x, int y, int width, int height, long exceptId, long exceptId2 = 0) =>
        CityGrid(ctx, exceptId, exceptId2).Fits(x, y, width, height);

    /// <summary>The player's buildings on the grid, leaving out the ones given (a building being moved or swapped).</summary>
    public static GridModel CityGrid(RequestContext ctx, long exceptId = 0, long exceptId2 = 0) =>
        GridModel.With(ctx.Rules.Grid, ctx.Buildings
            .Where(o => o.Id != exceptId && o.Id != exceptId2)
            .Select(o => ctx.Rules.Kind(o.Type) is var k ? new Footprint(o.X, o.Y, k.Width, k.Height) : default));
}
