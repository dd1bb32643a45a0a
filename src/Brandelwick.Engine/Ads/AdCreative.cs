namespace Brandelwick.Engine.Ads;

/// <summary>What an advert shows: a title and a picture, as the creative server sends them.</summary>
public sealed class AdCreative
{
    public AdCreative(string id, string title, Texture texture, AdFormat format = AdFormat.Interstitial)
    {
        Format = format;
        Id = id;
        Title = title;
        Texture = texture;
    }

    public string Id { get; }
    public string Title { get; }
    public Texture Texture { get; }
    /// <summary>What the server made it for; the second network shows it in that format.</summary>
    public AdFormat Format { get; }
}
