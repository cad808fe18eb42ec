/*
 * Builds two gallery pages from the themed builder calls, which take a style name such as
 * "primary" or "card" and leave most placing to layout containers. BuildToolkit stacks its
 * sections in one page column inside a safe area, in creation order, so moving a block moves it on
 * the picture. It ends by handing one button and one input field to GalleryDriver, which keeps
 * them pressed and focused while the frames run. BuildDialog runs BuildToolkit first and then adds
 * a dialogue on a second canvas. Build chooses between them by page name.
 */
using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.UI;

namespace Empire.Engine.Benchmarks;

/// <summary>The toolkit pages: every themed style and widget, and a dialogue, built only with the themed builder calls.</summary>
public static partial class Gallery
{
    private static void BuildToolkit(Scene scene)
    {
        var theme = Theme.Current;
        var canvas = UIBuilder.CreateCanvas("ToolkitCanvas");
        // The style supplies the panel's look, then the colour is replaced by the theme's
        // background and the rectangle stretched, so the backdrop fills the canvas outside the
        // safe area as well.
        var bg = UIBuilder.Panel(canvas.GameObject, "Background", "backdrop");
        bg.Color = theme.Colors.Background;
        bg.RectTransform.Stretch();
        var safe = UIBuilder.SafeArea(canvas.GameObject);
        var page = UIBuilder.Page(safe.GameObject, "Page", padding: RectOffset.All(40));

        UIBuilder.Label(page.GameObject, "Title", "Empire", "title");
        var texts = UIBuilder.PanelColumn(page.GameObject, "Texts", spacing: 16);
        UIBuilder.Label(texts.GameObject, "Heading", "Configuración", "heading");
        UIBuilder.Label(texts.GameObject, "Body", "¿Seguro que quieres salir? Tu familia seguirá trabajando mientras no estás. Mañana recibirás la recaudación de tus negocios.", "body");
        UIBuilder.Label(texts.GameObject, "Small", "Small: Straße, Łódź, Şişli, café — 25 €", "small");
        UIBuilder.Label(texts.GameObject, "Caption", "Caption: v1.0.0 · última conexión hace 3 h", "caption");
        UIBuilder.Label(texts.GameObject, "Gold", "Gold text: 1.250 oro", "gold");

        var row1 = UIBuilder.Row(page.GameObject, "Buttons", expand: true);
        UIBuilder.Button(row1.GameObject, "Primary", "Aceptar", "primary");
        UIBuilder.Button(row1.GameObject, "Secondary", "Cancelar", "secondary");
        var row2 = UIBuilder.Row(page.GameObject, "Buttons2", expand: true);
        UIBuilder.Button(row2.GameObject, "Danger", "Salir", "danger");
        UIBuilder.Button(row2.GameObject, "Gold", "Comprar 50", "gold");
        var row3 = UIBuilder.Row(page.GameObject, "Buttons3", expand: true);
        // Kept in a variable because the looks of a held button need a pointer on it;
        // GalleryDriver supplies that pointer once Setup has run.
        var pressed = UIBuilder.Button(row3.GameObject, "Pressed", "Pressed", "primary");
        UIBuilder.Button(row3.GameObject, "Disabled", "Disabled", "primary").Interactable = false;
        UIBuilder.Button(row3.GameObject, "Ghost", "Ghost", "ghost");

        var fields = UIBuilder.Row(page.GameObject, "Fields", expand: true);
        UIBuilder.InputField(fields.GameObject, "Empty", "Nombre de la familia");
        var filled = UIBuilder.InputField(fields.GameObject, "Filled", "Nombre");
        filled.Text = "Don Corleone";
        // So large a blink value keeps the caret on, so the picture does not depend on the moment
        // of capture.
        filled.CaretBlinkRate = 1000f;

        var toggles = UIBuilder.Row(page.GameObject, "Toggles", spacing: 22, alignment: TextAnchor.MiddleLeft);
        UIBuilder.Label(toggles.GameObject, "Music", "Música", "body");
        UIBuilder.Toggle(toggles.GameObject, "On", isOn: true);
        UIBuilder.Toggle(toggles.GameObject, "Off", isOn: false);
        UIBuilder.Toggle(toggles.GameObject, "DisabledOn", isOn: true).Interactable = false;
        UIBuilder.Badge(toggles.GameObject, "Count", "3");
        // Starts with an empty text and is then given a number through Count, unlike its
        // neighbours, which get their text directly. Three digits try the badge's wider form.
        UIBuilder.Badge(toggles.GameObject, "Many", "").Count = 120;
        UIBuilder.Badge(toggles.GameObject, "New", "NUEVO", "badge.gold");

        UIBuilder.ProgressBar(page.GameObject, "Progress", 0.35f, showLabel: true);
        UIBuilder.ProgressBar(page.GameObject, "Thin", 0.7f, "progress.thin");
        var counters = UIBuilder.Row(page.GameObject, "Counters", alignment: TextAnchor.MiddleLeft);
        UIBuilder.Label(counters.GameObject, "CashName", "Dinero", "body");
        // The culture can only be set once the counter exists, so the value is assigned again
        // after it. Spanish grouping uses points, as in 1.234.567.
        var cash = UIBuilder.Counter(counters.GameObject, "Cash", 1_234_567, "gold");
        cash.Culture = CultureInfo.GetCultureInfo("es-ES");
        cash.Value = 1_234_567;
        UIBuilder.Spinner(counters.GameObject, "Busy", 72);

        var list = UIBuilder.Column(page.GameObject, "List", spacing: 12);
        UIBuilder.ListRow(list.GameObject, "Row1", "Casino «El Dorado»", "Nivel 12");
        // The second name is too long for its row on purpose, to show how a row deals with text
        // that does not fit beside its right-hand value.
        UIBuilder.ListRow(list.GameObject, "Row2", "Panadería de la Esquina con un nombre muy largo que no cabe", "Nivel 3");

        // Eight cards in four fixed columns give two rows. ExpandCellWidth lets the columns widen
        // from the cell size of 100, while the height stays 110.
        var grid = UIBuilder.CreateRect(page.GameObject, "Grid", new Vector2(100, 100)).GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ExpandCellWidth = true;
        grid.CellSize = new Vector2(100, 110);
        grid.Spacing = new Vector2(16, 16);
        for (var i = 0; i < 8; i++)
        {
            var card = UIBuilder.Panel(grid.GameObject, $"Card{i}", "card");
            UIBuilder.Label(card.GameObject, "N", (i + 1).ToString(CultureInfo.InvariantCulture), "heading", Vector2.Zero).RectTransform.Stretch();
            // Looks the label up again by its name, "N". The null-forgiving marks hold because the
            // line above has just created it; renaming one without the other would throw here.
            card.GameObject.Find("N")!.GetComponent<Label>()!.Alignment = TextAnchor.MiddleCenter;
        }

        // Comes last because it needs both widgets. Without it the "Pressed" button would look
        // like a normal one and the filled field would show no focus.
        canvas.GameObject.AddComponent<GalleryDriver>().Setup(pressed, filled);
    }

    private static void BuildDialog(Scene scene)
    {
        // The toolkit page is built whole, driver included, to give the dialogue a busy
        // background. The dialogue's canvas then gets sort order 10 to lie over it.
        BuildToolkit(scene);
        var canvas = UIBuilder.CreateCanvas("DialogCanvas", sortOrder: 10);
        var dialog = UIBuilder.Dialog(canvas.GameObject, "Quit", "Salir del juego", "¿Seguro que quieres salir? Configuración, Mañana: tus negocios seguirán abiertos y la familia cobrará por ti.");
        // Own widgets go under dialog.Content, while the close button and the answers are added
        // through the dialogue's methods, which place them in its frame.
        UIBuilder.InputField(dialog.Content.GameObject, "Reason", "Escribe un comentario (opcional)");
        var remember = UIBuilder.Row(dialog.Content.GameObject, "Remember", alignment: TextAnchor.MiddleLeft);
        UIBuilder.Toggle(remember.GameObject, "Toggle", isOn: true);
        UIBuilder.Label(remember.GameObject, "Text", "No volver a preguntar", "small");
        dialog.AddCloseButton();
        dialog.AddButton("Cancel", "Cancelar", "secondary");
        dialog.AddButton("Ok", "Salir", "danger");
    }
}
