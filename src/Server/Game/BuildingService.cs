/*
 * Handles what a player can do with a placed building and settles the city block's weed sales. A
 * handler loads the building with OwnBuilding, checks the request, changes the building and user
 * rows in memory, saves them through Store and answers with the new values. Refusals are thrown
 * before the handler's first save. Timers are stored as end moments and compared with ctx.Now when
 * a request arrives; nothing here runs in the background. Both upgrade endings meet in LevelUp,
 * and sales meet in CitySales.Settle, which changes the rows but leaves saving to its caller.
 */
using System.Text.Json.Nodes;
using Empire.Server.Data;
using Empire.Server.Http;
using Empire.Server.Rules;
using static Empire.Server.Game.EmpireState;
using Empire.Rules;

namespace Empire.Server.Game;

/// <summary>Every action on a placed building: production, collection, upgrades, moves, swaps and removal.</summary>
internal sealed class BuildingService
{
    public JsonNode List(RequestContext ctx)
    {
        var list = new JsonArray();
        foreach (var b in ctx.Buildings) list.Add(Record(ctx.Rules, b, ctx.Now));
        return list;
    }

    private static JsonObject Answer(BuildingRow b) => new() { ["building_id"] = b.Id };

    // ---- production ------------------------------------------------------------------------------

    public JsonNode Produce(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        var kind = ctx.Rules.Kind(b.Type);
        if (kind.Family != BuildingFamily.Producer) throw new ApiException(Refusals.NotAProducer, "building_id");
        var minutes = ctx.Form.Int("produce", 1, 100000);
        // The position found here also selects the yield below, so TierMinutes and a level's
        // TierYields must keep the same order.
        var tier = Array.IndexOf(kind.TierMinutes, minutes);
        if (tier < 0) throw new ApiException(Refusals.UnknownProduceType, "produce");
        if (b.Level < 1) throw new ApiException(Refusals.UnderConstruction);
        // Negative means no batch, 0 means one is finished and waiting, and a positive value is
        // the seconds still to run. Only the negative case may start a new batch, or the finished
        // one would be overwritten.
        var left = ProduceTimeLeft(b, ctx.Now);
        if (left > 0) throw new ApiException(Refusals.AlreadyProducing);
        if (left == 0) throw new ApiException(Refusals.CollectFirst);
        b.ProduceType = minutes;
        b.ProduceEndsAt = ctx.Now + minutes * 60L;
        // The yield is fixed at the start, so a level gained while the batch runs does not change
        // it.
        b.ProduceAmount = kind.Level(b.Level).TierYields[tier];
        Store.SaveBuilding(ctx.Db, b);
        var o = Answer(b);
        o["produce_type"] = b.ProduceType;
        o["produce_time_left"] = ProduceTimeLeft(b, ctx.Now);
        o["produced"] = b.ProduceAmount;
        return o;
    }

    /// <summary>
    /// Ends the wait without handing over the goods: the batch becomes ready and Collect still has
    /// to be called. A batch that is already ready costs nothing and gets the same answer.
    /// </summary>
    public JsonNode ProduceInstant(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        if (ctx.Rules.Kind(b.Type).Family != BuildingFamily.Producer) throw new ApiException(Refusals.NotAProducer, "building_id");
        // Read for its range check alone; the price comes from the server's own time left.
        ctx.Form.Int("time_left", -1, int.MaxValue);
        var offered = ctx.Form.Int("gold_cost", 0, int.MaxValue);
        var left = ProduceTimeLeft(b, ctx.Now);
        if (left < 0) throw new ApiException(Refusals.NotProducing);
        if (left > 0)
        {
            var price = SkipPrice(left, offered);
            if (ctx.User.Gold < price) throw new ApiException(Refusals.NotEnoughGold);
            ctx.User.Gold -= price;
            Store.SaveResources(ctx.Db, ctx.User);
            // An end time of now gives a time left of 0, which is the state Collect accepts. Null
            // would discard the batch.
            b.ProduceEndsAt = ctx.Now;
            Store.SaveBuilding(ctx.Db, b);
        }
        var o = Answer(b);
        o["produce_type"] = b.ProduceType;
        o["produce_time_left"] = 0;
        return Totals(ctx.User, o, "gold");
    }

