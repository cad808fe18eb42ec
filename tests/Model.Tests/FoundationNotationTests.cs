/*
 * Pins the exact text that Notation returns for numbers, durations and upgrade values, with
 * literal input and output pairs. Notation takes its unit words from the language data set in
 * LocalizationManager, which is static, so the constructor loads a small English document before a
 * test runs and Dispose resets the state afterwards. The two minute and building time tests also
 * read the static label that Notation leaves behind after formatting. The last test swaps the
 * language document to show where the words come from.
 */
using Empire.Api;
using Empire.Foundation;

namespace Empire.Model.Tests;

public sealed class FoundationNotationTests : IDisposable
{
    /// <summary>
    /// A word missing from this document would be shown in braces. It has no entry for h or d, so
    /// the bare letters in results such as "1h 1m" do not come from here.
    /// </summary>
    private const string EnglishUnits =
        """{"s":"s","m":"m","seconds":"seconds","minute":"minute","minutes":"minutes","hour":"hour","hours":"hours","day":"day","days":"days"}""";

    /// <summary>
    /// xUnit builds a new instance for each data row, so every row starts from this state. The
    /// reset runs first so that the English words are the last thing written.
    /// </summary>
    public FoundationNotationTests()
    {
        FoundationTestEnvironment.ResetModelState();
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse(EnglishUnits));
    }

    public void Dispose() => FoundationTestEnvironment.ResetModelState();

    /// <summary>
    /// One separator at most, before the last three digits: 1234567 becomes "1234 567". The last
    /// group keeps its zeros, so 1001 gives "1 001". Negative values come back without a separator.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(123456, "123 456")]
    [InlineData(1234567, "1234 567")]
    [InlineData(-2500, "-2500")]
    [InlineData(-1234, "-1234")]
    [InlineData(1001, "1 001")]
    public void SpacedNumber(int value, string expected) => Assert.Equal(expected, Notation.SpacedNumber(value));

    /// <summary>
    /// Adds a second separator from 1000000 on but no third, so 1234567890 gives "1234 567 890".
    /// Both lower groups are padded: 1002003 becomes "1 002 003".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1000, "1 000")]
    [InlineData(999999, "999 999")]
    [InlineData(1000000, "1 000 000")]
    [InlineData(1234567890, "1234 567 890")]
    [InlineData(1002003, "1 002 003")]
    [InlineData(-5000, "-5000")]
    public void SpacedNumberOverMillon(int value, string expected) => Assert.Equal(expected, Notation.SpacedNumberOverMillon(value));

    /// <summary>
    /// The tenth is cut, not rounded, and dropped when zero: 1999 gives "1.9K" and 1050 gives "1K".
    /// The M form starts above 1000000, which itself is still "1000K" in Over1k. Values at or below
    /// a threshold, negative values, None and undefined modes fall back to the untrimmed number.
    /// </summary>
    [Theory]
    [InlineData(1500, e_ValueTrimType.Over1k, "1.5K")]
    [InlineData(1050, e_ValueTrimType.Over1k, "1K")]
    [InlineData(1000, e_ValueTrimType.Over1k, "1 000")]
    [InlineData(1999, e_ValueTrimType.Over1k, "1.9K")]
    [InlineData(1000000, e_ValueTrimType.Over1k, "1000K")]
    [InlineData(1000001, e_ValueTrimType.Over1k, "1M")]
    [InlineData(2500000, e_ValueTrimType.Over10k, "2.5M")]
    [InlineData(10000, e_ValueTrimType.Over10k, "10 000")]
    [InlineData(25600, e_ValueTrimType.Over10k, "25.6K")]
    [InlineData(150000, e_ValueTrimType.Over100k, "150K")]
    [InlineData(999999, e_ValueTrimType.Over1M, "999 999")]
    [InlineData(12345678, e_ValueTrimType.Over1M, "12.3M")]
    [InlineData(-5000, e_ValueTrimType.Over1k, "-5000")]
    [InlineData(0, e_ValueTrimType.Over1k, "0")]
    [InlineData(-2000000, e_ValueTrimType.Over1M, "-2000000")]
    [InlineData(1000100, e_ValueTrimType.Over100k, "1M")]
    [InlineData(1100000, e_ValueTrimType.Over100k, "1.1M")]
    [InlineData(100000, e_ValueTrimType.Over100k, "100 000")]
    [InlineData(5000000, e_ValueTrimType.None, "5 000 000")]
    [InlineData(5000, (e_ValueTrimType)99, "5 000")]
    // Each mode starts its K form one above its threshold.
    [InlineData(1001, e_ValueTrimType.Over1k, "1K")]
    [InlineData(10001, e_ValueTrimType.Over10k, "10K")]
    [InlineData(100001, e_ValueTrimType.Over100k, "100K")]
    [InlineData(1000000, e_ValueTrimType.Over1M, "1 000 000")]
    // The K modes take the millions in single precision, Over1M in integers: apart above 2^24.
    [InlineData(999999999, e_ValueTrimType.Over1k, "1000.9M")]
    [InlineData(999999999, e_ValueTrimType.Over1M, "999.9M")]
    [InlineData(int.MaxValue, e_ValueTrimType.Over1k, "2147.4M")]
    [InlineData(int.MaxValue, e_ValueTrimType.Over1M, "2147.4M")]
    public void TrimNumber(int value, e_ValueTrimType mode, string expected) => Assert.Equal(expected, Notation.TrimNumber(value, mode));

    /// <summary>
    /// Shows the two largest units and drops the rest, so 3661 loses its last second. A unit takes
    /// over only above its size: 3600 is still "60m 0s" and 86400 "24h 0m".
    /// </summary>
    [Theory]
    [InlineData(45, "45s")]
    [InlineData(60, "60s")]
    [InlineData(61, "1m 1s")]
    [InlineData(3600, "60m 0s")]
    [InlineData(3661, "1h 1m")]
    [InlineData(86400, "24h 0m")]
    [InlineData(90000, "1d 1h")]
    [InlineData(0, "0s")]
    [InlineData(86401, "1d 0h")]
    public void ShortDate(int seconds, string expected) => Assert.Equal(expected, Notation.ShortDate(seconds));

    /// <summary>
    /// Shows one unit, cut to whole numbers: 119 gives "1 minute". Unlike ShortDate, the next unit
    /// starts exactly at its size, so 86400 is "1 day". Seconds have no singular.
    /// </summary>
    [Theory]
    [InlineData(59, "59 seconds")]
    [InlineData(1, "1 seconds")]
    [InlineData(119, "1 minute")]
    [InlineData(120, "2 minutes")]
    [InlineData(7199, "1 hour")]
    [InlineData(86399, "23 hours")]
    [InlineData(86400, "1 day")]
    [InlineData(172800, "2 days")]
    public void LongDate(int seconds, string expected) => Assert.Equal(expected, Notation.LongDate(seconds));

    /// <summary>
    /// The singular hour belongs to exactly 60 minutes; 90 is cut to 1 but keeps "hours". Minutes
    /// use the plural word even for 1.
    /// </summary>
    [Theory]
    [InlineData(1, "1 minutes", "minutes")]
    [InlineData(2, "2 minutes", "minutes")]
    [InlineData(30, "30 minutes", "minutes")]
    [InlineData(60, "1 hour", "hour")]
    [InlineData(90, "1 hours", "hours")]
    [InlineData(120, "2 hours", "hours")]
    [InlineData(300, "5 hours", "hours")]
    [InlineData(720, "12 hours", "hours")]
    [InlineData(1440, "1 day", "day")]
    [InlineData(2880, "1 day", "day")]
    public void TimeMinuteBased_leaves_the_unit_word_in_the_cache(int minutes, string expected, string word)
    {
        Assert.Equal(expected, Notation.TimeMinuteBased(minutes));
        // The label is static and overwritten by formatting, so it has to be read straight after
        // the call it belongs to.
        Assert.Equal(word, Notation.cachedTimeLabel);
    }

    /// <summary>
    /// One unit with no space before it. Minutes start above 60 seconds and are cut, so 90 gives
    /// "1m", and 3600 stays in minutes.
    /// </summary>
    [Theory]
    [InlineData(45, "45s", "s")]
    [InlineData(60, "60s", "s")]
    [InlineData(90, "1m", "m")]
    [InlineData(3600, "60m", "m")]
    public void BuildingTime_leaves_the_unit_word_in_the_cache(int seconds, string expected, string word)
    {
        Assert.Equal(expected, Notation.BuildingTime(seconds));
        Assert.Equal(word, Notation.cachedTimeLabel);
    }

    /// <summary>
    /// A higher next value is shown as the gain, 8 - 5 = 3. An equal or lower one is shown in full
    /// after the sprite. Both numbers get the thousands space.
    /// </summary>
    [Theory]
    [InlineData(5, 8, "5 <color=white>+ 3")]
    [InlineData(1500, 1500, "1 500 <sprite=0><color=white> 1 500")]
    [InlineData(10, 4, "10 <sprite=0><color=white> 4")]
    public void UpgradeInfoValue(int current, int next, string expected) => Assert.Equal(expected, Notation.UpgradeInfoValue(current, next));

    [Fact]
    public void Unit_words_follow_the_language_document_and_show_gaps_in_braces()
    {
        // Replaces the whole document, leaving days as the one usable word. 200000 seconds is 2.3
        // days, cut to 2. The key "minutos" does not answer a lookup for "minutes", so the key
        // itself appears in braces.
        LocalizationManager.SetCurrentLanguageData(JsonData.Parse("""{"days":"días","minutos":"x"}"""));
        Assert.Equal("2 días", Notation.LongDate(200000));
        Assert.Equal("5 {minutes}", Notation.TimeMinuteBased(5));
        Assert.Equal("45{s}", Notation.BuildingTime(45));
    }
}
