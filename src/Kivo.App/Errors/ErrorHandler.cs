using Kivo.App.Core;
using Kivo.Engine.Runtime;

namespace Kivo.App.Errors;

/// <summary>
/// The first-in-first-out queue of raised errors. The severity of the head decides its fate each
/// frame: a low error is dropped, a medium one waits for an acknowledgement, a high one stays for
/// the rest of the run. Errors raised with logging on are written to the error log. One per application.
/// </summary>
public sealed class ErrorHandler
{
    public ErrorHandler(Global global) => Global = global;

    private Global Global { get; }

    public readonly Queue<Error> Errors = new();
    public readonly Queue<ErrorDetails> QueuedErrorLog = new();
    public bool topErrorAcknowledged;

    /// <summary>The error-log file; set from the data folder when the application starts.</summary>
    public string? ErrorLogPath { get; set; }

    public void Raise(Error error)
    {
        if (Errors.Contains(error))
        {
            return;
        }
        error.BorneContext = Global.CurrentContextOrStartup();
        Errors.Enqueue(error);
        HandleLoggingIfNeeded(error);
        Raised?.Invoke(error);
    }

    /// <summary>Every error queued, as it is queued (a repeat of one already queued is not).</summary>
    public event Action<Error>? Raised;

    /// <summary>Handles the head of the queue; at most one error completes per frame.</summary>
    public void Update()
    {
        if (Errors.Count == 0)
        {
            return;
        }
        switch (Errors.Peek().Severity())
        {
            case ErrorSeverity.MEDIUM:
                if (topErrorAcknowledged)
                {
                    topErrorAcknowledged = false;
                    CompleteTopError();
                }
                break;
            case ErrorSeverity.LOW:
                CompleteTopError();
                break;
            default:
                // A fatal error stays at the head for the rest of the run.
                break;
        }
    }

    public ErrorType PeekTopError() => Errors.Count == 0 ? ErrorType.NONE : Errors.Peek().ErrorType;

    public bool TopErrorIsSurfacable() => Errors.Count > 0 && Errors.Peek().Severity() > ErrorSeverity.LOW;

    public bool TopErrorIsFatal() => Errors.Count > 0 && Errors.Peek().Severity() == ErrorSeverity.HIGH;

    public void AcknowledgeTopError() => topErrorAcknowledged = true;

    public bool TopErrorPertainsToCurrentlyLoadingProperty() => Errors.Count > 0 && Errors.Peek().pertainsToCurrentlyLoadingProperty;

    public string TopErrorExtraTechnicalFeedback() =>
        Errors.Count > 0 && !string.IsNullOrEmpty(Errors.Peek().extraTechnicalFeedback) ? Errors.Peek().extraTechnicalFeedback : "";

    /// <summary>
    /// Appends every queued log line to the error log, oldest first. When the file cannot be
    /// written (full disk, no permission) the lines stay queued for the next flush and the failure
    /// goes to the engine log; a move of the state machine is never interrupted by it.
    /// </summary>
    public void FlushLog()
    {
        if (QueuedErrorLog.Count == 0)
        {
            return;
        }
        string? path = ErrorLogPath;
        if (path is null)
        {
            QueuedErrorLog.Clear();
            return;
        }
        string lines = string.Concat(QueuedErrorLog.Select(d => d.ToString()));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, lines);
            QueuedErrorLog.Clear();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            while (QueuedErrorLog.Count > MAXIMUM_UNWRITTEN_LINES)
            {
                QueuedErrorLog.Dequeue();
            }
            Global.Runtime.Log.Error($"The error log {path} could not be written ({ex.Message}); {QueuedErrorLog.Count} lines wait for the next flush.");
        }
    }

    /// <summary>Lines kept while the error log cannot be written; the oldest go first beyond this.</summary>
    public const int MAXIMUM_UNWRITTEN_LINES = 500;

    private void CompleteTopError()
    {
        Error top = Errors.Dequeue();
        if (top.Severity() != ErrorSeverity.LOW && top.LogError)
        {
            Global.Runtime.Log.Error(top.ErrorType.ToString());
        }
        else
        {
            Global.Runtime.Log.Info(top.ErrorType.ToString());
        }
    }

    private void HandleLoggingIfNeeded(Error error)
    {
        if (!error.LogError)
        {
            return;
        }
        string propertyId = Global.Model.CurrentPropertyIdForErrorLog();
        string severity = error.Severity() switch
        {
            ErrorSeverity.MEDIUM => "\tMEDIUM",
            ErrorSeverity.HIGH => "\t\tHIGH",
            ErrorSeverity s => s.ToString(),
        };
        QueuedErrorLog.Enqueue(new ErrorDetails(Global.Clock.GetLocalNow().DateTime, error.ErrorType.ToString(), severity, propertyId));
    }
}