    /// <summary>
    /// The gold charged for skipping <paramref name="serverLeft"/> seconds: the skip price of the server's time left.
    /// The player's countdown may run a moment apart from the server's, so a price the player was shown for a time
    /// within a few seconds of the server's is accepted as it is; anything lower is refused.
    /// </summary>
    public static int SkipPrice(long serverLeft, int offered)
    {
        const int driftSeconds = 5;
        var price = SkipPricing.GoldCost(serverLeft);
        // An offer above the price is accepted, but the server's price is what gets charged.
        if (offered >= price) return price;
        // With 302 seconds left on the server, an offer down to the price for 297 seconds passes
        // and is charged as offered. Below 5 seconds the subtraction stops at 0.
        if (offered >= SkipPricing.GoldCost(Math.Max(0, serverLeft - driftSeconds))) return offered;
        throw new ApiException(Refusals.GoldCostMismatch, "gold_cost");
    }

    public JsonNode ProduceCancel(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        if (ctx.Rules.Kind(b.Type).Family != BuildingFamily.Producer) throw new ApiException(Refusals.NotAProducer, "building_id");
        var left = ProduceTimeLeft(b, ctx.Now);
        if (left < 0) throw new ApiException(Refusals.NotProducing);
        // A finished batch cannot be cancelled, because clearing it here would throw away goods
        // that are ready.
        if (left == 0) throw new ApiException(Refusals.CollectFirst);
        b.ProduceEndsAt = null;
        b.ProduceAmount = 0;
        Store.SaveBuilding(ctx.Db, b);
        var o = Answer(b);
        o["produce_type"] = b.ProduceType;
        o["produce_time_left"] = -1;
        return o;
    }

    /// <summary>
    /// Pays out whatever the building holds, by family: a finished batch, a collector's bonus or
    /// the city block's stored cash. Other families have nothing to give and are refused.
    /// </summary>
    public JsonNode Collect(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        var kind = ctx.Rules.Kind(b.Type);
        var u = ctx.User;
        switch (kind.Family)
        {
            case BuildingFamily.Producer:
            {
                var left = ProduceTimeLeft(b, ctx.Now);
                if (left < 0) throw new ApiException(Refusals.NothingToCollect);
                if (left > 0) throw new ApiException(Refusals.NotReady);
                // Kept aside because the row is cleared before the answer reports the amount.
                var amount = b.ProduceAmount;
                var resource = Catalog.ProducedResource(b.Type);
                switch (resource)
                {
                    case "weed": u.Weed = AddCapped(u.Weed, amount); break;
                    case "concrete": u.Concrete = AddCapped(u.Concrete, amount); break;
                    default: u.Steel = AddCapped(u.Steel, amount); break;
                }
                b.ProduceEndsAt = null;
                b.ProduceAmount = 0;
                Store.SaveBuilding(ctx.Db, b);
                Store.SaveResources(ctx.Db, u);
                var o = Answer(b);
                o["produce_type"] = b.ProduceType;
                o["produce_time_left"] = -1;
                o["produced"] = amount;
                return Totals(u, o, resource);
            }
            case BuildingFamily.CashCollector:
            {
                var left = ProduceTimeLeft(b, ctx.Now);
                if (left < 0) throw new ApiException(Refusals.NothingToCollect);
                if (left > 0) throw new ApiException(Refusals.NotReady);
                var bonus = kind.Level(b.Level).CashBonus;
                u.Cash = AddCapped(u.Cash, bonus);
                // The next cycle starts at the moment of collection, so time spent waiting after
                // the bonus was ready earns nothing extra.
                StartCashCycle(kind, b, ctx.Now);
                Store.SaveBuilding(ctx.Db, b);
                Store.SaveResources(ctx.Db, u);
                var o = Answer(b);
                o["produce_type"] = b.ProduceType;
                o["produce_time_left"] = ProduceTimeLeft(b, ctx.Now);
                o["produced"] = bonus;
                return Totals(u, o, "cash");
            }
            case BuildingFamily.CityBlock:
            {
                // Remembered so the answer includes the weed total only when settling has sold
                // some.
                var weedBefore = u.Weed;
                // Sales that are already due are added first, so the player collects their cash in
                // this same request.
                CitySales.Settle(ctx, b);
                if (b.CashStored <= 0) throw new ApiException(Refusals.NothingToCollect);
                var amount = b.CashStored;
                u.Cash = AddCapped(u.Cash, amount);
                b.CashStored = 0;
                if (b.SellNextAt is null && u.Weed > 0) b.SellNextAt = ctx.Now + kind.SellPeriod;
                Store.SaveBuilding(ctx.Db, b);
                Store.SaveResources(ctx.Db, u);
                var o = Answer(b);
                o["next_sell"] = CitySales.NextSell(b, ctx.Now);
                o["produced"] = amount;
                o["city_block"] = 0;
                // A sale that fell due was settled above: the player's weed changed with it.
                if (u.Weed != weedBefore) Totals(u, o, "weed");
                return Totals(u, o, "cash");
            }
            default:
                throw new ApiException(Refusals.NothingToCollect);
        }
    }

