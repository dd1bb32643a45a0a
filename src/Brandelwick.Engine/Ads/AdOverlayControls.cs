namespace Brandelwick.Engine.Ads;

/// <summary>Receives the overlay's button presses.</summary>
public sealed class AdOverlayControls : Component
{
    public AdOverlay? Overlay;

    public void Close() => Overlay?.Close();
    public void Skip() => Overlay?.Skip();
}
