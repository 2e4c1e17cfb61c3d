using Kivo.Engine.Scenes;

namespace Kivo.App.Interaction;

/// <summary>Keeps at most one toggle of a group switched on: the one switched on last.</summary>
public sealed class InteractiveFillGroup : Component
{
    public InteractiveFill[] Buttons { get; set; } = [];

    public InteractiveFill? Active { get; private set; }

    protected override void Update()
    {
        foreach (InteractiveFill button in Buttons)
        {
            if (!button.IsSwitchedOn)
            {
                continue;
            }
            if (Active is null)
            {
                Active = button;
            }
            else if (!ReferenceEquals(Active, button))
            {
                Active.Reset();
                Active = button;
            }
        }
    }
}
