/*
 * Runs a play session as one long routine, from the first sight of the city to a closing report.
 * Awake puts a scripted input source in place of the real one and starts counting log errors;
 * Start then launches C_Play, which loops over a clean-up by Clean and one action, either named by
 * Script or drawn by weight. An action finds objects by path through the ScreenRig, taps them,
 * waits, and mostly counts itself by comparing game state before and after. Settle answers
 * whatever pops up in between, so actions call it after steps that may raise a dialogue. Verify
 * fills Disagreements last, and the report is built from that and Counts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.Logging;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Headless;
using Empire.Engine.Tasks;
using Empire.Engine.Testing;
using Empire.Engine.World;
using Empire.Foundation;
using Empire.Screens;
using Empire.Services;
using Empire.Services.Ads;
using Empire.Services.Store;

namespace Empire.Lifecycle;

/// <summary>
/// Plays the game by itself through its real interface: every action is a tap on a named object (or on a building
/// in the city) sent through the same input path a mouse uses, never a call into the model. It collects, produces,
/// upgrades, builds, buys and sells weapons, spins the gold machine (watching the advertisement when offered),
/// buys gold now and then (sometimes cancelling), opens the ranking and the settings, and answers every dialogue.
/// At the end it compares the client's totals and buildings with a fresh answer of the server and reports.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>
    /// Keys of Counts. Dialogues is tallied like the rest, but the report leaves it out of the
    /// action total, since answering a dialogue is a reaction and not a chosen action.
    /// </summary>
    public const string Collect = "collect", Produce = "produce", Upgrade = "upgrade", Build = "build", Weapons = "weapons",
        Spins = "spins", Purchases = "purchases", Browse = "browse", Dialogues = "dialogues";

    /// <summary>
    /// Dialogues that Answer counts as errors when it meets them, in addition to closing them like
    /// others.
    /// </summary>
    private static readonly E_simpleDialogueType[] Failures =
        [E_simpleDialogueType.ServerError, E_simpleDialogueType.ConnectionError, E_simpleDialogueType.UpdateApp, E_simpleDialogueType.AccountInvalidated];

    /// <summary>
    /// This field and the next two are set in Awake, so nothing that taps or looks up objects may
    /// run before it.
    /// </summary>
    private EngineApp _app = null!;
    private HeadlessInput _input = null!;
    private ScreenRig _rig = null!;
    /// <summary>
    /// Drives choice of action, target, tier and pause. A seed repeats the sequence of draws, but
    /// the number of draws depends on what the game shows, so two runs with one seed can still
    /// diverge.
    /// </summary>
    private readonly Random _random;
    private readonly ErrorCounter _errors = new();
    /// <summary>
    /// Game-clock second at which the random play stops. A finished script sets it to the current
    /// time, which keeps the random loop from starting.
    /// </summary>
    private double _until;
    /// <summary>
    /// Type of the dialogue answered last, kept after it closes. It stops a failure that needs
    /// several taps from counting more than once: ServerError twice in a row adds one error, while
    /// ServerError, SellWeapon, ServerError adds two.
    /// </summary>
    private E_simpleDialogueType? _lastDialogue;

    public AutoPlayer(double minutes, int seed = 1)
    {
        Minutes = minutes;
        _random = new Random(seed);
    }

    /// <summary>
    /// Length of the random play in minutes of game time. A Script runs to its last step whatever
    /// this value is.
    /// </summary>
    public double Minutes { get; }

    /// <summary>
    /// A fixed play instead of a random one: the actions by name, in order ("collect", "produce", "upgrade",
    /// "upgrade-now", "build", "weapon-buy", "weapon-sell", "spin", "purchase", "purchase-cancel", "purchase-fail",
    /// "browse"); the play ends after the last.
    /// </summary>
    public IReadOnlyList<string>? Script { get; init; }

    /// <summary>Actions taken, by kind.</summary>
    public Dictionary<string, int> Counts { get; } = new();

    /// <summary>Error lines of the log and failure dialogues met.</summary>
    public int Errors => _errors.Count;

    /// <summary>What disagreed between the client and the server at the end; empty when they agree; null before the end.</summary>
    public List<string>? Disagreements { get; private set; }

    /// <summary>The closing line, once the play is over.</summary>
    public string? Report { get; private set; }

    /// <summary>Quits the program when done (false for tests, which read <see cref="Report"/>).</summary>
    public bool QuitWhenDone { get; set; } = true;

    /// <summary>
    /// Takes over the input before Start launches the play, because the first tap already needs the
    /// override and the rig. Throws when no engine is running, as there would be nothing to drive.
    /// </summary>
    protected override void Awake()
    {
        _app = EngineApp.Current ?? throw new InvalidOperationException("The autoplay needs the running engine.");
        _input = _app.CreateScriptedInput();
        _app.InputOverride = _input;
        _rig = new ScreenRig(_app);
        Log.AddSink(_errors);
    }

    /// <summary>
    /// Undoes Awake. The override is cleared only if it is still this player's own, so an input
    /// source installed later by someone else stays in place.
    /// </summary>
    protected override void OnDestroy()
    {
        Log.RemoveSink(_errors);
        if (_app.InputOverride == _input) _app.InputOverride = null;
    }

    protected override void Start() => StartTask(C_Play(), stopWhenInactive: false);

    /// <summary>
    /// Seconds on the host's game clock, 0 when there is no host. Both the length of the play and
    /// the time limit in Verify are measured on it.
    /// </summary>
    private static double Now => Engine.Hosting.GameHost.Current?.Time.Time ?? 0;

    /// <summary>
    /// A kind seen for the first time starts from 0, so Counts holds no entry for an action that
    /// never succeeded; readers use GetValueOrDefault for that reason.
    /// </summary>
    private void Count(string kind) => Counts[kind] = Counts.GetValueOrDefault(kind) + 1;

    /// <summary>
    /// The whole session in order: wait for the city, play the script or the random loop, clear the
    /// screen, verify, report, and quit if asked to.
    /// </summary>
    private IEnumerator C_Play()
    {
        while (!InGame) yield return new WaitSeconds(0.5);
        yield return new WaitSeconds(2);
        Log.Info($"[Autoplay] Playing for {Minutes.ToString(CultureInfo.InvariantCulture)} minutes.");
        _until = Now + Minutes * 60;
        // Each action has a weight, and a variant drawn when it is run: a quarter of the upgrades
        // are instant, 40 percent of the weapon trades are sales, and a fifth of the gold
        // purchases are cancelled. The lambdas delay that draw until the action is picked.
        var actions = new (string Kind, Func<IEnumerator> Act, int Weight)[]
        {
            (Collect, CollectReady, 6), (Produce, StartProduction, 4), (Upgrade, () => UpgradeBuilding(_random.NextDouble() < 0.25), 3), (Build, BuyBuilding, 2),
            (Weapons, () => TradeWeapon(_random.NextDouble() < 0.4), 2), (Spins, SpinMachine, 2), (Purchases, () => BuyGold(_random.NextDouble() < 0.2), 1), (Browse, BrowseScreens, 1),
        };
        // The weights add up to 21, so collecting comes up in 6 of 21 draws and browsing in 1 of
        // 21. A changed weight needs no other edit.
        var total = actions.Sum(a => a.Weight);
        if (Script is { } script)
        {
            // Each step waits for the city first, because an earlier step may have caused a
            // reload, and then starts from a bare screen just as a random action does.
            foreach (var step in script)
            {
                while (!InGame) yield return new WaitSeconds(0.5);
                yield return Clean();
                Log.Info($"[Autoplay] {step}");
                yield return Scripted(step);
                yield return new WaitSeconds(0.5);
            }
            _until = Now;
        }
        while (Now < _until)
        {
            if (!InGame)
            {
                yield return new WaitSeconds(1);   // a reload: wait for the city again
                continue;
            }
            yield return Clean();
            // Weighted draw: pick lies between 0 and 20, and the loop subtracts weights until it
            // falls below zero. With pick 8, collect leaves 2 and produce leaves -2, so produce
            // runs. Since pick is below the total, some action is reached in each round.
            var pick = _random.Next(total);
            foreach (var (_, act, weight) in actions)
            {
                if ((pick -= weight) >= 0) continue;
                yield return act();
                break;
            }
            yield return new WaitSeconds(0.4 + _random.NextDouble() * 0.6);
        }
        // The screen is cleared before the check so that no open sheet or dialogue is left
        // pending, and the wait that follows keeps a late answer from showing up as a difference
        // between client and server.
        yield return Settle();
        yield return CloseEverything();
        yield return new WaitSeconds(3);   // answers in flight arrive
        yield return Verify();
        // The total covers all kinds except dialogues. Browsing is part of it without a figure of
        // its own, so the listed numbers can add up to less than the total.
        Report = string.Format(CultureInfo.InvariantCulture,
            "autoplay: {0} actions (collect {1}, produce {2}, upgrade {3}, build {4}, weapons {5}, spins {6}, purchases {7}), {8} errors, {9}",
            Counts.Where(c => c.Key != Dialogues).Sum(c => c.Value), Counts.GetValueOrDefault(Collect), Counts.GetValueOrDefault(Produce),
            Counts.GetValueOrDefault(Upgrade), Counts.GetValueOrDefault(Build), Counts.GetValueOrDefault(Weapons), Counts.GetValueOrDefault(Spins),
            Counts.GetValueOrDefault(Purchases), Errors,
            Disagreements is { Count: 0 } ? "client and server agree" : "client and server disagree: " + string.Join("; ", Disagreements ?? ["no answer"]));
        Console.WriteLine(Report);
        Log.Info("[Autoplay] " + Report);
        if (QuitWhenDone) Engine.Platform.Application.Quit();
    }

    /// <summary>
    /// True when the city can be played: the game scene is active, its data is loaded, the screens
    /// exist and no transition is running. During a reload it turns false, and C_Play pauses until
    /// it holds again.
    /// </summary>
    private static bool InGame => SceneManager.Current?.ActiveScene.Name == GameApp.GameSceneName && SharedData.gameDataLoaded
                                  && ScreensManager.Instance != null && GameManager.screenTransition is not { IsRunning: true };

    /// <summary>
    /// Maps a script name to its action. This is a plain method and not an iterator, so an unknown
    /// name throws at the call itself, and that ends the play instead of skipping the step.
    /// </summary>
    private IEnumerator Scripted(string step)
    {
        switch (step)
        {
            case "collect": return CollectReady();
            case "produce": return StartProduction();
            case "upgrade": return UpgradeBuilding(instantly: false);
            case "upgrade-now": return UpgradeBuilding(instantly: true);
            case "build": return BuyBuilding();
            case "weapon-buy": return TradeWeapon(sell: false);
            case "weapon-sell": return TradeWeapon(sell: true);
            case "spin": return SpinMachine();
            case "purchase": return BuyGold(cancel: false);
            case "purchase-cancel": return BuyGold(cancel: true);
            case "purchase-fail":
                // Set before the purchase routine is handed back, so the flag is already up when
                // its buy button is tapped.
                if (LocalStore.Instance is { } store) store.FailNextPurchase = true;
                return BuyGold(cancel: false);
            case "browse": return BrowseScreens();
            default: throw new ArgumentException("unknown autoplay step " + step);
        }
    }

    // ---- the pointer ----

    private IEnumerator TapAt(Vector2 screenPoint)
    {
        // The press is held across a frame so that code reading the input once per frame sees it
        // down and then up. The two frames after the release let the interface react before the
        // caller looks at the result.
        _input.MoveTo(screenPoint).Press();
        yield return null;
        _input.Release();
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Stricter than mere existence: the object must be found, visible and interactable, the same
    /// three conditions TryTap checks before tapping.
    /// </summary>
    private bool Shown(string path) => _rig.TryFind(path) is { } o && _rig.IsVisible(o) && _rig.IsInteractable(o);

    /// <summary>Taps the object at <paramref name="path"/> when it is shown and usable; false otherwise.</summary>
    private bool TryTap(string path, out IEnumerator tap)
    {
        // The tap is handed out as a routine that the caller must yield; until then nothing is
        // pressed. It starts as an empty routine, so it can be yielded even when the method
        // returns false.
        tap = Nothing();
        var o = _rig.TryFind(path);
        if (o == null || !_rig.IsVisible(o) || !_rig.IsInteractable(o))
        {
            Log.Info($"[Autoplay] Not tapped: {path} ({(o == null ? "not found" : !_rig.IsVisible(o) ? "not shown" : "not usable")}).");
            return false;
        }
        // The position is taken now and not when the routine runs, so yield the tap at once; if
        // the object moves in between, the old spot is tapped.
        tap = TapAt(_rig.CenterOf(o));
        return true;
    }

    private static IEnumerator Nothing() { yield break; }

    /// <summary>
    /// For taps whose failure needs no special handling: an object that cannot be tapped is logged
    /// by TryTap and the routine simply ends. Callers learn the effect from the game's state
    /// afterwards.
    /// </summary>
    private IEnumerator Tap(string path)
    {
        if (TryTap(path, out var tap)) yield return tap;
    }

    /// <summary>
    /// Goes back with the Escape key, then gives the interface two frames to react. Callers check
    /// first that something is open.
    /// </summary>
    private IEnumerator Back()
    {
        _input.Tap(Key.Escape);
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Taps a building in the city, dragging the view when needed. It can end without a tap, when
    /// there is no camera, no free ground to drag from, or no success within four rounds, so
    /// callers test the outcome themselves.
    /// </summary>
    private IEnumerator TapBuilding(BaseBuilding b)
    {
        var m = b.movingData;
        var anchor = new Vector2(b.GameObject.Transform.Position.X, b.GameObject.Transform.Position.Y);
        // Shifts from the transform's position to the middle of the footprint in the slanted city
        // grid: each extra unit of width moves it by (1, -0.5), each extra unit of height by (-1,
        // -0.5). A 3 by 2 building gives (2 - 1, -(2 + 1) / 2) = (1, -1.5); a 1 by 1 building
        // gives no shift.
        var centre = anchor + new Vector2((m.buildingWidth - 1) - (m.buildingHeight - 1), -((m.buildingWidth - 1) + (m.buildingHeight - 1)) / 2f);
        // a building off the screen (or under the bars at the top and bottom) is brought into view by dragging the city
        for (var drag = 0; drag < 4; drag++)
        {
            if (Camera2D.Main is not { } camera) yield break;
            var at = camera.WorldToScreen(centre);
            var size = _app.ScreenSize;
            // The usable band is 10 pixels in from the sides and from 16 to 86 percent of the
            // height, for example 160 to 860 on a screen 1000 high.
            if (at.X >= 10 && at.X <= size.X - 10 && at.Y >= size.Y * 0.16f && at.Y <= size.Y * 0.86f)
            {
                yield return TapAt(at);
                yield break;
            }
            // The drag must begin on open ground, or the press would land on a control or another
            // building.
            if (FreeGround() is not { } from) yield break;
            // The drag is the way from the building to the middle of the screen: on an 800 by 600
            // screen, a building at (-200, 300) asks for (600, 0). DragBy may cut this short at
            // the edge, so the loop measures again and drags the rest.
            yield return DragBy(from, size / 2 - at);
            yield return new WaitSeconds(0.8);   // the city's glide after a drag
        }
        Log.Info($"[Autoplay] The {b.buildingType} could not be brought into view.");
    }

    /// <summary>A drag of the city from <paramref name="from"/> by <paramref name="delta"/> (kept on the screen), in steps, held still before the release so it barely glides.</summary>
    private IEnumerator DragBy(Vector2 from, Vector2 delta)
    {
        var size = _app.ScreenSize;
        // Clamped to the same band TapBuilding accepts, so the pointer does not end on the bars.
        // The city may therefore move less than delta.
        var to = Vector2.Clamp(from + delta, new Vector2(10, size.Y * 0.16f), new Vector2(size.X - 10, size.Y * 0.86f));
        _input.MoveTo(from).Press();
        yield return null;
        // One step per frame, so the movement arrives as a gradual drag and not as a single jump.
        const int steps = 12;
        for (var i = 1; i <= steps; i++)
        {
            _input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            yield return null;
        }
        yield return null;
        _input.Release();
        yield return null;
    }

    /// <summary>
    /// A fresh snapshot on each read, without destroyed buildings, and empty when there is no
    /// BuilderSystem. Being a copy, it can be enumerated while the game adds or removes buildings;
    /// a count kept from before must be compared with a new read.
    /// </summary>
    private static List<BaseBuilding> Buildings => BuilderSystem.Instance?.buildingDataList.Values.Where(b => b != null && !b.IsDestroyed).ToList() ?? [];

    // ---- what is on the screen ----

    private Screens.SimpleDialogueManager? ShownDialogue =>
        ScreensManager.Instance?.simpleDialogueScreen is { IsShown: true } game ? game
        : GameManager.simpleDialogueManager is Screens.SimpleDialogueManager { IsShown: true } root ? root : null;

    /// <summary>Answers what covers the city: the store's sheet, the advertisement, a dialogue, a screen left open.</summary>
    private IEnumerator Settle()
    {
        // Handles one thing per round and looks again from the top, because closing one can reveal
        // or open another: the store's sheet, then the advertisement, then a dialogue. It ends as
        // soon as none is left, and eight rounds bound it if something refuses to close.
        for (var round = 0; round < 8; round++)
        {
            if (LocalStore.Instance?.Sheet is not null)
            {
                yield return Tap("LocalStoreSheet/StoreSheet/Sheet/Cancel");   // a sheet no action opened
                yield return new WaitSeconds(1);
                continue;
            }
            if (LocalRewardedAds.Instance?.Showing is { } ad)
            {
                while (ad.IsShown && ad.SecondsLeft > 0) yield return new WaitSeconds(0.5);
                // The countdown has run out or the advertisement is gone; this pause gives the
                // close button time to become usable.
                yield return new WaitSeconds(0.5);
                yield return Tap("HouseAd/Close");
                yield return new WaitSeconds(1);
                continue;
            }
            if (ShownDialogue is { } dialogue)
            {
                yield return Answer(dialogue);
                yield return new WaitSeconds(0.8);
                continue;
            }
            yield break;
        }
    }

    /// <summary>
    /// Taps the first button in the type's order of preference that is visible and usable. It does
    /// not wait for the dialogue to close; Settle does that and calls again if one is still shown.
    /// </summary>
    private IEnumerator Answer(Screens.SimpleDialogueManager dialogue)
    {
        var type = dialogue.CurrentType;
        if (type is { } t && t != _lastDialogue && Array.IndexOf(Failures, t) >= 0)
        {
            _errors.Fail($"the dialogue {t}");
        }
        _lastDialogue = type;
        Count(Dialogues);
        // Order decides the play. A weapon offer is accepted first, which TradeWeapon relies on to
        // complete a sale; removing a building or cancelling an upgrade is declined first; a
        // shortage leads to the gold button in about half the cases. Other types are closed if
        // they can be, so a new dialogue with a meaningful choice needs its own case.
        string[] order = type switch
        {
            E_simpleDialogueType.SellWeapon => ["AffirmativeButton", "SingleGreenButton", "CloseButton"],
            E_simpleDialogueType.Quitgame => ["AffirmativeButton", "CloseButton"],   // stay
            E_simpleDialogueType.RemoveBuilding or E_simpleDialogueType.CancelUpgrade =>
                ["NegativeButton", "CloseButton", "AffirmativeSecondButton"],
            E_simpleDialogueType.NotEnoughCash or E_simpleDialogueType.ResourcesNotMet =>
                _random.NextDouble() < 0.5 ? ["GoldButton", "CloseButton"] : ["CloseButton", "NegativeButton"],
            _ => ["CloseButton", "SingleGreenButton", "AffirmativeButton", "NegativeButton"],
        };
        // Searched inside this dialogue, since the same button names can occur in other dialogues.
        var buttons = dialogue.GameObject.GetComponentsInChildren<Engine.UI.Button>();
        foreach (var name in order)
        {
            var button = buttons.FirstOrDefault(b => b.GameObject.Name == name)?.GameObject;
            if (button == null || !_rig.IsVisible(button) || !_rig.IsInteractable(button)) continue;
            yield return TapAt(_rig.CenterOf(button));
            yield break;
        }
        // Reached when none of the preferred buttons could be tapped. Escape is the last resort,
        // except on the quit dialogue, which is left for the next round.
        if (type != E_simpleDialogueType.Quitgame) yield return Back();
    }

    /// <summary>Back to the bare city before an action: nothing asked, no screen open, no building selected.</summary>
    private IEnumerator Clean()
    {
        // Each pass undoes one layer and then settles again, because going back may itself raise a
        // dialogue. A screen is closed before the building is deselected, since an open screen
        // would cover the ground to be tapped.
        for (var i = 0; i < 5; i++)
        {
            yield return Settle();
            if (ScreensManager.Instance?.LastScreen != null) yield return Back();
            else if (BuilderSystem.CurrentBuildingSelected != null) yield return TapGround();
            else yield break;
            yield return new WaitSeconds(0.6);
        }
    }

    /// <summary>Waits until the object at <paramref name="path"/> can be tapped, at most <paramref name="seconds"/>.</summary>
    private IEnumerator WaitFor(string path, double seconds)
    {
        // Polls four times a second and adds up the waits, so 3 seconds means at most 12 polls.
        // Running out of time is not reported; the tap that follows logs the miss.
        for (var waited = 0.0; waited < seconds && !Shown(path); waited += 0.25) yield return new WaitSeconds(0.25);
    }

    /// <summary>
    /// Used before the final check. Unlike Clean it ignores a selected building, which does not
    /// affect the totals being compared.
    /// </summary>
    private IEnumerator CloseEverything()
    {
        for (var i = 0; i < 4 && (ScreensManager.Instance?.LastScreen != null || ShownDialogue != null); i++)
        {
            yield return Settle();
            if (ScreensManager.Instance?.LastScreen != null) yield return Back();
            yield return new WaitSeconds(0.6);
        }
    }

    // ---- the actions ----

    private IEnumerator CollectReady()
    {
        // Both stored goods and cash make a building ready. Buildings that are not idle are left
        // out.
        var ready = Buildings.Where(b => b.buildingStatus is E_BuildingStatus.Idle && (b.CanCollect || b.CanCollectCash)).ToList();
        if (ready.Count == 0) yield break;
        var before = Ledger();
        yield return TapBuilding(ready[_random.Next(ready.Count)]);
        yield return new WaitSeconds(1.5);
        // Counts the collection if any of the six totals moved, so a tap that missed or brought
        // nothing in is not counted.
        if (Ledger() != before) Count(Collect);
        yield return CloseMenu();
    }

    private IEnumerator StartProduction()
    {
        // Just the three producing types, and of those the ones free to start: a batch waiting to
        // be collected or an upgrade under way rules a building out.
        var idle = Buildings.Where(b => b.buildingType is E_BuildingType.weed_farm or E_BuildingType.concrete_factory or E_BuildingType.steel_factory
                                        && b.buildingStatus is E_BuildingStatus.Idle && !b.IsProducing && !b.CanCollect && !b.IsUpgrading).ToList();
        if (idle.Count == 0) yield break;
        var b = idle[_random.Next(idle.Count)];
        yield return Select(b);
        if (!b.isBuildingSelected) yield break;
        IEnumerator? open = null;
        // The menu offers either a grow or a produce button, so both are tried. With neither
        // usable, the menu is closed and the action ends uncounted.
        if (TryTap("ManagementMenu/Menu/Buttons/GrowButton", out var grow)) open = grow;
        else if (TryTap("ManagementMenu/Menu/Buttons/ProduceButton", out var make)) open = make;
        if (open == null)
        {
            yield return CloseMenu();
            yield break;
        }
        yield return open;
        yield return new WaitSeconds(0.8);
        // Starts at tier 1 or 2 and falls back downwards: if tier 2 is drawn but its button is
        // unusable, tier 1 is tried. The loop stops after the first tap, whether or not production
        // began.
        for (var tier = 1 + _random.Next(2); tier >= 1; tier--)
        {
            if (!TryTap($"ProduceScreen/Screen/Panel/Area/Tiers/Tier{tier}/Button", out var produce)) continue;
            yield return produce;
            yield return new WaitSeconds(1);
            if (b.IsProducing) Count(Produce);
            break;
        }
        yield return Settle();
        if (ScreensManager.Instance?.LastScreen != null) yield return Back();
    }

    private IEnumerator UpgradeBuilding(bool instantly)
    {
        var candidates = Buildings.Where(b => b.buildingStatus is E_BuildingStatus.Idle && b.CanUpgrade).ToList();
        // Finished upgrades go first: confirming one takes the whole turn, and no new upgrade is
        // started, whatever instantly says.
        var finished = Buildings.FirstOrDefault(b => b.UpgradeHasFinished);
        if (finished != null)
        {
            // a finished upgrade waits for its confirmation: its overlay key, or a tap on the building
            var level = finished._buildingLevel;
            yield return TapBuilding(finished);
            yield return new WaitSeconds(1.5);
            if (finished._buildingLevel != level) Count(Upgrade);
            yield return CloseMenu();
            yield break;
        }
        if (candidates.Count == 0) yield break;
        var b = candidates[_random.Next(candidates.Count)];
        yield return Select(b);
        if (!b.isBuildingSelected || !TryTap("ManagementMenu/Menu/Buttons/UpgradeButton", out var open))
        {
            yield return CloseMenu();
            yield break;
        }
        yield return open;
        yield return new WaitSeconds(0.8);
        var key = instantly ? "ObjectUpgradeScreen/Screen/Panel/Buttons/FinishInstantButton" : "ObjectUpgradeScreen/Screen/Panel/Buttons/UpgradeButton";
        var levelBefore = b._buildingLevel;
        if (TryTap(key, out var upgrade))
        {
            yield return upgrade;
            yield return new WaitSeconds(1.5);
            // Covers both buttons: a normal upgrade shows as IsUpgrading, an instant one as a
            // changed level.
            if (b.IsUpgrading || b._buildingLevel != levelBefore) Count(Upgrade);
        }
        yield return Settle();
        if (ScreensManager.Instance?.LastScreen != null) yield return Back();
    }

    private IEnumerator Select(BaseBuilding b)
    {
        // Does nothing when the building is already selected, otherwise tries twice and settles
        // after each tap. It returns no result, so callers must read isBuildingSelected before
        // using the menu.
        for (var attempt = 0; attempt < 2 && !b.isBuildingSelected; attempt++)
        {
            yield return TapBuilding(b);
            yield return new WaitSeconds(0.6);
            yield return Settle();
        }
    }

    private IEnumerator CloseMenu()
    {
        yield return Settle();
        if (BuilderSystem.CurrentBuildingSelected != null) yield return TapGround();
    }

    /// <summary>
    /// Result list for the interface raycast in FreeGround, kept as a field so that its up to 40
    /// tries share one list.
    /// </summary>
    private readonly List<GameObject> _hits = [];

    /// <summary>A tap on open ground, which deselects the selected building: a point of the city view away from every building and every control.</summary>
    private IEnumerator TapGround()
    {
        if (FreeGround() is { } at) yield return TapAt(at);
    }

    /// <summary>A point of the city view away from every building and every control; null when none was found.</summary>
    private Vector2? FreeGround()
    {
        if (Camera2D.Main is not { } camera) return null;
        var size = _app.ScreenSize;
        // These are transform positions, the same starting points TapBuilding shifts from, and not
        // the middles of the footprints. The distance of 3.5 world units below is measured from
        // them.
        var centres = Buildings.Select(b => new Vector2(b.GameObject.Transform.Position.X, b.GameObject.Transform.Position.Y)).ToList();
        for (var i = 0; i < 40; i++)
        {
            // Random point from 8 to 92 percent of the width and 20 to 75 percent of the height,
            // which lies inside the height band that TapBuilding and DragBy use.
            var at = new Vector2(size.X * (0.08f + 0.84f * (float)_random.NextDouble()), size.Y * (0.2f + 0.55f * (float)_random.NextDouble()));
            var world = camera.ScreenToWorld(at);
            if (centres.Any(c => Vector2.Distance(c, world) < 3.5f)) continue;
            // Distance rules out buildings; the raycast rules out points covered by the interface,
            // where a tap would press a control and not deselect.
            _app.UI.Raycast(at, _hits);
            if (_hits.Count > 0) continue;
            return at;
        }
        return null;
    }

    private const string Shop = "ShopScreen/Screen/SafeArea/Body/";

    /// <summary>
    /// Closes up to three open screens so that the shop button in the main menu can be reached,
    /// then opens the tab. It reports no failure: if the tab never appears, callers find no usable
    /// rows and back out.
    /// </summary>
    private IEnumerator OpenShopTab(string tab)
    {
        for (var i = 0; i < 3 && ScreensManager.Instance?.LastScreen != null; i++)
        {
            yield return Back();
            yield return new WaitSeconds(0.6);
        }
        yield return Tap("MainMenu/SafeArea/Bar/ShopButton");
        yield return WaitFor(Shop + "Tabs/" + tab, 3);
        yield return Tap(Shop + "Tabs/" + tab);
        yield return new WaitSeconds(0.4);
    }

    private IEnumerator BuyBuilding()
    {
        yield return OpenShopTab("BuildingsTab");
        // Rows are numbered from 1, and those without a usable cash button are dropped. Missing
        // shop data gives a count of 0, hence an empty list and a step back.
        var rows = Enumerable.Range(1, SharedData.shopData?.buildingItemList.Count ?? 0)
            .Select(i => Shop + $"BuildingsPage/Viewport/Content/Building{i}/End/CashButton").Where(Shown).ToList();
        if (rows.Count == 0)
        {
            yield return Back();
            yield break;
        }
        var count = Buildings.Count;
        yield return Tap(rows[_random.Next(rows.Count)]);
        yield return new WaitSeconds(2.2);
        yield return Settle();
        // The confirm button is recognised by its name and its third ancestor, so a change to the
        // nesting of the placement canvas breaks this search. When none is visible, no placement
        // was started and nothing is counted.
        var confirm = _rig.AllObjects().FirstOrDefault(o => o.Name == "ConfirmButton" && o.Parent?.Parent?.Parent?.Name == "BuildingPlacementCanvas"
                                                             && _rig.IsVisible(o));
        if (confirm != null)
        {
            yield return TapAt(_rig.CenterOf(confirm));
            yield return new WaitSeconds(2);
            yield return Settle();
            if (Buildings.Count > count) Count(Build);
        }
        if (ScreensManager.Instance?.LastScreen != null) yield return Back();
    }

    private IEnumerator TradeWeapon(bool sell)
    {
        var storage = Buildings.FirstOrDefault(b => b.buildingType == E_BuildingType.weapon_storage);
        // the inventory is read again after each trade: give it a moment to arrive
        for (var waited = 0.0; sell && waited < 5 && (SharedData.userStoredWeaponsData?.weaponList.Count ?? 0) == 0; waited += 0.25)
            yield return new WaitSeconds(0.25);
        // Baseline for both directions: a sale counts when the stock falls below it, a purchase
        // when it rises above it. It has to be read before any tap.
        var owned = SharedData.userStoredWeaponsData?.weaponList.Count ?? 0;
        if (sell)
        {
            if (storage == null || owned == 0)
            {
                Log.Info($"[Autoplay] Nothing to sell ({(storage == null ? "no weapon storage" : "no weapon")}).");
                yield break;
            }
            yield return Select(storage);
            if (!storage.isBuildingSelected) Log.Info("[Autoplay] The weapon storage was not selected.");
            if (storage.isBuildingSelected && TryTap("ManagementMenu/Menu/Buttons/ManageButton", out var manage))
            {
                yield return manage;
                yield return new WaitSeconds(0.8);
                var sellKey = _rig.AllObjects().FirstOrDefault(o => o.Name == "SellButton" && _rig.IsVisible(o) && _rig.IsInteractable(o));
                if (sellKey == null) Log.Info("[Autoplay] The storage shows no sell key.");
                else
                {
                    yield return TapAt(_rig.CenterOf(sellKey));
                    // The offer comes some time after the tap, so wait up to 5 seconds for its
                    // dialogue; settling too early would find nothing to answer and leave the sale
                    // open.
                    for (var waited = 0.0; waited < 5 && ShownDialogue == null; waited += 0.25) yield return new WaitSeconds(0.25);
                    yield return Settle();   // the offer's dialogue: sold
                    for (var waited = 0.0; waited < 5 && (SharedData.userStoredWeaponsData?.weaponList.Count ?? 0) >= owned; waited += 0.25)
                        yield return new WaitSeconds(0.25);
                    if ((SharedData.userStoredWeaponsData?.weaponList.Count ?? 0) < owned) Count(Weapons);
                }
            }
            yield return Settle();
            if (ScreensManager.Instance?.LastScreen != null) yield return Back();
            yield break;
        }
        yield return OpenShopTab("WeaponsTab");
        var buy = Enumerable.Range(1, SharedData.shopData?.weaponItemList.Count ?? 0)
            .Select(i => Shop + $"WeaponsPage/Viewport/Content/Weapon{i}/End/BuyButton").Where(Shown).ToList();
        if (buy.Count > 0)
        {
            // Picks among the first three rows that can be bought, or fewer: with two usable rows
            // the draw is between those two.
            yield return Tap(buy[_random.Next(Math.Min(3, buy.Count))]);
            yield return new WaitSeconds(0.5);
            yield return Settle();
            // The stock grows when the refreshed inventory arrives, not at the tap, so it is
            // polled for up to 5 seconds before the purchase is judged.
            for (var waited = 0.0; waited < 5 && (SharedData.userStoredWeaponsData?.weaponList.Count ?? 0) <= owned; waited += 0.25)
                yield return new WaitSeconds(0.25);
            if ((SharedData.userStoredWeaponsData?.weaponList.Count ?? 0) > owned) Count(Weapons);
        }
        if (ScreensManager.Instance?.LastScreen != null) yield return Back();
    }

    private IEnumerator SpinMachine()
    {
        if (!TryTap("OverScreenRight/SafeArea/Right/GoldMachineButton", out var open)) yield break;
        // Read before the machine is opened, so that any gold it pays out shows as a rise.
        var gold = ResourcesData.Instance?.Gold ?? 0;
        yield return open;
        const string button = "GoldMachineScreen/Screen/Panel/SpinArea/SpinButton";
        var waited = 0.0;
        // The spin button may take a while to become usable; it is polled twice a second for up to
        // 13 seconds, and if it is still unusable after that the screen is left.
        while (!Shown(button) && waited < 13)
        {
            yield return new WaitSeconds(0.5);
            waited += 0.5;
        }
        yield return new WaitSeconds(0.7);   // the machine has finished growing into place
        if (!TryTap(button, out var spin))
        {
            yield return Back();
            yield break;
        }
        // Noted before the tap, because the label belongs to the state of the button before the
        // spin.
        var watch = Shown(button + "/WatchAdLabel");
        yield return spin;
        yield return new WaitSeconds(1);
        if (watch) Log.Info("[Autoplay] Watching the advertisement to spin.");
        yield return Settle();   // the advertisement, watched to its end, spins the machine
        waited = 0;
        // A finished spin is recognised by the machine's screen closing by itself, with 20 seconds
        // as the limit. Comparing the gold earlier could miss the prize.
        while (GoldMachineScreenManager.Instance is { IsShown: true } && waited < 20)
        {
            yield return new WaitSeconds(0.5);
            waited += 0.5;
        }
        if ((ResourcesData.Instance?.Gold ?? 0) > gold) Count(Spins);
        else Log.Info("[Autoplay] The spin brought no gold.");
        yield return Settle();
    }

    private IEnumerator BuyGold(bool cancel)
    {
        if (!TryTap("PlayerInfoUI/SafeArea/Bar/GoldCounter/BuyGoldButton", out var open)) yield break;
        var gold = ResourcesData.Instance?.Gold ?? 0;
        yield return open;
        // Draws one of packs 1 to 3; Next(3) yields 0 to 2.
        var pack = $"BuyGoldScreen/Screen/SafeArea/Body/Packs/Viewport/Content/Pack{1 + _random.Next(3)}/End/BuyButton";
        yield return WaitFor(pack, 3);
        yield return new WaitSeconds(0.3);
        yield return Tap(pack);
        yield return new WaitSeconds(0.6);
        if (LocalStore.Instance?.Sheet is not null)
            yield return Tap(cancel ? "LocalStoreSheet/StoreSheet/Sheet/Cancel" : "LocalStoreSheet/StoreSheet/Sheet/Buy");
        yield return new WaitSeconds(2);
        // A cancelled or failed purchase leaves the gold as it was and so is not counted.
        if ((ResourcesData.Instance?.Gold ?? 0) > gold) Count(Purchases);
        if (ScreensManager.Instance?.LastScreen != null) yield return Back();
    }

    private IEnumerator BrowseScreens()
    {
        if (_random.NextDouble() < 0.5)
        {
            yield return Tap("MainMenu/SafeArea/Bar/RankingButton");
            yield return new WaitSeconds(1.5);
        }
        else
        {
            yield return Tap("PlayerInfoUI/SafeArea/Bar/SettingsButton");
            yield return new WaitSeconds(1.2);
        }
        // Looking at a screen changes no totals, so unlike the other actions this one is counted
        // without a comparison.
        Count(Browse);
        yield return Settle();
        if (ScreensManager.Instance?.LastScreen != null) yield return Back();
        yield return new WaitSeconds(0.5);
    }

    /// <summary>
    /// The totals as a tuple, which compares by value, so two readings can be tested with !=
    /// directly. Verify takes it apart by position, so the order must stay the same in both places.
    /// Without ResourcesData all six are zero.
    /// </summary>
    private static (int, int, int, int, int, int) Ledger() => ResourcesData.Instance is { } l
        ? (l.Cash, l.Gold, l.Weed, l.concrete.value, l.steel.value, l.MafiaPower) : default;

    // ---- the check at the end ----

    private IEnumerator Verify()
    {
        // Asks the server for totals and buildings side by side and waits up to 20 seconds of game
        // time for both. With either missing, one entry says so and nothing is compared, so
        // silence is never reported as agreement.
        JsonData? data = null, buildings = null;
        RestClient.Post("user_data", null, a => data = a);
        RestClient.Post("user_buildings_2", null, a => buildings = a);
        var deadline = Now + 20;
        while ((data == null || buildings == null) && Now < deadline) yield return null;
        var problems = new List<string>();
        if (data == null || buildings == null)
        {
            Disagreements = ["the server did not answer"];
            yield break;
        }
        var (cash, gold, weed, concrete, steel, power) = Ledger();
        // Pairs the server's key with the client's total. A client with 500 cash against 450 on
        // the server yields "cash: client 500, server 450".
        foreach (var (key, client) in new[] { ("cash", cash), ("gold", gold), ("weed", weed), ("concrete", concrete), ("steel", steel), ("mafia_power", power) })
            if (data[key].AsInt != client) problems.Add($"{key}: client {client}, server {data[key].AsInt}");
        var server = new Dictionary<int, (string Type, int Level)>();
        foreach (var b in buildings) server[b["id"].AsInt] = (b["type"].AsString, b["level"].AsInt);
        // Keyed by building id, which must be unique on the client, as ToDictionary throws on a
        // duplicate. The type is compared as the enum's name, so that name has to match the
        // server's text exactly.
        var local = Buildings.ToDictionary(b => b.buildingId, b => (b.buildingType.ToString(), b._buildingLevel));
        foreach (var (id, s) in server)
            if (!local.TryGetValue(id, out var c)) problems.Add($"building {id} ({s.Type}) only on the server");
            else if (c != s) problems.Add($"building {id}: client {c.Item1} level {c.Item2}, server {s.Type} level {s.Level}");
        // The loop above walks the server's ids and cannot notice buildings known just to the
        // client; this pass reports those.
        foreach (var id in local.Keys.Except(server.Keys)) problems.Add($"building {id} only on the client");
        Disagreements = problems;
    }

    /// <summary>Counts the error lines of the log (and failures the player is shown).</summary>
    private sealed class ErrorCounter : ILogSink
    {
        /// <summary>
        /// Changed through Interlocked, so that lines logged from several threads at once are not
        /// lost from the count.
        /// </summary>
        private int _count;
        public int Count => _count;
        public void Write(LogLevel level, string message)
        {
            // The player's own lines are skipped, so its messages, including the report, cannot
            // raise the figure they describe.
            if (level == LogLevel.Error && !message.StartsWith("[Autoplay]", StringComparison.Ordinal)) Interlocked.Increment(ref _count);
        }

        /// <summary>
        /// Adds the failure itself and logs it as a warning; an error line would be the wrong level
        /// here, since Write counts errors and this one is already counted.
        /// </summary>
        public void Fail(string what)
        {
            Interlocked.Increment(ref _count);
            Log.Warning("[Autoplay] Met " + what + ".");
        }
    }
}
