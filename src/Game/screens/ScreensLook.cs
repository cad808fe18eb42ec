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
/// The one look of the hub's and the dialogue's parts (dark panels, gold titles, green, blue,
/// red and gold buttons) in one place, so every dialogue type looks like the same family.
/// </summary>
public static class ScreensLook
{
    public static readonly Color PanelFill = Color.FromBytes(24, 25, 33);
    public static readonly Color PanelRaised = Color.FromBytes(38, 40, 52);
    public static readonly Color Inset = Color.FromBytes(15, 16, 22);
    public static readonly Color Gold = Color.FromBytes(232, 193, 90);
    public static readonly Color GoldDeep = Color.FromBytes(176, 124, 40);
    public static readonly Color OnGold = Color.FromBytes(40, 28, 8);
    public static readonly Color Text = Color.FromBytes(240, 236, 226);
    public static readonly Color TextMuted = Color.FromBytes(158, 162, 178);
    public static readonly Color Green = Color.FromBytes(44, 142, 88);
    public static readonly Color Blue = Color.FromBytes(48, 104, 170);
    public static readonly Color Red = Color.FromBytes(168, 52, 48);

    private static IFontMetrics? Regular => FontLibrary.Current?.Regular;
    private static IFontMetrics? Bold => FontLibrary.Current?.Bold;

    /// <summary>
    /// A screen-space canvas (scaler and raycaster) under <paramref name="parent"/>, or at the root
    /// of <paramref name="scene"/> (a scene being built need not be the active one).
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder, Scene? scene, GameObject? parent = null)
    {
        if (parent != null || scene == null) return UIBuilder.CreateCanvas(name, sortOrder, parent);
        var go = new GameObject(name, scene, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rounded dark panel with a faint gold rim, centred on its parent.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 size)
    {
        var rim = UIBuilder.CreateImage(parent, name, size, Gold.WithAlpha(0.55f), 44);
        var fill = UIBuilder.CreateImage(rim.GameObject, "Fill", Vector2.Zero, PanelFill, 40);
        fill.RectTransform.Stretch(4, 4, 4, 4);
        fill.RaycastTarget = false;
        return rim;
    }

    public static Label Title(GameObject parent, string name)
    {
        var label = UIBuilder.CreateLabel(parent, name, "", new Vector2(800, 130), 66, TextAnchor.MiddleCenter);
        label.Font = Bold;
        label.Color = Gold;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 40;
        label.RaycastTarget = false;
        return label;
    }

    public static Label Body(GameObject parent, string name)
    {
        var label = UIBuilder.CreateLabel(parent, name, "", new Vector2(800, 300), 50, TextAnchor.MiddleCenter);
        label.Font = Regular;
        label.BoldFont = Bold;
        label.Color = Text;
        label.LineSpacing = 1.12f;
        label.RaycastTarget = false;
        return label;
    }

    public static Label Caption(GameObject parent, string name)
    {
        var label = UIBuilder.CreateLabel(parent, name, "", new Vector2(800, 60), 40, TextAnchor.MiddleLeft);
        label.Font = Bold;
        label.Color = TextMuted;
        label.WordWrap = false;
        label.RaycastTarget = false;
        return label;
    }

    public static Color Fill(ButtonKind kind) => kind switch
    {
        ButtonKind.Secondary => Blue,
        ButtonKind.Danger => Red,
        ButtonKind.Gold => Gold,
        _ => Green,
    };

    /// <summary>A rounded button with a bold label, a lighter top half and a darker base edge.</summary>
    public static Button Button(GameObject parent, string name, ButtonKind kind, Vector2 size)
    {
        var fill = Fill(kind);
        var button = UIBuilder.CreateButton(parent, name, "", size, fill, 30, 50);
        var image = button.GameObject.GetComponent<Image>()!;
        var edge = UIBuilder.CreateImage(button.GameObject, "Edge", Vector2.Zero, Color.Black.WithAlpha(0.28f), 30);
        edge.RectTransform.Stretch(0, 0, 0, 0);
        edge.RectTransform.AnchorMax = new Vector2(1, 0.2f);
        edge.RaycastTarget = false;
        var shine = UIBuilder.CreateImage(button.GameObject, "Shine", Vector2.Zero, Color.White.WithAlpha(0.16f), 26);
        shine.RectTransform.Stretch(8, 0, 8, 6);
        shine.RectTransform.AnchorMin = new Vector2(0, 0.52f);
        shine.RaycastTarget = false;
        var label = LabelOf(button)!;
        label.Transform.SetAsLastSibling();
        label.Font = Bold;
        label.Color = kind == ButtonKind.Gold ? OnGold : Color.White;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 30;
        label.RaycastTarget = false;
        label.RectTransform.Stretch(24, 0, 24, 0);
        button.TargetGraphic = image;
        button.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        return button;
    }

    /// <summary>A round button showing <paramref name="icon"/> (the close button), or the icon alone with <paramref name="plain"/>.</summary>
    public static Button IconButton(GameObject parent, string name, Sprite icon, float size, bool plain = false)
    {
        var back = UIBuilder.CreateImage(parent, name, new Vector2(size, size), plain ? Color.Clear : PanelRaised, size / 2);
        var button = back.GameObject.AddComponent<Button>();
        var image = UIBuilder.CreateImage(back.GameObject, "Icon", plain ? new Vector2(size, size) : new Vector2(size * 0.5f, size * 0.5f), plain ? Gold : TextMuted, sprite: icon);
        image.RaycastTarget = false;
        button.TargetGraphic = plain ? image : back;
        button.PressedColor = new Color(0.75f, 0.75f, 0.75f);
        return button;
    }

    /// <summary>A one-line input field on a dark inset with a gold caret.</summary>
    public static InputField Input(GameObject parent, string name, Vector2 size)
    {
        var field = UIBuilder.CreateInputField(parent, name, size, "", 48, Inset, Text, 34);
        var bg = field.GameObject.GetComponent<Image>()!;
        bg.CornerRadius = 24;
        field.CaretColor = Gold;
        if (field.TextComponent != null) field.TextComponent.Font = Regular;
        if (field.Placeholder != null)
        {
            field.Placeholder.Font = Regular;
            field.Placeholder.Color = TextMuted.WithAlpha(0.7f);
        }
        var rim = UIBuilder.CreateImage(field.GameObject, "Rim", Vector2.Zero, Gold.WithAlpha(0.25f), 24);
        rim.RectTransform.Stretch(0, 0, 0, 0);
        rim.RectTransform.AnchorMax = new Vector2(1, 0);
        rim.RectTransform.SizeDelta = new Vector2(-40, 4);
        rim.RaycastTarget = false;
        return field;
    }

    /// <summary>The label of a button built here.</summary>
    public static Label? LabelOf(Button? button) => button?.GameObject.GetComponentInChildren<Label>(includeInactive: true);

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

    /// <summary>A three-quarter ring (the loading indicator).</summary>
    public static Sprite SpinnerSprite() => Sprite("screens-spinner", () =>
    {
        var image = new RgbaImage(96, 96);
        image.FillPie(48, 48, 44, 0, 270, Color.White);
        var ring = new RgbaImage(96, 96);
        for (var y = 0; y < 96; y++)
            for (var x = 0; x < 96; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - 48) * (x + 0.5f - 48) + (y + 0.5f - 48) * (y + 0.5f - 48));
                if (d > 31) ring.SetPixel(x, y, image.GetPixel(x, y));
            }
        return ring;
    });
}
