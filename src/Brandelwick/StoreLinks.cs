using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The store's details-page address for this game, shared by every store link.</summary>
public static class StoreLinks
{
    public const string StorePagePrefix = "https://play.google.com/store/apps/details?id=";

    public static string StorePage => StorePagePrefix + App.Identifier;
}
