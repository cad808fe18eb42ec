/*
 * Maps rows of the users, buildings and weapons tables to objects and holds the SQL that loads and
 * stores them. UserRow and BuildingRow pair a column list with a Read method that takes values by
 * position, and the queries in Store join the two. Callers load a row, change it in memory and
 * pass it back to a save method. Nothing tracks changes, so an altered field is lost unless a
 * statement covering its column runs.
 */
using System.Data.Common;

namespace Empire.Server.Data;

internal sealed class UserRow
{
    public long Id;
    public byte[] TokenHash = [];
    public string Username = "";
    public bool UsernameFreeChange;
    public string? Email;
    public string Language = "";
    /// <summary>
    /// SaveResources writes the first five of these but not MafiaPower, so a change to that field
    /// needs its own statement.
    /// </summary>
    public long Cash, Gold, Weed, Concrete, Steel, MafiaPower;
    public int SoundMusic, SoundSfx;
    public long GoldMachineReadyAt;
    public long GoldMachineSpins;
    /// <summary>The guided first play: 0 to 3 the step under way, <see cref="GuideFinished"/>, <see cref="GuideSkipped"/>.</summary>
    public int GuideStep;

    /// <summary>
    /// Both values are final: AccountService.GuideStep accepts no move once the stored step is 4 or
    /// more, so a skipped guide cannot be finished later for its reward.
    /// </summary>
    public const int GuideFinished = 4, GuideSkipped = 5;

    /// <summary>
    /// The order here is a contract with Read, which uses bare positions: id is 0, guide_step is
    /// 16. A name inserted in the middle shifts those behind it, so add new columns at the end and
    /// extend Read to match.
    /// </summary>
    public const string Columns =
        "id, token_hash, username, username_free_change, email, language, cash, gold, weed, concrete, steel, mafia_power, sound_music, sound_sfx, gold_machine_ready_at, gold_machine_spins, guide_step";

    public static UserRow Read(DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        TokenHash = (byte[])r.GetValue(1),
        Username = r.GetString(2),
        UsernameFreeChange = r.GetInt64(3) != 0,
        Email = r.IsDBNull(4) ? null : r.GetString(4),
        Language = r.GetString(5),
        Cash = r.GetInt64(6),
        Gold = r.GetInt64(7),
        Weed = r.GetInt64(8),
        Concrete = r.GetInt64(9),
        Steel = r.GetInt64(10),
        MafiaPower = r.GetInt64(11),
        SoundMusic = r.GetInt32(12),
        SoundSfx = r.GetInt32(13),
        GoldMachineReadyAt = r.GetInt64(14),
        GoldMachineSpins = r.GetInt64(15),
        GuideStep = (int)r.GetInt64(16),
    };
}

internal sealed class BuildingRow
{
    public long Id;
    public long UserId;
    public string Type = "";
    /// <summary>
    /// A bought building starts at 0 and is under construction until level 1; the buildings given
    /// at registration start at 1.
    /// </summary>
    public int Level;
    public int X, Y;
    /// <summary>
    /// Null means no upgrade is under way; otherwise a moment on the same clock as the request's
    /// Now.
    /// </summary>
    public long? UpgradeEndsAt;
    public long PaidCash, PaidConcrete, PaidSteel;
    public int ProduceType;
    public long? ProduceEndsAt;
    public long ProduceAmount;
    public long? SellNextAt;
    public long CashStored;

    /// <summary>
    /// Read depends on this order by position, from id at 0 to cash_stored at 14.
    /// </summary>
    public const string Columns =
        "id, user_id, type, level, x, y, upgrade_ends_at, paid_cash, paid_concrete, paid_steel, produce_type, produce_ends_at, produce_amount, sell_next_at, cash_stored";

    /// <summary>
    /// Tests only whether an end is set, not whether it has passed: a building counts as upgrading
    /// until the field is cleared.
    /// </summary>
    public bool Upgrading => UpgradeEndsAt.HasValue;

    public static BuildingRow Read(DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        UserId = r.GetInt64(1),
        Type = r.GetString(2),
        Level = r.GetInt32(3),
        X = r.GetInt32(4),
        Y = r.GetInt32(5),
        UpgradeEndsAt = r.IsDBNull(6) ? null : r.GetInt64(6),
        PaidCash = r.GetInt64(7),
        PaidConcrete = r.GetInt64(8),
        PaidSteel = r.GetInt64(9),
        ProduceType = r.GetInt32(10),
        ProduceEndsAt = r.IsDBNull(11) ? null : r.GetInt64(11),
        ProduceAmount = r.GetInt64(12),
        SellNextAt = r.IsDBNull(13) ? null : r.GetInt64(13),
        CashStored = r.GetInt64(14),
    };
}

/// <summary>
/// Immutable, so callers save a changed copy made with "with". Bought counts purchases and does not
/// fall on a sale: three bought and one sold gives Amount 2, Bought 3. A null Offer means none is
/// standing.
/// </summary>
internal sealed record WeaponRow(string Weapon, long Amount, long Bought, long? Offer);

/// <summary>The queries of the game; every value travels as a parameter.</summary>
internal static class Store
{
    public static UserRow? User(Db db, long id) =>
        db.Row($"SELECT {UserRow.Columns} FROM users WHERE id = $id", UserRow.Read, ("$id", id));

