/*
 * Pins the behaviour of the shared model pieces: SharedData's flags and resets, enum names and
 * numbers, game events, the two-key dictionary, value references and stored credentials. Every
 * test owns a FoundationTestEnvironment, which supplies the preferences, credential store, data
 * directory and captured logs, and is disposed afterwards. The credential tests put old or
 * malformed data in place, go through Credentials or SharedData, and call OpenStores to act as a
 * restart, so that what is checked afterwards was read from disk and not from memory.
 */
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;

namespace Empire.Model.Tests;

public sealed class FoundationSharedDataTests : IDisposable
{
    /// <summary>
    /// Created with the test instance, so each data row gets its own environment before its body
    /// touches the static SharedData.
    /// </summary>
    private readonly FoundationTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The start countdown decides first: with 30 seconds to the start, the sale is upcoming even
    /// though the end is 3600 away. It is active only when the start has reached 0 and time remains
    /// to the end; two zeros mean no sale.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(30, 3600, true, false)]
    [InlineData(0, 3600, false, true)]
    [InlineData(30, 0, true, false)]
    public void Sale_flags(int startsIn, int endsIn, bool upcoming, bool active)
    {
        SharedData.saleStartTimeSeconds = startsIn;
        SharedData.saleEndTimeSeconds = endsIn;
        Assert.Equal(upcoming, SharedData.IsSaleUpcoming);
        Assert.Equal(active, SharedData.IsSaleActive);
    }

    [Fact]
    public void The_reset_routines_clear_only_what_they_name()
    {
        // Everything is set to a non-default value first, otherwise a reset that did nothing would
        // pass the checks below.
        SharedData.languageDataLoaded = SharedData.userRegistrationFinished = SharedData.userDataLoaded = true;
        SharedData.userBuildingsDataLoaded = SharedData.userWeaponsDataLoaded = SharedData.gameDataLoaded = true;
        Action queued = () => { };
        SharedData.resourcesExchangeQueuedAction = queued;
        SharedData.resourcesExchangeUpgradeInstantGoldValue = 9;
        SharedData.resourcesExchangeGoldValue = SharedData.cashExchangeValue = SharedData.concreteExchangeValue = SharedData.steelExchangeValue = 5;

        SharedData.ResetLoadGameDataCheckers();
        SharedData.ResetCurrencyExchangeValues();

        // The language flag is not part of the game data reset, so reloading a game does not mark
        // the language as missing.
        Assert.True(SharedData.languageDataLoaded);
        Assert.False(SharedData.userRegistrationFinished || SharedData.userDataLoaded || SharedData.userBuildingsDataLoaded
                     || SharedData.userWeaponsDataLoaded || SharedData.gameDataLoaded);
        // The four values were 5 each, a sum of 20, so 0 here means that the reset reached all of
        // them.
        Assert.Equal(0, SharedData.resourcesExchangeGoldValue + SharedData.cashExchangeValue + SharedData.concreteExchangeValue + SharedData.steelExchangeValue);
        // A queued action and the instant upgrade price outlive the reset of the exchange amounts.
        // Same checks for the very delegate that was stored, not an equal one.
        Assert.Same(queued, SharedData.resourcesExchangeQueuedAction);
        Assert.Equal(9, SharedData.resourcesExchangeUpgradeInstantGoldValue);
        Assert.Equal(1f, SharedData.saleRateModifier);
    }

