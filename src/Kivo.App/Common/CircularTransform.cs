using Kivo.Engine.Scenes;

namespace Kivo.App.Common;

/// <summary>A circle centred on its object, used by the VR safe frame.</summary>
public sealed class CircularTransform : Component
{
    public float Radius { get; set; }
}
