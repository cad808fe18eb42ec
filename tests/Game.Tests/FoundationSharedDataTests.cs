/*
 * Checks the foundation layer without running the game's scenes: the static SharedData fields, the
 * credential move, and small helpers such as enum descriptions, game events, references and the
 * two-key dictionary. SharedData, preferences and the credential store are global, so a
 * FoundationTestEnvironment field is built for each test and disposed after it. Tests write the
 * statics or the environment's stores directly, call one routine, then read the same statics or
 * stores back. The credential tests use both stores: Prefs holds the plain copies and Store the
 * protected ones.
 */
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Foundation;

namespace Empire.Game.Tests;

public sealed class FoundationSharedDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory also
    /// gets its own environment.
    /// </summary>
    private readonly FoundationTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Upcoming depends on the start alone: 30 seconds to go means upcoming even when the end is 0.
    /// Active needs a start of 0 and an end above 0, so (0, 3600) is active and (0, 0) is neither.
    /// No row has both flags true.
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

    /// <summary>
    /// Each reset must leave its neighbours alone. Everything is first set to a value unlike its
    /// cleared state, so both a field that was missed and a field cleared by mistake show up below.
    /// </summary>
    [Fact]
    public void The_reset_routines_clear_only_what_they_name()
    {
        SharedData.languageDataLoaded = SharedData.userRegistrationFinished = SharedData.userDataLoaded = true;
        SharedData.userBuildingsDataLoaded = SharedData.userWeaponsDataLoaded = SharedData.gameDataLoaded = true;
        Action queued = () => { };
        SharedData.resourcesExchangeQueuedAction = queued;
        SharedData.resourcesExchangeUpgradeInstantGoldValue = 9;
        SharedData.resourcesExchangeGoldValue = SharedData.cashExchangeValue = SharedData.concreteExchangeValue = SharedData.steelExchangeValue = 5;

        SharedData.ResetLoadGameDataCheckers();
        SharedData.ResetCurrencyExchangeValues();

        // The language survives the reset of the load flags; the five other flags set above must
        // all fall.
        Assert.True(SharedData.languageDataLoaded);
        Assert.False(SharedData.userRegistrationFinished || SharedData.userDataLoaded || SharedData.userBuildingsDataLoaded
                     || SharedData.userWeaponsDataLoaded || SharedData.gameDataLoaded);
        // The four values were 5 each, 20 together, before the reset.
        Assert.Equal(0, SharedData.resourcesExchangeGoldValue + SharedData.cashExchangeValue + SharedData.concreteExchangeValue + SharedData.steelExchangeValue);
        // The queued exchange and its instant-upgrade price look like part of the exchange values,
        // yet the reset must keep them: the same delegate object and the 9.
        Assert.Same(queued, SharedData.resourcesExchangeQueuedAction);
        Assert.Equal(9, SharedData.resourcesExchangeUpgradeInstantGoldValue);
        Assert.Equal(1f, SharedData.saleRateModifier);
    }

    /// <summary>
    /// The descriptions are the strings the server knows, so a changed spelling breaks the match
    /// with it even though the enum still compiles. They can't be derived from the member names:
    /// Pistol9mm becomes 9mm_pistol. The number 10 has no description and gives null, not an
    /// exception.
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

    /// <summary>
    /// GetDescription returns null in three cases instead of throwing: a member that carries no
    /// description, a boxed value that is no enum, and null itself.
    /// </summary>
    [Fact]
    public void Values_without_a_description_or_not_enumerations_have_none()
    {
        Assert.Null(E_BuildingType.weed_farm.GetDescription());
        Assert.Null(EnumExtensions.GetDescription(5));
        Assert.Null(EnumExtensions.GetDescription(null));
    }

    /// <summary>
    /// Listeners run from the last registered to the first. That order lets a listener remove
    /// itself during the call without making the event skip another. Here second removes itself in
    /// the first round, so the rounds are third, second, first and then third, first.
    /// </summary>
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
        second.response.Add(() => { calls.Add("second"); gameEvent.UnregisterListener(second); });
        third.response.Add(() => calls.Add("third"));
        // Registration happens on enabling, with whatever event the listener holds at that moment.
        // Each one is therefore switched off, given the event and switched on again; assigning the
        // event to an enabled listener alone would not show that path.
        foreach (var l in new[] { first, second, third })
        {
            l.Enabled = false;
            l.gameEvent = gameEvent;
            l.Enabled = true; // registers on enable
        }

        gameEvent.Invoke();
        gameEvent.Invoke();

        Assert.Equal(new[] { "third", "second", "first", "third", "first" }, calls);
        // Disabling is the counterpart of enabling: it takes third off the event, and second
        // already removed itself, which leaves first.
        third.Enabled = false;
        Assert.Equal(new[] { first }, gameEvent.Listeners);
    }

    /// <summary>
    /// Adding the component is enough to trigger the report; no frame is run and no event is
    /// invoked. The message carries the object's name so that the faulty object can be found in the
    /// scene.
    /// </summary>
    [Fact]
    public void A_listener_without_an_event_reports_its_object()
    {
        new GameObject("CashCounter").AddComponent<GameEventListener>();
        Assert.True(_env.Logs.Contains(LogLevel.Error, "Game event not added on CashCounter"));
    }

    /// <summary>
    /// Reading through the indexer has a side effect: the missing first key gets an inner
    /// dictionary that is stored, not just returned. After the read the key "a" exists while the
    /// pair ("a", 1) still doesn't.
    /// </summary>
    [Fact]
    public void MultiKeyDictionary_stores_an_empty_inner_dictionary_for_an_absent_first_key()
    {
        var dict = new MultiKeyDictionary<string, int, string>();
        Assert.False(dict.ContainsKey("a", 1));
        Assert.Empty(dict["a"]);
        Assert.True(dict.ContainsKey("a"));
        Assert.False(dict.ContainsKey("a", 1));
        // The write goes into the inner dictionary that the indexer hands out, and the next check
        // sees it through the outer one, so both are the same object.
        dict["a"][1] = "x";
        Assert.True(dict.ContainsKey("a", 1));
    }

    /// <summary>
    /// A reference built with no argument or with a number reads its constant; one built from a
    /// variable reads that variable's value.
    /// </summary>
    [Fact]
    public void References_read_their_constant_or_their_variable()
    {
        var variable = new IntVariable { value = 7 };
        Assert.True(new IntReference().useConstant);
        Assert.Equal(3, new IntReference(3).Value);
        Assert.Equal(7, new IntReference(variable).Value);
        Assert.Equal(2.5f, new FloatReference(new FloatVariable { value = 2.5f }).Value);
        Assert.Equal(new Engine.Rendering.Color(198 / 255f, 41 / 255f, 48 / 255f, 1f), CustomColor.softRed);
    }

    /// <summary>
    /// The plain preferences hold the id and the token, as an earlier version left them. A user
    /// already counts as present before the move, and InitializeRun then fills SharedData, writes
    /// the protected store and deletes the plain keys.
    /// </summary>
    [Fact]
    public void Credentials_of_an_earlier_version_move_into_the_protected_store()
    {
        _env.Prefs.SetString("userid", "1234");
        _env.Prefs.SetString("apiToken", "legacy-token");
        Assert.True(SharedData.UserDataExist);

        SharedData.InitializeRun("2.0.1");

        Assert.Equal(("2.0.1", "1234", "legacy-token"), (SharedData.currentAppVersion, SharedData.userId, SharedData.userAccessToken));
        // Both plain keys must be gone, or the token would stay readable in the preferences.
        Assert.False(_env.Prefs.HasKey("userid") || _env.Prefs.HasKey("apiToken"));
        _env.OpenStores(); // a restart reads them from the protected store
        // Read after the stores were opened again, so the values come from what was written to
        // disk and not from memory.
        Assert.Equal("1234", _env.Store.Get("userid"));
        Assert.Equal("legacy-token", _env.Store.Get("apiToken"));
        Assert.True(SharedData.UserDataExist);
    }

    /// <summary>
    /// Each credential is resolved by itself: the token comes from the protected store, the id from
    /// the preferences because the store has none. An id saved as the integer 77 comes back as the
    /// text "77".
    /// </summary>
    [Fact]
    public void A_protected_value_wins_over_a_stale_plain_copy_and_an_integer_id_is_read_as_text()
    {
        _env.Store.Set("apiToken", "current-token");
        _env.Prefs.SetInt("userid", 77);
        _env.Prefs.SetString("apiToken", "stale");

        var (id, token) = Credentials.Read();

        Assert.Equal(("77", "current-token"), (id, token));
        // The plain token lost to the protected one, but it is still deleted by the read.
        Assert.False(_env.Prefs.HasKey("apiToken"));
    }

    /// <summary>
    /// An id of blanks only counts as no user. The run then starts with an empty id, not the
    /// blanks, and without an argument the version falls back to ApplicationVersion.
    /// </summary>
    [Fact]
    public void Without_stored_credentials_the_run_starts_without_a_user()
    {
        _env.Prefs.SetString("userid", "   ");
        Assert.False(SharedData.UserDataExist);
        SharedData.InitializeRun();
        Assert.Equal("", SharedData.userId);
        Assert.Equal(SharedData.ApplicationVersion, SharedData.currentAppVersion);
        // The pattern is tied to the start only, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", SharedData.currentAppVersion);
    }

    /// <summary>
    /// After the deletion both parts read back as empty strings, not null.
    /// </summary>
    [Fact]
    public void Stored_credentials_can_be_replaced_and_deleted()
    {
        Credentials.Store("5", "t-5");
        Assert.Equal(("5", "t-5"), Credentials.Read());
        Credentials.DeleteAll();
        Assert.False(SharedData.UserDataExist);
        Assert.Equal(("", ""), Credentials.Read());
        // Looks into the file itself, since a token could be gone for readers and still be left on
        // disk.
        Assert.DoesNotContain("t-5", File.ReadAllText(_env.Store.FilePath));
    }
}