    // The names are what the server sends and expects, and the numbers are stored and compared:
    // a renamed or renumbered member breaks requests or saved data.
    [Theory]
    [InlineData(typeof(E_BoolState), "True=0 False=1")]
    [InlineData(typeof(E_TaskState), "Started=0 InProgress=1 Finished=2 Canceled=3")]
    [InlineData(typeof(E_GameEnvironmentType), "Development=0 Production=1")]
    [InlineData(typeof(E_BuildingType), "none=0 headquarter=1 weed_farm=2 concrete_factory=3 steel_factory=4 weapon_storage=5 city_block=6 simple_house=7 simple_villa=8")]
    [InlineData(typeof(E_BuildingStatus), "Idle=0 Placement=1 UnderConstruction=2 Upgrading=3")]
    [InlineData(typeof(E_BuildingSellCurrency), "cash=0 gold=1")]
    [InlineData(typeof(E_ProduceType), "produce_2=2 produce_3=3 produce_5=5 produce_10=10 produce_15=15 produce_30=30 produce_60=60 produce_120=120 produce_240=240 produce_300=300 produce_480=480 produce_600=600 produce_720=720 produce_1440=1440")]
    [InlineData(typeof(E_CashPack), "pack1=0 pack2=1 pack3=2 pack4=3 pack5=4 pack6=5")]
    [InlineData(typeof(E_ResourceType), "Cash=0 Weed=1 Concrete=2 Steel=3 Gold=4 MafiaPower=5")]
    [InlineData(typeof(E_WeaponType), "Hammer=0 BrassKnuckles=1 ButcherKnife=2 Bat=3 Taser=4 Pistol9mm=5 SawedOffShotgun=6 RagingBull=7 MicroUzi=8 TommyGun=9")]
    [InlineData(typeof(E_AudioAction), "Play=0 Pause=1 Stop=2")]
    [InlineData(typeof(e_ValueTrimType), "None=0 Over1k=1 Over10k=2 Over100k=3 Over1M=4")]
    [InlineData(typeof(E_OrderType), "gold=0")]
    [InlineData(typeof(E_IAPProduct), "few_goldbars=0 many_goldbars=1 lots_goldbars=2 pile_goldbars=3 huge_pile_goldbars=4 mega_pile_goldbars=5")]
    [InlineData(typeof(E_ScreenType), "Shop=0 Ranking=1 BuyGold=2 ObjectInfo=3 ObjectUpgrade=4 BuildingProduce=5 WeaponsStorage=6 ManagementMenu=7 CurrentScreen=8 Settings=9 Language=10 GoldMachine=11")]
    [InlineData(typeof(E_simpleDialogueType),
        "ServerError=0 ConnectionError=1 UpdateApp=2 AccountInvalidated=3 RequirementNotMet=4 ResourcesNotMet=5 BuilderNotAvailableUpgrade=6 " +
        "BuilderNotAvailableUnderConstruction=7 CancelUpgrade=8 NotEnoughCash=9 NotEnoughSpaceWeaponStorage=10 SellWeapon=11 NotEnoughSpaceEmpire=12 " +
        "RemoveBuilding=13 AskForReviewStarsRate=14 AskForReviewFeedback=15 AskForReviewThanks=16 SettingsUsernameInvalidUsername=17 " +
        "SettingsUsernameNotEnoughGold=18 SettingsUsernameAlreadyInUse=19 SettingsUsernameChanged=20 SettingsSecureAccount=21 SettingsSecureEmailInUse=22 " +
        "SettingsSecureInvalidEmail=23 SettingsSecureVerificationCode=24 SettingsSecureInvalidCode=25 SettingsSecureTryAgainLater=26 SettingsSecureSuccess=27 " +
        "SettingsRecoverAccount=28 SettingsRecoverNoAccountFound=29 SettingsRecoverInvalidEmail=30 SettingsRecoverVerificationCode=31 SettingsRecoverInvalidCode=32 " +
        "SettingsRecoverTryAgainLater=33 SettingsRecoverConfirmation=34 AccountInvalidatedRecoverAccount=35 AccountInvalidatedRecoverNoAccountFound=36 " +
        "AccountInvalidatedRecoverInvalidEmail=37 AccountInvalidatedRecoverVerificationCode=38 AccountInvalidatedRecoverInvalidCode=39 " +
        "AccountInvalidatedRecoverTryAgainLater=40 AccountInvalidatedRecoverConfirmation=41 Quitgame=42 PurchaseRefused=43")]
    public void Enumerations_have_exactly_their_members(Type enumeration, string members)
    {
        // The numbers are read with Convert.ToInt32 below, and a change of the underlying type
        // would alter how they are stored.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(enumeration));
        // Lists the members as Name=number in numeric order, so that one string comparison catches
        // a missing, added, renamed or renumbered member. An alias with an existing number also
        // fails, because it adds a repeated entry.
        var actual = string.Join(" ", Enum.GetValues(enumeration).Cast<Enum>().OrderBy(Convert.ToInt32)
            .Select(v => Enum.GetName(enumeration, v) + "=" + Convert.ToInt32(v)));
        Assert.Equal(members, actual);
    }

