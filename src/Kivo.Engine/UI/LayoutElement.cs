using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

/// <summary>
/// What a layout group should make of its object: a preferred height (negative: use the
/// rectangle's own height), or no part in the layout at all.
/// </summary>
public sealed class LayoutElement : Component
{
    public float PreferredHeight
    {
        get;
        set => SetStructural(ref field, value);
    } = -1f;

    /// <summary>The object keeps its own place; the group neither moves it nor counts it.</summary>
    public bool IgnoreLayout
    {
        get;
        set => SetStructural(ref field, value);
    }
}
