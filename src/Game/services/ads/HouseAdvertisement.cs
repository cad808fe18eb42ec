/*
 * Builds one reusable full-screen advertisement and runs it from a countdown to a reward and a
 * close. Build creates the whole object tree once and leaves it hidden; each Play then resets the
 * state, stores the two callbacks, shows the tree and starts the movements. Update flickers the
 * windows and counts down, calling the reward callback when time runs out, while Close stops the
 * tweens, hides the tree and calls the closing callback. The component sits on the canvas and
 * hides only the root below it, so _playing, not visibility, decides whether Update and Close act.
 */
using System.Globalization;
using System.Numerics;
using Empire.City;
using Empire.City.Art;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.Services.Ads;

/// <summary>
/// The game's own advertisement, drawn in code: a night skyline with lit windows, the headquarters rising, gold
/// bars dropping and the game's name, with "AD" and a countdown to the reward at the top. The close button is there
/// from the start; closing before the countdown ends earns nothing.
/// </summary>
public sealed class HouseAdvertisement : Component
{
    public const int SortOrder = 975;

    private static readonly Color Night = new(0.05f, 0.06f, 0.13f), Dusk = new(0.18f, 0.12f, 0.32f), Gold = new(1f, 0.78f, 0.2f),
        Window = new(1f, 0.86f, 0.45f);

    private GameObject _root = null!;
    private Label _countdown = null!, _tagline = null!, _badge = null!;
    private Button _close = null!;
    private readonly List<Image> _windows = [];
    private readonly List<RectTransform> _bars = [];
    /// <summary>
    /// Holds the tweens of the current showing so that Close can kill them; the falling bars loop
    /// without end and would not finish by themselves.
    /// </summary>
    private readonly List<Tween> _tweens = [];
    private RectTransform _hq = null!;
    /// <summary>
    /// Can fall below zero on the last step of the countdown, which is why SecondsLeft clamps it.
    /// </summary>
    private double _left;
    /// <summary>
    /// _rewarded latches once the countdown ends, while _playing stays true until Close, so an
    /// earned advertisement remains on screen until the player closes it.
    /// </summary>
    private bool _rewarded, _playing;
    /// <summary>
    /// Set by Play and cleared by Close, so neither callback outlives its showing.
    /// </summary>
    private Action? _onReward, _onClosed;

    public bool IsShown => _root.ActiveSelf;

    /// <summary>Seconds until the reward; 0 once earned.</summary>
    public double SecondsLeft => Math.Max(0, _left);