    /// <summary>
    /// Lets the client bring the block up to date when its countdown ends. If no sale is due, the
    /// amounts stay as they are and the answer reports the current state.
    /// </summary>
    public JsonNode CityBlockSell(RequestContext ctx)
    {
        var block = ctx.Buildings.FirstOrDefault(b => b.Type == "city_block") ?? throw new ApiException(Refusals.NoCityBlock);
        CitySales.Settle(ctx, block);
        Store.SaveBuilding(ctx.Db, block);
        Store.SaveResources(ctx.Db, ctx.User);
        var o = new JsonObject
        {
            ["building_id"] = block.Id,
            ["next_sell"] = CitySales.NextSell(block, ctx.Now),
            ["city_block"] = Clamp(block.CashStored),
        };
        return Totals(ctx.User, o, "weed");
    }

    // ---- upgrades --------------------------------------------------------------------------------

    private static void CheckCanUpgrade(RequestContext ctx, BuildingKindRules kind, BuildingRow b)
    {
        // Must come first: the line below looks up the next level, which does not exist at the
        // maximum.
        if (b.Level >= kind.MaxLevel) throw new ApiException(Refusals.LastLevel);
        if (!RequirementsMet(ctx, kind.Level(b.Level + 1).Requirements)) throw new ApiException(Refusals.RequirementsNotMet);
    }

    private static void Pay(UserRow u, LevelRules next)
    {
        // All three resources are compared before any is taken, so a refusal leaves the row
        // untouched.
        if (u.Cash < next.Cash || u.Concrete < next.Concrete || u.Steel < next.Steel)
            throw new ApiException(Refusals.NotEnoughResources);
        u.Cash -= next.Cash;
        u.Concrete -= next.Concrete;
        u.Steel -= next.Steel;
    }

    public JsonNode Upgrade(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        var kind = ctx.Rules.Kind(b.Type);
        if (b.Upgrading) throw new ApiException(Refusals.AlreadyUpgrading);
        CheckCanUpgrade(ctx, kind, b);
        // There is one builder for all the player's buildings, so an upgrade elsewhere blocks this
        // one.
        if (BuilderBusyWith(ctx) is not null) throw new ApiException(Refusals.BuilderBusy);
        var next = kind.Level(b.Level + 1);
        Pay(ctx.User, next);
        b.UpgradeEndsAt = ctx.Now + next.Time;
        // Remembered for Refund, which pays back these amounts even if the rules' prices have
        // changed since.
        b.PaidCash = next.Cash;
        b.PaidConcrete = next.Concrete;
        b.PaidSteel = next.Steel;
        Store.SaveBuilding(ctx.Db, b);
        Store.SaveResources(ctx.Db, ctx.User);
        var o = Answer(b);
        o["upgrade_time_left"] = UpgradeTimeLeft(b, ctx.Now);
        return Totals(ctx.User, o, "cash", "concrete", "steel");
    }

