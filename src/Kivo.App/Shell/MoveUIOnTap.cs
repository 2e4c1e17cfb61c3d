using Kivo.Engine.Input;
using Kivo.Engine.Scenes;

namespace Kivo.App.Shell;

/// <summary>Moves an interface element along its own depth axis with horizontal finger drags.</summary>
public sealed class MoveUIOnTap : Component
{
    public float Speed { get; set; } = 0.1f;

    protected override void Update()
    {
        InputState input = Runtime.Input;
        if (input.TouchCount > 0 && input.GetTouch(0) is { Phase: TouchPhase.Moved } touch)
        {
            Transform.Position += Transform.Forward * -(touch.DeltaPosition.X * Speed);
        }
    }
}
