namespace Brandelwick.Engine.Ads;

/// <summary>Targeting for one load of the primary network; the game adds nothing to it.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