    /// <summary>
    /// The shared end of UpgradeConfirm and UpgradeInstant. Callers have done the checks and
    /// payment; this raises the level, saves the building and refreshes mafia power.
    /// </summary>
    private static void LevelUp(RequestContext ctx, BuildingKindRules kind, BuildingRow b)
    {
        b.Level++;
        b.UpgradeEndsAt = null;
        // The upgrade is used up, so no paid amount may remain for a later refund.
        b.PaidCash = b.PaidConcrete = b.PaidSteel = 0;
        // Going from 0 to 1 completes the construction, and the first cash cycle can start only
        // then. Later levels leave a running cycle alone.
        if (b.Level == 1) StartCashCycle(kind, b, ctx.Now);
        Store.SaveBuilding(ctx.Db, b);
        RefreshMafiaPower(ctx);
    }

    public JsonNode UpgradeInstant(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        var kind = ctx.Rules.Kind(b.Type);
        ctx.Form.Int("time_left", -1, int.MaxValue);
        var offered = ctx.Form.Int("gold_cost", 0, int.MaxValue);
        var u = ctx.User;
        if (b.Upgrading)
        {
            // Finishing the running upgrade or construction: its resources were paid when it started.
            var left = UpgradeTimeLeft(b, ctx.Now);
            // Once the time is up, finishing is free, whatever gold was offered.
            var price = left > 0 ? SkipPrice(left, offered) : 0;
            if (u.Gold < price) throw new ApiException(Refusals.NotEnoughGold);
            u.Gold -= price;
        }
        else
        {
            // Upgrading at once without the builder: the level's resources plus the skip price of its full time.
            CheckCanUpgrade(ctx, kind, b);
            var next = kind.Level(b.Level + 1);
            // The skip price is for the whole upgrade time, since none of it has passed.
            var price = SkipPrice(next.Time, offered);
            // Gold is checked before Pay changes the row, and Pay makes its own check before
            // taking anything, so either refusal leaves all totals as they were.
            if (u.Gold < price) throw new ApiException(Refusals.NotEnoughGold);
            Pay(u, next);
            u.Gold -= price;
        }
        Store.SaveResources(ctx.Db, u);
        LevelUp(ctx, kind, b);
        var o = Record(ctx.Rules, b, ctx.Now);
        o["building_id"] = b.Id;
        return Totals(u, o, "gold", "cash", "concrete", "steel", "mafia_power");
    }

    /// <summary>
    /// A finished upgrade does not raise the level by itself: the building keeps its old level
    /// until this call or UpgradeInstant.
    /// </summary>
    public JsonNode UpgradeConfirm(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        var kind = ctx.Rules.Kind(b.Type);
        if (!b.Upgrading) throw new ApiException(Refusals.NotUpgrading);
        if (UpgradeTimeLeft(b, ctx.Now) > 0) throw new ApiException(Refusals.UpgradeNotFinished);
        LevelUp(ctx, kind, b);
        var o = Record(ctx.Rules, b, ctx.Now);
        o["building_id"] = b.Id;
        return Totals(ctx.User, o, "mafia_power");
    }

    public JsonNode UpgradeCancel(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        if (!b.Upgrading) throw new ApiException(Refusals.NotUpgrading);
        // A construction has no level to fall back to: cancelled, the building would stay at level 0 for good.
        if (b.Level < 1) throw new ApiException(Refusals.UnderConstruction);
        var u = ctx.User;
        Refund(u, b);
        Store.SaveBuilding(ctx.Db, b);
        Store.SaveResources(ctx.Db, u);
        var o = Answer(b);
        o["upgrade_time_left"] = -1;
        return Totals(u, o, "cash", "concrete", "steel");
    }

