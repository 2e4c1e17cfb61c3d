/*
 * Sorts HTTP status codes into classes by comparing them with the lowest code of each class.
 */
namespace Kivo.App.Net;

/// <summary>The HTTP status-code classes.</summary>
public static class HTTPCodes
{
    public static readonly int Informational = 100;
    public static readonly int Success = 200;
    public static readonly int Redirection = 300;
    public static readonly int ClientError = 400;
    public static readonly int ServerError = 500;

    public static bool IsClientError(long code) => code >= ClientError && code < ServerError;

    /// <summary>
    /// There is no upper bound, so 500 and 503 match, and so does a nonstandard 600.
    /// </summary>
    public static bool IsServerError(long code) => code >= ServerError;

    /// <summary>Every code below 400 counts as success, redirects included.</summary>
    public static bool IsSuccess(long code) => code < ClientError;
}
