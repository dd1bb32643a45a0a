using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The store's details-page address for this game, shared by every store link.</summary>
public static class StoreLinks
{
    /// <summary>Used when the settings leave the prefix empty.</summary>
    public const string DefaultStorePagePrefix = "https://play.google.com/store/apps/details?id=";

    /// <summary>The prefix from the settings (the default when empty), then the game's own identifier.</summary>
    public static string StorePage
    {
        get
        {
            var prefix = GameSettings.Current.StorePagePrefix;
            return (string.IsNullOrWhiteSpace(prefix) ? DefaultStorePagePrefix : prefix) + App.Identifier;
        }
    }
}