    /// <summary>Gives back what the running upgrade cost and stops it.</summary>
    private static void Refund(UserRow u, BuildingRow b)
    {
        u.Cash = AddCapped(u.Cash, b.PaidCash);
        u.Concrete = AddCapped(u.Concrete, b.PaidConcrete);
        u.Steel = AddCapped(u.Steel, b.PaidSteel);
        // Cleared with the end time, so the same payment cannot be returned twice.
        b.PaidCash = b.PaidConcrete = b.PaidSteel = 0;
        b.UpgradeEndsAt = null;
    }

    // ---- the grid --------------------------------------------------------------------------------

    public JsonNode Move(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        var x = ctx.Form.Int("x", int.MinValue, int.MaxValue);
        var y = ctx.Form.Int("y", int.MinValue, int.MaxValue);
        var kind = ctx.Rules.Kind(b.Type);
        // The form accepts any integer, so this check is what limits x and y to places where the
        // whole footprint fits the grid.
        if (!ctx.Rules.Grid.FitsFootprint(x, y, kind.Width, kind.Height)) throw new ApiException(Refusals.InvalidPosition);
        // The building's own id is ignored, so it can move by less than its size and overlap its
        // old place.
        if (!CanStand(ctx, x, y, kind.Width, kind.Height, b.Id)) throw new ApiException(Refusals.PositionTaken);
        b.X = x;
        b.Y = y;
        Store.SaveBuilding(ctx.Db, b);
        var o = Answer(b);
        o["x"] = x;
        o["y"] = y;
        return o;
    }

    public JsonNode Swap(RequestContext ctx)
    {
        var a = OwnBuilding(ctx);
        var b = OwnBuilding(ctx, "building_swap");
        if (a.Id == b.Id) throw new ApiException(Refusals.SameBuilding, "building_swap");
        var ka = ctx.Rules.Kind(a.Type);
        var kb = ctx.Rules.Kind(b.Type);
        // Width and height must match one to one, so that each building covers exactly the cells
        // the other leaves.
        if (ka.Width != kb.Width || ka.Height != kb.Height) throw new ApiException(Refusals.CannotSwap);
        (a.X, b.X) = (b.X, a.X);
        (a.Y, b.Y) = (b.Y, a.Y);
        // Tested after the exchange in memory, with both ids ignored because each building takes
        // the other's old place. A refusal is thrown before either row is saved.
        if (!CanStand(ctx, a.X, a.Y, ka.Width, ka.Height, a.Id, b.Id) || !CanStand(ctx, b.X, b.Y, kb.Width, kb.Height, a.Id, b.Id))
            throw new ApiException(Refusals.InvalidPosition);
        Store.SaveBuilding(ctx.Db, a);
        Store.SaveBuilding(ctx.Db, b);
        var o = Answer(a);
        o["building_swap"] = b.Id;
        o["x"] = a.X;
        o["y"] = a.Y;
        o["swap_x"] = b.X;
        o["swap_y"] = b.Y;
        return o;
    }

