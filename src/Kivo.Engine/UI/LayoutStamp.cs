using Kivo.Engine.Runtime;

namespace Kivo.Engine.UI;

/// <summary>What UI placement depends on beyond each component's own settings: the scenes' structure and the screen's size.</summary>
internal readonly record struct LayoutStamp(long Structure, int ScreenWidth, int ScreenHeight)
{
    public static LayoutStamp Of(EngineRuntime runtime) => new(runtime.Scenes.StructureVersion, runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
}