    /// <summary>
    /// The description cannot be derived from the member name: Pistol9mm maps to "9mm_pistol",
    /// which could not be a C# identifier. The number 10 lies outside the enumeration and yields
    /// null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(E_WeaponType.Hammer, "hammer")]
    [InlineData(E_WeaponType.BrassKnuckles, "brass_knuckles")]
    [InlineData(E_WeaponType.ButcherKnife, "butcher_knife")]
    [InlineData(E_WeaponType.Bat, "bat")]
    [InlineData(E_WeaponType.Taser, "taser")]
    [InlineData(E_WeaponType.Pistol9mm, "9mm_pistol")]
    [InlineData(E_WeaponType.SawedOffShotgun, "sawed_off_shotgun")]
    [InlineData(E_WeaponType.RagingBull, "raging_bull")]
    [InlineData(E_WeaponType.MicroUzi, "micro_uzi")]
    [InlineData(E_WeaponType.TommyGun, "tommy_gun")]
    [InlineData((E_WeaponType)10, null)]
    public void Weapons_carry_the_server_identifier_as_description(E_WeaponType weapon, string? description) =>
        Assert.Equal(description, weapon.GetDescription());

    [Fact]
    public void Values_without_a_description_or_not_enumerations_have_none()
    {
        // An ordinary enum member without the attribute, a plain integer and null all give null,
        // so callers have to handle a missing description.
        Assert.Null(E_BuildingType.weed_farm.GetDescription());
        Assert.Null(EnumExtensions.GetDescription(5));
        Assert.Null(EnumExtensions.GetDescription(null));
    }

    [Fact]
    public void A_game_event_calls_its_listeners_last_first_and_survives_self_removal()
    {
        var gameEvent = new GameEvent();
        gameEvent.Invoke(); // nothing registered: nothing happens

        var calls = new List<string>();
        var first = new GameObject("first").AddComponent<GameEventListener>();
        var second = new GameObject("second").AddComponent<GameEventListener>();
        var third = new GameObject("third").AddComponent<GameEventListener>();
        first.response.Add(() => calls.Add("first"));
        // Second removes itself while the event is being raised. Since the walk runs from the last
        // listener to the first, the removal shifts only entries already visited, and first is
        // still reached. A forward walk would skip the listener after the removed one.
        second.response.Add(() => { calls.Add("second"); gameEvent.UnregisterListener(second); });
        third.response.Add(() => calls.Add("third"));
        foreach (var l in new[] { first, second, third })
        {
            // The component is already enabled when added, at which point it has no event.
            // Switching it off, assigning the event and switching it on again makes it register,
            // in the order first, second, third.
            l.Enabled = false;
            l.gameEvent = gameEvent;
            l.Enabled = true; // registers on enable
        }

        gameEvent.Invoke();
        gameEvent.Invoke();

        // The first raise calls all three in reverse order; the second finds second gone and calls
        // third and first.
        Assert.Equal(new[] { "third", "second", "first", "third", "first" }, calls);
        // Disabling a listener also takes it off the event, which leaves first as the single
        // entry.
        third.Enabled = false;
        Assert.Equal(new[] { first }, gameEvent.Listeners);
    }

    [Fact]
    public void A_listener_without_an_event_reports_its_object()
    {
        // Adding the component is enough to trigger the check, and the message carries the game
        // object's name so that the faulty object can be found.
        new GameObject("CashCounter").AddComponent<GameEventListener>();
        Assert.True(_env.Logs.Contains(LogLevel.Error, "Game event not added on CashCounter"));
    }

