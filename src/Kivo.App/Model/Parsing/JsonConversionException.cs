namespace Kivo.App.Model.Parsing;

/// <summary>A value present in a document but not convertible to the kind asked for; stops the whole parse.</summary>
public sealed class JsonConversionException(string message) : Exception(message);
