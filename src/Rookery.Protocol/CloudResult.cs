namespace Rookery.Protocol;

/// <summary>The outcome of every cloud save operation.</summary>
/// <param name="IsError">True when the operation was not carried out.</param>
/// <param name="ErrorText">Why not, in words the game shows the player unchanged; empty on success.</param>
/// <param name="ErrorCode">One of <see cref="CloudErrorCodes"/>; the game acts on some of them.</param>
public sealed record CloudResult(bool IsError, string ErrorText, int ErrorCode)
{
    public static CloudResult Success { get; } = new(false, "", CloudErrorCodes.None);

    public static CloudResult Failure(int errorCode, string errorText) => new(true, errorText, errorCode);
}

/// <summary>The error codes of <see cref="CloudResult"/>. Their numbers are fixed: old clients know them.</summary>
public static class CloudErrorCodes
{
    public const int None = 0;

    /// <summary>Anything not covered below (bad request, server fault, no answer); the text says what.</summary>
    public const int Failed = 1;

    public const int WrongPassword = 2;

    /// <summary>No account has the given user name.</summary>
    public const int UserDoesNotExist = 3;

    /// <summary>A write was based on an older version of the file than the one stored.</summary>
    public const int VersionConflict = 4;

    /// <summary>Too many attempts: the account is locked for a while, or the address sent too much.</summary>
    public const int TooManyAttempts = 5;

    /// <summary>The session token is unknown or expired; the password is needed again.</summary>
    public const int SessionExpired = 6;

    /// <summary>The request's access key is missing or wrong.</summary>
    public const int AccessDenied = 7;
}
