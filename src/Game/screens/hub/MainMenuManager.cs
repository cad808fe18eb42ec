using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Tweening;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// The bottom menu of the game scene with its three tabs, Shop, Empire and Ranking (left to
/// right), and a highlight under the selected one. Each tab has a selection tween (the group
/// rises to y 50, its icon grows to 1.5 and rises to y 30, in 0.3 s) played forwards when the
/// tab is selected and backwards when another is. The Empire tab starts selected.
/// </summary>
public sealed class MainMenuManager : Component
{
    /// <summary>Anchored x of the highlight under Shop, Empire and Ranking.</summary>
    public const float ShopX = -250, EmpireX = 0, RankingX = 250;

    public GameObject? activeButtonObject;
    public RectTransform? activeButton;
    public Image? activeButtonBackground;
    public RectTransform? shopButtonGroup, shopIcon;
    public RectTransform? empireButtonGroup, empireIcon;
    public RectTransform? rankingButtonGroup, rankingIcon;

    public Sequence? _shopGroupSequence, _empireGroupSequence, _rankingGroupSequence;
    private Tween? _highlightMove;

    protected override void Awake()
    {
        ScreensManager.mainMenu = this;
        _shopGroupSequence = TabSequence("ShopButton", shopButtonGroup, shopIcon);
        _empireGroupSequence = TabSequence("EmpireButton", empireButtonGroup, empireIcon);
        _rankingGroupSequence = TabSequence("RakingButton", rankingButtonGroup, rankingIcon);
        _empireGroupSequence?.PlayForward();
    }

    protected override void OnDestroy()
    {
        if (ScreensManager.mainMenu == this) ScreensManager.mainMenu = null;
        _shopGroupSequence?.Kill();
        _empireGroupSequence?.Kill();
        _rankingGroupSequence?.Kill();
        _highlightMove?.Kill();
    }

    private Sequence? TabSequence(string id, RectTransform? group, RectTransform? icon)
    {
        if (group == null) return null;
        var sequence = Tweens.Sequence().SetId(id).SetLink(GameObject);
        sequence.Insert(0, group.TweenAnchoredPositionY(50, 0.3f));
        if (icon != null)
        {
            sequence.Insert(0, icon.TweenScale(1.5f, 0.3f));
            sequence.Insert(0, icon.TweenAnchoredPositionY(30, 0.3f));
        }
        return sequence;
    }

    /// <summary>The highlight's target x (where it is or is moving to).</summary>
    public float HighlightTargetX { get; private set; } = EmpireX;

    /// <summary>Which tabs stand selected (their tween plays or stands forwards).</summary>
    public bool IsShopSelected => IsForwards(_shopGroupSequence);
    public bool IsEmpireSelected => IsForwards(_empireGroupSequence);
    public bool IsRankingSelected => IsForwards(_rankingGroupSequence);

    private static bool IsForwards(Sequence? s) => s != null && !s.IsBackwards && (s.IsPlaying || s.IsComplete);

    public void OnShopSelected()
    {
        Backwards(_empireGroupSequence);
        Backwards(_rankingGroupSequence);
        BaseScreenManager.PlaySound("BottomMenuSwitch");
        MoveHighlight(ShopX);
        _shopGroupSequence?.PlayForward();
        ScreensManager.Instance?.ShowScreen(Foundation.E_ScreenType.Shop, true);
    }

    public void OnEmpireSelected()
    {
        Backwards(_shopGroupSequence);
        Backwards(_rankingGroupSequence);
        BaseScreenManager.PlaySound("BottomMenuSwitch");
        MoveHighlight(EmpireX);
        _empireGroupSequence?.PlayForward();
        ScreensManager.Instance?.CloseOpenedScreens();
    }

    public void OnRankingSelected()
    {
        Backwards(_shopGroupSequence);
        Backwards(_empireGroupSequence);
        BaseScreenManager.PlaySound("BottomMenuSwitch");
        MoveHighlight(RankingX);
        _rankingGroupSequence?.PlayForward();
        ScreensManager.Instance?.ShowScreen(Foundation.E_ScreenType.Ranking, true);
    }

    /// <summary>No tab selected: every tween backwards, the highlight back to the middle and hidden.</summary>
    public void OnAllDeselected()
    {
        Backwards(_shopGroupSequence);
        Backwards(_empireGroupSequence);
        Backwards(_rankingGroupSequence);
        MoveHighlight(EmpireX);
        ShowHighlight(false);
    }

    /// <summary>The Empire tab selected again without a sound.</summary>
    public void OnAllDeselectedButEmpire()
    {
        Backwards(_shopGroupSequence);
        Backwards(_rankingGroupSequence);
        _empireGroupSequence?.PlayForward();
        MoveHighlight(EmpireX);
    }

    public void ShowHighlight(bool state) => activeButtonObject?.SetActive(state);

    public bool IsHighlightShown => activeButtonObject?.ActiveSelf ?? false;

    private static void Backwards(Sequence? s)
    {
        if (s != null && !(s.IsBackwards && (s.IsPlaying || s.Elapsed <= 0))) s.PlayBackwards();
    }

    private void MoveHighlight(float x)
    {
        HighlightTargetX = x;
        if (activeButton == null) return;
        _highlightMove?.Kill();
        _highlightMove = activeButton.TweenAnchoredPositionX(x, 0.3f).SetLink(GameObject);
        _highlightMove.Play();
    }
}
