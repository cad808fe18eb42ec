/*
 * Checks that collected weed flies as icons from the farm to the weed counter, and that the
 * counter then rolls to the server's total. One test builds the interface world, points the client
 * at the local server, loads a fresh user stage by stage and plays the tap's part by hand; the
 * other lets a single tap in a full city do the same work. Both note the ledger before collecting,
 * step frames until the icons have landed and the roll has ended, then compare the counter's text
 * with the ledger and the first icon's last position with the counter's target.
 */
using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.City;
using Empire.Foundation;
using Empire.Screens;

namespace Empire.Game.Tests;

/// <summary>The resource bar and the flying resources against the real local server over loopback.</summary>
public sealed class CityUiServerTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly LocalServerFixture _server;
    /// <summary>
    /// Set by UseInterfaceWorld alone. The test that builds a CityTestWorld leaves it null, hence
    /// the null check in Dispose.
    /// </summary>
    private CityUiTestWorld _w = null!;

    public CityUiServerTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// The world's constructor installs a recorder as GameAPI.Transport, so the real transport has
    /// to be assigned after it. In the other order requests would only pile up in Sent and the
    /// waits would time out.
    /// </summary>
    private void UseInterfaceWorld()
    {
        _w = new CityUiTestWorld();
        GameAPI.Transport = RestClient.Post;
        GameSettings.Current.UseLocalServer(_server.Server.ApiBaseUrl, _server.Server.LanguageBaseUrl);
        SharedData.InitializeRun();
    }

    public void Dispose() => _w?.Dispose();

    /// <summary>
    /// Sends one request at a time and waits for its flag before the next. The flags are static, so
    /// they are reset first; one still set would end a wait early. Spawning comes last because it
    /// needs both the user's buildings and the catalogue.
    /// </summary>
    private void RegisterAndLoad()
    {
        SharedData.ResetLoadGameDataCheckers();
        _w.Api.RegisterNewUser();
        _w.StepUntil(() => SharedData.userRegistrationFinished, "the registration");
        _w.Api.GetUserData();
        _w.StepUntil(() => SharedData.userDataLoaded, "the profile");
        _w.Api.GetUserBuildingsData();
        _w.StepUntil(() => SharedData.userBuildingsDataLoaded && _w.Shop.buildingItemList.Count > 0, "the buildings and the catalogue");
        _w.Builder.SpawnUserBuildingsOnEmpire();
        _w.Step();
    }

    [Fact]
    public void Collecting_a_ready_weed_farm_flies_the_weed_to_its_counter_which_rolls_to_the_servers_total()
    {
        UseInterfaceWorld();
        RegisterAndLoad();
        var bar = PlayerInfoUIManager.Create();
        _w.Step(2);
        var counter = bar.weedRollAnim;
        var before = _w.Ledger.Weed;
        Assert.Equal(Notation.SpacedNumberOverMillon(before), counter.Text);

        var farm = _w.Builder.buildingDataList.Values.Single(b => b.buildingType == E_BuildingType.weed_farm);
        farm.Transform.Position = new Vector3(-3, -8, 0);
        var flying = FlyingResourcesManager.Create(farm.GameObject, E_ResourceType.Weed, new Vector3(0, 1, 0));
        _w.Step();
        farm.ProduceTierZero();
        _w.StepUntil(() => farm.IsProducing, "the production to start");
        farm.ProduceInstant();
        _w.StepUntil(() => farm.CanCollect, "the instant finish");

        // the tap on the ready farm: the icons leave at once, the request goes out
        var collected = false;
        farm.OnProduceCollected += () => collected = true;
        // Done here by hand, in the order a tap has: the icons start from the stack that is ready,
        // before the request that collects it.
        flying.ShowFlyingResources(farm.ProducedStack);
        farm.ProduceCollect();
        var icon = flying.resourcesIconList[0];
        var last = Vector2.Zero;
        // The condition also samples the icon on each check. It skips inactive frames, so last
        // keeps the final position at which the icon was visible.
        _w.StepUntil(() =>
        {
            if (icon.ActiveSelf) last = icon.RectTransform!.AnchoredPosition;
            return collected;
        }, "the collection's answer");
        var total = _w.Ledger.Weed;
        Assert.True(total > before, $"the server's total {total} is above {before}");
        Assert.Equal(Notation.SpacedNumberOverMillon(before), counter.Text); // a collection is written silently

        _w.StepUntil(() =>
        {
            if (icon.ActiveSelf) last = icon.RectTransform!.AnchoredPosition;
            return flying.FlyingCount == 0 && !counter.IsRolling;
        }, "the icons to land and the counter to stop");
        Assert.Equal(Notation.SpacedNumberOverMillon(total), counter.Text);
        // The last sample comes from before the landing, so the icon may be a little short of the
        // target; 30 layer units allow for that.
        var target = FlyingResourcesLayer.LayerPointOf(bar.weedTarget)!.Value;
        Assert.True(Vector2.Distance(last, target) < 30, $"the first icon ended at the counter: {last} vs {target}");
        Assert.Equal(new[] { "WeedCollect" }, _w.Sounds.Where(s => s.EndsWith("Collect")));
    }

    [Fact]
    public void A_tap_on_the_ready_farm_in_the_city_lands_its_weed_on_the_counter_at_the_servers_total()
    {
        using var city = new CityTestWorld(_server);
        var bar = PlayerInfoUIManager.Create();
        city.Step(2);
        var counter = bar.weedRollAnim;
        var before = city.Ledger.Weed;
        var farm = city.Building(E_BuildingType.weed_farm);
        var view = (BaseBuildingManager)farm.buildingManager!;
        farm.ProduceTierZero();
        city.Until(() => farm.IsProducing, "the production");
        farm.ProduceInstant();
        city.Until(() => farm.CanCollect && view.buildingCanvas!.buildingButtonObject.ActiveSelf, "the collect button");

        city.LookAt(farm);
        city.Tap(city.ScreenOfFootprint(farm));
        var flying = view.flyingResources!;
        Assert.True(flying.FlyingCount > 0, "the weed flies as soon as the farm is tapped");
        var icon = flying.resourcesIconList[0];
        var last = Vector2.Zero;
        try
        {
            city.Until(() =>
            {
                if (icon.ActiveSelf) last = icon.RectTransform!.AnchoredPosition;
                // The ledger check is needed because the icons can land before the answer arrives.
                // Nothing would be flying or rolling then, and the wait would end on the old
                // total.
                return flying.FlyingCount == 0 && !counter.IsRolling && city.Ledger.Weed > before;
            }, "the icons to land on the counter and the roll to end");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}: {flying.FlyingCount} flying, rolling {counter.IsRolling}, weed {before} → {city.Ledger.Weed}, " +
                $"counter \"{counter.Text}\", frame {city.App.FrameCount}, collected answer: {farm.ProducedStack}", e);
        }
        Assert.Equal(Notation.SpacedNumberOverMillon(city.Ledger.Weed), counter.Text);
        var target = FlyingResourcesLayer.LayerPointOf(bar.weedTarget)!.Value;
        Assert.True(Vector2.Distance(last, target) < 30, $"the first icon ended at the counter: {last} vs {target}");
        Assert.Contains("WeedCollect", city.Sounds);
    }
}
