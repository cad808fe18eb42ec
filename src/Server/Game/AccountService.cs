/*
 * Answers the account requests: creating players, reading and changing profile and settings,
 * listing weapons, ranking by mafia power and storing feedback. Each handler works on a
 * RequestContext, which carries the form, the rules, the clock, the database and the player.
 * Registration begins without a player, so it fills in the context's UserId and User itself before
 * calling helpers that take the context. Malformed input is thrown as ApiException, while refused
 * usernames come back as ordinary answers. Sound and language changes go to the database only;
 * guide and username changes also update the player in memory.
 */
using System.Text.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Empire.Server.Data;
using Empire.Server.Hosting;
using Empire.Server.Http;
using Empire.Server.Rules;

namespace Empire.Server.Game;

/// <summary>Registration, profile, settings, weapon inventory, ranking and feedback.</summary>
internal sealed partial class AccountService(LanguageLibrary languages)
{
    // "\z", not "$": "$" also matches before a final line break, which would let "name\n" through.
    [GeneratedRegex(@"^[a-zA-Z_0-9]{3,22}\z")]
    private static partial Regex UsernamePattern();

    /// <summary>
    /// Checks the shape only: "en", "pt-BR" and "zh_Hans" pass, "e" and "en-" do not. Whether a
    /// language exists is a separate question for the language library.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z]{2,3}([-_][A-Za-z0-9]{2,8})?\z")]
    private static partial Regex LanguageCodePattern();

    /// <summary>
    /// Creates the player in stages because the default name contains the id: insert under a
    /// temporary name, take the id, set the real name, load the row, then add the starting
    /// buildings. A known registration key ends the method before any of this.
    /// </summary>
    public JsonNode Register(RequestContext ctx)
    {
        var deviceId = ctx.Form.Text("device_id", 128);
        var platform = ctx.Form.Text("platform", 128, 0);
        var language = ctx.Form.Text("language", 16, 0);
        if (language.Length == 0) language = "en";
        // Only the shape is tested here, while SettingsUpdate also demands that the language
        // exists. An empty value has already become "en".
        if (!LanguageCodePattern().IsMatch(language)) throw new ApiException(Refusals.InvalidField, "language");
        var registrationKey = ctx.Form.OptText("registration_key", 128);
        if (registrationKey is not null && !RegistrationKeyPattern().IsMatch(registrationKey))
            throw new ApiException(Refusals.InvalidField, "registration_key");
        // The prefix keeps the two uses of HashToken apart: the same text hashed as a key and as
        // an access token gives different results.
        var keyHash = registrationKey is null ? null : Secrets.HashToken("registration:" + registrationKey);
        // Must come before the insert, so that a device repeating a request whose answer was lost
        // gets its player back instead of a second one.
        if (keyHash is not null && RepeatedRegistration(ctx, keyHash) is { } repeated) return repeated;

        var rules = ctx.Rules;
        var token = Secrets.NewToken();
        // Eight random bytes give 16 hex digits. The "~" is outside UsernamePattern, so this
        // temporary name cannot equal one a player has chosen.
        var placeholder = "~" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        // The gold machine is ready from the moment of registration, since a spin is refused only
        // while the ready time lies in the future. The token itself is not stored, only its hash.
        var id = ctx.Db.Insert("""
            INSERT INTO users(token_hash, device_id, platform, language, username, cash, gold, weed, concrete, steel,
                              gold_machine_ready_at, created_at)
            VALUES($t, $d, $p, $l, $n, $c, $g, $w, $k, $s, $now, $now)
            RETURNING id
            """,
            ("$t", Secrets.HashToken(token)), ("$d", deviceId), ("$p", platform), ("$l", language), ("$n", placeholder),
            ("$c", rules.Start.Cash), ("$g", rules.Start.Gold), ("$w", rules.Start.Weed), ("$k", rules.Start.Concrete),
            ("$s", rules.Start.Steel), ("$now", ctx.Now));

        // Another player may already have chosen the default name, so a counter is added until one
        // is free: for id 57 the tries are the prefix followed by 57, 57_2, 57_3 and so on.
        var name = rules.Username.Prefix + id;
        for (var n = 2; Store.UsernameTaken(ctx.Db, name, id); n++)
            name = $"{rules.Username.Prefix}{id}_{n}";
        ctx.Db.Exec("UPDATE users SET username = $n WHERE id = $id", ("$n", name), ("$id", id));

        ctx.UserId = id;
        // Loaded after the rename, so the context holds the final name and the columns the insert
        // left to their defaults.
        ctx.User = Store.User(ctx.Db, id)!;
        foreach (var (type, x, y) in rules.Start.Buildings)
        {
            var kind = rules.Kind(type);
            // Starting buildings are complete: level 1 and no upgrade timer, unlike a bought one.
            // The cash cycle is started on the object before the insert so that its values are
            // stored with it.
            var b = new BuildingRow { UserId = id, Type = type, Level = 1, X = x, Y = y };
            EmpireState.StartCashCycle(kind, b, ctx.Now);
            Store.InsertBuilding(ctx.Db, b);
        }
        EmpireState.RefreshMafiaPower(ctx);
        // The stored token hash must equal the one in users, as RepeatedRegistration compares
        // them. The conflict case arises when the key is known but its player's token has changed
        // since: the key then moves to the new player.
        if (keyHash is not null)
            ctx.Db.Exec("""
                INSERT INTO registrations(key_hash, user_id, token_hash, created_at) VALUES($k, $u, $t, $now)
                ON CONFLICT(key_hash) DO UPDATE SET user_id = excluded.user_id, token_hash = excluded.token_hash, created_at = excluded.created_at
                """, ("$k", keyHash), ("$u", id), ("$t", Secrets.HashToken(token)), ("$now", ctx.Now));
        return Credentials(id, token);
    }

