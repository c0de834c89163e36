using System.Text.RegularExpressions;

namespace Rookery.Game.Accounts;

// What the account forms accept before a request is made. Lengths count UTF-16 code units.
public static partial class AccountFieldRules
{
    public static bool IsUserName(string? value) => value is { Length: > 2 };

    public static bool IsPassword(string? value) => value is { Length: > 7 };

    public static bool IsEmail(string? value) => value is not null && EmailPattern().IsMatch(value);

    [GeneratedRegex(@"^[\w!#$%&'*+\-/=?\^_`{|}~]+(\.[\w!#$%&'*+\-/=?\^_`{|}~]+)*@((([\-\w]+\.)+[a-zA-Z]{2,4})|(([0-9]{1,3}\.){3}[0-9]{1,3}))$",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 250)]
    private static partial Regex EmailPattern();
}
