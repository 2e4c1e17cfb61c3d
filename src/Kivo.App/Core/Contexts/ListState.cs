/*
 * Gates the lobby's frame work: USER_SELECTED stops list updates and leads to loading, and leaving
 * restores BUILDABLE.
 */
namespace Kivo.App.Core.Contexts;

public enum ListState
{
    BUILDABLE = 0,
    USER_SELECTED = 1,
}