    [Fact]
    public void MultiKeyDictionary_stores_an_empty_inner_dictionary_for_an_absent_first_key()
    {
        var dict = new MultiKeyDictionary<string, int, string>();
        Assert.False(dict.ContainsKey("a", 1));
        // This read has a side effect: it stores an empty inner dictionary under "a", which is why
        // the one-key check that follows is true while the two-key check stays false.
        Assert.Empty(dict["a"]);
        Assert.True(dict.ContainsKey("a"));
        Assert.False(dict.ContainsKey("a", 1));
        // The write goes through the indexer's result and is seen by the next check, so the
        // indexer hands out the stored inner dictionary, not a copy.
        dict["a"][1] = "x";
        Assert.True(dict.ContainsKey("a", 1));
    }

    [Fact]
    public void References_read_their_constant_or_their_variable()
    {
        var variable = new IntVariable { value = 7 };
        // A new reference defaults to its constant; the constructor that takes a variable makes
        // Value follow that variable instead.
        Assert.True(new IntReference().useConstant);
        Assert.Equal(3, new IntReference(3).Value);
        Assert.Equal(7, new IntReference(variable).Value);
        Assert.Equal(2.5f, new FloatReference(new FloatVariable { value = 2.5f }).Value);
        // Color channels run from 0 to 1, so the 0 to 255 values are divided by 255.
        Assert.Equal(new Engine.Rendering.Color(198 / 255f, 41 / 255f, 48 / 255f, 1f), CustomColor.softRed);
    }

    [Fact]
    public void Credentials_of_an_earlier_version_move_into_the_protected_store()
    {
        _env.Prefs.SetString("userid", "1234");
        _env.Prefs.SetString("apiToken", "legacy-token");
        // Credentials held only in plain preferences already count as an existing user, before
        // InitializeRun has moved them.
        Assert.True(SharedData.UserDataExist);

        SharedData.InitializeRun("2.0.1");

        Assert.Equal(("2.0.1", "1234", "legacy-token"), (SharedData.currentAppVersion, SharedData.userId, SharedData.userAccessToken));
        // The move has to remove the plain copies, or the token would remain readable in the
        // preferences.
        Assert.False(_env.Prefs.HasKey("userid") || _env.Prefs.HasKey("apiToken"));
        // Reopening the stores drops what is in memory, so the next reads prove that the move
        // reached the disk.
        _env.OpenStores(); // a restart reads them from the protected store
        Assert.Equal("1234", _env.Store.Get("userid"));
        Assert.Equal("legacy-token", _env.Store.Get("apiToken"));
        Assert.True(SharedData.UserDataExist);
    }

    [Fact]
    public void A_protected_value_wins_over_a_stale_plain_copy_and_an_integer_id_is_read_as_text()
    {
        _env.Store.Set("apiToken", "current-token");
        // The id exists only as an integer preference, while the token exists in both places with
        // different values. This covers both sources in one read.
        _env.Prefs.SetInt("userid", 77);
        _env.Prefs.SetString("apiToken", "stale");

        var (id, token) = Credentials.Read();

        Assert.Equal(("77", "current-token"), (id, token));
        // The plain token is deleted even though it was not used, so it cannot come back later as
        // a current one.
        Assert.False(_env.Prefs.HasKey("apiToken"));
    }

    [Fact]
    public void Without_stored_credentials_the_run_starts_without_a_user()
    {
        // An id of blanks counts as no user, and the run starts with an empty id instead of the
        // blanks.
        _env.Prefs.SetString("userid", "   ");
        Assert.False(SharedData.UserDataExist);
        SharedData.InitializeRun();
        Assert.Equal("", SharedData.userId);
        // Without an argument, InitializeRun takes the application's own version, which must begin
        // with three numeric parts.
        Assert.Equal(SharedData.ApplicationVersion, SharedData.currentAppVersion);
        Assert.Matches(@"^\d+\.\d+\.\d+", SharedData.currentAppVersion);
    }

