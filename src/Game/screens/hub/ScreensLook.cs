using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Rendering;
using Empire.Engine.Text;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>The looks of the dialogue's buttons.</summary>
public enum ButtonKind { Primary, Secondary, Danger, Gold }

/// <summary>
/// A list row built by <see cref="ScreensLook.Row"/>: the card, its picture, the name over the
/// detail, and the end where the row's price or action buttons go (after a flexible space).
/// </summary>
public readonly record struct ScreenRow(Image Card, Image Icon, VerticalLayoutGroup Text, Label Name, Label Detail, HorizontalLayoutGroup End)
{
    public GameObject GameObject => Card.GameObject;
}

/// <summary>
/// The hub's and the dialogue's parts built from the engine theme's named styles (panel, title,
/// body, caption, primary / secondary / danger / gold buttons, input), so every dialogue type and
/// every screen look like one family. Colours come from <see cref="Theme.Current"/>.
/// </summary>
public static class ScreensLook
{
    private static ThemeColors C => Theme.Current.Colors;

    public static Color PanelFill => C.Panel;
    public static Color PanelRaised => C.PanelRaised;
    public static Color Inset => C.Inset;
    public static Color Gold => C.Gold;
    public static Color OnGold => C.OnGold;
    public static Color Text => C.Text;
    public static Color TextMuted => C.TextMuted;

