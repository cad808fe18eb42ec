using Empire.Engine.Core;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.Screens;

/// <summary>One language button of the language screen: its parts and the language it stands for.</summary>
public sealed class ItemLocalizationButton : Component
{
    public Image? buttonImage;
    public Label? buttonLabel;
    public Button? buttonComponent;
    public LanguageItem? languageData;
}
