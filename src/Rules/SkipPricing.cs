namespace Empire.Rules;

/// <summary>Gold price of skipping a waiting time: what the client shows on finish-now buttons and the server charges.</summary>
public static class SkipPricing
{
    /// <summary>
    /// Price in gold of skipping <paramref name="seconds"/> seconds (exact integer arithmetic, quotients rounded up):
    /// up to 180 s: 1; up to 1 h: ⌈t/180⌉; up to 24 h: 20 + ⌈(t−3600)/360⌉; beyond: 250 + ⌈(t−86400)/720⌉.
    /// </summary>
    public static int GoldCost(long seconds)
    {
        if (seconds <= 180) return 1;
        if (seconds <= 3600) return (int)CeilDiv(seconds, 180);
        if (seconds <= 86400) return (int)(20 + CeilDiv(seconds - 3600, 360));
        var price = 250 + CeilDiv(seconds - 86400, 720);
        return price > int.MaxValue ? int.MaxValue : (int)price;
    }

    /// <summary>The fixed part of the band <paramref name="seconds"/> falls in: 0 up to an hour, 20 up to a day, 250 beyond.</summary>
    public static int BandBase(long seconds) => seconds <= 3600 ? 0 : seconds <= 86400 ? 20 : 250;

    private static long CeilDiv(long a, long b) => (a + b - 1) / b;
}
