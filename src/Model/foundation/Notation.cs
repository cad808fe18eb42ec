using System.Globalization;

namespace Empire.Foundation;

/// <summary>
/// Text formatters for amounts and durations. Amounts are grouped in threes with a plain
/// space; counters can be shortened to "K" and "M" with one truncated decimal; durations come
/// compact with unit letters or long with localized unit words. Integer divisions truncate
/// toward zero.
/// </summary>
public static class Notation
{
    /// <summary>The localized unit word last used by <see cref="TimeMinuteBased"/> or <see cref="BuildingTime"/>.</summary>
    public static string cachedTimeLabel = "";

    private static string D(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string D3(int value) => value.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>"### ###": the last three digits, a space, every digit in front of them.</summary>
    private static string Group6(int value) => D(value / 1000) + " " + D3(value % 1000);

    /// <summary>"### ### ###": the last six digits in two groups, a space, every digit in front of them.</summary>
    private static string Group9(int value) => D(value / 1_000_000) + " " + D3(value / 1000 % 1000) + " " + D3(value % 1000);

    /// <summary>999 → "999"; 1000 → "1 000"; 1234567 → "1234 567"; negatives are never grouped.</summary>
    public static string SpacedNumber(int value)
    {
        if (value == 0) return "0";
        if (value < 1000) return D(value);
        return Group6(value);
    }

    /// <summary>999999 → "999 999"; 1000000 → "1 000 000"; 1234567890 → "1234 567 890".</summary>
    public static string SpacedNumberOverMillon(int value)
    {
        if (value == 0) return "0";
        if (value < 1000) return D(value);
        if (value < 1_000_000) return Group6(value);
        return Group9(value);
    }

    /// <summary>Shortens large values to "K" or "M" with one truncated decimal, by mode.</summary>
    public static string TrimNumber(int value, e_ValueTrimType trimType)
    {
        switch (trimType)
        {
            case e_ValueTrimType.Over1k:
                if (value > 1_000_000) return MForm(value, floatDivision: true);
                if (value >= 1_001) return KForm(value);
                break;
            case e_ValueTrimType.Over10k:
                if (value > 1_000_000) return MForm(value, floatDivision: true);
                if (value >= 10_001) return KForm(value);
                break;
            case e_ValueTrimType.Over100k:
                if (value > 1_000_000) return MForm(value, floatDivision: true);
                if (value >= 100_001) return KForm(value);
                break;
            case e_ValueTrimType.Over1M:
                if (value > 1_000_000) return MForm(value, floatDivision: false);
                break;
        }
        return value == 0 ? "0" : SpacedNumberOverMillon(value);
    }

    private static string KForm(int value)
    {
        var q = value / 1000;
        var r = value % 1000;
        return r < 100
            ? string.Format(CultureInfo.InvariantCulture, "{0}K", q)
            : string.Format(CultureInfo.InvariantCulture, "{0}.{1}K", q, r / 100);
    }

    private static string MForm(int value, bool floatDivision)
    {
        var r = value % 1_000_000;
        var i = floatDivision ? (int)MathF.Floor(value / 1_000_000f) : value / 1_000_000;
        return r < 100_000
            ? string.Format(CultureInfo.InvariantCulture, "{0}M", i)
            : string.Format(CultureInfo.InvariantCulture, "{0}.{1}M", i, r / 100_000);
    }

    /// <summary>45 → "45s"; 61 → "1m 1s"; 3661 → "1h 1m"; 90000 → "1d 1h" (fixed letters).</summary>
    public static string ShortDate(int seconds)
    {
        if (seconds <= 60) return string.Format(CultureInfo.InvariantCulture, "{0}s", seconds);
        if (seconds <= 3600) return string.Format(CultureInfo.InvariantCulture, "{0}m {1}s", seconds / 60, seconds % 60);
        if (seconds <= 86400) return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", seconds / 3600, seconds % 3600 / 60);
        return string.Format(CultureInfo.InvariantCulture, "{0}d {1}h", seconds / 86400, seconds % 86400 / 3600);
    }

    /// <summary>The largest whole unit with its localized word: 119 → "1 minute"; 172800 → "2 days".</summary>
    public static string LongDate(int seconds)
    {
        int number;
        string unit;
        if (seconds >= 86400)
        {
            number = seconds / 86400;
            unit = seconds < 172800 ? "day" : "days";
        }
        else if (seconds >= 3600)
        {
            number = seconds / 3600;
            unit = seconds < 7200 ? "hour" : "hours";
        }
        else if (seconds >= 60)
        {
            number = seconds / 60;
            unit = seconds < 120 ? "minute" : "minutes";
        }
        else
        {
            number = seconds;
            unit = "seconds";
        }
        var placeholder = "%" + unit + "%";
        var text = string.Format(CultureInfo.InvariantCulture, "{0} " + placeholder, number);
        return text.Replace(placeholder, LocalizationManager.GetKeyValue(unit), StringComparison.Ordinal);
    }

    /// <summary>Label of a production duration in minutes: 30 → "30 minutes"; 60 → "1 hour"; 120 → "2 hours"; 1440 → "1 day".</summary>
    public static string TimeMinuteBased(int minutes)
    {
        if (minutes >= 1440)
        {
            cachedTimeLabel = LocalizationManager.GetKeyValue("day");
            return "1 " + cachedTimeLabel;
        }
        if (minutes >= 61)
        {
            cachedTimeLabel = LocalizationManager.GetKeyValue("hours");
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}", minutes / 60, cachedTimeLabel);
        }
        if (minutes == 60)
        {
            cachedTimeLabel = LocalizationManager.GetKeyValue("hour");
            return "1 " + cachedTimeLabel;
        }
        cachedTimeLabel = LocalizationManager.GetKeyValue("minutes");
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", minutes, cachedTimeLabel);
    }

    /// <summary>Compact construction time without a space: 45 → "45s"; 90 → "1m"; 3600 → "60m".</summary>
    public static string BuildingTime(int seconds)
    {
        if (seconds <= 60)
        {
            cachedTimeLabel = LocalizationManager.GetKeyValue("s");
            return string.Format(CultureInfo.InvariantCulture, "{0}{1}", seconds, cachedTimeLabel);
        }
        cachedTimeLabel = LocalizationManager.GetKeyValue("m");
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", seconds / 60, cachedTimeLabel);
    }

    /// <summary>A value and its change for upgrade lists: (5, 8) → "5 &lt;color=white&gt;+ 3".</summary>
    public static string UpgradeInfoValue(int current, int next)
    {
        if (next > current) return SpacedNumber(current) + " <color=white>+ " + SpacedNumber(next - current);
        return SpacedNumber(current) + " <sprite=0><color=white> " + SpacedNumber(next);
    }
}
