namespace Brandelwick.Engine.Ads;

/// <summary>Receives the second network's callbacks, on the main thread.</summary>
public interface ISecondAdListener
{
    void OnReady(string placementId);
    void OnError(string message);
    void OnStart(string placementId);
    void OnFinish(string placementId, ShowResult result);
}