    public JsonNode Remove(RequestContext ctx)
    {
        var b = OwnBuilding(ctx);
        var kind = ctx.Rules.Kind(b.Type);
        // No sell entry in the rules means this kind of building cannot be removed.
        if (kind.Sell is not { } sell) throw new ApiException(Refusals.NotRemovable);
        var u = ctx.User;
        // Read before Refund, which clears the end time and with it Upgrading; the answer below
        // still needs to know.
        var refunded = b.Upgrading;
        if (refunded) Refund(u, b);
        if (sell.Currency == "cash") u.Cash = AddCapped(u.Cash, sell.Amount);
        else u.Gold = AddCapped(u.Gold, sell.Amount);
        ctx.Db.Exec("DELETE FROM buildings WHERE id = $id AND user_id = $u", ("$id", b.Id), ("$u", u.Id));
        // Keeps the request's list in step with the deleted row before mafia power is refreshed.
        ctx.Buildings.Remove(b);
        Store.SaveResources(ctx.Db, u);
        RefreshMafiaPower(ctx);
        var o = Answer(b);
        // The answer carries the totals this removal could have changed: a refund touches cash,
        // concrete and steel, and the sale touches cash or gold.
        if (sell.Currency == "cash" || refunded) Totals(u, o, "cash");
        if (sell.Currency == "gold") Totals(u, o, "gold");
        if (refunded) Totals(u, o, "concrete", "steel");
        return Totals(u, o, "mafia_power");
    }
}

/// <summary>The city block's weed sales, settled from its stored timestamps whenever it is asked.</summary>
internal static class CitySales
{
    /// <summary>Catch-up is bounded to one day of missed sales.</summary>
    private const int MaxPeriodsPerSettle = 24 * 6;

    /// <summary>
    /// Seconds until the next sale, 0 when one is due but not yet settled, and -1 when the block is
    /// waiting for weed.
    /// </summary>
    public static long NextSell(BuildingRow block, long now) =>
        block.SellNextAt is { } at ? Math.Max(0, at - now) : -1;

    /// <summary>
    /// Applies the sales that have fallen due since the last call and schedules the next one. It
    /// changes both rows in memory, and the caller must save both, or weed and stored cash would no
    /// longer match.
    /// </summary>
    public static void Settle(RequestContext ctx, BuildingRow block)
    {
        var kind = ctx.Rules.Kind("city_block");
        var u = ctx.User;
        var now = ctx.Now;
        if (block.Level < 1) return;
        var level = kind.Level(block.Level);
        var period = kind.SellPeriod;
        long periods;
        if (block.SellNextAt is not { } due)
        {
            // Waiting for weed: a sale starts as soon as there is some.
            if (u.Weed <= 0) return;
            // A waiting block sells one period's demand at once; the time it spent without weed is
            // not caught up.
            periods = 1;
            block.SellNextAt = now;
        }
        else
        {
            if (due > now) return;
            // A sale due exactly now counts as one period. With a 600 second period and a sale due
            // 1300 seconds ago, 1 + 1300 / 600 gives 3. The limit of 144 periods equals a day at
            // that period length, so another length changes the time it covers.
            periods = Math.Min(MaxPeriodsPerSettle, 1 + (now - due) / period);
        }
        // The division drops fractions for a single period before multiplying: an hourly demand of
        // 60 gives 10 per 600 seconds, so 30 for 3 periods.
        var demand = (long)level.HourlyDemand * period / 3600 * periods;
        // An hourly demand of 5 would round down to 0 for a 600 second period; this raises it to
        // one unit per period.
        if (demand < periods) demand = periods;
        // Counts units of weed, not cash: 1000 capacity with 700 stored at a price of 50 leaves
        // room for 6. A store above its capacity counts as no room.
        var room = Math.Max(0, level.CashCapacity - block.CashStored) / level.SellPrice;
        var sold = Math.Min(Math.Min(demand, u.Weed), room);
        if (sold > 0)
        {
            u.Weed -= sold;
            block.CashStored += sold * level.SellPrice;
        }
        // The schedule stops only when the weed is gone and nothing was sold. A full block that
        // still has weed keeps its timer, and a sale of the last weed keeps it for one more
        // period.
        if (sold == 0 && u.Weed <= 0)
        {
            block.SellNextAt = null;
            return;
        }
        var next = block.SellNextAt!.Value + periods * period;
        // Stepping from the old due time keeps the rhythm: due 1300 seconds ago plus 3 periods of
        // 600 lands 500 seconds ahead. After a longer absence the 144 periods may still end in the
        // past, and the schedule then restarts one period from now.
        block.SellNextAt = next > now ? next : now + period;
    }
}
