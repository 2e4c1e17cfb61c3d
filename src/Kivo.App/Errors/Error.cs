using Kivo.App.Core;

namespace Kivo.App.Errors;

/// <summary>
/// A failure the application remembers, shows or logs. Two errors are equal when they have the
/// same type and the same "concerns the loading property" flag.
/// </summary>
public sealed class Error : IEquatable<Error>
{
    public Error(ErrorType errorType, bool logError)
    {
        ErrorType = errorType;
        LogError = logError;
    }

    public ErrorType ErrorType { get; }

    /// <summary>The context that was current when the error was raised (set by the handler).</summary>
    public ContextType BorneContext { get; internal set; } = ContextType.StartupContext;

    public bool LogError { get; }

    public bool pertainsToCurrentlyLoadingProperty { get; set; }

    public string extraTechnicalFeedback { get; set; } = "";

    public ErrorSeverity Severity() => ErrorUtils.ErrorTypeSeverity.TryGetValue(ErrorType, out ErrorSeverity s)
        ? s
        : throw new InvalidOperationException($"{ErrorType} has no severity and is never raised.");

    public bool Equals(Error? other) =>
        other is not null && other.ErrorType == ErrorType && other.pertainsToCurrentlyLoadingProperty == pertainsToCurrentlyLoadingProperty;

    public override bool Equals(object? obj) => obj is Error e && Equals(e);

    public override int GetHashCode() => ((int)ErrorType).GetHashCode();

    public override string ToString() => ErrorType.ToString();
}
