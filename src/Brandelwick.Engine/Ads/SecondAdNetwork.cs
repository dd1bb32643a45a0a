namespace Brandelwick.Engine.Ads;

/// <summary>
/// The second (fallback) ad network. After <see cref="Initialize"/> a placement starts loading the first time the
/// game asks whether it is ready, and loads again after each showing; <see cref="Show"/> puts it over the window
/// in the format its creative was made for. Showing a placement that is not ready ends at once with
/// <see cref="ShowResult.Failed"/>. Callbacks go to every registered listener on the main thread.
/// </summary>
public static class SecondAdNetwork
{
    static SecondAdNetwork() => Runtime.RegisterReset(Reset);

    private enum PlacementState
    {
        Loading,
        Ready,
        Failed,
    }

    private sealed class Placement
    {
        public PlacementState State;
        public AdCreative? Creative;
    }

    private static readonly List<ISecondAdListener> s_listeners = new();
    private static readonly Dictionary<string, Placement> s_placements = new(StringComparer.Ordinal);

    public static bool IsInitialized { get; private set; }
    public static string GameId { get; private set; } = "";
    public static bool TestMode { get; private set; }
    /// <summary>Calls of <see cref="Initialize"/> this run, including the ones that found it done.</summary>
    public static int InitializeCalls { get; private set; }
    public static int ListenerCount => s_listeners.Count;

    /// <summary>Starts the network for a game; later calls change nothing.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        InitializeCalls++;
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
    }

    public static void AddListener(ISecondAdListener listener)
    {
        if (!s_listeners.Contains(listener)) s_listeners.Add(listener);
    }

    public static void RemoveListener(ISecondAdListener listener) => s_listeners.Remove(listener);

    /// <summary>True when the placement's creative is loaded; asking about a placement not yet loading starts its load.</summary>
    public static bool IsReady(string placementId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(placementId)) return false;
        if (!s_placements.TryGetValue(placementId, out var p) || p.State == PlacementState.Failed)
        {
            StartLoad(placementId);
            return false;
        }
        // Under a frequency cap a loaded placement has no fill to offer; it stays loaded for later.
        return p.State == PlacementState.Ready && !AdCaps.Declines("second network");
    }

    public static void Show(string placementId)
    {
        placementId ??= "";
        if (!IsInitialized || !s_placements.TryGetValue(placementId, out var p) || p.State != PlacementState.Ready || p.Creative == null)
        {
            Notify(l => l.OnError($"Placement {placementId} is not ready"));
            Notify(l => l.OnFinish(placementId, ShowResult.Failed));
            return;
        }
        if (AdCaps.Declines("second network"))
        {
            Notify(l => l.OnError($"Placement {placementId} is capped"));
            return;
        }
        var creative = p.Creative;
        p.Creative = null;
        p.State = PlacementState.Loading;
        AdOverlay.Show(creative, creative.Format, "second",
            () => Notify(l => l.OnStart(placementId)),
            null,
            outcome =>
            {
                Notify(l => l.OnFinish(placementId, outcome == AdOutcome.Skipped ? ShowResult.Skipped : ShowResult.Finished));
                StartLoad(placementId);
            });
    }

    internal static void Reset()
    {
        s_listeners.Clear();
        s_placements.Clear();
        IsInitialized = false;
        GameId = "";
        TestMode = false;
        InitializeCalls = 0;
    }

    private static void StartLoad(string placementId)
    {
        if (!s_placements.TryGetValue(placementId, out var p)) s_placements[placementId] = p = new Placement();
        p.State = PlacementState.Loading;
        p.Creative = null;
        AdServer.Load(placementId, (creative, error) =>
        {
            // A reset between the request and its answer leaves nothing to fill.
            if (!s_placements.TryGetValue(placementId, out var current) || current != p) return;
            if (creative != null)
            {
                p.State = PlacementState.Ready;
                p.Creative = creative;
                Notify(l => l.OnReady(placementId));
            }
            else
            {
                p.State = PlacementState.Failed;
                Notify(l => l.OnError($"Placement {placementId} failed to load: {error}"));
            }
        });
    }

    private static void Notify(Action<ISecondAdListener> call)
    {
        foreach (var l in s_listeners.ToArray()) call(l);
    }
}
