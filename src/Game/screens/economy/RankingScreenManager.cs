using System.Collections;
using System.Globalization;
using System.Numerics;
using Empire.Api;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.Screens;

/// <summary>One row of the ranking.</summary>
public sealed class RankingPositionData
{
    public int cachedPosition;
    public string position = "";
    public string username = "";
    public string mafiaPower = "";
}

/// <summary>A row of the ranking list: position, name and mafia power on its background.</summary>
public sealed class RankingCellView : Component
{
    public Label positionLabel = null!, usernameLabel = null!, mafiaPowerLabel = null!;
    public Image backgroundImage = null!;

    public void SetData(RankingPositionData row)
    {
        positionLabel.Text = row.position;
        usernameLabel.Text = row.username;
        mafiaPowerLabel.Text = row.mafiaPower;
    }
}

/// <summary>
/// The ranking, opened by the bottom menu's Ranking tab: the players by mafia power in the server's
/// order, the first three marked in gold, silver and bronze, the player's own row highlighted and
/// scrolled to the middle. Every opening asks the server again ("ranking"); a spinner covers the
/// list until the answer. A full-screen screen of the hub (<see cref="E_ScreenType.Ranking"/>).
/// </summary>
public sealed class RankingScreenManager : FullScreenScreenManager
{
    public override E_ScreenType? HubScreenType => E_ScreenType.Ranking;
    public const float RowHeight = 194;
    public static readonly Color[] PodiumColors = { Color.FromBytes(232, 180, 60), Color.FromBytes(190, 196, 204), Color.FromBytes(196, 126, 70) };
    protected override string SequenceId => "RankingScreen[SHOW]";

    public GameObject loadingDataBlocker = null!;
    public ScrollRect list = null!;
    public Label titleLabel = null!;
    public readonly List<RankingPositionData> rankingDataList = new();
    public readonly List<RankingCellView> cells = new();
    public int playerRankingPositionIndex;

    protected override void FillScreenData()
    {
        titleLabel.Text = LocalizationManager.GetKeyValue("main_menu_ranking");
        LoadRankingData();
    }

    public void LoadRankingData()
    {
        loadingDataBlocker.SetActive(true);
        GameAPI.Instance?.GetRankingValues(answer =>
        {
            if (!IsDestroyed) FillRankingObjects(answer);
        });
    }

    /// <summary>The shown text of a 1-based position.</summary>
    public static string PositionText(int p) =>
        p > 100 ? "..." : string.Format(CultureInfo.InvariantCulture, p is >= 3 and <= 9 ? " {0}." : "{0}.", p);

    public void FillRankingObjects(JsonData p_apiResponse)
    {
        rankingDataList.Clear();
        var i = 0;
        if (p_apiResponse.IsArray)
        {
            foreach (var entry in p_apiResponse)
            {
                var p = ++i;
                var name = entry["username"].AsString;
                if (name == SharedData.username) playerRankingPositionIndex = p;
                rankingDataList.Add(new RankingPositionData
                {
                    cachedPosition = p,
                    position = PositionText(p),
                    username = name,
                    mafiaPower = Notation.SpacedNumber(entry["mafia_power"].AsInt),
                });
            }
        }
        ReloadList();
        loadingDataBlocker.SetActive(false);
        if (screenRoot is { ActiveInHierarchy: true } && playerRankingPositionIndex > 0)
            Scheduler.Current?.Start(C_ScrollToPlayer(), new TaskOptions { Owner = GameObject, Name = "ranking scroll" });
    }

    private IEnumerator C_ScrollToPlayer()
    {
        yield return new WaitFrames(2); // the list has been laid out with its new rows
        var count = rankingDataList.Count;
        if (count == 0) yield break;
        var view = list.Viewport?.Size.Y ?? list.RectTransform!.Size.Y;
        var content = list.Content!.Size.Y;
        var hidden = content - view;
        if (hidden <= 0) yield break;
        var centre = (playerRankingPositionIndex - 0.5f) * RowHeight - view / 2;
        list.NormalizedPosition = new Vector2(0, 1 - Math.Clamp(centre / hidden, 0, 1));
    }

    private void ReloadList()
    {
        while (cells.Count < rankingDataList.Count) cells.Add(BuildCell(list.Content!.GameObject, cells.Count));
        for (var i = 0; i < cells.Count; i++)
        {
            var shown = i < rankingDataList.Count;
            cells[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var row = rankingDataList[i];
            cells[i].SetData(row);
            var mine = row.cachedPosition == playerRankingPositionIndex;
            cells[i].backgroundImage.Color = mine ? ScreensLook.Gold.WithAlpha(0.28f) : ScreensLook.PanelRaised;
            cells[i].positionLabel.Color = row.cachedPosition <= 3 ? PodiumColors[row.cachedPosition - 1] : ScreensLook.Text;
        }
    }

    // ---- building the screen ----

    /// <summary>Builds the ranking, hidden off screen to the right, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static RankingScreenManager Build(Scene scene)
    {
        var m = new RankingScreenManager();
        var (host, body, title) = BeginSlidingFrame(m, "RankingScreen", scene, ShopScreenManager.HiddenX, "Title");
        m.titleLabel = title;

        m.list = UIBuilder.ScrollColumn(body.GameObject, "List", Vector2.Zero, spacing: 0);
        m.list.RectTransform!.Stretch(0, 0, 0, 120);

        var blocker = UIBuilder.CreateImage(body.GameObject, "Loading", Vector2.Zero, ScreensLook.PanelFill.WithAlpha(0.85f));
        blocker.RectTransform.Stretch(0, 0, 0, 120);
        UIBuilder.Spinner(blocker.GameObject, "Loader", 150);
        m.loadingDataBlocker = blocker.GameObject;
        blocker.GameObject.SetActive(false);

        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    private static RankingCellView BuildCell(GameObject list, int i)
    {
        var background = UIBuilder.CreateImage(list, "Row" + (i + 1), new Vector2(0, RowHeight - 14), ScreensLook.PanelRaised, 24);
        var element = background.GameObject.AddComponent<LayoutElement>();
        element.MinHeight = element.PreferredHeight = RowHeight;
        var v = background.GameObject.AddComponent<RankingCellView>();
        v.backgroundImage = background;
        v.positionLabel = Text(background.GameObject, "Position", "title", new Vector2(180, 90), new Vector2(30, 0), TextAnchor.MiddleRight);
        v.usernameLabel = Text(background.GameObject, "Username", "heading", new Vector2(520, 80), new Vector2(240, 0), TextAnchor.MiddleLeft);
        v.mafiaPowerLabel = Text(background.GameObject, "MafiaPower", "value", new Vector2(300, 80), new Vector2(780, 0), TextAnchor.MiddleRight);
        return v;
    }

    private static Label Text(GameObject parent, string name, string style, Vector2 size, Vector2 position, TextAnchor alignment)
    {
        var label = UIBuilder.Label(parent, name, "", Theme.Current.Label(style) with { Alignment = alignment }, size);
        label.RectTransform.SetAnchors(new Vector2(0, 0.5f));
        label.RectTransform.Pivot = new Vector2(0, 0.5f);
        label.RectTransform.AnchoredPosition = position;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 26;
        return label;
    }
}