    public static HouseAdvertisement Build(GameObject parent)
    {
        var canvas = UIBuilder.CreateCanvas("HouseAdCanvas", SortOrder, parent);
        var ad = canvas.GameObject.AddComponent<HouseAdvertisement>();
        var root = UIBuilder.CreateImage(canvas.GameObject, "HouseAd", Vector2.Zero, Night);
        root.RectTransform.Stretch();
        ad._root = root.GameObject;
        var glow = UIBuilder.CreateImage(root.GameObject, "Sky", Vector2.Zero, Dusk);
        glow.RectTransform.Stretch(0, 900, 0, 0);
        glow.RaycastTarget = false;

        // the skyline: blocks of towers, each with a grid of windows that light up at random
        var random = new Random(7);
        var x = -40f;
        // Towers run from left to right until x reaches 1300. Each step is a width of 140 to 259
        // plus a gap of 10 to 39, as the upper bounds of Next are exclusive. The fixed seed makes
        // repeated builds draw the same sequence.
        while (x < 1300)
        {
            var width = random.Next(140, 260);
            var height = random.Next(500, 1300);
            var tower = UIBuilder.CreateImage(root.GameObject, "Tower", new Vector2(width, height), new Color(0.09f, 0.1f, 0.19f));
            tower.RaycastTarget = false;
            var t = tower.RectTransform;
            t.SetAnchors(Vector2.Zero);
            t.Pivot = Vector2.Zero;
            t.AnchoredPosition = new Vector2(x, 0);
            // The limits keep windows inside the tower. A tower 500 high gets rows at 60, 150,
            // 240, 330 and 420, the last ending at 460; one 140 wide gets columns at 30 and 90,
            // the last ending at 118.
            for (var wy = 60; wy < height - 60; wy += 90)
                for (var wx = 30; wx < width - 40; wx += 60)
                {
                    // About four windows in ten start lit. The two alphas, 0.9 and 0.08, lie on
                    // either side of the 0.5 that Update uses to tell lit from dark.
                    var w = UIBuilder.CreateImage(tower.GameObject, "Window", new Vector2(28, 40), Window.WithAlpha(random.NextSingle() < 0.4f ? 0.9f : 0.08f));
                    w.RaycastTarget = false;
                    w.RectTransform.SetAnchors(Vector2.Zero);
                    w.RectTransform.Pivot = Vector2.Zero;
                    w.RectTransform.AnchoredPosition = new Vector2(wx, wy);
                    ad._windows.Add(w);
                }
            x += width + random.Next(10, 40);
        }

        var hq = UIBuilder.CreateImage(root.GameObject, "Headquarters", new Vector2(760, 760), Color.White, sprite: CityArt.Building(E_BuildingType.headquarter, 2));
        hq.RaycastTarget = false;
        hq.PreserveAspect = true;
        ad._hq = hq.RectTransform;
        // Anchor and pivot are both at the bottom centre, so the y set in Play is the height of
        // the building's foot above the bottom edge.
        ad._hq.SetAnchors(new Vector2(0.5f, 0));
        ad._hq.Pivot = new Vector2(0.5f, 0);

        // Only the anchor is set here; DropBar gives each bar its place at every Play. Seven bars
        // at 160 apart span -480 to 480, so another count needs other numbers there.
        for (var i = 0; i < 7; i++)
        {
            var bar = UIBuilder.CreateImage(root.GameObject, "GoldBar", new Vector2(150, 150), Color.White, sprite: ResourceSprites.Of(E_ResourceType.Gold));
            bar.RaycastTarget = false;
            bar.PreserveAspect = true;
            bar.RectTransform.SetAnchors(new Vector2(0.5f, 1));
            ad._bars.Add(bar.RectTransform);
        }

        var title = UIBuilder.CreateLabel(root.GameObject, "Title", "<b>EMPIRE</b>", new Vector2(1100, 240), 190);
        title.Color = Gold;
        title.RaycastTarget = false;
        title.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        title.RectTransform.AnchoredPosition = new Vector2(0, -560);
        ad._tagline = UIBuilder.CreateLabel(root.GameObject, "Tagline", "", new Vector2(1100, 200), 64);
        ad._tagline.Color = Color.White;
        ad._tagline.RaycastTarget = false;
        ad._tagline.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        ad._tagline.RectTransform.AnchoredPosition = new Vector2(0, -760);

        var badge = ad._badge = UIBuilder.CreateLabel(root.GameObject, "AdBadge", "AD", new Vector2(240, 70), 40, TextAnchor.MiddleLeft);
        badge.Color = Color.White.WithAlpha(0.8f);
        badge.RectTransform.SetAnchors(new Vector2(0, 1));
        badge.RectTransform.Pivot = new Vector2(0, 1);
        badge.RectTransform.AnchoredPosition = new Vector2(50, -150);
        ad._countdown = UIBuilder.CreateLabel(root.GameObject, "Countdown", "", new Vector2(640, 80), 44, TextAnchor.MiddleRight);
        ad._countdown.Color = Color.White;
        ad._countdown.RectTransform.SetAnchors(new Vector2(1, 1));
        ad._countdown.RectTransform.Pivot = new Vector2(1, 1);
        ad._countdown.RectTransform.AnchoredPosition = new Vector2(-190, -145);
        ad._close = UIBuilder.CreateButton(root.GameObject, "Close", "×", new Vector2(110, 110), Color.Black.WithAlpha(0.45f), 55, 72);
        ad._close.Label!.Color = Color.White;
        ad._close.RectTransform.SetAnchors(new Vector2(1, 1));
        ad._close.RectTransform.Pivot = new Vector2(1, 1);
        ad._close.RectTransform.AnchoredPosition = new Vector2(-50, -130);
        // Hooked up once here rather than in Play, so replaying the advertisement does not add a
        // second listener.
        ad._close.OnClick.AddListener(ad.Close);
        root.GameObject.SetActive(false);
        return ad;
    }

