using Empire.Api;
using Empire.Buildings;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Server.Http;

namespace Empire.Model.Tests;

/// <summary>
/// The refusal contract: every refusal the server declares per endpoint has a reaction on the client, and the
/// name and code refusals reach the dialogues the settings and flows give them, against the real local server.
/// </summary>
public sealed class ContractTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private const double Guard = 15;
    private readonly LocalServerFixture _server;
    private readonly BuildingTestWorld _w = new();

    /// <summary>The endpoints whose answers were applied, in order.</summary>
    private readonly List<string> _answered = new();
    private readonly List<string> _sent = new();

    public ContractTests(LocalServerFixture server)
    {
        _server = server;
        GameAPI.Transport = (endpoint, fields, callback) =>
        {
            _sent.Add(endpoint);
            RestClient.Post(endpoint, fields, answer => { callback(answer); _answered.Add(endpoint); });
        };
        GameSettings.Current.UseLocalServer(server.Server.ApiBaseUrl, server.Server.LanguageBaseUrl);
        SharedData.InitializeRun();
    }

    public void Dispose() => _w.Dispose();

    private void Until(Func<bool> condition, string what) => _w.Env.StepUntil(condition, Guard, what);

    [Fact]
    public void Every_refusal_the_server_declares_has_a_reaction_on_the_client()
    {
        var missing = new List<string>();
        foreach (var (endpoint, refusals) in Refusals.Endpoints)
            foreach (var refusal in refusals)
            {
                if (refusal.Key == Refusals.ErrorKey)
                {
                    if (!RefusalReactions.Knows(refusal.Code)) missing.Add($"{endpoint}: {refusal} (RefusalReactions.Errors)");
                    continue;
                }
                var tables = AnswerCases.All.Where(t => t.Endpoint == endpoint && t.Key == refusal.Key).ToList();
                if (tables.Count == 0) missing.Add($"{endpoint}: {refusal} (no answer method reads \"{refusal.Key}\")");
                foreach (var table in tables.Where(t => !t.Values.Contains(refusal.Code)))
                    missing.Add($"{endpoint}: {refusal} ({table.AnswerMethod})");
            }
        Assert.True(missing.Count == 0, "Refusals without a reaction on the client:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_reaction_on_the_client_answers_a_refusal_the_server_declares()
    {
        var declared = Refusals.Endpoints.SelectMany(e => e.Value.Select(r => (e.Key, r.Key, r.Code))).ToHashSet();
        var dead = AnswerCases.All.SelectMany(t => t.Values.Where(v => !declared.Contains((t.Endpoint, t.Key, v))).Select(v => $"{t.AnswerMethod}: {t.Key}={v}")).ToList();
        var allErrors = Refusals.All.Where(r => r.Key == Refusals.ErrorKey).Select(r => r.Code).ToHashSet();
        dead.AddRange(RefusalReactions.Errors.Keys.Where(k => !allErrors.Contains(k)).Select(k => "RefusalReactions: " + k));
        Assert.True(dead.Count == 0, "Reactions to values the server never sends:\n" + string.Join("\n", dead));
        Assert.Equal(6, AnswerCases.All.Count(t => t.Key is "secure_error" or "recover_error"));
    }

    [Fact]
    public void Every_refusal_of_a_purchase_but_a_faulty_request_has_its_dialogue_and_every_dialogue_answers_a_declared_refusal()
    {
        var faulty = Refusals.Request.Select(r => r.Code)
            .Concat(new[] { "app_needs_update", "invalid_credentials", "account_invalidated", "unknown_item", "unknown_weapon" }).ToHashSet();
        var problems = new List<string>();
        foreach (var endpoint in new[] { "shop_buy_building", "shop_buy_weapon_2", "shop_buy_cash_2", "currency_exchange" })
        {
            var declared = Refusals.Endpoints[endpoint].Where(r => r.Key == Refusals.ErrorKey).Select(r => r.Code).ToHashSet();
            var dialogues = RefusalReactions.PurchaseDialogues.GetValueOrDefault(endpoint) ?? new Dictionary<string, E_simpleDialogueType>();
            problems.AddRange(declared.Where(c => !faulty.Contains(c) && !dialogues.ContainsKey(c)).Select(c => $"{endpoint}: {c} shows the server error"));
            problems.AddRange(dialogues.Keys.Where(c => !declared.Contains(c)).Select(c => $"{endpoint}: {c} is never sent"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private void Register()
    {
        SharedData.ResetLoadGameDataCheckers();
        _w.Api.RegisterNewUser();
        Until(() => SharedData.userRegistrationFinished, "the registration");
        _w.Api.GetUserData();
        Until(() => SharedData.userDataLoaded, "the profile");
    }

    private IEnumerable<E_simpleDialogueType> Dialogues => _w.Env.Screens.DialoguesOf(nameof(IScreensManager.ShowSimpleDialoguePanel));

    [Theory]
    [InlineData("invalid", E_simpleDialogueType.SettingsUsernameInvalidUsername)]
    [InlineData("gold", E_simpleDialogueType.SettingsUsernameNotEnoughGold)]
    [InlineData("taken", E_simpleDialogueType.SettingsUsernameAlreadyInUse)]
    public void A_refused_name_opens_its_name_dialogue_and_frees_the_buttons(string refusal, E_simpleDialogueType dialogue)
    {
        var taken = "Taken_" + Guid.NewGuid().ToString("N")[..8];
        Register();
        _w.Api.UpdateSettings("username", taken);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.ChangeUsernameSuccess)).Any(), "the free name change");
        if (refusal == "taken") Register(); // a second player asks for the first one's name
        var enabled = _w.Settings.CallsOf(nameof(ISettingsScreenManager.EnableChangeUsernameButtons)).Count();

        // A name outside the pattern only reaches the server from a client that does not check it first.
        _w.Api.UpdateSettings("username", refusal switch { "invalid" => "no spaces", "gold" => "Paid_" + Guid.NewGuid().ToString("N")[..8], _ => taken });
        Until(() => Dialogues.Contains(dialogue), "the name dialogue");
        Assert.Equal(enabled + 1, _w.Settings.CallsOf(nameof(ISettingsScreenManager.EnableChangeUsernameButtons)).Count());
        Assert.Empty(_w.Env.PersistentDialogues);
    }

    [Fact]
    public void An_empty_code_is_a_wrong_code_in_both_flows()
    {
        Register();
        var email = "empty." + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        _w.Api.SendSecureAccount(email);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.SecureAccountCodeRequest)).Any(), "the secure code request");
        SharedData.tempSecureRecoverEmail = email;
        _w.Api.SendSecureAccountVerify("");
        Until(() => Dialogues.Contains(E_simpleDialogueType.SettingsSecureInvalidCode), "the secure invalid code");
        _w.Api.SendSecureAccountVerify(_server.Server.ReadLatestCode(email)!);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.SecureAccountSuccess)).Any(), "the secured account");

        Register();
        _w.Api.SendRecoverAccount(email);
        Until(() => _w.Settings.CallsOf(nameof(ISettingsScreenManager.RecoverAccountCodeRequest)).Any(), "the recover code request");
        SharedData.tempRecoverCode = "";
        _w.Api.SendRecoverAccountVerify(false);
        Until(() => Dialogues.Contains(E_simpleDialogueType.SettingsRecoverInvalidCode), "the recover invalid code");
        Assert.DoesNotContain(E_simpleDialogueType.ServerError, _w.Env.PersistentDialogues);
    }

    private void RegisterAndLoad()
    {
        Register();
        _w.Api.GetUserWeaponsData();
        Until(() => SharedData.userWeaponsDataLoaded, "the weapons");
        _w.Api.GetUserBuildingsData();
        Until(() => SharedData.userBuildingsDataLoaded && _w.Shop.buildingItemList.Count > 0, "the buildings and the catalogue");
        _w.Builder.SpawnUserBuildingsOnEmpire();
        _w.Step();
    }

    private BaseBuilding Building(E_BuildingType kind) => _w.Builder.buildingDataList.Values.Single(b => b.buildingType == kind);

    private (int, int, int, int, int, int) Totals => (_w.Ledger.Cash, _w.Ledger.Gold, _w.Ledger.Weed, _w.Ledger.Concrete, _w.Ledger.Steel, _w.Ledger.MafiaPower);

    /// <summary>The server's totals, read again with "user_data" (the ledger is overwritten with them).</summary>
    private (int, int, int, int, int, int) ServerTotals()
    {
        SharedData.userDataLoaded = false;
        _w.Api.GetUserData();
        Until(() => SharedData.userDataLoaded, "the profile");
        return Totals;
    }

    [Fact]
    public void Removing_an_upgrading_building_leaves_the_ledger_at_the_servers_totals_and_mafia_power()
    {
        RegisterAndLoad();
        var factory = Building(E_BuildingType.concrete_factory);
        factory.UpgradeStart();
        Until(() => factory.IsUpgrading, "the upgrade to start");
        var before = Totals;
        factory.RemoveBuilding();
        Until(() => _answered.Contains("building_remove"), "the removal");
        var afterRemoval = Totals;
        Assert.NotEqual(before, afterRemoval);
        Assert.Equal(ServerTotals(), afterRemoval);
        Assert.Empty(_w.Env.PersistentDialogues);
    }

    [Fact]
    public void A_construction_cannot_be_cancelled_and_keeps_the_builder()
    {
        RegisterAndLoad();
        _w.Node.gridNodePosition = new GridPosition(-10, 10);
        _w.Builder.SpawnNewBuilding(E_BuildingType.simple_house);
        var house = _w.Builder._newBuildingBaseData!;
        _w.Api.ShopBuyBuilding(E_BuildingType.simple_house, _w.Node.gridNodePosition);
        Until(() => house.buildingId > 0 && _w.Builder.buildingDataList.ContainsKey(house.buildingId), "the purchase");
        Assert.Same(house, _w.Builder.currentBuildingUpgrading);

        _w.Builder.CancelCurrentUpgrade();
        house.UpgradeCancel();
        _w.Run(1);
        Assert.DoesNotContain("building_upgrade_cancel_2", _sent);
        Assert.Same(house, _w.Builder.currentBuildingUpgrading);
        Assert.True(house.IsUpgrading);
        Assert.Empty(_w.Env.PersistentDialogues);
    }

    [Fact]
    public void A_finished_upgrade_waits_for_its_confirmation_before_the_next_one()
    {
        RegisterAndLoad();
        var hq = Building(E_BuildingType.headquarter);
        hq.UpgradeStart();
        Until(() => hq.IsUpgrading, "the upgrade to start");
        _server.Clock.AdvanceSeconds(hq.UpgradeTimeLeft + 1);
        _w.Run(hq.UpgradeTimeLeft + 1, frameSeconds: 1);
        Assert.True(hq.UpgradeHasFinished);

        Assert.False(hq.CanUpgrade);
        var upgrades = _sent.Count(e => e == "building_upgrade_2");
        hq.UpgradeStart();
        _w.Run(1);
        Assert.Equal(upgrades, _sent.Count(e => e == "building_upgrade_2"));

        hq.UpgradeConfirm();
        Until(() => _answered.Contains("building_upgrade_confirm_2"), "the confirmation");
        Assert.Equal((-1, 2), (hq.UpgradeTimeLeft, hq.BuildingLevel));
        Assert.Empty(_w.Env.PersistentDialogues);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("EN")]
    public void A_language_the_server_does_not_serve_falls_back_to_English_and_stores_it(string stored)
    {
        _w.Env.Prefs.SetString(LocalizationManager.GameLanguageISOCodeKey, stored);
        SharedData.languageDataLoaded = false;
        var manager = new LocalizationManager();
        manager.LoadLanguageData();
        Until(() => SharedData.languageDataLoaded, "the language document");
        Assert.Equal("en", _w.Env.Prefs.GetString(LocalizationManager.GameLanguageISOCodeKey));
        Assert.Equal("en", manager.currentLanguageSelected?.languageIsoCode);
        Assert.NotEqual("{settings_title}", LocalizationManager.GetKeyValue("settings_title"));
        Assert.Empty(_w.Env.PersistentDialogues);

        // The next start asks for English at once.
        SharedData.languageDataLoaded = false;
        new LocalizationManager().LoadLanguageData();
        Until(() => SharedData.languageDataLoaded, "the stored language");
        Assert.Empty(_w.Env.PersistentDialogues);
    }

    [Theory]
    [InlineData("Don_Arturo", true)]
    [InlineData("abc", true)]
    [InlineData("ab", false)]
    [InlineData("a_name_that_is_22_char", true)]
    [InlineData("a_name_that_is_23_chars", false)]
    [InlineData("two words", false)]
    [InlineData("Señor", false)]
    [InlineData("Don_Arturo\n", false)]
    public void The_client_name_rule_is_the_servers(string name, bool valid)
    {
        Assert.Equal(valid, AccountRules.IsValidUsername(name));
        Register();
        _w.Api.UpdateSettings("username", name);
        Until(() => _answered.Contains("settings_update"), "the name answer");
        var refused = Dialogues.Contains(E_simpleDialogueType.SettingsUsernameInvalidUsername);
        Assert.Equal(valid, !refused);
    }

    [Theory]
    [InlineData("don.vito-1@mail-box.example.com", true)]
    [InlineData("jose@correo.es", true)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("boss@nodot", false)]
    [InlineData("boss@example.museum", false)]
    [InlineData("bo ss@example.com", false)]
    [InlineData(" boss@example.com\n", true)]
    [InlineData("boss@exa mple.com", false)]
    // letters of any script are word characters, on both sides of the "@"
    [InlineData("josé.núñez@correo.es", true)]
    [InlineData("иван-петров@почта.рф", true)]
    [InlineData("ελένη@παράδειγμα.ελ", true)]
    [InlineData("李_明@例子.中国", true)]
    [InlineData("x@sub-domain.mail.co", true)]
    [InlineData("x@example.c", false)]
    [InlineData("x@example.abcde", true)]
    [InlineData("x@example.abcdef", false)]
    [InlineData("@example.com", false)]
    [InlineData("x@.com", false)]
    [InlineData("x+tag@example.com", false)]
    public void The_client_address_rule_is_the_servers(string address, bool valid)
    {
        Assert.Equal(valid, AccountRules.IsValidEmail(address));
        Register();
        _w.Api.SendSecureAccount(address);
        Until(() => _answered.Contains("account_secure"), "the secure answer");
        Assert.Equal(valid, !Dialogues.Contains(E_simpleDialogueType.SettingsSecureInvalidEmail));
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void The_client_gold_rule_for_a_name_change_is_the_servers(int gold, bool enough)
    {
        Assert.Equal(enough, AccountRules.HasGoldForNameChange(gold));
        Register();
        _w.Api.UpdateSettings("username", "Free_" + Guid.NewGuid().ToString("N")[..8]);
        Until(() => _answered.Contains("settings_update"), "the free change");
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_server.Server.DatabasePath};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE users SET gold = $g WHERE id = $id";
            cmd.Parameters.AddWithValue("$g", gold);
            cmd.Parameters.AddWithValue("$id", long.Parse(SharedData.userId, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        _answered.Clear();
        _w.Api.UpdateSettings("username", "Paid_" + Guid.NewGuid().ToString("N")[..8]);
        Until(() => _answered.Contains("settings_update"), "the paid change");
        Assert.Equal(enough, !Dialogues.Contains(E_simpleDialogueType.SettingsUsernameNotEnoughGold));
    }
}
