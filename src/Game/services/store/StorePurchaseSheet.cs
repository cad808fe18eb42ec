/*
 * Shows the purchase question for LocalStore and passes the player's answer back to it. Build
 * makes the hidden tree once and ties its buttons to the store's Buy and Cancel; Show fills in the
 * texts and slides the panel up. The sheet holds no purchase itself: the store remembers what is
 * being asked, and its Buy and Cancel call Hide.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Services.Store;

/// <summary>
/// The local store's own purchase sheet: a light panel rising from the bottom edge over a dimmed game, in the
/// store's plain look rather than the game's, naming the product and its price with Buy and Cancel. A tap beside
/// the sheet cancels, as the back key does.
/// </summary>
public sealed class StorePurchaseSheet : Component
{
    public const int SortOrder = 980;
    public const float SheetHeight = 820;

    private static readonly Color Paper = new(0.965f, 0.965f, 0.975f), Ink = new(0.11f, 0.11f, 0.13f), Muted = new(0.45f, 0.46f, 0.5f),
        Action = new(0.13f, 0.44f, 0.91f);

    private GameObject _root = null!;
    private RectTransform _panel = null!;
    private Label _header = null!, _product = null!, _price = null!, _note = null!;
    private Button _buy = null!, _cancel = null!;

    public bool IsShown => _root.ActiveSelf;

    public static StorePurchaseSheet Build(GameObject parent, LocalStore store)
    {
        var canvas = UIBuilder.CreateCanvas("LocalStoreSheet", SortOrder, parent);
        var sheet = canvas.GameObject.AddComponent<StorePurchaseSheet>();
        // The dimmed backdrop is a button and also the root of the sheet. The panel is its child,
        // so switching this one object shows or hides everything.
        var dim = UIBuilder.CreateButton(canvas.GameObject, "StoreSheet", "", Vector2.Zero, Color.Black.WithAlpha(0.55f));
        dim.RectTransform.Stretch();
        dim.PressedColor = Color.White;
        dim.OnClick.AddListener(store.Cancel);
        sheet._root = dim.GameObject;

        var panel = UIBuilder.CreateImage(dim.GameObject, "Sheet", new Vector2(0, SheetHeight), Paper, 48);
        var prt = panel.RectTransform;
        // Anchored along the whole bottom edge, so a width of 0 in SizeDelta means the parent's
        // full width. With the pivot at the bottom, y = 0 rests on the edge and y = -SheetHeight
        // is just out of sight below it.
        prt.AnchorMin = new Vector2(0, 0);
        prt.AnchorMax = new Vector2(1, 0);
        prt.Pivot = new Vector2(0.5f, 0);
        prt.SizeDelta = new Vector2(0, SheetHeight);
        panel.GameObject.AddComponent<SwallowClick>();   // taps on the sheet stay on it
        sheet._panel = prt;

        var grip = UIBuilder.CreateImage(panel.GameObject, "Grip", new Vector2(120, 12), Muted.WithAlpha(0.5f), 6);
        Place(grip.RectTransform, -34);
        sheet._header = Text(panel.GameObject, "Header", 40, Muted, -110);
        sheet._product = Text(panel.GameObject, "Product", 64, Ink, -220);
        sheet._price = Text(panel.GameObject, "Price", 56, Ink, -320);
        sheet._note = Text(panel.GameObject, "Note", 34, Muted, -410);
        sheet._buy = UIBuilder.CreateButton(panel.GameObject, "Buy", "", new Vector2(900, 140), Action, 70, 52);
        sheet._buy.Label!.Color = Color.White;
        // Offsets count down from the panel's top: Buy covers 510 to 650 and Cancel 670 to 780,
        // leaving 40 of the 820. Changing a height or SheetHeight means checking these again.
        Place(sheet._buy.RectTransform, -510);
        sheet._buy.OnClick.AddListener(store.Buy);
        sheet._cancel = UIBuilder.CreateButton(panel.GameObject, "Cancel", "", new Vector2(900, 110), Paper, 55, 46);
        sheet._cancel.Label!.Color = Action;
        Place(sheet._cancel.RectTransform, -670);
        sheet._cancel.OnClick.AddListener(store.Cancel);
        dim.GameObject.SetActive(false);
        return sheet;
    }

    private static Label Text(GameObject parent, string name, float size, Color color, float y)
    {
        // The box is one and a half times the text size: the product line at 64 is 96 high and
        // ends at 316, just above the price at 320.
        var label = UIBuilder.CreateLabel(parent, name, "", new Vector2(1000, size * 1.5f), size);
        label.Color = color;
        label.RaycastTarget = false;
        Place(label.RectTransform, y);
        return label;
    }

    private static void Place(RectTransform rt, float y)
    {
        rt.SetAnchors(new Vector2(0.5f, 1));
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y);
    }

    /// <summary>
    /// Takes product and price as finished text and translates only its own wording; a language
    /// other than "es" gives English. It writes the texts at each call, since one sheet serves many
    /// purchases.
    /// </summary>
    public void Show(string product, string price, string language)
    {
        var es = language == "es";
        _header.Text = es ? "TIENDA LOCAL · COMPRA" : "LOCAL STORE · PURCHASE";
        _product.Text = product;
        _price.Text = price;
        _note.Text = es ? "Compra única. Se te cobrará al confirmar." : "One-time purchase. You are charged when you confirm.";
        _buy.Label!.Text = es ? "Comprar" : "Buy";
        _cancel.Label!.Text = es ? "Cancelar" : "Cancel";
        _root.SetActive(true);
        // The previous showing left the panel at 0, so it must be put below the edge again before
        // it can rise.
        _panel.AnchoredPosition = new Vector2(0, -SheetHeight);
        _panel.TweenAnchoredPositionY(0, 0.25f).SetEase(Ease.OutCubic).SetLink(_root).Play();
    }

    /// <summary>
    /// Only hides; it does not tell the store. An answer has to go through the store's Buy or
    /// Cancel, which also clear the purchase being asked, or the next one would be refused as busy.
    /// </summary>
    public void Hide() => _root.SetActive(false);

    /// <summary>Catches taps on the sheet itself, so that only taps beside it cancel.</summary>
    private sealed class SwallowClick : Component, Empire.Engine.Input.IPointerClickHandler
    {
        /// <summary>
        /// Empty on purpose: taking the click is all it has to do, as otherwise a tap on the panel
        /// would count as one on the backdrop and cancel.
        /// </summary>
        public void OnPointerClick(Empire.Engine.Input.PointerEventData e) { }
    }
}
