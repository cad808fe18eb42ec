using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;

namespace Empire.Engine.UI;

/// <summary>Shortcuts that build common user-interface objects with their usual parts.</summary>
public static partial class UIBuilder
{
    /// <summary>A screen-space canvas with a scaler (reference resolution) and a raycaster.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, GameObject? parent = null) =>
        AddScreenCanvas(GameObject.CreateUI(name, parent), sortOrder);

    /// <summary>A screen-space canvas at the root of <paramref name="scene"/> (a scene being built need not be the active one).</summary>
    public static Canvas CreateCanvas(string name, int sortOrder, Scene scene) =>
        AddScreenCanvas(new GameObject(name, scene, rect: true), sortOrder);

    private static Canvas AddScreenCanvas(GameObject go, int sortOrder)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// A world-space canvas under a world object: <paramref name="size"/> canvas units, each
    /// <paramref name="unitsPerCanvasUnit"/> world units, centred on the parent plus <paramref name="offset"/>.
    /// </summary>
    public static Canvas CreateWorldCanvas(string name, GameObject? parent, Vector2 size, float unitsPerCanvasUnit, Vector2 offset = default)
    {
        var go = GameObject.CreateUI(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        rt.LocalScale = new Vector3(unitsPerCanvasUnit, unitsPerCanvasUnit, 1);
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rect object placed by anchors: centred by default, or stretched with <see cref="RectTransform.Stretch"/> afterwards.</summary>
    public static RectTransform CreateRect(GameObject parent, string name, Vector2 size, Vector2? anchor = null, Vector2 position = default)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        if (anchor is { } a) { rt.SetAnchors(a); rt.Pivot = a; }
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A plain (optionally rounded) rectangle of colour.</summary>
    public static Image CreateImage(GameObject parent, string name, Vector2 size, Color color, float cornerRadius = 0, Sprite? sprite = null)
    {
        var image = CreateRect(parent, name, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Sprite = sprite;
        return image;
    }

    public static Label CreateLabel(GameObject parent, string name, string text, Vector2 size, float fontSize = 0, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = CreateRect(parent, name, size).GameObject.AddComponent<Label>();
        label.Text = text;
        if (fontSize > 0) label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button: an image that is its target graphic, with a stretched label child named "Label".</summary>
    public static Button CreateButton(GameObject parent, string name, string text, Vector2 size, Color color, float cornerRadius = 0, float fontSize = 0)
    {
        var image = CreateImage(parent, name, size, color, cornerRadius);
        var button = image.GameObject.AddComponent<Button>();
        var label = CreateLabel(image.GameObject, "Label", text, size, fontSize);
        label.GameObject.RectTransform!.Stretch();
        button.Label = label;
        return button;
    }

    /// <summary>
    /// A single-line field: a background image, a "Text Area" child that clips, holding the
    /// "Placeholder" and "Text" labels.
    /// </summary>
    public static InputField CreateInputField(GameObject parent, string name, Vector2 size, string placeholder = "", float fontSize = 0,
        Color? background = null, Color? textColor = null, float padding = 20)
    {
        var bg = CreateImage(parent, name, size, background ?? Color.White, 12);
        var area = CreateRect(bg.GameObject, "Text Area", size);
        area.Stretch(padding, 0, padding, 0);
        area.GameObject.AddComponent<RectMask>();
        var ph = CreateLabel(area.GameObject, "Placeholder", placeholder, size, fontSize, TextAnchor.MiddleLeft);
        ph.GameObject.RectTransform!.Stretch();
        ph.Color = (textColor ?? new Color(0.1f, 0.1f, 0.1f)).WithAlpha(0.5f);
        ph.WordWrap = false;
        var text = CreateLabel(area.GameObject, "Text", "", size, fontSize, TextAnchor.MiddleLeft);
        text.GameObject.RectTransform!.Stretch();
        text.Color = textColor ?? new Color(0.1f, 0.1f, 0.1f);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.Text = "";
        return field;
    }

    /// <summary>
    /// A scroll view: an image that catches the pointer, a clipping "Viewport" child that fills it
    /// and a "Content" child anchored to the viewport's top, as wide as it.
    /// </summary>
    public static ScrollRect CreateScrollView(GameObject parent, string name, Vector2 size, bool vertical = true, Color? background = null)
    {
        var bg = CreateImage(parent, name, size, background ?? Color.Clear);
        var viewport = CreateRect(bg.GameObject, "Viewport", size);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateRect(viewport.GameObject, "Content", size);
        if (vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, size.Y);
        }
        else
        {
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(size.X, 0);
        }
        content.AnchoredPosition = Vector2.Zero;
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }

    /// <summary>A vertical scroll view with a recycling list fed by <paramref name="dataSource"/>.</summary>
    public static RecyclingListView CreateRecyclingList(GameObject parent, string name, Vector2 size, IRecyclingListDataSource? dataSource = null)
    {
        var scroll = CreateScrollView(parent, name, size);
        var list = scroll.GameObject.AddComponent<RecyclingListView>();
        list.DataSource = dataSource;
        return list;
    }
}
