using System.Globalization;
using System.Numerics;
using System.Text;
using Empire.Buildings;
using Empire.City;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.Screens;

/// <summary>
/// The strip under the resource bar that names the next headquarters level and what it asks: each amount
/// the player has beside the amount needed, green once met and red while short, or the time left while
/// the headquarters is being upgraded. Hidden at the last level and while a screen covers the city.
/// </summary>
public sealed class GoalStrip : Component
{
    public const int SortOrder = PlayerInfoUIManager.SortOrder + 1;
    /// <summary>Narrow enough to keep clear of the buttons at the city's right edge: two lines, the level and what it asks.</summary>
    public static readonly Vector2 StripSize = new(840, 136);
    public static readonly Color Met = Color.FromBytes(120, 220, 120), Short = Color.FromBytes(240, 110, 100);

    public GameObject stripObject = null!;
    public Label stripLabel = null!;
    private (int level, int left, int cash, int concrete, int steel, int power) _shown = (-1, 0, 0, 0, 0, 0);

    protected override void OnEnable() => LocalizationManager.OnLanguageDataChanged += Refill;
    protected override void OnDisable() => LocalizationManager.OnLanguageDataChanged -= Refill;
    private void Refill() => _shown = (-1, 0, 0, 0, 0, 0);

    public static GoalStrip Build(Scene scene)
    {
        var canvas = ScreensLook.Canvas("GoalStrip", SortOrder, scene);
        var strip = canvas.GameObject.AddComponent<GoalStrip>();
        var safe = UIBuilder.SafeArea(canvas.GameObject);
        var back = UIBuilder.Panel(safe.GameObject, "Strip", "pill", StripSize);
        back.RaycastTarget = false;
        back.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        back.RectTransform.Pivot = new Vector2(0.5f, 1);
        back.RectTransform.AnchoredPosition = new Vector2(0, -PlayerInfoUIManager.BarHeight - 14);
        strip.stripObject = back.GameObject;
        strip.stripLabel = UIBuilder.Label(back.GameObject, "Text", "", Theme.Current.Label("small") with { Alignment = TextAnchor.MiddleCenter },
            StripSize - new Vector2(40, 8));
        strip.stripLabel.WordWrap = false;
        strip.stripLabel.RaycastTarget = false;
        strip.stripLabel.InlineSprites = new[]
        {
            ResourceSprites.Of(E_ResourceType.Cash), ResourceSprites.Of(E_ResourceType.Concrete),
            ResourceSprites.Of(E_ResourceType.Steel), ResourceSprites.Of(E_ResourceType.MafiaPower),
        };
        strip.stripObject.SetActive(false);
        return strip;
    }

    private static BaseBuilding? Headquarters => FirstPlayGuide.Building(E_BuildingType.headquarter);

    protected override void Update()
    {
        var hq = SharedData.gameDataLoaded ? Headquarters : null;
        var covered = ScreensManager.Instance?.HasLastScreen == true;
        if (hq == null || hq.IsAtLastLevel || covered || ResourcesData.Instance is not { } ledger)
        {
            if (stripObject.ActiveSelf) stripObject.SetActive(false);
            return;
        }
        // the text is composed again only when something it shows changed
        var now = (hq.BuildingLevel, hq.IsUpgrading ? hq.UpgradeTimeLeft : -1, ledger.Cash, ledger.Concrete, ledger.Steel, ledger.MafiaPower);
        if (now != _shown)
        {
            _shown = now;
            stripLabel.Text = Compose(hq, ledger);
        }
        if (!stripObject.ActiveSelf) stripObject.SetActive(true);
    }

    /// <summary>"Headquarters level 2: (cash) 6 000/1 500 (concrete) 400/120 …", each pair coloured by whether it is met.</summary>
    public static string Compose(BaseBuilding hq, ResourcesData ledger)
    {
        var text = new StringBuilder(LocalizationManager.GetKeyValue("goal_strip_title")
            .Replace("%level%", (hq.BuildingLevel + 1).ToString(CultureInfo.InvariantCulture)));
        if (hq.IsUpgrading)
        {
            text.Append('\n').Append(Notation.ShortDate(hq.UpgradeTimeLeft));
            return text.ToString();
        }
        text.Append('\n');
        void Pair(int sprite, int have, int need)
        {
            if (need <= 0) return;
            var colour = have >= need ? Met : Short;
            text.Append(" <sprite=").Append(sprite).Append("> <color=#").Append(Hex(colour)).Append('>')
                .Append(Notation.SpacedNumber(have)).Append('/').Append(Notation.SpacedNumber(need)).Append("</color>");
        }
        Pair(0, ledger.Cash, hq.upgradeCashRequired);
        Pair(1, ledger.Concrete, hq.upgradeConcreteRequired);
        Pair(2, ledger.Steel, hq.upgradeSteelRequired);
        foreach (var r in hq.upgradeRequirementList)
            if (r.requirementName == "mafia_power") Pair(3, ledger.MafiaPower, r.requirementValue);
        return text.ToString();
    }

    private static string Hex(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}");
}
