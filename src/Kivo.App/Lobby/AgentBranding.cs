namespace Kivo.App.Lobby;

/// <summary>The switch that shows or hides agent logos everywhere; the view registry holds the one instance.</summary>
public sealed class AgentBranding
{
    public bool Enabled { get; set; } = true;
}
