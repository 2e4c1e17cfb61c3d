namespace Kivo.App.Model.Parsing;

/// <summary>A text that does not read as a JSON tree within the limits (malformed, too deep, too large).</summary>
public sealed class JsonTreeException(string message, Exception? inner = null) : Exception(message, inner);
