namespace Kivo.App.Cache;

public enum PlaylistBehaviour
{
    /// <summary>The order in the file does not change.</summary>
    STATIC = 0,

    /// <summary>An opened property moves to the front.</summary>
    ORDERED_BY_LAST_ENTERED = 1,

    /// <summary>Only repeats properties of other lists (favourites); never a property's home list.</summary>
    ONLY_ENTRIES_CLONED_FROM_OTHER_LISTS = 2,
}
