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
public sealed class RankingCellView : RecyclingCellView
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

/// <summary>The looks of a ranking row: the first three places and any other, each plain or as the player's own.</summary>
public enum RankingRowLook { Normal, Player, First, FirstPlayer, Second, SecondPlayer, Third, ThirdPlayer }

/// <summary>
/// The ranking, opened by the bottom menu's Ranking tab: the players by mafia power in the server's
/// order on a recycling list (cells 194 units high), the first three with their medals, the player's
/// own row in gold and scrolled to the middle. The list is asked for when the screen is created and
/// again at every opening ("ranking"); a spinner covers it until the answer. A full-screen screen of
/// the hub (<see cref="E_ScreenType.Ranking"/>).
/// </summary>
public sealed class RankingScreenManager : FullScreenScreenManager, IRecyclingListDataSource
{
    public override E_ScreenType? HubScreenType => E_ScreenType.Ranking;
    public const float RowHeight = 194;
    /// <summary>Gold, silver and bronze.</summary>
    public static readonly Color[] PodiumColors = { Color.FromBytes(232, 180, 60), Color.FromBytes(190, 196, 204), Color.FromBytes(196, 126, 70) };
    protected override string SequenceId => "RankingScreen[SHOW]";

    public GameObject loadingDataBlocker = null!;
    public RecyclingListView recyclingList = null!;
    public Label titleLabel = null!;
    public readonly List<RankingPositionData> rankingDataList = new();
    public int playerRankingPositionIndex;
    public RankingCellView? currentCellView;
    /// <summary>One cell template per row look.</summary>
    public readonly Dictionary<RankingRowLook, CellTemplate> cellTemplates = new();

    protected override void Awake()
    {
        base.Awake();
        recyclingList.DataSource = this;
        LoadRankingData();
    }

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