    /// <summary>16 to 128 letters, digits, hyphens or underscores: a random key the device made.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]{16,128}\z")]
    private static partial Regex RegistrationKeyPattern();

    /// <summary>
    /// The id travels as text, as in the user data. This answer is where the token leaves the
    /// server in plain form; the tables hold its hash.
    /// </summary>
    private static JsonObject Credentials(long id, string token) =>
        new() { ["user_id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["access_token"] = token };

    /// <summary>
    /// The player a key registered before, with a fresh token (only hashes are kept, so the first one cannot be sent
    /// again; nobody holds it, as its answer never arrived). Null when the key is new, or when the player's token has
    /// changed since (the account was recovered elsewhere): the key no longer speaks for it and a new player is made.
    /// </summary>
    private static JsonObject? RepeatedRegistration(RequestContext ctx, byte[] keyHash)
    {
        // The second condition makes the key valid only while the player still has the token
        // issued through it. Any other token change breaks the match and no row comes back.
        var earlier = ctx.Db.ScalarLong("""
            SELECT r.user_id FROM registrations r JOIN users u ON u.id = r.user_id
            WHERE r.key_hash = $k AND u.token_hash = r.token_hash
            """, ("$k", keyHash));
        if (earlier is not { } id) return null;
        var token = Secrets.NewToken();
        var hash = Secrets.HashToken(token);
        // Both tables get the same new hash. If only users were updated, the next repeat would
        // find a mismatch and create a second player.
        ctx.Db.Exec("UPDATE users SET token_hash = $t WHERE id = $id", ("$t", hash), ("$id", id));
        ctx.Db.Exec("UPDATE registrations SET token_hash = $t WHERE key_hash = $k", ("$t", hash), ("$k", keyHash));
        ctx.UserId = id;
        ctx.User = Store.User(ctx.Db, id)!;
        return Credentials(id, token);
    }

    /// <summary>
    /// The sale is chosen with the same moment the answer later counts from, so its choice and its
    /// timers agree.
    /// </summary>
    public IWrittenAnswer UserData(RequestContext ctx) =>
        new UserDataAnswer(ctx.User, ctx.Now, Sales.Visible(ctx.Rules.Sales, ctx.Now));

    /// <summary>"user_data": the player's name, totals, settings and the sale on show, written without a document tree.</summary>
    private sealed class UserDataAnswer(UserRow u, long now, (SaleWindow Sale, bool Active)? sale) : IWrittenAnswer
    {
        /// <summary>
        /// Encoded once for the process, so writing an answer does not escape the property names
        /// again.
        /// </summary>
        private static readonly JsonEncodedText UserId = JsonEncodedText.Encode("user_id"), Username = JsonEncodedText.Encode("username"),
            GoldMachineTimer = JsonEncodedText.Encode("golden_machine_timer"), Gold = JsonEncodedText.Encode("gold"),
            MafiaPower = JsonEncodedText.Encode("mafia_power"), Cash = JsonEncodedText.Encode("cash"), Weed = JsonEncodedText.Encode("weed"),
            Concrete = JsonEncodedText.Encode("concrete"), Steel = JsonEncodedText.Encode("steel"),
            SoundMusic = JsonEncodedText.Encode("sound_music"), SoundSfx = JsonEncodedText.Encode("sound_sfx"),
            Language = JsonEncodedText.Encode("language"), Sale = JsonEncodedText.Encode("sale"), StartsIn = JsonEncodedText.Encode("starts_in"),
            EndsIn = JsonEncodedText.Encode("ends_in"), SaleType = JsonEncodedText.Encode("sale_type"), PctExtra = JsonEncodedText.Encode("pct_extra"),
            GuideStep = JsonEncodedText.Encode("guide_step");

        public void WriteTo(Utf8JsonWriter json)
        {
            json.WriteStartObject();
            // Twenty characters hold the longest long, the minimum value with its sign, so the
            // formatting cannot run out of room.
            Span<char> id = stackalloc char[20];
            u.Id.TryFormat(id, out var idLength, default, System.Globalization.CultureInfo.InvariantCulture);
            json.WriteString(UserId, id[..idLength]);
            json.WriteString(Username, u.Username);
            // Time left, not a moment: ready at 1000 gives 60 when now is 940, and 0 once now has
            // reached 1000.
            json.WriteNumber(GoldMachineTimer, Math.Max(0, u.GoldMachineReadyAt - now));
            json.WriteNumber(Gold, EmpireState.Clamp(u.Gold));
            json.WriteNumber(MafiaPower, EmpireState.Clamp(u.MafiaPower));
            json.WriteNumber(Cash, EmpireState.Clamp(u.Cash));
            json.WriteNumber(Weed, EmpireState.Clamp(u.Weed));
            json.WriteNumber(Concrete, EmpireState.Clamp(u.Concrete));
            json.WriteNumber(Steel, EmpireState.Clamp(u.Steel));
            json.WriteNumber(SoundMusic, u.SoundMusic);
            json.WriteNumber(SoundSfx, u.SoundSfx);
            json.WriteString(Language, u.Language);
            json.WriteNumber(GuideStep, u.GuideStep);
            // The pattern matches only when there is a sale; otherwise the "sale" property is left
            // out entirely, not written as null.
            if (sale is var (window, active))
            {
                json.WriteStartObject(Sale);
                // Before the start, ends_in is the sale's full length, to be counted from its
                // start. For a window from 1000 to 1600, now 900 gives 100 and 600, while now 1200
                // gives 0 and 400.
                json.WriteNumber(StartsIn, active ? 0 : window.Start - now);
                json.WriteNumber(EndsIn, active ? window.End - now : window.End - window.Start);
                json.WriteString(SaleType, window.Type.Name);
                json.WriteNumber(PctExtra, window.Type.PctExtra);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// Walks the shop's weapons and looks up the player's row for each, so the list follows the
    /// order of the rules and leaves out a stored weapon that the rules do not name.
    /// </summary>
    public static JsonObject WeaponsAnswer(RequestContext ctx)
    {
        var list = new JsonArray();
        long total = 0;
        foreach (var weapon in ctx.Rules.Shop.Weapons)
        {
            var row = ctx.Weapons.FirstOrDefault(w => w.Weapon == weapon.Name);
            // Skips both a missing row and one at amount 0, which remains after the last piece is
            // sold.
            if (row is not { Amount: > 0 }) continue;
            var power = weapon.MafiaPower * row.Amount;
            // Adds the unclamped power; the limit is applied to each entry and once to the sum,
            // only as they are written.
            total += power;
            list.Add(new JsonObject
            {
                ["weapon_id"] = weapon.Id,
                ["name"] = weapon.Name,
                ["amount"] = row.Amount,
                ["mafia_power"] = EmpireState.Clamp(power),
                ["unit_mafia_power"] = weapon.MafiaPower,
            });
        }
        return new JsonObject { ["weapons"] = list, ["mafia_power"] = EmpireState.Clamp(total) };
    }

    public JsonNode UserWeapons(RequestContext ctx) => WeaponsAnswer(ctx);

    /// <summary>
    /// Flags go out as 0 or 1. An account counts as secured when it has an email.
    /// </summary>
    public JsonNode SettingsGet(RequestContext ctx) => new JsonObject
    {
        ["secured_account"] = ctx.User.Email is null ? 0 : 1,
        ["username_free_change"] = ctx.User.UsernameFreeChange ? 1 : 0,
        ["username"] = ctx.User.Username,
        ["language"] = ctx.User.Language,
    };

    public JsonNode SettingsUpdate(RequestContext ctx)
    {
        var f = ctx.Form;
        // Exactly one known setting must be present; unknown fields are not counted. The order of
        // the names does not matter, since two or more are refused.
        var known = new[] { "sound_music", "sound_sfx", "username", "language", "guide_step" }.Where(f.Has).ToList();
        if (known.Count == 0) throw new ApiException(Refusals.MissingField, "setting");
        if (known.Count > 1) throw new ApiException(Refusals.OneSettingAtATime);
        var u = ctx.User;
        switch (known[0])
        {
            case "sound_music":
            case "sound_sfx":
            {
                var key = known[0];
                var value = f.Int(key, 0, 1);
                // The column is picked between two fixed statements, because a column name cannot
                // travel as a parameter.
                ctx.Db.Exec(key == "sound_music" ? "UPDATE users SET sound_music = $v WHERE id = $id" : "UPDATE users SET sound_sfx = $v WHERE id = $id",
                    ("$v", value), ("$id", u.Id));
                return new JsonObject { [key] = value };
            }
            case "guide_step":
                return GuideStep(ctx, f.Int("guide_step", 0, UserRow.GuideSkipped));
            case "language":
            {
                var code = f.Text("language", 16);
                // The shape is tested first, so the library is only asked about codes that match
                // the pattern.
                if (!LanguageCodePattern().IsMatch(code) || !languages.Exists(code)) throw new ApiException(Refusals.UnknownLanguage, "language");
                ctx.Db.Exec("UPDATE users SET language = $l WHERE id = $id", ("$l", code), ("$id", u.Id));
                return new JsonObject { ["language"] = code };
            }
            default:
                // Only "username" can reach this case. The limit of 64 is wider than the pattern's
                // 22, so a name of 30 characters gets the username answer from ChangeUsername
                // instead of a field error.
                return ChangeUsername(ctx, f.Text("username", 64));
        }
    }

    /// <summary>Gold for finishing the guided first play, once per account.</summary>
    public const int GuideRewardGold = 10;

    /// <summary>
    /// The guided first play moves forward only (an older step from another device changes nothing); reaching the
    /// end, and not skipping it, pays <see cref="GuideRewardGold"/> once. The answer tells the step stored and, when
    /// paid, the new gold total and the reward.
    /// </summary>
    private static JsonNode GuideStep(RequestContext ctx, int step)
    {
        var u = ctx.User;
        // With step 2 stored, a request for 1 or 2 just reports 2, and 3 is stored. Once 4 or 5 is
        // stored, no request changes it, which is what keeps the reward from being paid twice.
        if (u.GuideStep >= UserRow.GuideFinished || step <= u.GuideStep) return new JsonObject { ["guide_step"] = u.GuideStep };
        var answer = new JsonObject();
        if (step == UserRow.GuideFinished)
        {
            u.Gold = EmpireState.Clamp(u.Gold + GuideRewardGold);
            answer["guide_reward"] = GuideRewardGold;
        }
        u.GuideStep = step;
        // Step and gold share one statement, so the reward cannot be stored without the step that
        // bars a second one.
        ctx.Db.Exec("UPDATE users SET guide_step = $s, gold = $g WHERE id = $id", ("$s", step), ("$g", u.Gold), ("$id", u.Id));
        answer["guide_step"] = step;
        return step == UserRow.GuideFinished ? EmpireState.Totals(u, answer, "gold") : answer;
    }

    /// <summary>
    /// Tests run from shape to sameness, availability and price, and the gold is taken last, so a
    /// refused name costs nothing.
    /// </summary>
    private static JsonNode ChangeUsername(RequestContext ctx, string name)
    {
        var u = ctx.User;
        // Name cases are answered as "username_error", which the settings turn into their name dialogues.
        if (!UsernamePattern().IsMatch(name)) return Refusals.UsernameInvalid.Answer();
        // Reads the player when it is called, not here: called early it reports the old name,
        // called after the change the new name and gold.
        JsonObject Success() => EmpireState.Totals(u, new JsonObject
        {
            ["username"] = u.Username,
            ["username_free_change"] = u.UsernameFreeChange ? 1 : 0,
        }, "gold");
        // Keeping the same name costs nothing and does not use up the free change.
        if (name == u.Username) return Success();
        if (Store.UsernameTaken(ctx.Db, name, u.Id))
        {
            var taken = Refusals.UsernameAlreadyExists.Answer();
            taken["username_suggestion"] = Suggest(ctx, name);
            return taken;
        }
        // The free change is used before any gold is asked for; the flag is then cleared on either
        // path.
        if (!u.UsernameFreeChange)
        {
            var price = ctx.Rules.Username.ChangeGold;
            if (u.Gold < price) return Refusals.UsernameNotEnoughGold.Answer();
            u.Gold -= price;
        }
        u.UsernameFreeChange = false;
        u.Username = name;
        ctx.Db.Exec("UPDATE users SET username = $n, username_free_change = 0, gold = $g WHERE id = $id",
            ("$n", name), ("$g", u.Gold), ("$id", u.Id));
        return Success();
    }

    private static string Suggest(RequestContext ctx, string name)
    {
        // Seventeen characters plus at most five digits stay within the 22 that UsernamePattern
        // allows.
        var stem = name.Length > 17 ? name[..17] : name;
        for (var attempt = 0; attempt < 50; attempt++)
        {
            // Attempts 0 to 9 use two digits, 10 to 19 three, 20 to 24 four and the rest five, so
            // suggestions stay short unless many are taken. The upper bound of the draw is
            // exclusive: two digits means 10 to 99.
            var digits = attempt < 25 ? 2 + attempt / 10 : 5;
            var candidate = stem + RandomNumberGenerator.GetInt32((int)Math.Pow(10, digits - 1), (int)Math.Pow(10, digits));
            if (!Store.UsernameTaken(ctx.Db, candidate, 0)) return candidate;
        }
        // Reached after fifty taken candidates; it builds on the player's id instead of the wanted
        // name.
        return ctx.Rules.Username.Prefix + ctx.UserId + "_" + RandomNumberGenerator.GetInt32(100000, 999999);
    }

    public JsonNode Ranking(RequestContext ctx)
    {
        var size = ctx.Rules.RankingSize;
        // Equal power is ordered by the lower id. The position query below repeats this rule, so
        // the two must change together.
        var top = ctx.Db.Rows("SELECT id, username, mafia_power FROM users ORDER BY mafia_power DESC, id LIMIT $n",
            r => (Id: r.GetInt64(0), Name: r.GetString(1), Power: r.GetInt64(2)), ("$n", size));
        var list = new JsonArray();
        var seen = false;
        foreach (var (id, name, power) in top)
        {
            seen |= id == ctx.UserId;
            list.Add(new JsonObject { ["username"] = name, ["mafia_power"] = EmpireState.Clamp(power) });
        }
        // Counts the players ahead by the same ordering: with 120 ahead, the position sent is 121.
        if (!seen)
        {
            // The player's own row comes last when it is outside the top of the list.
            var position = ctx.Db.ScalarLong(
                "SELECT COUNT(*) FROM users WHERE mafia_power > $p OR (mafia_power = $p AND id < $id)",
                ("$p", ctx.User.MafiaPower), ("$id", ctx.UserId)) ?? 0;
            list.Add(new JsonObject
            {
                ["username"] = ctx.User.Username,
                ["mafia_power"] = EmpireState.Clamp(ctx.User.MafiaPower),
                ["position"] = position + 1,
            });
        }
        return list;
    }

    public JsonNode Feedback(RequestContext ctx)
    {
        var text = ctx.Form.Text("feedback", 4000);
        // Text of spaces alone is refused, but accepted text is stored as received, without
        // trimming.
        if (string.IsNullOrWhiteSpace(text)) throw new ApiException(Refusals.EmptyField, "feedback");
        ctx.Db.Exec("INSERT INTO feedback(user_id, text, created_at) VALUES($u, $t, $now)",
            ("$u", ctx.UserId), ("$t", text), ("$now", ctx.Now));
        return new JsonObject { ["feedback"] = "received" };
    }
}
