using System.Globalization;

namespace Rookery.Server.Cloud;

/// <summary>What the service accepts as a user name or a file name. Checked before anything reaches the store.</summary>
public static class CloudNames
{
    public const int MinUserName = 3;
    public const int MaxUserName = 32;
    public const int MaxFileName = 64;

    /// <summary>Why <paramref name="name"/> is no user name, or null when it is one: 3 to 32 letters, digits,
    /// spaces inside, and . _ - @.</summary>
    public static string? UserNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < MinUserName || name.Length > MaxUserName)
            return $"A user name has {MinUserName} to {MaxUserName} characters.";
        if (name[0] == ' ' || name[^1] == ' ')
            return "A user name does not start or end with a space.";
        foreach (var c in name)
        {
            if (char.IsLetterOrDigit(c) || c is ' ' or '.' or '_' or '-' or '@') continue;
            return "A user name holds letters, digits, spaces and . _ - @ only.";
        }
        return null;
    }

    /// <summary>Why <paramref name="name"/> is no file name, or null: 1 to 64 ASCII letters, digits and . _ -,
    /// not starting with a dot.</summary>
    public static string? FileNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxFileName)
            return $"A file name has 1 to {MaxFileName} characters.";
        if (name[0] == '.') return "A file name does not start with a dot.";
        foreach (var c in name)
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') continue;
            return "A file name holds ASCII letters, digits and . _ - only.";
        }
        return null;
    }

    /// <summary>The form that identifies an account: names differing only in case are the same account.</summary>
    public static string Key(string userName) => userName.ToLower(CultureInfo.InvariantCulture);
}