    /// <summary>
    /// Covers an integer id, other key casing, a missing half, an array and a nested token. None is
    /// accepted in part: a file with one usable value is still set aside as a whole.
    /// </summary>
    [Theory]
    [InlineData("{\"userid\": 77, \"apiToken\": \"old-token\"}")]
    [InlineData("{\"UserId\": \"77\", \"ApiToken\": \"old-token\"}")]
    [InlineData("{\"userid\": \"77\"}")]
    [InlineData("{\"apiToken\": \"old-token\"}")]
    [InlineData("[\"77\", \"old-token\"]")]
    [InlineData("{\"userid\": \"77\", \"apiToken\": {\"value\": \"old-token\"}}")]
    public void A_credential_file_of_another_shape_is_set_aside_whole_and_owner_only_never_written_over(string content)
    {
        var path = Path.Combine(_env.DataDirectory, "credentials.json");
        // The file is written before the stores are reopened, because opening is what reads it.
        File.WriteAllText(path, content);
        _env.OpenStores();

        Assert.False(SharedData.UserDataExist);
        Credentials.Store("5", "new-token"); // the registration that follows

        // Storing the new account must leave exactly one copy of the old file, with its text
        // unchanged, so the earlier credentials can still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(_env.DataDirectory, "credentials.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws. The copy may
        // still contain a token, so only its owner may read or write it.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
        // The warning must name the file so the user can find it, but must not carry the token
        // from its content into the log.
        Assert.True(_env.Logs.Any(LogLevel.Warning, l => l.StartsWith("[Credentials]") && l.Contains("credentials.json") && !l.Contains("old-token")));
        Assert.Equal(("5", "new-token"), Credentials.Read());
    }

    [Fact]
    public void A_token_is_never_replaced_or_deleted_without_a_copy_of_the_file_it_was_in()
    {
        Credentials.Store("5", "first-token");
        Credentials.Store("5", "first-token"); // the same account again: nothing to keep
        Assert.Empty(Directory.GetFiles(_env.DataDirectory, "credentials.json.previous-*"));

        // Replacing first-token and then deleting recovered-token each leave a copy of the file as
        // it was just before, which makes two.
        Credentials.Store("9", "recovered-token");
        Credentials.DeleteAll();
        // The file names are sorted ordinally, so the indexes below depend on the name suffix
        // sorting in the order of creation.
        var copies = Directory.GetFiles(_env.DataDirectory, "credentials.json.previous-*").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        Assert.Equal(2, copies.Length);
        Assert.Contains("first-token", copies[0]);
        Assert.Contains("recovered-token", copies[1]);
    }

    [Fact]
    public void The_registration_key_is_stored_before_it_is_used_kept_until_credentials_arrive_and_then_dropped()
    {
        var key = Credentials.RegistrationKey();
        _env.OpenStores(); // a crash before the answer
        // The same key after a restart lets a registration be repeated under the key that was
        // already sent. The key alone does not count as a user.
        Assert.Equal(key, Credentials.RegistrationKey());
        Assert.False(SharedData.UserDataExist);
        Credentials.Store("5", "t-5");
        _env.OpenStores();
        // Storing credentials ends the registration, so the next request for a key, even after a
        // restart, creates a new one.
        Assert.NotEqual(key, Credentials.RegistrationKey());
    }

    [Fact]
    public void Stored_credentials_can_be_replaced_and_deleted()
    {
        Credentials.Store("5", "t-5");
        Assert.Equal(("5", "t-5"), Credentials.Read());
        Credentials.DeleteAll();
        Assert.False(SharedData.UserDataExist);
        // After deletion, Read returns two empty strings, not null.
        Assert.Equal(("", ""), Credentials.Read());
        // Checks the live store file alone; the copy that deletion keeps is a separate file.
        Assert.DoesNotContain("t-5", File.ReadAllText(_env.Store.FilePath));
    }
}