    /// <summary>The player's row, locked until the commit where several processes share the database.</summary>
    public static UserRow? UserForChange(Db db, long id) =>
        db.Row(db.Dialect.LocksRows ? $"SELECT {UserRow.Columns} FROM users WHERE id = $id FOR UPDATE" : $"SELECT {UserRow.Columns} FROM users WHERE id = $id",
            UserRow.Read, ("$id", id));

    /// <summary>
    /// Writes whole totals, not differences, so the row must be current when it is saved: totals
    /// from a stale row would overwrite another request's change.
    /// </summary>
    public static void SaveResources(Db db, UserRow u) =>
        db.ExecLater("UPDATE users SET cash=$c, gold=$g, weed=$w, concrete=$k, steel=$s WHERE id=$id",
            ("$c", u.Cash), ("$g", u.Gold), ("$w", u.Weed), ("$k", u.Concrete), ("$s", u.Steel), ("$id", u.Id));

    /// <summary>
    /// Sorting by id gives a stable order; without it the database may return the rows in any
    /// order.
    /// </summary>
    public static List<BuildingRow> Buildings(Db db, long userId) =>
        db.Rows($"SELECT {BuildingRow.Columns} FROM buildings WHERE user_id = $u ORDER BY id", BuildingRow.Read, ("$u", userId));

    /// <summary>
    /// The owner is part of the condition, so the id of another player's building finds nothing.
    /// </summary>
    public static BuildingRow? Building(Db db, long userId, long id) =>
        db.Row($"SELECT {BuildingRow.Columns} FROM buildings WHERE id = $id AND user_id = $u", BuildingRow.Read, ("$id", id), ("$u", userId));

    public static long InsertBuilding(Db db, BuildingRow b)
    {
        // Any Id already in the object is ignored; the one the database assigns is put into it, so
        // the same object can go to SaveBuilding or into an answer afterwards.
        b.Id = db.Insert("""
            INSERT INTO buildings(user_id, type, level, x, y, upgrade_ends_at, paid_cash, paid_concrete, paid_steel,
                                  produce_type, produce_ends_at, produce_amount, sell_next_at, cash_stored)
            VALUES($u, $t, $l, $x, $y, $ue, $pc, $pk, $ps, $pt, $pe, $pa, $sn, $cs)
            RETURNING id
            """,
            ("$u", b.UserId), ("$t", b.Type), ("$l", b.Level), ("$x", b.X), ("$y", b.Y), ("$ue", b.UpgradeEndsAt),
            ("$pc", b.PaidCash), ("$pk", b.PaidConcrete), ("$ps", b.PaidSteel), ("$pt", b.ProduceType),
            ("$pe", b.ProduceEndsAt), ("$pa", b.ProduceAmount), ("$sn", b.SellNextAt), ("$cs", b.CashStored));
        return b.Id;
    }

    /// <summary>
    /// Type and owner are not written, as they only serve to create or find the row. A null timer
    /// is stored as NULL, which is how a finished or cancelled timer is cleared.
    /// </summary>
    public static void SaveBuilding(Db db, BuildingRow b) =>
        db.ExecLater("""
            UPDATE buildings SET level=$l, x=$x, y=$y, upgrade_ends_at=$ue, paid_cash=$pc, paid_concrete=$pk, paid_steel=$ps,
                   produce_type=$pt, produce_ends_at=$pe, produce_amount=$pa, sell_next_at=$sn, cash_stored=$cs
            WHERE id=$id AND user_id=$u
            """,
            ("$l", b.Level), ("$x", b.X), ("$y", b.Y), ("$ue", b.UpgradeEndsAt), ("$pc", b.PaidCash), ("$pk", b.PaidConcrete),
            ("$ps", b.PaidSteel), ("$pt", b.ProduceType), ("$pe", b.ProduceEndsAt), ("$pa", b.ProduceAmount),
            ("$sn", b.SellNextAt), ("$cs", b.CashStored), ("$id", b.Id), ("$u", b.UserId));

    public static List<WeaponRow> Weapons(Db db, long userId) =>
        db.Rows("SELECT weapon, amount, bought, offer FROM weapons WHERE user_id = $u", r =>
            new WeaponRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3)), ("$u", userId));

    public static WeaponRow? Weapon(Db db, long userId, string weapon) =>
        db.Row("SELECT weapon, amount, bought, offer FROM weapons WHERE user_id = $u AND weapon = $w", r =>
            new WeaponRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3)),
            ("$u", userId), ("$w", weapon));

    /// <summary>
    /// Inserts on the first purchase and replaces afterwards, relying on one row per player and
    /// weapon. The counts overwrite the stored ones instead of adding to them. A weapon sold out
    /// keeps its row with amount 0, which preserves Bought for pricing.
    /// </summary>
    public static void SaveWeapon(Db db, long userId, WeaponRow w) =>
        db.Exec("""
            INSERT INTO weapons(user_id, weapon, amount, bought, offer) VALUES($u, $w, $a, $b, $o)
            ON CONFLICT(user_id, weapon) DO UPDATE SET amount=excluded.amount, bought=excluded.bought, offer=excluded.offer
            """, ("$u", userId), ("$w", w.Weapon), ("$a", w.Amount), ("$b", w.Bought), ("$o", w.Offer));

    /// <summary>
    /// The query yields 1 or no row, so a non-null result means taken. The excluded id keeps a
    /// player's own name from counting against them.
    /// </summary>
    public static bool UsernameTaken(Db db, string name, long exceptUserId) =>
        db.ScalarLong("SELECT 1 FROM users WHERE username = $n AND id <> $id", ("$n", name), ("$id", exceptUserId)) is not null;
}
