using Empire.Buildings;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// The base of every modal screen (information, upgrade, production, weapon storage, and the
/// screens over the city to come): a canvas of its own at the modal order with a dark overlay that
/// closes it when tapped, a stretched root and a themed panel column in the middle with the title
/// (clear of the close button) and the close button in its corner. The screen grows its panel from
/// (1200, 0) while it fades in from <see cref="ShowAlphaFrom"/> and the overlay darkens.
/// </summary>
/// <remarks>
/// A screen builds itself in three steps: <see cref="BeginFrame"/> (canvas, overlay, root, panel,
/// title; the canvas inactive), its own parts under <see cref="Frame.Panel"/>, then
/// <see cref="Frame.Finish"/> (the close button last, so it lies above the parts; the manager added
/// and the canvas activated, which builds the show sequence from the finished parts).
/// </remarks>
public abstract class ModalScreenManager : BaseScreenManager
{
    /// <summary>The panel's title (name and level, or the production's title).</summary>
    public Label panelTitleLabel = null!;

    /// <summary>The id of the show sequence.</summary>
    protected abstract string ShowSequenceId { get; }

    /// <summary>The panel's alpha where the show starts.</summary>
    protected virtual float ShowAlphaFrom => 0f;

    public override void InitTweeners() => _showScreenSequence = BuildGrowSequence(ShowSequenceId, ShowAlphaFrom);

    /// <summary>A screen being built: its canvas object and its panel.</summary>
    public readonly record struct Frame(ModalScreenManager Manager, GameObject Host, VerticalLayoutGroup Panel)
    {
        /// <summary>
        /// Adds the close button (it closes the opened screens, or only this one when it is an
        /// <paramref name="overlap"/> screen), puts the manager on the canvas and activates it.
        /// </summary>
        public T Finish<T>(bool overlap = false) where T : ModalScreenManager
        {
            var close = ScreensLook.IconButton(Panel.GameObject, "CloseButton", ScreensLook.CloseSprite(), 110);
            close.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            close.RectTransform.SetAnchors(Vector2.One);
            close.RectTransform.Pivot = Vector2.One;
            close.RectTransform.AnchoredPosition = new Vector2(-34, -34);
            close.OnClick.AddListener(() =>
            {
                if (overlap) ScreensManager.Instance?.CloseOverlapScreen();
                else ScreensManager.Instance?.CloseOpenedScreens();
            });

            Host.AddComponent(Manager);
            Host.SetActive(true);
            return (T)Manager;
        }
    }

    /// <summary>
    /// Builds the frame of <paramref name="m"/> on its own canvas <paramref name="canvasName"/> at the
    /// root of <paramref name="scene"/>, inactive (every part exists before the manager wakes and
    /// builds its sequence): overlay, root, the panel of <paramref name="panelSize"/> whose children
    /// stand <paramref name="spacing"/> apart, and the title.
    /// </summary>
    protected static Frame BeginFrame(ModalScreenManager m, string canvasName, Scene scene, Vector2 panelSize, float spacing)
    {
        var host = BeginCanvas(m, canvasName, ScreensScene.ModalScreenOrder, scene);

        var overlay = UIBuilder.CreateImage(host, "DarkOverlay", Vector2.Zero, Color.Black);
        overlay.RectTransform.Stretch();
        overlay.GameObject.AddComponent<CloseScreenHelper>();
        m.darkOverlay = overlay;

        var root = UIBuilder.CreateRect(host, "Screen", Vector2.Zero);
        root.Stretch();
        m.screenRoot = root.GameObject;

        var panel = UIBuilder.PanelColumn(root.GameObject, "Panel", spacing: spacing, size: panelSize);
        panel.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f));
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        panel.RectTransform.AnchoredPosition = new Vector2(0, 60);
        m.screenTransform = panel.RectTransform;
        m.screenCanvasGroup = panel.GameObject.AddComponent<CanvasGroup>();

        // the title keeps clear of the close button in the corner
        var titleBox = UIBuilder.Column(panel.GameObject, "TitleBox", padding: new RectOffset(100, 0, 100, 0));
        m.panelTitleLabel = UIBuilder.Label(titleBox.GameObject, "Title", "", "title");
        return new Frame(m, host, panel);
    }

    /// <summary>
    /// Adds the building's picture and <paramref name="slots"/> rows of a label and a value (inactive
    /// until filled), a thin separator line between each two, under <paramref name="panel"/>; each
    /// value may draw <paramref name="valueSprites"/> inline. Returns the picture.
    /// </summary>
    protected static Image AddPictureAndRows(VerticalLayoutGroup panel, int slots, List<GameObject> rowObjects,
        List<GameObject> separators, List<(Label prefix, Label value)> rows, Sprite[]? valueSprites = null)
    {
        var picture = UIBuilder.Icon(panel.GameObject, "Picture", ScreensLook.CloseSprite(), new Vector2(520, 380));
        var pictureSize = picture.GameObject.AddComponent<LayoutElement>();
        pictureSize.MinHeight = pictureSize.PreferredHeight = 380;
        pictureSize.FlexibleHeight = 0;

        var column = UIBuilder.PanelColumn(panel.GameObject, "Rows", "inset", spacing: 6);
        for (var i = 0; i < slots; i++)
        {
            var row = UIBuilder.Row(column.GameObject, "Row" + (i + 1), expand: true);
            var prefix = UIBuilder.Label(row.GameObject, "Prefix", "", Theme.Current.Label("body") with { Alignment = TextAnchor.MiddleLeft });
            var value = UIBuilder.Label(row.GameObject, "Value", "", Theme.Current.Label("value") with { Alignment = TextAnchor.MiddleRight });
            if (valueSprites != null) value.InlineSprites = valueSprites;
            rowObjects.Add(row.GameObject);
            rows.Add((prefix, value));
            if (i == slots - 1) break;
            var line = UIBuilder.CreateImage(column.GameObject, "Separator" + (i + 1), new Vector2(0, 2), ScreensLook.Gold.WithAlpha(0.22f));
            line.RaycastTarget = false;
            var lineSize = line.GameObject.AddComponent<LayoutElement>();
            lineSize.MinHeight = lineSize.PreferredHeight = 2;
            line.GameObject.SetActive(false);
            separators.Add(line.GameObject);
        }
        return picture;
    }

    /// <summary>
    /// Shows the first rows of <paramref name="items"/> in the row slots and the separator under each
    /// row but the last; the other slots and separators are hidden.
    /// </summary>
    protected static void ShowRows(IReadOnlyList<ObjectInfoItem> items, List<GameObject> rowObjects, List<GameObject> separators,
        List<(Label prefix, Label value)> rows)
    {
        var shown = Math.Min(items.Count, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            rowObjects[i].SetActive(i < shown);
            if (i < separators.Count) separators[i].SetActive(i < shown - 1);
            if (i >= shown) continue;
            rows[i].prefix.Text = items[i].objectInfoPrefix;
            rows[i].value.Text = items[i].objectInfoValue;
        }
    }
}
