/*
 * Severities run in ascending order, because EngineLog compares them with >= when echoing.
 */
namespace Kivo.Engine.Logging;

public enum EngineLogLevel
{
    Info,
    Warning,
    Error,
}
