using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The store's details-page address for this game, shared by every store link.</summary>
public static class StoreLinks
{
    /// <summary>The prefix from the settings file; the game's own identifier follows it directly.</summary>
    public static string StorePagePrefix => GameSettings.Current.StorePagePrefix;

    public static string StorePage => StorePagePrefix + App.Identifier;
}
