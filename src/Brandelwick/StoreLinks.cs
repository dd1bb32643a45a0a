using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The store's details-page address for this game, shared by every store link.</summary>
public static class StoreLinks
{
    /// <summary>The prefix from the settings file; the game's own identifier follows it directly.</summary>
    public static string StorePagePrefix => GameSettings.Current.StorePagePrefix;

    /// <summary>The prefix from the settings (the default when empty), then the game's own identifier.</summary>
    public static string StorePage
    {
        get
        {
            var prefix = GameSettings.Current.StorePagePrefix;
            return (string.IsNullOrWhiteSpace(prefix) ? StorePagePrefix : prefix) + App.Identifier;
        }
    }
}
