using System.Numerics;
using Empire.Engine.Core;

namespace Empire.Engine.UI;

/// <summary>What a recycling list asks of the screen that fills it.</summary>
public interface IRecyclingListDataSource
{
    int GetNumberOfCells(RecyclingListView list);

    /// <summary>Height of the cell for a data index, in canvas units.</summary>
    float GetCellViewSize(RecyclingListView list, int dataIndex);

    /// <summary>
    /// The filled cell view for a data index: take one with <see cref="RecyclingListView.GetCellView"/>
    /// (a recycled one when available) and set its data. <paramref name="cellIndex"/> counts the
    /// cells of this refresh.
    /// </summary>
    RecyclingCellView GetCellView(RecyclingListView list, int dataIndex, int cellIndex);
}

/// <summary>Base of a cell of a recycling list; its object is created from a <see cref="CellTemplate"/>.</summary>
public class RecyclingCellView : Component
{
    /// <summary>The data index the cell shows now (−1 while recycled).</summary>
    public int DataIndex { get; internal set; } = -1;
    public int CellIndex { get; internal set; }
    /// <summary>The template the cell was made from (cells are recycled per template).</summary>
    public CellTemplate? Template { get; internal set; }

    /// <summary>Called by <see cref="RecyclingListView.RefreshActiveCellViews"/>.</summary>
    public virtual void RefreshCellView() { }
}

/// <summary>Makes cells of one kind; <see cref="Create"/> builds a new cell's object under the list's content.</summary>
public sealed class CellTemplate
{
    public CellTemplate(string identifier, Func<RectTransform, RecyclingCellView> create)
    {
        Identifier = identifier;
        Create = create;
    }

    public string Identifier { get; }
    public Func<RectTransform, RecyclingCellView> Create { get; }
    internal readonly Stack<RecyclingCellView> Pool = new();
    public override string ToString() => $"CellTemplate({Identifier})";
}

/// <summary>
/// A vertical list over a <see cref="ScrollRect"/> on the same object that only creates the cells
/// it shows: the data source gives the number of cells, each cell's height and the cell view for a
/// data index. Cells that scroll out are recycled for the ones that scroll in; a frame costs the
/// same with a hundred rows or a hundred thousand (positions come from prefix sums and a binary
/// search). The scroll position is the content's anchored y: 0 shows the top of the list.
/// </summary>
public sealed class RecyclingListView : Component
{
    private float[] _sizes = Array.Empty<float>();
    private double[] _starts = { 0 };
    private int _count;
    private readonly List<RecyclingCellView> _active = new();
    private int _first = 0, _last = -1;
    private float _lastScroll = float.NaN, _lastView = float.NaN;
    private bool _needsRefresh = true;
    private int _created;

    public IRecyclingListDataSource? DataSource { get; set; }

