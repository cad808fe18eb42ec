using Empire.Engine.Core;
using Empire.Engine.Logging;

namespace Empire.Foundation;

/// <summary>A label that can show a text; the views' label implements it.</summary>
public interface ITextTarget
{
    void SetText(string text);
}

/// <summary>
/// Puts the text of <see cref="localizationKey"/> into a label when it starts, and again
/// whenever a new language document arrives while it is enabled. The label is the
/// <see cref="target"/>, else <see cref="setText"/>, else an <see cref="ITextTarget"/> on the
/// same object.
/// </summary>
public sealed class LocalizeString : Component
{
    public string localizationKey = "";
    public ITextTarget? target;
    public Action<string>? setText;

    private bool _started;

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageDataChanged += OnLanguageDataChanged;
        if (_started) LocalizeText(); // the language may have changed while disabled
    }

    protected override void Start()
    {
        _started = true;
        LocalizeText();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageDataChanged -= OnLanguageDataChanged;

    protected override void OnDestroy() => LocalizationManager.OnLanguageDataChanged -= OnLanguageDataChanged;

    private void OnLanguageDataChanged()
    {
        if (_started) LocalizeText();
    }

    public void LocalizeText()
    {
        if (string.IsNullOrEmpty(localizationKey))
        {
            Log.Warning("Localize string empty at: " + GameObject.Name);
            return;
        }
        var text = LocalizationManager.GetKeyValue(localizationKey);
        if (target != null) target.SetText(text);
        else if (setText != null) setText(text);
        else GetComponent<ITextTarget>()?.SetText(text);
    }
}
