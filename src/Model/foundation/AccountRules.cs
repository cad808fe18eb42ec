using System.Text.RegularExpressions;

namespace Empire.Foundation;

/// <summary>
/// The account rules the settings and the account flows check before they send anything; the server checks the
/// same ones ("username_error", "secure_error", "recover_error"), so a request the client lets through is one the
/// server accepts, and one it holds back is one the server would refuse.
/// </summary>
public static class AccountRules
{
    /// <summary>3 to 22 ASCII letters, digits or underscores; nothing before or after (no final line break either).</summary>
    public static readonly Regex UsernamePattern = new(@"^[a-zA-Z_0-9]{3,22}\z", RegexOptions.CultureInvariant);

    /// <summary>
    /// Word characters (letters of any script, digits, underscore), hyphens or dots; "@"; groups of word characters or
    /// hyphens each followed by a dot; 2 to 5 word characters or hyphens at the end.
    /// </summary>
    public static readonly Regex EmailPattern = new(@"^[\w\-\.]+@([\w-]+\.)+[\w-]{2,5}\z", RegexOptions.CultureInvariant);

    /// <summary>Gold a name change costs once the free change is used.</summary>
    public const int UsernameChangeGold = 100;

    public static bool IsValidUsername(string? name) => name != null && UsernamePattern.IsMatch(name);

    /// <summary>The address as typed, blanks around it ignored (a pasted address often carries them; the server trims them too).</summary>
    public static bool IsValidEmail(string? address) => address != null && EmailPattern.IsMatch(address.Trim());

    /// <summary>A paid change needs <see cref="UsernameChangeGold"/>; 99 or less is not enough.</summary>
    public static bool HasGoldForNameChange(int gold) => gold >= UsernameChangeGold;
}
