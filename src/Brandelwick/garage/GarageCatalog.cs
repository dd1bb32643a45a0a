using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The seven vehicles of the garage: price and price label by index. Vehicle 0 is free.</summary>
public static class GarageCatalog
{
    public const int Count = 7;

    // The label is what the player reads, the price is what is compared and paid: kept apart on purpose.
    private static readonly int[] s_prices = { 0, 1000, 1500, 2000, 2500, 3000, 3500 };
    private static readonly string[] s_labels = { "free", "Price: 1000", "Price: 1500", "Price: 2000", "Price: 2500", "Price: 3000", "Price: 3500" };

    public const string OwnedLabel = "Owned";

    /// <summary>True for the vehicles that can be bought (1 to 6).</summary>
    public static bool IsForSale(int index) => index >= 1 && index < Count;

    public static int Price(int index) => index >= 0 && index < Count ? s_prices[index] : 0;

    public static string PriceLabel(int index) => index >= 0 && index < Count ? s_labels[index] : "";

    /// <summary>Vehicle 0 is always owned; the others when their ownership key holds exactly 1.</summary>
    public static bool IsOwned(int index)
    {
        if (index == 0) return true;
        var key = Keys.BuyCarKey(index);
        return key != null && Prefs.GetInt(key, Keys.BuyCarDefault) == 1;
    }
}
