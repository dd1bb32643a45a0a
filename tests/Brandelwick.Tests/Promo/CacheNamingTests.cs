/*
 * Pins down how an image address is split at its question marks into a numeric stamp and a cleaned
 * cache file name, calling the manager's static helpers directly without a host or server.
 */
namespace Brandelwick.Tests.Promo;

/// <summary>How an image address becomes a stamp and a cache file name.</summary>
public sealed class CacheNamingTests
{
    /// <summary>
    /// An address ending in ?7?8 splits into three parts and the second gives 7. A missing,
    /// non-numeric, space-led or int-overflowing part gives 0.
    /// </summary>
    [Theory]
    [InlineData("http://h/banners/banner.png?12", 12)]
    [InlineData("http://h/banners/banner.png", 0)]
    [InlineData("http://h/banners/banner.png?v=3", 0)]
    [InlineData("http://h/banners/banner.png?-4", -4)]
    [InlineData("http://h/banners/banner.png?7?8", 7)]
    [InlineData("http://h/banners/banner.png?99999999999", 0)]
    [InlineData("http://h/banners/banner.png? 5", 0)]
    public void The_stamp_is_the_signed_number_after_the_first_question_mark(string address, int stamp) =>
        Assert.Equal(stamp, IAS_Manager.StampOf(address.Split('?')));

    [Theory]
    [InlineData("http://h/banners/banner.png", "banner", ".png")]
    [InlineData("http://h/other/folder/banner.png", "banner", ".png")]
    [InlineData("http://h/banners/archive.tar.gz", "archive.tar", ".gz")]
    [InlineData("http://h/banners/noext", "noext", "")]
    [InlineData("http://h/banners/dot.", "dot.", "")]
    [InlineData("http://h/banners/", "", "")]
    // Served names never reach outside the cache folder: only letters, digits, '.', '-' and '_' stay.
    [InlineData("http://h/banners/..%2F..%2Fprefs.json", "..2F..2Fprefs", ".json")]
    [InlineData("http://h/banners/..\\..\\prefs.json", "....prefs", ".json")]
    [InlineData("http://h/banners/we ird:na*me?.png", "weirdname", "")]
    [InlineData("http://h/banners/caf\u00e9-1_b.jpg", "caf-1_b", ".jpg")]
    public void The_cache_file_is_named_after_the_image_with_only_safe_characters(string key, string baseName, string extension)
    {
        // The query is cut off before naming, so "we ird:na*me?.png" arrives as "we ird:na*me" and
        // ends up with no extension.
        var (b, e) = IAS_Manager.CacheFileParts(key.Split('?')[0]);
        Assert.Equal(baseName, b);
        Assert.Equal(extension, e);
    }
}