    /// <summary>The look of the row at 1-based <paramref name="position"/> when the player stands at <paramref name="player"/>.</summary>
    public static RankingRowLook LookOf(int position, int player)
    {
        var mine = position == player;
        return position switch
        {
            1 => mine ? RankingRowLook.FirstPlayer : RankingRowLook.First,
            2 => mine ? RankingRowLook.SecondPlayer : RankingRowLook.Second,
            3 => mine ? RankingRowLook.ThirdPlayer : RankingRowLook.Third,
            _ => mine ? RankingRowLook.Player : RankingRowLook.Normal,
        };
    }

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
        recyclingList.ReloadData();
        loadingDataBlocker.SetActive(false);
        if (screenRoot is { ActiveInHierarchy: true } && playerRankingPositionIndex > 0)
            Scheduler.Current?.Start(C_ScrollToPlayer(), new TaskOptions { Owner = GameObject, Name = "ranking scroll" });
    }

    /// <summary>The player's row to the middle of the list, once the list has its laid-out height.</summary>
    private IEnumerator C_ScrollToPlayer()
    {
        while (recyclingList.ViewportSize <= 0) yield return null;
        recyclingList.JumpToDataIndex(playerRankingPositionIndex, 0.5f, -0.5f, useSpacing: false);
    }

    public int GetNumberOfCells(RecyclingListView list) => rankingDataList.Count;

    public float GetCellViewSize(RecyclingListView list, int dataIndex) => RowHeight;

    public RecyclingCellView GetCellView(RecyclingListView list, int dataIndex, int cellIndex)
    {
        var row = rankingDataList[dataIndex];
        var cell = (RankingCellView)list.GetCellView(cellTemplates[LookOf(row.cachedPosition, playerRankingPositionIndex)]);
        cell.SetData(row);
        currentCellView = cell;
        return cell;
    }

    // ---- building the screen ----

    /// <summary>Builds the ranking, hidden off screen to the right, on its own canvas at the root of <paramref name="scene"/>.</summary>
    public static RankingScreenManager Build(Scene scene)
    {
        var m = new RankingScreenManager();
        var (host, body, title) = BeginSlidingFrame(m, "RankingScreen", scene, ShopScreenManager.HiddenX, "Title");
        m.titleLabel = title;

        m.recyclingList = UIBuilder.CreateRecyclingList(body.GameObject, "List", Vector2.Zero);
        m.recyclingList.RectTransform!.Stretch(0, 0, 0, 120);
        foreach (var look in Enum.GetValues<RankingRowLook>())
            m.cellTemplates[look] = new CellTemplate(look.ToString(), content => BuildCell(content.GameObject, look, m.recyclingList.CreatedCellCount));

        var blocker = UIBuilder.CreateImage(body.GameObject, "Loading", Vector2.Zero, ScreensLook.PanelFill.WithAlpha(0.85f));
        blocker.RectTransform.Stretch(0, 0, 0, 120);
        UIBuilder.Spinner(blocker.GameObject, "Loader", 150);
        m.loadingDataBlocker = blocker.GameObject;
        blocker.GameObject.SetActive(false);

        host.AddComponent(m);
        host.SetActive(true);
        return m;
    }

    private static RankingCellView BuildCell(GameObject content, RankingRowLook look, int i)
    {
        var place = look switch
        {
            RankingRowLook.First or RankingRowLook.FirstPlayer => 1,
            RankingRowLook.Second or RankingRowLook.SecondPlayer => 2,
            RankingRowLook.Third or RankingRowLook.ThirdPlayer => 3,
            _ => 0,
        };
        var mine = look is RankingRowLook.Player or RankingRowLook.FirstPlayer or RankingRowLook.SecondPlayer or RankingRowLook.ThirdPlayer;
        var row = ScreensLook.Row(content, "Row" + (i + 1), Medal(place), RowHeight - 14, 140);
        row.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var v = row.GameObject.AddComponent<RankingCellView>();
        v.backgroundImage = row.Card;
        if (mine)
        {
            row.Card.Color = ScreensLook.Gold.WithAlpha(0.30f);
            row.Name.Color = Theme.Current.Colors.GoldLight;
        }
        v.positionLabel = UIBuilder.Label(row.Icon.GameObject, "Position", "", Theme.Current.Label("heading") with
        {
            Alignment = TextAnchor.MiddleCenter,
            Color = place > 0 ? ScreensLook.OnGold : ScreensLook.Text,
        });
        v.positionLabel.RectTransform.Stretch();
        v.positionLabel.WordWrap = false;
        v.positionLabel.AutoSize = true;
        v.positionLabel.MinFontSize = 24;
        v.usernameLabel = row.Name;
        v.mafiaPowerLabel = row.Detail;
        return v;
    }

    /// <summary>The disc behind a position: a gold, silver or bronze medal for the first three, else a plain dark one.</summary>
    private static Sprite Medal(int place) => ScreensLook.Sprite("ranking-medal-" + place, () =>
    {
        const int size = 160;
        var img = new Engine.Art.RgbaImage(size, size);
        var c = size / 2f;
        if (place == 0)
        {
            img.FillCircle(c, c, 64, ScreensLook.Inset);
            img.FillRing(c, c, 64, 60, ScreensLook.Gold.WithAlpha(0.35f));
            return img;
        }
        var metal = PodiumColors[place - 1];
        var deep = Color.Lerp(metal, Color.Black, 0.45f);
        img.FillPolygon(Theme.Current.Colors.Alert, new[] { new Vector2(46, 110), new Vector2(66, 110), new Vector2(56, 158), new Vector2(40, 146) });
        img.FillPolygon(Theme.Current.Colors.Alert, new[] { new Vector2(94, 110), new Vector2(114, 110), new Vector2(120, 146), new Vector2(104, 158) });
        img.FillCircle(c, c - 6, 66, Engine.Art.Paint.Vertical(10, 140, Color.Lerp(metal, Color.White, 0.35f), deep));
        img.FillRing(c, c - 6, 56, 51, deep.WithAlpha(0.8f));
        return img;
    });
}
