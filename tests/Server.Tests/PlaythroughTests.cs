/*
 * Runs one long scenario on a single server, where each step builds on the state left by the one
 * before, so the order of the steps matters. Nothing really waits: production and building times
 * pass by moving the server's clock forward by the seconds the server reported. The data read
 * while loading stays in use as the baseline for the later weed and mafia power checks.
 */
using System.Text.Json.Nodes;

namespace Empire.Server.Tests;

/// <summary>A new player plays the game over HTTP the way the client does, from registration to a sold weapon.</summary>
public sealed class PlaythroughTests
{
    [Fact]
    public async Task NewPlayerRegistersLoadsProducesUpgradesBuysAndSells()
    {
        await using var server = await TestServer.StartAsync();
        var p = await server.RegisterAsync();

        // Loading sequence.
        var data = await p.DataAsync();
        // The key is also the assertion message, so a failure names the missing field.
        foreach (var key in new[] { "username", "golden_machine_timer", "gold", "mafia_power", "cash", "weed", "concrete", "steel", "sound_music", "sound_sfx" })
            Assert.True(data.ContainsKey(key), key);
        var weapons = (JsonObject)await p.OkAsync("user_weapons");
        Assert.Empty(weapons["weapons"]!.AsArray());
        var buildings = await p.BuildingsAsync();
        Assert.Equal(6, buildings.Count);
        var shop = (JsonObject)await p.OkAsync("shop_items_2");
        Assert.Equal(10, shop["weapons"]!.AsArray().Count);

        // Produce weed and collect it.
        var farm = await p.IdOfAsync("weed_farm");
        var produce = await p.OkAsync("building_produce_2", ("building_id", farm), ("produce", 2));
        Assert.Equal(120, (int)produce["produce_time_left"]!);
        // Advances by exactly the reported time, so collecting must already be possible at the
        // moment the timer reaches zero.
        server.Clock.AdvanceSeconds(120);
        var collect = await p.OkAsync("building_produce_collect_2", ("building_id", farm));
        Assert.True((int)collect["produced"]! > 0);
        Assert.Equal((int)data["weed"]! + (int)collect["produced"]!, (int)collect["weed"]!);

        // Upgrade the weed farm and confirm when the builder is done.
        var upgrade = await p.OkAsync("building_upgrade_2", ("building_id", farm));
        server.Clock.AdvanceSeconds((int)upgrade["upgrade_time_left"]!);
        var confirmed = await p.OkAsync("building_upgrade_confirm_2", ("building_id", farm));
        // The farm starts at level 1, and the new level is reported by the confirmation, not by
        // the request to upgrade.
        Assert.Equal(2, (int)confirmed["level"]!);

        // Buy a house on a free usable cell and finish its construction.
        var bought = await p.OkAsync("shop_buy_building", ("item", "simple_house"), ("x", 8), ("y", 0));
        // A bought building stands at level 0 until its construction is confirmed through the same
        // endpoint as an upgrade, which brings it to level 1.
        Assert.Equal(0, (int)bought["level"]!);
        server.Clock.AdvanceSeconds((int)bought["upgrade_time_left"]!);
        var built = await p.OkAsync("building_upgrade_confirm_2", ("building_id", (long)bought["building_id"]!));
        Assert.Equal(1, (int)built["level"]!);

        // Buy a weapon, then sell it for the offer.
        var weapon = await p.OkAsync("shop_buy_weapon_2", ("item", "hammer"));
        Assert.True((int)weapon["new_price"]! > 500);
        var stored = (JsonObject)await p.OkAsync("user_weapons");
        Assert.Equal("hammer", (string)stored["weapons"]![0]!["name"]!);
        var offer = await p.OkAsync("weapon_storage_get_offer", ("weapon", "hammer"));
        // The sale sends back the amount just offered. The expected cash is the balance after the
        // purchase plus that offer, so neither the weapon's price nor the offer is fixed in the
        // test.
        var sold = await p.OkAsync("weapon_storage_sell_weapon", ("weapon", "hammer"), ("offer", (int)offer["offer"]!));
        Assert.Equal((int)weapon["cash"]! + (int)offer["offer"]!, (int)sold["cash"]!);
        Assert.Empty((await p.OkAsync("user_weapons"))["weapons"]!.AsArray());

        var end = await p.DataAsync();
        Assert.True((int)end["mafia_power"]! > (int)data["mafia_power"]!);
    }
}
