/*
 * Starts the search at the parent, so a root object yields null.
 */
using Kivo.Engine.Scenes;

namespace Kivo.Engine.UI;

internal static class SceneObjectUiExtensions
{
    public static T? GetComponentInParentExcludingSelf<T>(this SceneObject obj)
        where T : class => obj.Parent?.GetComponentInParent<T>();
}
