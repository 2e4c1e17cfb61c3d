/*
 * Ranks severities by ascending number, so ErrorHandler can compare them with >.
 */
namespace Kivo.App.Errors;

public enum ErrorSeverity
{
    LOW = 100,
    MEDIUM = 200,
    HIGH = 300,
    UNKNOWN = 400,
}