    /// <summary>Gap between cells.</summary>
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }

    /// <summary>Extra distance above and below the viewport in which cells are kept ready.</summary>
    public float LookAhead { get; set; }

    public ScrollRect ScrollRect => GetComponent<ScrollRect>() ?? throw new InvalidOperationException("A recycling list needs a scroll rect on its object.");

    public int NumberOfCells => _count;

    /// <summary>Cells currently showing data.</summary>
    public IReadOnlyList<RecyclingCellView> ActiveCells => _active;

    /// <summary>Cell objects created so far (shown and recycled).</summary>
    public int CreatedCellCount => _created;

    /// <summary>Height of all cells, spacing and padding.</summary>
    public float ContentSize => (float)(_count == 0 ? PaddingTop + PaddingBottom : _starts[_count] - Spacing + PaddingBottom);

    public float ViewportSize => Viewport.Size.Y;

    /// <summary>Largest scroll position.</summary>
    public float ScrollSize => Math.Max(0, ContentSize - ViewportSize);

    /// <summary>Distance from the top of the list to the top of the viewport.</summary>
    public float ScrollPosition
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content == null) return;
            ScrollRect.StopMovement();
            var pos = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(pos.X, Math.Clamp(value, 0, ScrollSize));
            Refresh();
        }
    }

    private RectTransform? Content => ScrollRect.Content;
    private RectTransform Viewport => ScrollRect.Viewport ?? RectTransform;

    protected override void OnEnable()
    {
        UIRegistry.ListViews.Add(this);
        _needsRefresh = true;
    }

    protected override void OnDisable() => UIRegistry.ListViews.Remove(this);

    /// <summary>
    /// Reads the number of cells and their sizes again, recycles every cell and shows the cells at
    /// the top (or at the current position with <paramref name="keepPosition"/>).
    /// </summary>
    public void ReloadData(bool keepPosition = false)
    {
        var scroll = ScrollPosition;
        _count = Math.Max(0, DataSource?.GetNumberOfCells(this) ?? 0);
        if (_sizes.Length < _count) _sizes = new float[Math.Max(_count, _sizes.Length * 2)];
        if (_starts.Length < _count + 1) _starts = new double[Math.Max(_count + 1, _starts.Length * 2)];
        double at = PaddingTop;
        for (var i = 0; i < _count; i++)
        {
            var size = DataSource!.GetCellViewSize(this, i);
            _sizes[i] = float.IsFinite(size) && size > 0 ? size : 0;
            _starts[i] = at;
            at += _sizes[i] + Spacing;
        }
        _starts[_count] = at;

        RecycleAll();
        if (Content != null)
        {
            var c = Content;
            var top = new Vector2(0, 1);
            if (c.AnchorMin != top) c.AnchorMin = top;
            if (c.AnchorMax != Vector2.One) c.AnchorMax = Vector2.One;
            if (c.Pivot != new Vector2(0.5f, 1)) c.Pivot = new Vector2(0.5f, 1);
            c.SizeDelta = new Vector2(0, ContentSize);
            ScrollRect.StopMovement();
            c.AnchoredPosition = new Vector2(0, keepPosition ? Math.Clamp(scroll, 0, ScrollSize) : 0);
        }
        _needsRefresh = true;
        Refresh();
    }

    /// <summary>
    /// Scrolls at once so that the point <paramref name="cellOffset"/> of the cell's height below
    /// the top of cell <paramref name="dataIndex"/> sits <paramref name="listOffset"/> of the
    /// viewport's height below the viewport's top (0.5 and −0.5 on the row after a given one
    /// centre that given row). With <paramref name="useSpacing"/> the gap above the cell counts as
    /// part of it. An index past the end means the end of the list; the position is kept within
    /// the list.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float listOffset = 0, float cellOffset = 0, bool useSpacing = true)
    {
        if (Content == null || _count == 0) return;
        var index = Math.Clamp(dataIndex, 0, _count);
        var top = _starts[index];
        var size = index < _count ? _sizes[index] : _sizes[_count - 1];
        if (useSpacing && index > 0) top -= Spacing;
        var target = top + cellOffset * size - listOffset * ViewportSize;
        ScrollPosition = (float)target;
    }

    /// <summary>The cell showing <paramref name="dataIndex"/>, or null when it is not on screen.</summary>
    public RecyclingCellView? GetCellViewAtDataIndex(int dataIndex)
    {
        foreach (var c in _active)
            if (c.DataIndex == dataIndex) return c;
        return null;
    }

    /// <summary>A cell made from <paramref name="template"/>: a recycled one, or a new one.</summary>
    public RecyclingCellView GetCellView(CellTemplate template)
    {
        while (template.Pool.Count > 0)
        {
            var pooled = template.Pool.Pop();
            if (pooled.IsDestroyed) continue;
            return pooled;
        }
        var content = Content ?? throw new InvalidOperationException("The list's scroll rect has no content.");
        var cell = template.Create(content);
        if (cell.Transform.Parent != content) cell.Transform.SetParent(content);
        cell.Template = template;
        _created++;
        return cell;
    }

    /// <summary>Calls <see cref="RecyclingCellView.RefreshCellView"/> on every shown cell.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var c in _active) c.RefreshCellView();
    }

    private void RecycleAll()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Recycle(_active[i]);
        _active.Clear();
        _first = 0;
        _last = -1;
    }

    private void Recycle(RecyclingCellView cell)
    {
        cell.DataIndex = -1;
        if (cell.IsDestroyed) return;
        cell.GameObject.SetActive(false);
        if (cell.Template != null) cell.Template.Pool.Push(cell);
    }

    /// <summary>Shows the cells the viewport covers now; cheap when nothing moved.</summary>
    internal void Refresh()
    {
        var content = Content;
        if (content == null || DataSource == null) return;
        var scroll = content.AnchoredPosition.Y;
        var view = ViewportSize;
        if (!_needsRefresh && scroll == _lastScroll && view == _lastView) return;
        _needsRefresh = false;
        _lastScroll = scroll;
        _lastView = view;

        int first = 0, last = -1;
        if (_count > 0 && view > 0)
        {
            var from = scroll - LookAhead;
            var to = scroll + view + LookAhead;
            first = FirstEndingAfter(from);
            last = LastStartingBefore(to);
        }

        // recycle cells that left the range
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var c = _active[i];
            if (c.IsDestroyed) { _active.RemoveAt(i); continue; }
            if (c.DataIndex < first || c.DataIndex > last)
            {
                Recycle(c);
                _active.RemoveAt(i);
            }
        }

        // create cells that entered it
        var cellIndex = 0;
        for (var index = first; index <= last; index++, cellIndex++)
        {
            if (index >= _first && index <= _last && HasActive(index)) continue;
            var cell = DataSource.GetCellView(this, index, cellIndex);
            cell.DataIndex = index;
            cell.CellIndex = cellIndex;
            if (cell.Transform.Parent != content) cell.Transform.SetParent(content);
            Place(cell, index);
            if (!cell.GameObject.ActiveSelf) cell.GameObject.SetActive(true);
            _active.Add(cell);
        }
        _first = first;
        _last = last;
    }

    private bool HasActive(int index)
    {
        foreach (var c in _active)
            if (c.DataIndex == index) return true;
        return false;
    }

    private void Place(RecyclingCellView cell, int index)
    {
        if (cell.GameObject.RectTransform is not { } rt) return;
        var top = new Vector2(0, 1);
        if (rt.AnchorMin != top) rt.AnchorMin = top;
        if (rt.AnchorMax != Vector2.One) rt.AnchorMax = Vector2.One;
        if (rt.Pivot != new Vector2(0.5f, 1)) rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, _sizes[index]);
        rt.AnchoredPosition = new Vector2(0, -(float)_starts[index]);
    }

    /// <summary>The first cell whose bottom is below <paramref name="y"/> (measured down from the list's top).</summary>
    private int FirstEndingAfter(double y)
    {
        int lo = 0, hi = _count - 1, result = _count;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (_starts[mid] + _sizes[mid] > y) { result = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        return result;
    }

    /// <summary>The last cell whose top is above <paramref name="y"/>.</summary>
    private int LastStartingBefore(double y)
    {
        int lo = 0, hi = _count - 1, result = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (_starts[mid] < y) { result = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return result;
    }
}