    /// <summary>
    /// Read again at each use; with no manager or no selected language the comparison is false and
    /// the texts are English.
    /// </summary>
    private static bool Spanish => LocalizationManager.Instance?.currentLanguageSelected?.languageIsoCode == "es";

    /// <summary>
    /// Starts a showing on a view made by Build. With zero or negative seconds the reward still
    /// comes from the next Update, not from inside this call.
    /// </summary>
    public void Play(double seconds, Action onReward, Action onClosed)
    {
        _left = seconds;
        _rewarded = false;
        _playing = true;
        _onReward = onReward;
        _onClosed = onClosed;
        _tagline.Text = Spanish ? "Construye tu imperio.\nDomina la ciudad." : "Build your empire.\nRule the city.";
        _badge.Text = Spanish ? "ANUNCIO" : "AD";
        _root.SetActive(true);
        // Back to the start for every showing: the 760-high picture begins with its top only 60
        // above the bottom edge, then rises until its foot is at 40, overshooting a little because
        // of OutBack.
        _hq.AnchoredPosition = new Vector2(0, -700);
        _tweens.Add(_hq.TweenAnchoredPositionY(40, 1.4f).SetEase(Ease.OutBack).SetLink(_root).Play());
        for (var i = 0; i < _bars.Count; i++) DropBar(_bars[i], i);
        ShowCountdown();
    }

    private void DropBar(RectTransform bar, int i)
    {
        // staggered: each bar starts higher above the top edge than the one before
        bar.AnchoredPosition = new Vector2(-480 + 160 * i, 200 + 330 * i);
        // Later bars also fall more slowly, 2.6 s for the first and 4.7 s for the seventh, so the
        // endless loops drift out of step.
        _tweens.Add(bar.TweenAnchoredPositionY(-2200, 2.6f + 0.35f * i).SetEase(Ease.InQuad).SetLoops(-1).SetLink(_root).Play());
    }

    protected override void Update()
    {
        if (!_playing) return;
        // Unscaled time keeps the countdown independent of the game's time scale; without a host
        // the step is 0 and the countdown stands still.
        var dt = Empire.Engine.Hosting.GameHost.Current?.Time.UnscaledDeltaTime ?? 0;
        // the windows flicker: one in a while changes
        if (_windows.Count > 0 && GameRandom.Current.NextSingle() < 0.3f)
        {
            var w = _windows[GameRandom.Current.Next(_windows.Count)];
            w.Color = Window.WithAlpha(w.Color.A > 0.5f ? 0.08f : 0.9f);
        }
        // Placed after the flicker, so the windows go on changing once the reward is earned, while
        // the countdown stops and the reward cannot be given twice.
        if (_rewarded) return;
        _left -= dt;
        if (_left <= 0)
        {
            // Set before the callback runs, and before ShowCountdown, which picks the "earned"
            // text by it.
            _rewarded = true;
            _onReward?.Invoke();
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        // Rounds up, so 4.2 seconds left reads 5 and a part of a second still reads 1.
        var seconds = ((int)Math.Ceiling(SecondsLeft)).ToString(CultureInfo.InvariantCulture);
        _countdown.Text = _rewarded
            ? (Spanish ? "¡Recompensa conseguida!" : "Reward earned!")
            : (Spanish ? $"Recompensa en {seconds} s" : $"Reward in {seconds} s");
    }

    /// <summary>The close button: ends the advertisement, with its reward only if the countdown ran out.</summary>
    public void Close()
    {
        // A second call does nothing, so the closing callback runs once per showing.
        if (!_playing) return;
        _playing = false;
        foreach (var tween in _tweens) tween.Kill();
        _tweens.Clear();
        _root.SetActive(false);
        // Copied first because the fields are cleared before the call. By the time the callback
        // runs, the view is hidden and its state is reset, so a new Play from there would not be
        // undone here.
        var closed = _onClosed;
        _onClosed = _onReward = null;
        closed?.Invoke();
    }
}
