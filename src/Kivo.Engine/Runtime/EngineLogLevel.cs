/*
 * Severities in ascending order, because EngineLog compares them with >= when echoing.
 */
namespace Kivo.Engine.Runtime;

public enum EngineLogLevel
{
    Info,
    Warning,
    Error,
}
