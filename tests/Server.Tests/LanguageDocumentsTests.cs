/*
 * Reads the language files from the source tree, without starting a server, and tests both their
 * raw text and their parsed pairs of key and text. Load chains ReadDocumentText and Parse, which
 * themselves fail on a missing file, a value that is not a string or a repeated key, so such a
 * fault shows in whichever test loads the document. Theories run once per language, while the two
 * comparison tests loop over the languages other than English. Most tests collect their findings
 * first and assert once, so one run reports them together.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Empire.Server.Tests;

/// <summary>
/// Checks the language documents served under /lang/&lt;code&gt; straight from the repository:
/// every language must hold the same keys, no empty texts, and the same placeholders,
/// format items and rich-text tags as English, or the client shows broken labels.
/// </summary>
public sealed class LanguageDocumentsTests
{
    /// <summary>
    /// The other languages are measured against this one, so a key missing here as well goes
    /// unnoticed by the comparison tests.
    /// </summary>
    private const string ReferenceLanguage = "en";
    /// <summary>
    /// Not read from the folder: a new language is tested only once its code is added here, and a
    /// code listed without a file fails.
    /// </summary>
    private static readonly string[] Languages = { "en", "es" };

    /// <summary>
    /// Letters and underscores between percent signs: "%player_name%" matches, while "50%" and
    /// "%level2%" do not.
    /// </summary>
    private static readonly Regex Placeholder = new(@"%[A-Za-z_]+%", RegexOptions.CultureInvariant);
    /// <summary>
    /// Numbered items with optional width or format, such as {0}, {1,5} or {0:N0}. A named {key}
    /// does not match.
    /// </summary>
    private static readonly Regex FormatItem = new(@"\{\d+(?:[,:][^{}]*)?\}", RegexOptions.CultureInvariant);
    /// <summary>
    /// Takes whatever stands between '&lt;' and '&gt;' as a tag, so in "1 &lt; 2 &gt; 0" the piece
    /// "&lt; 2 &gt;" counts as one too.
    /// </summary>
    private static readonly Regex RichTextTag = new(@"<[^<>]+>", RegexOptions.CultureInvariant);

    public static TheoryData<string> AllLanguages()
    {
        var data = new TheoryData<string>();
        foreach (var code in Languages) data.Add(code);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Document_is_a_flat_object_of_non_empty_texts(string code)
    {
        var raw = ReadDocumentText(code);
        Assert.DoesNotContain("\\u", raw, StringComparison.Ordinal);

        var texts = Parse(code, raw);
        Assert.NotEmpty(texts);

        // Three faults in one filter: blank text, the word "false" in any case, and text with
        // white space at either end.
        var bad = texts
            .Where(kv => string.IsNullOrWhiteSpace(kv.Value)
                         || string.Equals(kv.Value.Trim(), "false", StringComparison.OrdinalIgnoreCase)
                         || kv.Value != kv.Value.Trim())
            .Select(kv => kv.Key)
            .ToList();
        Assert.True(bad.Count == 0, $"{code}: empty, \"false\" or padded texts: {string.Join(", ", bad)}");
    }

    [Fact]
    public void Every_language_holds_exactly_the_keys_of_english()
    {
        var reference = Load(ReferenceLanguage);
        foreach (var code in Languages.Where(c => c != ReferenceLanguage))
        {
            var other = Load(code);
            // The difference is taken both ways. A key renamed only in English appears twice: its
            // new name as missing, its old name as extra.
            var missing = reference.Keys.Except(other.Keys).OrderBy(k => k, StringComparer.Ordinal).ToList();
            var extra = other.Keys.Except(reference.Keys).OrderBy(k => k, StringComparer.Ordinal).ToList();
            Assert.True(missing.Count == 0 && extra.Count == 0,
                $"{code}: missing [{string.Join(", ", missing)}], not in {ReferenceLanguage} [{string.Join(", ", extra)}]");
        }
    }

    [Fact]
    public void Placeholders_format_items_and_tags_match_english_for_every_key()
    {
        var reference = Load(ReferenceLanguage);
        var problems = new List<string>();
        foreach (var code in Languages.Where(c => c != ReferenceLanguage))
        {
            var other = Load(code);
            foreach (var (key, english) in reference)
            {
                if (!other.TryGetValue(key, out var translated)) continue; // reported by the key test
                // The kinds are compared separately, so the message tells which one differs.
                foreach (var (kind, pattern) in new[] { ("placeholders", Placeholder), ("format items", FormatItem), ("tags", RichTextTag) })
                {
                    // Tokens come back sorted, so a translation may reorder them: "{0} of {1}"
                    // matches "{1}: {0}". Repeats count, so "{0} {0}" does not match "{0}".
                    var expected = Tokens(pattern, english);
                    var actual = Tokens(pattern, translated);
                    if (!expected.SequenceEqual(actual, StringComparer.Ordinal))
                        problems.Add($"{code}/{key} {kind}: expected [{string.Join(" ", expected)}] got [{string.Join(" ", actual)}]");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Rich_text_tags_are_balanced(string code)
    {
        var problems = new List<string>();
        foreach (var (key, text) in Load(code))
        {
            // Holds the names of the tags still open, innermost on top, so a closing tag must
            // match the one opened last.
            var open = new Stack<string>();
            foreach (Match tag in RichTextTag.Matches(text))
            {
                // Strips the angle brackets: "</color>" becomes "/color".
                var body = tag.Value[1..^1];
                if (body.StartsWith('/'))
                {
                    // Fails on a closing tag with nothing open or with another name. In
                    // "<b><i></b>" the pop gives "i" where "b" is expected. The break leaves "b"
                    // on the stack, so the key is added again below; Distinct in the message
                    // removes the repeat.
                    if (open.Count == 0 || open.Pop() != body[1..]) { problems.Add(key); break; }
                }
                else if (!body.StartsWith("sprite", StringComparison.Ordinal))
                {
                    // Only the name before '=' is kept, so "<color=red>" is closed by "</color>".
                    // Sprite tags are not pushed, as they stand alone without a closing tag.
                    open.Push(body.Split('=')[0]);
                }
            }
            if (open.Count > 0) problems.Add(key);
        }
        Assert.True(problems.Count == 0, $"{code}: unbalanced tags in {string.Join(", ", problems.Distinct())}");
    }

    /// <summary>
    /// Keys the client builds from enumeration names and suffixes; a gap here shows as {key}
    /// on screen only for one building or weapon, so each expansion is listed explicitly.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Document_holds_every_key_built_from_names(string code)
    {
        // The names are written out here, so a new building, weapon or unit is not checked until
        // it is added to its list.
        string[] buildingTypes = { "headquarter", "weed_farm", "concrete_factory", "steel_factory", "weapon_storage", "city_block", "simple_house", "simple_villa" };
        // Also listed among the building types; these need four production texts on top of the
        // three common ones.
        string[] producers = { "weed_farm", "concrete_factory", "steel_factory" };
        string[] weapons = { "hammer", "brass_knuckles", "butcher_knife", "bat", "taser", "9mm_pistol", "sawed_off_shotgun", "raging_bull", "micro_uzi", "tommy_gun" };
        string[] timeUnits = { "s", "m", "seconds", "minute", "minutes", "hour", "hours", "day", "days" };
        string[] sellCurrencies = { "cash", "gold" };
        string[] exchangeResources = { "cash", "concrete", "steel" };

        var expected = new List<string>();
        foreach (var type in buildingTypes)
            expected.AddRange(new[] { type + "_building_name", type + "_building_name_capital", type + "_info_building_description" });
        foreach (var type in producers)
            expected.AddRange(new[] { type + "_produce_screen_title", type + "_produce_item_title", type + "_produce_button", type + "_progress_time_left" });
        expected.AddRange(weapons.Select(w => "weapon_name_" + w));
        expected.AddRange(timeUnits);
        expected.AddRange(sellCurrencies);
        expected.AddRange(exchangeResources);

        var texts = Load(code);
        // The lists give 24 + 12 + 10 + 9 + 2 + 3 = 60 entries but 59 distinct keys, as "cash" is
        // both a sell currency and an exchange resource.
        var missing = expected.Distinct().Where(k => !texts.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, $"{code}: missing {string.Join(", ", missing)}");
    }

    /// <summary>
    /// Keeps repeats and sorts by ordinal value, so two results are equal exactly when both texts
    /// hold the same tokens equally often.
    /// </summary>
    private static List<string> Tokens(Regex pattern, string text) =>
        pattern.Matches(text).Select(m => m.Value).OrderBy(v => v, StringComparer.Ordinal).ToList();

    private static Dictionary<string, string> Load(string code) => Parse(code, ReadDocumentText(code));

    /// <summary>
    /// The code serves only the failure messages. The strings are copied out before the
    /// JsonDocument is disposed, so the dictionary can outlive it.
    /// </summary>
    private static Dictionary<string, string> Parse(string code, string raw)
    {
        using var document = JsonDocument.Parse(raw);
        Assert.True(document.RootElement.ValueKind == JsonValueKind.Object, $"{code}: the document is not a JSON object");

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // Rejects null, numbers and nested objects, so GetString below cannot return null.
            Assert.True(member.Value.ValueKind == JsonValueKind.String, $"{code}/{member.Name}: value is not a text");
            // EnumerateObject yields repeated members one by one, which lets TryAdd catch a
            // duplicate key that loading straight into a dictionary could hide.
            Assert.True(texts.TryAdd(member.Name, member.Value.GetString()!), $"{code}/{member.Name}: key appears twice");
        }
        return texts;
    }

    private static string ReadDocumentText(string code)
    {
        var path = Path.Combine(RepositoryRoot(), "src", "Server", "Lang", code + ".json");
        Assert.True(File.Exists(path), $"language document not found: {path}");
        // Strict decoding: a document saved in another encoding fails here instead of showing garbage.
        return File.ReadAllText(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
    }

    private static string RepositoryRoot()
    {
        // The build output may sit outside the repository (a separate artifacts folder),
        // so the location of this source file is the second place to start from.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(SourceFilePath()) })
        {
            // Walks up to the drive root, where Parent is null. An empty start gives null at once,
            // and the loop body is skipped.
            for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Empire.sln"))) return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Empire.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so it must be called without an
    /// argument. It is the path at build time.
    /// </summary>
    private static string SourceFilePath([CallerFilePath] string path = "") => path;
}
