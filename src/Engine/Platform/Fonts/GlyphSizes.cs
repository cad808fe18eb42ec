namespace Empire.Engine.Platform.Fonts;

/// <summary>
/// Which pixel size text is rasterized at, and which rasterized sizes may go. Text that keeps its
/// size is drawn from glyphs made at that exact size (up to <see cref="ExactLimit"/>), so they map
/// one to one onto pixels; a size becomes exact once text has been drawn at the very same size on
/// <see cref="SteadyFrames"/> frames in a row. Text in a tween has another size on every frame: it is
/// drawn from a loaded size a little larger or from one of the <see cref="Ladder"/> sizes, scaled,
/// and passing dozens of sizes leaves no glyph set behind for each. A size not drawn for
/// <see cref="IdleSeconds"/> is handed back by <see cref="TakeIdle"/>, so the glyph sets kept are
/// those of the screens of the last moments, not of every screen ever shown.
/// </summary>
internal sealed class GlyphSizes
{
    public const int ExactLimit = 64, SteadyFrames = 3, SmallestSize = 6;
    public const double IdleSeconds = 45;
    public static readonly int[] Ladder = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200, 256 };

    // frames in a row that drew text of a face at one exact (unrounded) size
    private readonly Dictionary<(int face, float size), (long firstFrame, long lastFrame)> _runs = new();
    private readonly Dictionary<(int face, int size), double> _lastUsed = new();
    private readonly List<(int face, int size)> _idle = new();
    private double _lastSweep = double.NegativeInfinity;

    /// <summary>
    /// The size to draw text of <paramref name="pixelSize"/> (line height in device pixels) with, on
    /// frame <paramref name="frame"/> at <paramref name="now"/> seconds; <paramref name="loaded"/> gives
    /// the sizes of the face that are rasterized already. The size returned counts as used now.
    /// </summary>
    public int Choose(int face, float pixelSize, long frame, double now, IReadOnlyCollection<int> loaded)
    {
        var size = Pick(face, pixelSize, frame, loaded);
        _lastUsed[(face, size)] = now;
        return size;
    }

    private int Pick(int face, float pixelSize, long frame, IReadOnlyCollection<int> loaded)
    {
        var exact = Math.Max(SmallestSize, (int)MathF.Round(pixelSize));
        if (exact <= ExactLimit)
        {
            if (loaded.Contains(exact)) return exact;
            var key = (face, pixelSize);
            var run = _runs.TryGetValue(key, out var r) && r.lastFrame >= frame - 1 ? r : (firstFrame: frame, lastFrame: frame);
            run.lastFrame = frame;
            _runs[key] = run;
            if (frame - run.firstFrame + 1 >= SteadyFrames) return exact;
            var best = int.MaxValue;
            foreach (var s in loaded)
                if (s >= pixelSize && s <= pixelSize * 1.5f && s < best) best = s;
            if (best != int.MaxValue) return best;
        }
        foreach (var s in Ladder)
            if (s >= pixelSize) return s;
        return Ladder[^1];
    }

    /// <summary>
    /// The sizes not drawn for <see cref="IdleSeconds"/> (looked at about once a second); they are
    /// forgotten, so their glyph sets may be let go.
    /// </summary>
    public IReadOnlyList<(int face, int size)> TakeIdle(long frame, double now)
    {
        _idle.Clear();
        if (now - _lastSweep < 1) return _idle;
        _lastSweep = now;
        foreach (var (key, used) in _lastUsed)
            if (now - used > IdleSeconds) _idle.Add(key);
        foreach (var key in _idle) _lastUsed.Remove(key);
        // a run broken off starts again when its size comes back
        List<(int, float)>? broken = null;
        foreach (var (key, run) in _runs)
            if (run.lastFrame < frame - 1) (broken ??= new()).Add(key);
        if (broken != null) foreach (var key in broken) _runs.Remove(key);
        return _idle;
    }
}
