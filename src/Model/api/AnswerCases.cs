using Empire.Foundation;
namespace Empire.Api;

/// <summary>
/// One answer method's reactions to the refusal values of one answer key (for example "secure_error" of
/// "account_secure"). Every table registers itself, so the contract test can compare all of them with the
/// refusals the server declares per endpoint.
/// </summary>
public sealed class AnswerCases
{
    private static readonly List<AnswerCases> s_all = [];

    private readonly Dictionary<string, Action<JsonData>> _cases;

    public AnswerCases(string endpoint, string answerMethod, string key, Dictionary<string, Action<JsonData>> cases)
    {
        Endpoint = endpoint;
        AnswerMethod = answerMethod;
        Key = key;
        _cases = new Dictionary<string, Action<JsonData>>(cases, StringComparer.Ordinal);
        lock (s_all) s_all.Add(this);
    }

    public string Endpoint { get; }
    public string AnswerMethod { get; }
    public string Key { get; }
    public IReadOnlyCollection<string> Values => _cases.Keys;

    /// <summary>Every table of the endpoint client.</summary>
    public static IReadOnlyList<AnswerCases> All
    {
        get
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameAPI).TypeHandle);
            lock (s_all) return [.. s_all];
        }
    }

    /// <summary>Runs the reaction to the answer's value of <see cref="Key"/>; false when the answer has none listed.</summary>
    public bool Apply(JsonData answer)
    {
        var value = answer[Key];
        if (!value.IsString || !_cases.TryGetValue(value.AsString, out var reaction)) return false;
        reaction(answer);
        return true;
    }
}
