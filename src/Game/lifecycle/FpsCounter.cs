using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Lifecycle;

/// <summary>A small frame-rate readout in the top-left corner, updated twice a second.</summary>
public sealed class FpsCounter : Component
{
    private Label? _label;
    private float _elapsed;
    private int _frames;

    public static GameObject Build(GameObject root, int sortOrder)
    {
        var canvas = UIBuilder.CreateCanvas("FpsCounter", sortOrder, root);
        var label = UIBuilder.CreateLabel(canvas.GameObject, "Fps", "", new Vector2(260, 60), 34, TextAnchor.MiddleLeft);
        label.Color = Color.White.WithAlpha(0.55f);
        label.RaycastTarget = false;
        label.WordWrap = false;
        var rt = label.RectTransform;
        rt.SetAnchors(new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(24, -24);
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
