using Empire.Engine.Core;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// One text size for a list of labels: the size at which its longest text still fits, given to every
/// label of the list, so that no row of a list is drawn smaller than its neighbours because its name is
/// longer. Measured again whenever a text, a label's visibility or its width changes (a language change,
/// a refilled list, a resized window).
/// </summary>
public sealed class UniformTextSize : Component
{
    private readonly List<Label> _labels = new();
    private readonly List<float> _baseSizes = new();
    private readonly List<(string text, bool shown, float width)> _measured = new();

    /// <summary>The text size the labels share now (0 before the first measure).</summary>
    public float SharedSize { get; private set; }

    /// <summary>Gives <paramref name="labels"/> one size, measured on <paramref name="host"/> (replacing the list it measured before).</summary>
    public static UniformTextSize For(GameObject host, IEnumerable<Label> labels)
    {
        var u = host.GetComponent<UniformTextSize>() ?? host.AddComponent<UniformTextSize>();
        foreach (var label in labels)
        {
            if (u._labels.Contains(label)) continue;
            u._labels.Add(label);
            u._baseSizes.Add(label.FontSize);
            u._measured.Add((null!, false, -1));
            label.AutoSize = true; // shrinks only as far as the shared size needs
            label.MinFontSize = Math.Min(label.MinFontSize, 20); // the longest text fits rather than overflows
        }
        return u;
    }

    private bool Changed()
    {
        var changed = false;
        for (var i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            var now = (l.Text, l.IsActiveAndEnabled, l.RectTransform.Size.X);
            if (!ReferenceEquals(now.Text, _measured[i].text) || now.IsActiveAndEnabled != _measured[i].shown || Math.Abs(now.X - _measured[i].width) > 0.5f)
            {
                _measured[i] = now;
                changed = true;
            }
        }
        return changed;
    }

    protected override void LateUpdate()
    {
        if (!Changed()) return;
        var shared = float.MaxValue;
        for (var i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            l.FontSize = _baseSizes[i];
            if (!l.IsActiveAndEnabled || l.Text.Length == 0) continue;
            _ = l.TextSize; // lays the text out at its own size, shrunk only if it must
            shared = Math.Min(shared, l.ResolvedFontSize);
        }
        if (shared == float.MaxValue) return;
        SharedSize = shared;
        foreach (var l in _labels) l.FontSize = shared;
    }
}
