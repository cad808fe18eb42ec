/*
 * Handles the trades that move a player's resources: cash packs, weapons, buildings, weapon sales,
 * gold machine prizes, the exchange and gold bought in a store. The trading methods share one
 * path: read the form, throw every refusal, then change the player in memory, save, and answer
 * with the new totals. Since refusals come before the first change, a refused request leaves the
 * player as it was. Weapon sales take two calls, WeaponOffer to store an offer and SellWeapon to
 * accept it. Paid additions that would pass the int limit are refused, while sale proceeds and
 * prizes are capped.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Empire.Rules;
using Empire.Server.Data;
using Empire.Server.Http;
using Empire.Server.Rules;
using static Empire.Server.Game.EmpireState;

namespace Empire.Server.Game;

/// <summary>The shop, the weapon storage's offers, the gold machine, the currency exchange and store purchases.</summary>
internal sealed class EconomyService
{
    /// <summary>
    /// Combines the fixed rules with the player's state: building counts, limits from the
    /// headquarter level, and weapon prices that depend on earlier purchases. It changes nothing.
    /// </summary>
    public JsonNode ShopItems(RequestContext ctx)
    {
        var rules = ctx.Rules;
        var hq = MaxLevel(ctx, "headquarter");
        var buildings = new JsonArray();
        foreach (var item in rules.Shop.Buildings)
        {
            var kind = rules.Kind(item.Building);
            var first = kind.Level(1);
            var level1 = new JsonObject { ["mafia_power"] = first.MafiaPower, ["upgrade_time"] = first.Time };
            // Only these two families have extra level 1 values; other buildings show just power
            // and time.
            switch (kind.Family)
            {
                case BuildingFamily.CashCollector:
                    level1["cash_bonus"] = first.CashBonus;
                    break;
                case BuildingFamily.Producer:
                    // The key carries the tier's minutes, so a tier of 60 becomes "produce_60".
                    // Minutes and yields are matched by index, so each tier needs an entry in
                    // both.
                    for (var t = 0; t < kind.TierMinutes.Length; t++) level1[$"produce_{kind.TierMinutes[t]}"] = first.TierYields[t];
                    break;
            }
            buildings.Add(new JsonObject
            {
                ["building"] = item.Building,
                ["width"] = kind.Width,
                ["height"] = kind.Height,
                ["cash"] = item.Cash,
                ["gold"] = item.Gold,
                ["current"] = Count(ctx, item.Building),
                ["maximum"] = item.MaximumFor(hq),
                ["maximum_next_level"] = item.NextMaximumLevel(hq),
                ["level_1"] = level1,
            });
        }
        var weapons = new JsonArray();
        foreach (var w in rules.Shop.Weapons)
        {
            // A weapon never bought has no row and is priced as if zero were bought.
            var row = ctx.Weapons.FirstOrDefault(r => r.Weapon == w.Name);
            weapons.Add(new JsonObject
            {
                ["id"] = w.Id,
                ["name"] = w.Name,
                ["mafia_power"] = w.MafiaPower,
                ["price"] = rules.Shop.WeaponPrice(w, row?.Bought ?? 0),
                ["unlock_requirements"] = new JsonObject { ["weapon_storage"] = w.WeaponStorageLevel },
            });
        }
        var cash = new JsonArray();
        foreach (var p in rules.Shop.CashPacks)
            cash.Add(new JsonObject { ["item"] = p.Item, ["cash"] = p.Cash, ["gold"] = p.Gold });
        return new JsonObject { ["buildings"] = buildings, ["weapons"] = weapons, ["cash"] = cash };
    }

    public JsonNode BuyCash(RequestContext ctx)
    {
        var item = ctx.Form.Text("item", 16);
        var pack = ctx.Rules.Shop.CashPacks.FirstOrDefault(p => p.Item == item) ?? throw new ApiException(Refusals.UnknownItem, "item");
        var u = ctx.User;
        if (u.Gold < pack.Gold) throw new ApiException(Refusals.NotEnoughGold);
        // Refused, not capped, so the player does not pay gold for cash that would be cut off.
        // Cash is a long, so the sum itself does not overflow at the int limit.
        if (u.Cash + pack.Cash > int.MaxValue) throw new ApiException(Refusals.ResourceLimit);
        u.Gold -= pack.Gold;
        u.Cash += pack.Cash;
        Store.SaveResources(ctx.Db, u);
        return Totals(u, new JsonObject { ["item"] = item }, "cash", "gold");
    }

    /// <summary>
    /// The field name is a parameter because buying sends the weapon as "item" and the offer calls
    /// as "weapon"; the refusal then names the field the client really sent.
    /// </summary>
    private static WeaponRules WeaponField(RequestContext ctx, string field) =>
        ctx.Rules.Weapon(ctx.Form.Text(field, 32)) ?? throw new ApiException(Refusals.UnknownWeapon, field);

    public JsonNode BuyWeapon(RequestContext ctx)
    {
        var weapon = WeaponField(ctx, "item");
        var rules = ctx.Rules;
        // Having no storage at all is told apart from having one whose level is too low for this
        // weapon.
        var storage = ctx.Buildings.FirstOrDefault(b => b.Type == "weapon_storage") ?? throw new ApiException(Refusals.NoWeaponStorage);
        if (MaxLevel(ctx, "weapon_storage") < weapon.WeaponStorageLevel) throw new ApiException(Refusals.WeaponLocked);
        var row = ctx.Weapons.FirstOrDefault(w => w.Weapon == weapon.Name) ?? new WeaponRow(weapon.Name, 0, 0, null);
        // Capacity limits the kinds of weapon held, not the pieces. With room for three kinds and
        // three held, a fourth kind is refused, but another piece of a held kind is not.
        if (row.Amount == 0)
        {
            var entries = ctx.Weapons.Count(w => w.Amount > 0);
            // A storage still under construction has level 0 and counts as having no room.
            var capacity = storage.Level >= 1 ? rules.Kind("weapon_storage").Level(storage.Level).StorageCapacity : 0;
            if (entries >= capacity) throw new ApiException(Refusals.StorageFull);
        }
        // Follows the number ever bought, not the number held, so selling a weapon does not make
        // the next one cheaper.
        var price = rules.Shop.WeaponPrice(weapon, row.Bought);
        var u = ctx.User;
        if (u.Cash < price) throw new ApiException(Refusals.NotEnoughCash);
        u.Cash -= price;
        Store.SaveResources(ctx.Db, u);
        // Saves a changed copy; "row" keeps its old counts, which is why the new price below adds
        // 1 again. A standing offer is carried over unchanged.
        Store.SaveWeapon(ctx.Db, u.Id, row with { Amount = row.Amount + 1, Bought = row.Bought + 1 });
        // The list in the context still holds the old count, so it is dropped before the power is
        // worked out again.
        ctx.ForgetWeapons();
        RefreshMafiaPower(ctx);
        var o = new JsonObject
        {
            ["item"] = weapon.Name,
            ["new_price"] = rules.Shop.WeaponPrice(weapon, row.Bought + 1),
        };
        return Totals(u, o, "cash", "mafia_power");
    }

    /// <summary>
    /// Checks the count, the place and the builder before any payment. The new building is charged
    /// and stored at once but stays at level 0 until its construction time is over.
    /// </summary>
    public JsonNode BuyBuilding(RequestContext ctx)
    {
        var type = ctx.Form.Text("item", 32);
        var item = ctx.Rules.ShopBuilding(type) ?? throw new ApiException(Refusals.UnknownItem, "item");
        var x = ctx.Form.Int("x", int.MinValue, int.MaxValue);
        var y = ctx.Form.Int("y", int.MinValue, int.MaxValue);
        var kind = ctx.Rules.Kind(type);
        // The limit depends on the headquarter level, the same figure ShopItems shows as
        // "maximum".
        if (Count(ctx, type) >= item.MaximumFor(MaxLevel(ctx, "headquarter"))) throw new ApiException(Refusals.MaximumReached);
        if (!ctx.Rules.Grid.FitsFootprint(x, y, kind.Width, kind.Height)) throw new ApiException(Refusals.InvalidPosition);
        if (!CanStand(ctx, x, y, kind.Width, kind.Height, 0)) throw new ApiException(Refusals.PositionTaken);
        if (BuilderBusyWith(ctx) is not null) throw new ApiException(Refusals.BuilderBusy);
        var u = ctx.User;
        // A building costs either cash or gold, not both; the same flag decides at the end which
        // total is reported.
        if (item.PricedInCash)
        {
            if (u.Cash < item.Cash) throw new ApiException(Refusals.NotEnoughCash);
            u.Cash -= item.Cash;
        }
        else
        {
            if (u.Gold < item.Gold) throw new ApiException(Refusals.NotEnoughGold);
            u.Gold -= item.Gold;
        }
        // Construction is treated as an upgrade from level 0 to 1: started at 1000 with a level 1
        // time of 60, it ends at 1060.
        var b = new BuildingRow
        {
            UserId = u.Id, Type = type, Level = 0, X = x, Y = y,
            UpgradeEndsAt = ctx.Now + kind.Level(1).Time,
        };
        Store.InsertBuilding(ctx.Db, b);
        // The context's list was in use before this building existed, so it is added by hand for
        // whatever reads the list later in the request. The insert has already filled in its id.
        ctx.Buildings.Add(b);
        Store.SaveResources(ctx.Db, u);
        var o = Record(ctx.Rules, b, ctx.Now);
        o["building_id"] = b.Id;
        return Totals(u, o, item.PricedInCash ? "cash" : "gold");
    }

    /// <summary>
    /// Stores the offer with the weapon, so that SellWeapon pays the server's figure and not one
    /// sent by the client. Asking again replaces the earlier offer; no piece leaves the storage
    /// here.
    /// </summary>
    public JsonNode WeaponOffer(RequestContext ctx)
    {
        var weapon = WeaponField(ctx, "weapon");
        var row = ctx.Weapons.FirstOrDefault(w => w.Weapon == weapon.Name);
        if (row is not { Amount: > 0 }) throw new ApiException(Refusals.NoWeapon, "weapon");
        var offer = ctx.Rules.Shop.WeaponOffer(weapon);
        Store.SaveWeapon(ctx.Db, ctx.UserId, row with { Offer = offer });
        return new JsonObject { ["weapon"] = weapon.Name, ["offer"] = offer };
    }

    public JsonNode SellWeapon(RequestContext ctx)
    {
        var weapon = WeaponField(ctx, "weapon");
        var offered = ctx.Form.Int("offer", 0, int.MaxValue);
        var row = ctx.Weapons.FirstOrDefault(w => w.Weapon == weapon.Name);
        if (row is not { Amount: > 0 }) throw new ApiException(Refusals.NoWeapon, "weapon");
        // A sale needs a stored offer, and the client must repeat its amount: with 450 stored, a
        // request naming 400 is refused, so the player is paid the price they agreed to.
        if (row.Offer is not { } offer) throw new ApiException(Refusals.NoOffer);
        if (offer != offered) throw new ApiException(Refusals.OfferMismatch, "offer");
        var u = ctx.User;
        u.Cash = AddCapped(u.Cash, offer);
        Store.SaveResources(ctx.Db, u);
        // Clearing the offer makes each piece need an offer of its own. Bought is left alone,
        // which keeps the next purchase price where it was.
        Store.SaveWeapon(ctx.Db, u.Id, row with { Amount = row.Amount - 1, Offer = null });
        // As after a purchase, the old list must go before the power is refreshed.
        ctx.ForgetWeapons();
        RefreshMafiaPower(ctx);
        return Totals(u, new JsonObject { ["weapon"] = weapon.Name, ["offer"] = offer }, "cash", "mafia_power");
    }

    // ---- gold machine ----------------------------------------------------------------------------

    private static bool SkipAd(RequestContext ctx) => ctx.User.GoldMachineSpins % ctx.Rules.GoldMachine.SkipAdEvery == 0;

    /// <summary>
    /// An advert is skipped when the spins so far divide evenly by SkipAdEvery: with 5, that is at
    /// 0, 5 and 10 spins. The count rises only in GoldMachineSpin, so asking repeatedly gives the
    /// same answer.
    /// </summary>
    public JsonNode GoldMachinePrepare(RequestContext ctx) => new JsonObject
    {
        ["skip_ad"] = SkipAd(ctx) ? 1 : 0,
        ["golden_machine_timer"] = Math.Max(0, ctx.User.GoldMachineReadyAt - ctx.Now),
    };

    public JsonNode GoldMachineSpin(RequestContext ctx)
    {
        var u = ctx.User;
        // A spin is allowed from the ready moment itself, not just after it.
        if (u.GoldMachineReadyAt > ctx.Now) throw new ApiException(Refusals.NotReady);
        var machine = ctx.Rules.GoldMachine;
        // Draws from 0 to TotalWeight minus 1, then walks the prizes, taking off each weight
        // passed. With weights 70, 25 and 5, a roll of 80 passes the first, becomes 10 and lands
        // on the second.
        var roll = RandomNumberGenerator.GetInt32(machine.TotalWeight);
        // The last prize stands in if the walk ends without a match, which would need weights
        // adding up to less than the total.
        var prize = machine.Prizes[^1].Gold;
        foreach (var p in machine.Prizes)
        {
            if (roll < p.Weight) { prize = p.Gold; break; }
            roll -= p.Weight;
        }
        u.Gold = AddCapped(u.Gold, prize);
        // The wait counts from this spin, not from the earlier ready time, so time spent away does
        // not save up spins.
        u.GoldMachineReadyAt = ctx.Now + machine.Countdown;
        u.GoldMachineSpins++;
        // One statement stores the gold with the new wait and count; SaveResources does not cover
        // the machine's columns.
        ctx.Db.Exec("UPDATE users SET gold = $g, gold_machine_ready_at = $r, gold_machine_spins = $s WHERE id = $id",
            ("$g", u.Gold), ("$r", u.GoldMachineReadyAt), ("$s", u.GoldMachineSpins), ("$id", u.Id));
        var o = new JsonObject { ["prize"] = prize, ["golden_machine_timer"] = machine.Countdown };
        return Totals(u, o, "gold");
    }

    // ---- currency exchange -----------------------------------------------------------------------

    public JsonNode Exchange(RequestContext ctx)
    {
        var max = ctx.Rules.Exchange.MaxAmount;
        // A currency left out counts as 0, while one that is sent must be at least 1.
        var cash = ctx.Form.OptInt("cash", 1, max) ?? 0;
        var concrete = ctx.Form.OptInt("concrete", 1, max) ?? 0;
        var steel = ctx.Form.OptInt("steel", 1, max) ?? 0;
        if (cash == 0 && concrete == 0 && steel == 0) throw new ApiException(Refusals.NothingToExchange);
        var price = ctx.Rules.Exchange.GoldPrice(cash, concrete, steel);
        var accepted = ctx.Form.OptInt("gold", 1, int.MaxValue);
        // Without "gold" the call is only a quote. If the price is 12, the first call returns 12
        // and a second one with gold 12 trades; any other figure is refused, so a price that
        // changed in between is not charged unseen.
        if (accepted is null) return new JsonObject { ["gold_price"] = price };
        if (accepted != price) throw new ApiException(Refusals.PriceChanged, "gold");
        var u = ctx.User;
        if (u.Gold < price) throw new ApiException(Refusals.NotEnoughGold);
        // All three sums are tested before any is changed, so an exchange happens whole or not at
        // all.
        if (u.Cash + cash > int.MaxValue || u.Concrete + concrete > int.MaxValue || u.Steel + steel > int.MaxValue)
            throw new ApiException(Refusals.ResourceLimit);
        u.Gold -= price;
        u.Cash += cash;
        u.Concrete += concrete;
        u.Steel += steel;
        Store.SaveResources(ctx.Db, u);
        return Totals(u, new JsonObject(), "cash", "concrete", "steel", "gold");
    }

    // ---- store purchases -------------------------------------------------------------------------

    public JsonNode Iap(RequestContext ctx)
    {
        var f = ctx.Form;
        var rules = ctx.Rules.Iap;
        var provider = f.Text("provider", 32);
        if (!rules.Providers.Contains(provider)) throw new ApiException(Refusals.UnknownProvider, "provider");
        if (f.Text("order_type", 16) != "gold") throw new ApiException(Refusals.UnknownOrderType, "order_type");
        var amount = f.Int("order_amount", 1, int.MaxValue);
        // Read only so that a missing or out-of-range price is refused; the value is not used
        // further.
        f.Number("user_price", 0, 1e9);
        var currency = f.Text("user_currency", 8);
        // Three capital ASCII letters: "EUR" passes, "eur" does not.
        if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper)) throw new ApiException(Refusals.InvalidField, "user_currency");
        var externalId = f.Text("external_id", 256);
        var verify = f.Text("verify", 32, 32);
        var receiptText = f.Text("receipt", StoreReceipt.MaxLength);

        // The digest is checked against the transaction id, the order type and the amount, so it
        // has to be made for exactly this order.
        if (!PurchaseDigest.Matches(verify, externalId, "gold", amount, ctx.Settings.SigningSuffix))
            throw new ApiException(Refusals.InvalidVerify, "verify");

        // The digest only shows that the request came from a client holding the suffix; the gold is the store's
        // word: its signed receipt must name this transaction, this product and this player, and be recent.
        var receipt = ctx.Settings.StoreKey is { } storeKey ? StoreReceipt.Verify(receiptText, storeKey) : null;
        // The sale a purchase may claim is the one running when it was made (the receipt's time), not when it is
        // cashed: a purchase cashed later (the next start) keeps its extra, one made outside a sale gets none.
        var product = MatchProduct(ctx.Rules, amount, receipt?.Time ?? ctx.Now)
                      ?? throw new ApiException(Refusals.InvalidAmount, "order_amount");
        // With no store key configured the receipt is null and every purchase ends here. Both time
        // limits are inclusive: at 10,000,000, receipts from 7,408,000 to 10,000,300 are accepted.
        if (receipt is null
            || receipt.TransactionId != externalId
            || receipt.Product != product.Product
            || receipt.Player != ctx.UserId.ToString(CultureInfo.InvariantCulture)
            || receipt.Time > ctx.Now + ReceiptClockSkew
            || receipt.Time < ctx.Now - ReceiptMaxAge)
            throw new ApiException(Refusals.InvalidReceipt, "receipt");
        // Looks at the transaction id alone, so one already cashed is refused whichever player or
        // provider presents it.
        if (ctx.Db.ScalarLong("SELECT 1 FROM receipts WHERE external_id = $e", ("$e", externalId)) is not null)
            throw new ApiException(Refusals.ReceiptUsed, "external_id");
        var u = ctx.User;
        // Comes before the receipt is recorded, so a purchase refused for the limit is not marked
        // as used and can be presented again later.
        if (u.Gold + amount > int.MaxValue) throw new ApiException(Refusals.ResourceLimit);
        // This row is what the check above finds when the same transaction is sent again.
        ctx.Db.Exec("INSERT INTO receipts(external_id, provider, user_id, amount, created_at) VALUES($e, $p, $u, $a, $now)",
            ("$e", externalId), ("$p", provider), ("$u", u.Id), ("$a", amount), ("$now", ctx.Now));
        u.Gold += amount;
        Store.SaveResources(ctx.Db, u);
        var o = new JsonObject
        {
            ["product"] = product.Product,
            ["order_amount"] = amount,
            ["out_eur"] = product.Eur,
        };
        return Totals(u, o, "gold");
    }

    /// <summary>How far a receipt's time may lie ahead of the server's clock (clocks of store and server differ).</summary>
    public const long ReceiptClockSkew = 300;

    /// <summary>How old a receipt may be when it is cashed: purchases are reported at once, or at the next start.</summary>
    public const long ReceiptMaxAge = 30L * 86400;

    /// <summary>
    /// The product whose gold (or, for a purchase made during a sale or within its grace, whose gold with the
    /// sale's extra) is the amount claimed.
    /// </summary>
    internal static ProductRules? MatchProduct(GameRules rules, int amount, long purchasedAt)
    {
        // Null when no sale applies to the purchase time; then only the plain amounts can match.
        var sale = Sales.ForPurchase(rules.Sales, purchasedAt);
        foreach (var p in rules.Iap.Products)
        {
            // The plain amount is accepted during a sale too. The first product that fits wins, so
            // the order of the list decides if two could give the same amount.
            if (p.Gold == amount) return p;
            if (sale is { } window)
            {
                // Decimal arithmetic keeps the percentage exact, and halves go to the even number:
                // with 25 percent extra, 50 gives 62.5 and so 62, while 150 gives 187.5 and so
                // 188.
                var withExtra = (long)Math.Round(p.Gold * (1 + window.Type.PctExtra / 100m), MidpointRounding.ToEven);
                if (withExtra == amount) return p;
            }
        }
        return null;
    }
}
