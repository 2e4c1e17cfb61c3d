namespace Kivo.App.Errors;

/// <summary>What the feedback screen tells the user about an error.</summary>
public sealed record ErrorFeedback(string Title, string Subtitle, string ButtonTitle);
