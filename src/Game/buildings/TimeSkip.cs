namespace Empire.Buildings;

/// <summary>Gold price of skipping waiting time (upgrades, production, finish-now buttons).</summary>
public static class TimeSkip
{
    /// <summary>Base price of the band that the last <see cref="GoldCost"/> call used (20 or 250).</summary>
    public static int baseGoldCost;

    /// <summary>
    /// Gold needed to skip <paramref name="p_timeLeft"/> seconds. Up to 3 minutes costs 1; up to an hour one
    /// gold per started 3 minutes; up to a day 20 plus one per started 6 minutes beyond the first hour;
    /// beyond that 250 plus one per started 12 minutes beyond the first day. Quotients are rounded up
    /// in exact decimal arithmetic.
    /// </summary>
    public static int GoldCost(int p_timeLeft)
    {
        if (p_timeLeft <= 180) return 1;
        if (p_timeLeft <= 3600) return CeilDiv(p_timeLeft, 180m);
        if (p_timeLeft <= 86400)
        {
            baseGoldCost = 20;
            return baseGoldCost + CeilDiv(p_timeLeft - 3600, 360m);
        }
        baseGoldCost = 250;
        return baseGoldCost + CeilDiv(p_timeLeft - 86400, 720m);
    }

    private static int CeilDiv(int seconds, decimal band) => (int)decimal.Ceiling(seconds / band);
}
