namespace Kivo.App.Core.Push;

/// <summary>A notification as the push service delivers it: the alert text and its extras.</summary>
public sealed record PushMessage(string Alert, IReadOnlyDictionary<string, string> Extras);
