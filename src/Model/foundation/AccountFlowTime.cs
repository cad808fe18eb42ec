using System.Globalization;

namespace Empire.Foundation;

/// <summary>
/// The time of the account flows' remembered steps (securing, recovering, the invalidated account): a step
/// lasts one hour from its start. Times are stored as the UTC time in the invariant culture's general form
/// ("01/03/2027 14:05:09") and read back by parsing that text; a missing or unreadable time reads as the
/// earliest representable time, so a remembered step without one has expired.
/// </summary>
public static class AccountFlowTime
{
    /// <summary>Seconds a remembered step lasts; a step this old or younger is kept.</summary>
    public const int StepLifetimeSeconds = 3600;

    /// <summary>The present moment (UTC); tests put a manual clock here.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The stored text of <paramref name="utc"/>.</summary>
    public static string Format(DateTime utc) => utc.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>The time a stored text stands for; <see cref="DateTime.MinValue"/> when absent or unreadable.</summary>
    public static DateTime Parse(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t
            : DateTime.MinValue;

    /// <summary>A step begins now: the time is stored under <paramref name="key"/> as text and returned as read back from it.</summary>
    public static DateTime StartNow(string key)
    {
        var text = Format(UtcNow());
        DeviceStorage.Preferences.SetString(key, text);
        return Parse(text);
    }

    /// <summary>Whole seconds from <paramref name="start"/> to now, rounded to the nearest.</summary>
    public static long SecondsSince(DateTime start) => (long)Math.Round((UtcNow() - start).TotalSeconds, MidpointRounding.AwayFromZero);

    /// <summary>Whether a step begun at <paramref name="start"/> is over (more than an hour ago).</summary>
    public static bool HasExpired(long secondsSinceStart) => secondsSinceStart > StepLifetimeSeconds;

    /// <summary>Puts the real clock back (tests).</summary>
    public static void ResetForTests() => UtcNow = () => DateTime.UtcNow;
}
