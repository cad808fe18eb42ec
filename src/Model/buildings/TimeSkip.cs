namespace Empire.Buildings;

/// <summary>Gold price of skipping waiting time (upgrades, production, finish-now buttons).</summary>
public static class TimeSkip
{
    /// <summary>Base price of the band that the last <see cref="GoldCost"/> call used (20 or 250).</summary>
    public static int baseGoldCost;

    /// <summary>
    /// Gold needed to skip <paramref name="p_timeLeft"/> seconds: the price the server charges
    /// (<see cref="Empire.Rules.SkipPricing"/>, shared with it). Up to 3 minutes costs 1; up to an hour one
    /// gold per started 3 minutes; up to a day 20 plus one per started 6 minutes beyond the first hour;
    /// beyond that 250 plus one per started 12 minutes beyond the first day.
    /// </summary>
    public static int GoldCost(int p_timeLeft)
    {
        var band = Empire.Rules.SkipPricing.BandBase(p_timeLeft);
        if (band > 0) baseGoldCost = band;
        return Empire.Rules.SkipPricing.GoldCost(p_timeLeft);
    }
}
