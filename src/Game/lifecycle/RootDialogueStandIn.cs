/*
 * Shows one modal panel whose texts and buttons are refilled for each dialogue type. Create builds
 * the panel once and leaves it hidden; the ShowPersistentDialogue overloads fill it through
 * SetDialogueData and then activate it, at once or after a delay. Button presses lead to
 * GameManager for reload, new account and quit, to the store page, or just hide the panel. All
 * wording passes through Key, which can fall back to built-in English.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;

namespace Empire.Lifecycle;

/// <summary>
/// The root object's persistent dialogue until the dialogue system takes its place: a modal panel
/// with a title, a message and the buttons of the dialogues raised outside the game scene (server
/// error and connection error: reload; update: the store page; invalidated account: a new account;
/// quit: stay or quit). Other types show their title and message with one button that closes.
/// Texts come from the language document; the server errors have an English text of their own
/// for when no document could be loaded.
/// </summary>
public sealed class RootDialogueStandIn : Component, ISimpleDialogueManager
{
    private Label _title = null!;
    private Label _message = null!;
    private Button _single = null!;
    private Button _affirmative = null!;
    private Button _negative = null!;
    private GameObject _screen = null!;

    /// <summary>The type filled last.</summary>
    public E_simpleDialogueType? CurrentType { get; private set; }

    /// <summary>True while the dialogue is shown.</summary>
    public bool IsShown => _screen.ActiveSelf;

    /// <summary>
    /// The loading sequence waits for the server before it loads the language data, so a failed
    /// server start can raise the server error while no translations exist. These entries cover
    /// that dialogue and the connection error, including their button.
    /// </summary>
    private static readonly Dictionary<string, string> BuiltIn = new()
    {
        ["notification_title_server_error"] = "Trouble on the line",
        ["notification_message_server_error"] = "The server didn't answer the way it should. Reload and we'll pick up where you left off.",
        ["notification_title_connection_error"] = "No connection",
        ["notification_message_connection_error"] = "We can't reach the city. Check your connection and reload.",
        ["reload_button"] = "Reload",
        ["ok_button"] = "OK",
    };

    /// <summary>Builds the dialogue on <paramref name="canvas"/> (a canvas under the root object).</summary>
    public static RootDialogueStandIn Create(Canvas canvas)
    {
        var root = canvas.GameObject;
        var screen = UIBuilder.CreateRect(root, "SimpleDialogueScreen", Vector2.Zero).GameObject;
        screen.RectTransform!.Stretch();
        var overlay = UIBuilder.CreateImage(screen, "DarkOverlay", Vector2.Zero, Color.Black.WithAlpha(0.6f));
        overlay.RectTransform.Stretch();
        var edge = UIBuilder.CreateImage(screen, "Panel", new Vector2(1200, 748), Palette.PanelEdge, cornerRadius: 48);
        var panel = UIBuilder.CreateImage(edge.GameObject, "Inner", new Vector2(1184, 732), Palette.Panel, cornerRadius: 42);
        // The component sits on the canvas object and not on the screen it toggles, so hiding the
        // dialogue leaves the component's own object active.
        var d = root.AddComponent<RootDialogueStandIn>();
        d._screen = screen;
        d._title = Text(panel.GameObject, "Title", new Vector2(1080, 130), 66, Palette.Gold, bold: true, y: 250);
        d._message = Text(panel.GameObject, "Message", new Vector2(1060, 330), 48, Palette.Text, bold: false, y: 20);
        d._single = MakeButton(panel.GameObject, "singleGreenButton", Palette.Green, new Vector2(0, -250));
        // At 460 units wide, the pair spans -500 to -40 and 40 to 500. The single button spans
        // -230 to 230 in the same row, so it must not be shown together with them.
        d._affirmative = MakeButton(panel.GameObject, "affirmativeButton", Palette.Green, new Vector2(-270, -250));
        d._negative = MakeButton(panel.GameObject, "negativeButton", Palette.Red, new Vector2(270, -250));
        screen.SetActive(false);
        return d;
    }

    private static Label Text(GameObject parent, string name, Vector2 size, float fontSize, Color colour, bool bold, float y)
    {
        var label = UIBuilder.CreateLabel(parent, name, "", size, fontSize, TextAnchor.MiddleCenter);
        label.Color = colour;
        if (bold) label.Font = Empire.Engine.Platform.Fonts.FontLibrary.Current.Bold;
        label.RaycastTarget = false;
        label.RectTransform.AnchoredPosition = new Vector2(0, y);
        return label;
    }

    private static Button MakeButton(GameObject parent, string name, Color colour, Vector2 position)
    {
        var button = UIBuilder.CreateButton(parent, name, "", new Vector2(460, 150), colour, cornerRadius: 40, fontSize: 52);
        button.RectTransform.AnchoredPosition = position;
        var label = button.GameObject.Find("Label")!.GetComponent<Label>()!;
        label.Color = Color.White;
        label.Font = Empire.Engine.Platform.Fonts.FontLibrary.Current.Bold;
        return button;
    }

    public void ShowPersistentDialogue(E_simpleDialogueType dialogueType)
    {
        SetDialogueData(dialogueType);
        ShowScreen(true);
    }

    /// <summary>
    /// Texts and buttons change immediately; only the showing waits for the delay. When it elapses,
    /// the panel appears with whatever type was filled last by then.
    /// </summary>
    public void ShowPersistentDialogue(E_simpleDialogueType dialogueType, float delay)
    {
        SetDialogueData(dialogueType);
        Invoke(() => ShowScreen(true), delay);
    }

    public void ShowScreen(bool p_state) => _screen.SetActive(p_state);

    /// <summary>Fills the panel for <paramref name="type"/>; every listener of the type before is removed.</summary>
    public void SetDialogueData(E_simpleDialogueType type)
    {
        CurrentType = type;
        // The buttons are shared between types, so old listeners must go before new ones are
        // added. Otherwise a connection error shown after an invalidated account would delete the
        // account data as well as reload. Hiding all three lets the switch below show only what
        // the type needs.
        foreach (var b in new[] { _single, _affirmative, _negative })
        {
            b.OnClick.RemoveAllListeners();
            b.GameObject.SetActive(false);
        }
        // The suffix completes both text keys: UpdateApp gives notification_title_update_error and
        // notification_message_update_error. Unlisted types use their enum name unchanged.
        var name = type switch
        {
            E_simpleDialogueType.ServerError => "server_error",
            E_simpleDialogueType.ConnectionError => "connection_error",
            E_simpleDialogueType.UpdateApp => "update_error",
            E_simpleDialogueType.AccountInvalidated => "account_invalidated",
            E_simpleDialogueType.Quitgame => "quit_game",
            _ => type.ToString(),
        };
        _title.Text = Key("notification_title_" + name);
        _message.Text = Key("notification_message_" + name);
        switch (type)
        {
            case E_simpleDialogueType.ServerError:
            case E_simpleDialogueType.ConnectionError:
                // The action does not hide the panel itself; the reload task does so as it begins.
                // Further presses while that task runs are dropped.
                Show(_single, "reload_button", GameManager.ReloadGame);
                break;
            case E_simpleDialogueType.UpdateApp:
                // The panel stays open after the store page is requested, so the player cannot
                // dismiss this dialogue with its button.
                Show(_single, "update_button", () => Application.OpenUrl(GameSettings.Current.StoreListingUrl));
                break;
            case E_simpleDialogueType.AccountInvalidated:
                // CreateNewAccount ends in a reload, which hides the panel.
                Show(_single, "create", () => GameManager.Instance?.CreateNewAccount());
                break;
            case E_simpleDialogueType.Quitgame:
                Show(_affirmative, "stay_button", () => ShowScreen(false));
                Show(_negative, "quit_button", () => GameManager.Instance?.QuitGame());
                break;
            default:
                Show(_single, "ok_button", () => ShowScreen(false));
                break;
        }
    }

    /// <summary>
    /// Adds the action without clearing earlier ones, so it relies on SetDialogueData having
    /// emptied the button first.
    /// </summary>
    private static void Show(Button button, string labelKey, Action action)
    {
        button.GameObject.SetActive(true);
        button.GameObject.Find("Label")!.GetComponent<Label>()!.Text = Key(labelKey);
        button.OnClick.AddListener(action);
    }

    /// <summary>
    /// A looked-up text that begins with '{' counts as missing. Then reload_button becomes
    /// "Reload", while a key without a built-in entry, such as update_button, shows the braced text
    /// as it is. A real translation therefore must not start with '{' if its key is in BuiltIn.
    /// </summary>
    private static string Key(string key)
    {
        var text = LocalizationManager.GetKeyValue(key);
        return text.StartsWith('{') && BuiltIn.TryGetValue(key, out var own) ? own : text;
    }
}
