using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Lifecycle;

/// <summary>
/// A small frame-rate readout in the bottom-left corner, just above the bottom menu (clear of the
/// resource bar at the top), inside the safe area; updated twice a second.
/// </summary>
public sealed class FpsCounter : Component
{
    private Label? _label;
    private float _elapsed;
    private int _frames;

    public static GameObject Build(GameObject root, int sortOrder)
    {
        var canvas = UIBuilder.CreateCanvas("FpsCounter", sortOrder, root);
        var safe = UIBuilder.SafeArea(canvas.GameObject);
        var label = UIBuilder.CreateLabel(safe.GameObject, "Fps", "", new Vector2(260, 60), 34, TextAnchor.MiddleLeft);
        label.Color = Color.White.WithAlpha(0.55f);
        label.RaycastTarget = false;
        label.WordWrap = false;
        var rt = label.RectTransform;
        rt.SetAnchors(new Vector2(0, 0));
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(24, Screens.ScreensScene.MenuHeight + 12);
        var counter = canvas.GameObject.AddComponent<FpsCounter>();
        counter._label = label;
        return canvas.GameObject;
    }

    protected override void Update()
    {
        _frames++;
        _elapsed += Empire.Engine.Hosting.GameHost.Current?.Time.UnscaledDeltaTime ?? 0f;
        if (_elapsed < 0.5f || _label == null) return;
        _label.Text = (_frames / _elapsed).ToString("0", CultureInfo.InvariantCulture) + " fps";
        _frames = 0;
        _elapsed = 0;
    }
}
