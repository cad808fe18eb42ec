using Empire.Buildings;
using Empire.Engine.Logging;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Api;

// Player data: registration, profile, weapons, settings, ranking, review feedback.
public sealed partial class GameAPI
{
    /// <summary>"user_register_2": creates the anonymous account of this device.</summary>
    public void RegisterNewUser()
    {
        var fields = Fields()
            .Add("device_id", DeviceInfo.DeviceUniqueIdentifier)
            .Add("platform", DeviceInfo.OperatingSystem)
            .Add("language", DeviceStorage.Preferences.GetString(LocalizationManager.GameLanguageISOCodeKey))
            // stored before sending: a start after a crash mid-registration sends it again and gets the same player
            .Add("registration_key", Credentials.RegistrationKey());
        Post("user_register_2", fields, RegisterNewUserCallback);
    }

    public void RegisterNewUserCallback(JsonData answer)
    {
        var id = answer["user_id"].AsString;
        var token = answer["access_token"].AsString;
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token))
        {
            // Storing empty credentials would leave the device with an account that does not exist.
            Log.Warning("[GameAPI] The registration answer carries no credentials; nothing was stored.");
            Views.Expect(Views.SimpleDialogueManager, "SimpleDialogueManager")?.ShowPersistentDialogue(E_simpleDialogueType.ServerError);
            return;
        }
        Credentials.Store(id, token);
        SharedData.userId = id;
        SharedData.userAccessToken = token;
        SharedData.userRegistrationFinished = true;
    }

    /// <summary>"user_data": the profile, resources, timers, sound settings and sale.</summary>
    public void GetUserData() => Post("user_data", null, GetUserDataCallback);

    public void GetUserDataCallback(JsonData answer)
    {
        var ledger = Ledger;
        SharedData.username = answer["username"].AsString;
        SharedData.goldMachineCountdownTimer = answer["golden_machine_timer"].AsInt;
        ledger.ModifyGoldRoll(answer["gold"].AsInt);
        ledger.ModifyMafiaPower(answer["mafia_power"].AsInt);
        ledger.ModifyCashRoll(answer["cash"].AsInt);
        ledger.ModifyWeedRoll(answer["weed"].AsInt);
        ledger.ModifyConcreteRoll(answer["concrete"].AsInt);
        ledger.ModifySteelRoll(answer["steel"].AsInt);
        var audio = Views.Expect(Views.AudioManager, "AudioManager");
        if (audio != null)
        {
            audio.IsMusicAllowed = answer["sound_music"].AsInt == 1;
            audio.IsSFXAllowed = answer["sound_sfx"].AsInt == 1;
        }
        if (answer.IsPresent("sale"))
        {
            var sale = answer["sale"];
            SharedData.saleStartTimeSeconds = sale["starts_in"].AsInt;
            SharedData.saleEndTimeSeconds = sale["ends_in"].AsInt;
            SharedData.saleLocalizationKey = sale["sale_type"].AsString;
            SharedData.saleRatePercentage = sale["pct_extra"].AsInt;
            SharedData.saleRateModifier = sale["pct_extra"].AsFloat / 100f + 1f;
        }
        // the guide's step is the account's; a server without it leaves the device's
        SharedData.guideStep = answer.IsPresent("guide_step") ? answer["guide_step"].AsInt : DeviceStorage.Preferences.GetInt(SharedData.GuideStepKey, 0);
        SharedData.userDataLoaded = true;
        Log.Info(string.Format("[API-LogIn] Connected as {0}  [ID: {1}] \n {2}", SharedData.username, SharedData.userId, LogText(answer)));
    }

    /// <summary>"user_weapons": the weapon inventory.</summary>
    public void GetUserWeaponsData() => Post("user_weapons", null, GetUserWeaponsCallback);

    public void GetUserWeaponsCallback(JsonData answer)
    {
        Inventory.UpdateWeaponData(answer);
        if (Views.ScreensManager != null) Views.WeaponStorageScreenManager?.UpdateScreenData();
        Builder?.weaponStorageData?.UpdateWeaponStorageInfoData();
        SafeEvent.Raise(OnWeaponBuyed, nameof(OnWeaponBuyed));
        SharedData.userWeaponsDataLoaded = true;
    }

    /// <summary>"settings_get": whether the account is secured and the next name change is free.</summary>
    public void GetSettings() => Post("settings_get", null, GetSettingsSettingsGetCallback);

    public void GetSettingsSettingsGetCallback(JsonData answer) =>
        Views.Expect(Views.SettingsScreenManager, "SettingsScreenManager")?.InitSettings(answer);

    /// <summary>"settings_update": one field named <paramref name="p_key"/> with <paramref name="p_value"/>.</summary>
    public void UpdateSettings(string p_key, string p_value) =>
        Post("settings_update", Fields().Add(p_key, p_value), UpdateSettingsCallback);

    /// <summary>The name refusals of "settings_update", each with the settings' name dialogue.</summary>
    private static readonly AnswerCases UsernameErrors = new("settings_update", nameof(UpdateSettingsCallback), "username_error", new()
    {
        ["already_exists"] = a =>
        {
            SharedData.tempUsernameProposal = a["username_suggestion"].AsString;
            NameDialogue(E_simpleDialogueType.SettingsUsernameAlreadyInUse);
        },
        ["invalid_username"] = _ => NameDialogue(E_simpleDialogueType.SettingsUsernameInvalidUsername),
        ["not_enough_gold"] = _ => NameDialogue(E_simpleDialogueType.SettingsUsernameNotEnoughGold),
    });

    private static void NameDialogue(E_simpleDialogueType type) =>
        Views.Expect(Views.ScreensManager, "ScreensManager")?.ShowSimpleDialoguePanel(type, 0.4f, false, true);

    /// <summary>"settings_update" with the guided first play's step (the account keeps it; the device too, for a server without it).</summary>
    public void UpdateGuideStep(int p_step)
    {
        DeviceStorage.Preferences.SetInt(SharedData.GuideStepKey, p_step);
        UpdateSettings("guide_step", p_step.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Raised when the server paid the guide's reward; the argument is the gold paid.</summary>
    public event Action<int>? OnGuideRewarded;

    public void UpdateSettingsCallback(JsonData answer)
    {
        Log.Info(string.Format("[Settings update Api Response] {0}", LogText(answer)));
        if (answer.IsPresent("guide_step"))
        {
            SharedData.guideStep = answer["guide_step"].AsInt;
            if (answer.IsPresent("gold")) Ledger.ModifyGoldLive(answer["gold"].AsInt);
            if (answer["guide_reward"].AsInt > 0)
            {
                var reward = answer["guide_reward"].AsInt;
                try { OnGuideRewarded?.Invoke(reward); }
                catch (Exception ex) { Log.Error($"[GameAPI] A guide reward listener failed: {ex}"); }
            }
            return;
        }
        if (answer.IsPresent("username"))
        {
            SharedData.username = answer["username"].AsString;
            if (answer.IsPresent("username_free_change")) SharedData.usernameFreeChange = answer["username_free_change"].AsInt == 1;
            if (answer.IsPresent("gold")) Ledger.ModifyGoldLive(answer["gold"].AsInt);
            Views.Expect(Views.SettingsScreenManager, "SettingsScreenManager")?.ChangeUsernameSuccess();
            return;
        }
        if (UsernameErrors.Apply(answer))
        {
            // Every name refusal leaves the change-name buttons usable for the next try.
            Views.Expect(Views.SettingsScreenManager, "SettingsScreenManager")?.EnableChangeUsernameButtons(true);
            return;
        }
        if (answer.IsPresent("language"))
        {
            SharedData.languageDataLoaded = false;
            DeviceStorage.Preferences.SetString(LocalizationManager.GameLanguageISOCodeKey, answer["language"].AsString);
            Views.Expect(Views.GameManager, "GameManager")?.ReloadGame();
        }
    }

    /// <summary>"ranking": the answer goes straight to <paramref name="apiResponse"/>.</summary>
    public void GetRankingValues(Action<JsonData> apiResponse) => Post("ranking", null, apiResponse);

    /// <summary>"player_feedback": the review text as typed.</summary>
    public void SendFeedbackReview(string p_reviewValue) =>
        Post("player_feedback", Fields().Add("feedback", p_reviewValue), SendFeedbackReviewCallback);

    public void SendFeedbackReviewCallback(JsonData answer) => Log.Info(string.Format("[Review Feedback] {0}", LogText(answer)));
}
