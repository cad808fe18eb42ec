using Empire.Server.Rules;

namespace Empire.Server.Game;

internal readonly record struct SaleWindow(long Start, long End, SaleType Type);

/// <summary>The sale schedule: one sale per period from the epoch, announced ahead of its start.</summary>
internal static class Sales
{
    public static SaleWindow Window(SaleRules rules, long index)
    {
        var start = rules.Epoch.ToUnixTimeSeconds() + index * rules.Period;
        var type = rules.Types[(int)(((index % rules.Types.Count) + rules.Types.Count) % rules.Types.Count)];
        return new SaleWindow(start, start + rules.Duration, type);
    }

    private static long IndexAt(SaleRules rules, long now) =>
        (long)Math.Floor((now - rules.Epoch.ToUnixTimeSeconds()) / (double)rules.Period);

    /// <summary>The sale running at <paramref name="now"/> (end excluded), or the next one when it is announced.</summary>
    public static (SaleWindow Sale, bool Active)? Visible(SaleRules rules, long now)
    {
        var index = IndexAt(rules, now);
        var current = Window(rules, index);
        if (now >= current.Start && now < current.End) return (current, true);
        var next = Window(rules, index + 1);
        if (next.Start - now <= rules.Announce) return (next, false);
        return null;
    }

    /// <summary>The sale whose extra gold a purchase made at <paramref name="now"/> may still claim (grace after its end).</summary>
    public static SaleWindow? ForPurchase(SaleRules rules, long now)
    {
        var index = IndexAt(rules, now);
        var current = Window(rules, index);
        return now >= current.Start && now < current.End + rules.PurchaseGrace ? current : null;
    }
}