    /// <summary>
    /// A screen-space canvas (scaler and raycaster) under <paramref name="parent"/>, or at the root
    /// of <paramref name="scene"/> (a scene being built need not be the active one).
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder, Scene? scene, GameObject? parent = null) =>
        parent != null || scene == null ? UIBuilder.CreateCanvas(name, sortOrder, parent) : UIBuilder.CreateCanvas(name, sortOrder, scene);

    /// <summary>The theme's "panel": rounded, dark, with a faint gold rim and a shadow.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 size) => UIBuilder.Panel(parent, name, "panel", size);

    /// <summary>The theme's "title" on one line, shrinking to fit its box.</summary>
    public static Label Title(GameObject parent, string name)
    {
        var label = UIBuilder.Label(parent, name, "", "title", new Vector2(800, 130));
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 40;
        return label;
    }

    /// <summary>The theme's "body" text, centred, wrapping, a little larger for the dialogue's few lines.</summary>
    public static Label Body(GameObject parent, string name)
    {
        var label = UIBuilder.Label(parent, name, "", "body", new Vector2(800, 300));
        label.FontSize = 50;
        label.Alignment = TextAnchor.MiddleCenter;
        label.LineSpacing = 1.12f;
        return label;
    }

    /// <summary>The theme's "caption" in bold (an input's label).</summary>
    public static Label Caption(GameObject parent, string name)
    {
        var label = UIBuilder.Label(parent, name, "", "caption", new Vector2(800, 60));
        label.FontSize = 40;
        label.Font = FontLibrary.Current?.Bold;
        label.Alignment = TextAnchor.MiddleLeft;
        label.WordWrap = false;
        return label;
    }

    public static string Style(ButtonKind kind) => kind switch
    {
        ButtonKind.Secondary => "secondary",
        ButtonKind.Danger => "danger",
        ButtonKind.Gold => "gold",
        _ => "primary",
    };

    /// <summary>Gives <paramref name="button"/> the press feedback every button of the game has (<see cref="TweenButton"/>: 90 % while pressed).</summary>
    public static T Pressable<T>(T button) where T : Button
    {
        if (button.GetComponent<TweenButton>() == null) button.GameObject.AddComponent<TweenButton>();
        return button;
    }

    /// <summary>A themed button of <paramref name="size"/> whose label shrinks to fit rather than overflow.</summary>
    public static Button Button(GameObject parent, string name, ButtonKind kind, Vector2 size)
    {
        var button = Pressable(UIBuilder.Button(parent, name, "", Style(kind), size));
        if (button.Label is { } label)
        {
            label.AutoSize = true;
            label.MinFontSize = 30;
        }
        return button;
    }

    /// <summary>Gives a button built here the look of <paramref name="kind"/> (background, state colours, label colour).</summary>
    public static void Restyle(Button? button, ButtonKind kind)
    {
        if (button == null) return;
        var style = Theme.Current.Button(Style(kind));
        button.Looks = style.Looks;
        if (button.GetComponent<Image>() is { } image) style.Up.ApplyTo(image);
        if (LabelOf(button) is { } label) label.Color = style.Label.Color;
    }

    /// <summary>A round button showing <paramref name="icon"/> (the close button), or the icon alone with <paramref name="plain"/>.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite icon, float size, bool plain = false)
    {
        var back = UIBuilder.CreateImage(parent, name, new Vector2(size, size), plain ? Color.Clear : PanelRaised, size / 2);
        var button = Pressable(back.GameObject.AddComponent<Button>());
        var image = UIBuilder.CreateImage(back.GameObject, "Icon", plain ? new Vector2(size, size) : new Vector2(size * 0.5f, size * 0.5f), plain ? Gold : TextMuted, sprite: icon);
        image.RaycastTarget = false;
        button.TargetGraphic = plain ? image : back;
        button.PressedColor = new Color(0.75f, 0.75f, 0.75f);
        return button;
    }

    /// <summary>
    /// A list row under <paramref name="list"/>, <paramref name="height"/> units tall: a "card" laid
    /// out as picture (<paramref name="iconSize"/> square) | name over detail (growing into the spare
    /// width, their text shrinking rather than overflowing) | the end, as wide as what is put in it.
    /// </summary>
    public static ScreenRow Row(GameObject list, string name, Sprite icon, float height, float iconSize = 150,
        string nameStyle = "heading", string detailStyle = "value")
    {
        var card = UIBuilder.Panel(list, name, "card", new Vector2(0, height));
        var element = card.GameObject.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = height;
        var row = card.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(30, 10, 30, 10);
        row.Spacing = 30;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ControlChildHeight = true;

        var picture = UIBuilder.Icon(card.GameObject, "Icon", icon, new Vector2(iconSize, iconSize));
        var pictureSize = picture.GameObject.AddComponent<LayoutElement>();
        pictureSize.MinWidth = pictureSize.PreferredWidth = pictureSize.MinHeight = pictureSize.PreferredHeight = iconSize;
        pictureSize.FlexibleWidth = 0;

        var text = UIBuilder.Column(card.GameObject, "Text", spacing: 4, alignment: TextAnchor.MiddleLeft);
        var textSize = text.GameObject.AddComponent<LayoutElement>();
        textSize.MinWidth = 280; // room for a name's longest word
        textSize.FlexibleWidth = 1;
        var nameLabel = RowLabel(text.GameObject, "Name", nameStyle);
        nameLabel.WordWrap = true; // a long name takes a second line before it shrinks
        var detail = RowLabel(text.GameObject, "Detail", detailStyle);

        var end = UIBuilder.Row(card.GameObject, "End", spacing: 20);
        return new ScreenRow(card, picture, text, nameLabel, detail, end);
    }

    private static Label RowLabel(GameObject column, string name, string style)
    {
        var label = UIBuilder.Label(column, name, "", Theme.Current.Label(style) with { Alignment = TextAnchor.MiddleLeft });
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 26;
        return label;
    }

    /// <summary>A button of <paramref name="size"/> showing a resource <paramref name="icon"/> beside its <paramref name="price"/>.</summary>
    public static Button PriceButton(GameObject parent, string name, ButtonKind kind, Sprite icon, out Label price, Vector2? size = null)
    {
        var button = Button(parent, name, kind, size ?? new Vector2(300, 120));
        LabelOf(button)!.Text = "";
        var row = UIBuilder.Row(button.GameObject, "Price", spacing: 12);
        row.RectTransform.Stretch();
        UIBuilder.Icon(row.GameObject, "Icon", icon, new Vector2(64, 64));
        price = UIBuilder.Label(row.GameObject, "Value", "", Theme.Current.Label("button") with { Color = kind == ButtonKind.Gold ? OnGold : Color.White });
        return button;
    }

    /// <summary>The theme's one-line "input" field (its rim turns gold while focused).</summary>
    public static InputField Input(GameObject parent, string name, Vector2 size) => UIBuilder.InputField(parent, name, "", "input", size);

    /// <summary>The label of a button built here.</summary>
    public static Label? LabelOf(Button? button) => button?.Label ?? button?.GameObject.GetComponentInChildren<Label>(includeInactive: true);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextureStore, Dictionary<string, Sprite>> Sprites = new();

    /// <summary>The sprite <paramref name="name"/> of the current texture store, drawn by <paramref name="draw"/> the first time.</summary>
    public static Sprite Sprite(string name, Func<RgbaImage> draw)
    {
        var cache = Sprites.GetOrCreateValue(TextureStore.Current);
        if (!cache.TryGetValue(name, out var sprite)) cache[name] = sprite = draw().ToSprite(name);
        return sprite;
    }

    /// <summary>A white cross of two round-capped strokes (the close button).</summary>
    public static Sprite CloseSprite() => Sprite("screens-close", () =>
    {
        var image = new RgbaImage(96, 96);
        image.DrawLine(new Vector2(24, 24), new Vector2(72, 72), 12, Color.White);
        image.DrawLine(new Vector2(72, 24), new Vector2(24, 72), 12, Color.White);
        return image;
    });

}
