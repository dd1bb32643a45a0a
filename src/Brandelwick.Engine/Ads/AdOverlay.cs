using System.Globalization;
using System.Numerics;
using Brandelwick.Engine.UI;

namespace Brandelwick.Engine.Ads;

public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>How a full-screen advert left the screen.</summary>
public enum AdOutcome
{
    /// <summary>Closed by the player once closing was allowed (an interstitial, or a rewarded video watched to the end).</summary>
    Closed,
    /// <summary>A rewarded video skipped before its end.</summary>
    Skipped,
}

/// <summary>
/// The full-screen advert over the window, as a phone shows an ad network's own screen. While one is up the
/// game's frames stand still (see <see cref="Runtime.Step"/>); only its countdown runs, in real time.
/// An interstitial can be closed after 5 seconds; a rewarded video counts down 15 seconds, can be skipped after 5
/// and closed at its end. Adverts asked for while one is up wait their turn.
/// The view is an ordinary interface tree ("AdOverlay" with "Close" and "Skip" buttons) kept across scene loads,
/// so the window draws it and the headless host clicks it like any other canvas.
/// </summary>
public sealed class AdOverlay
{
    // A shown advert covers the whole screen: the game's frames stand still behind it.
    static AdOverlay()
    {
        Runtime.RegisterReset(Reset);
        Runtime.RegisterScreenCover(static () => IsShowing, Step);
    }

    public const float InterstitialCloseAfter = 5f;
    public const float RewardedLength = 15f;
    public const float RewardedSkipAfter = 5f;
    public const string ObjectName = "AdOverlay";
    public const int SortOrder = 10000;

    private static readonly List<AdOverlay> s_queue = new();
    private readonly Action? _opened;
    private readonly Action? _rewardEarned;
    private readonly Action<AdOutcome>? _ended;
    private SceneObject? _view;
    private Text? _countdownText;
    private SceneObject? _close;
    private SceneObject? _skip;
    private int _shownSecond = -1;
    private bool _rewarded;

    private AdOverlay(AdCreative creative, AdFormat format, string network, Action? opened, Action? rewardEarned, Action<AdOutcome>? ended)
    {
        Creative = creative;
        Format = format;
        Network = network;
        _opened = opened;
        _rewardEarned = rewardEarned;
        _ended = ended;
    }

    /// <summary>The advert on screen now, if any.</summary>
    public static AdOverlay? Current => s_queue.Count > 0 ? s_queue[0] : null;
    public static bool IsShowing => s_queue.Count > 0;
    /// <summary>Adverts shown this run (tests and tools count them).</summary>
    public static int ShownCount { get; private set; }
    /// <summary>Raised when an advert comes on screen.</summary>
    public static event Action<AdOverlay>? Opened;

    public AdCreative Creative { get; }
    public string Title => Creative.Title;
    public Texture Texture => Creative.Texture;
    public AdFormat Format { get; }
    /// <summary>"primary" or "second".</summary>
    public string Network { get; }
    /// <summary>Real seconds this advert has been on screen.</summary>
    public float Elapsed { get; private set; }
    public bool Ended { get; private set; }

    /// <summary>Seconds left until the advert can be closed (interstitial) or the video ends (rewarded).</summary>
    public float Countdown => MathF.Max(0f, (Format == AdFormat.Interstitial ? InterstitialCloseAfter : RewardedLength) - Elapsed);
    public bool CanClose => !Ended && Countdown <= 0f;
    public bool CanSkip => !Ended && Format == AdFormat.Rewarded && Elapsed >= RewardedSkipAfter && Countdown > 0f;

    /// <summary>Closes the advert when closing is allowed; false otherwise.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        End(AdOutcome.Closed);
        return true;
    }

    /// <summary>Skips a rewarded video when skipping is allowed; false otherwise.</summary>
    public bool Skip()
    {
        if (!CanSkip) return false;
        End(AdOutcome.Skipped);
        return true;
    }

    /// <summary>Closes or skips, whichever is allowed now (autoplay and tools); false when neither is.</summary>
    public bool Dismiss() => Close() || Skip();

    internal static void Show(AdCreative creative, AdFormat format, string network, Action? opened, Action? rewardEarned, Action<AdOutcome>? ended)
    {
        var overlay = new AdOverlay(creative, format, network, opened, rewardEarned, ended);
        s_queue.Add(overlay);
        if (s_queue.Count == 1) overlay.Open();
    }

    /// <summary>Advances the advert on screen by a real frame step.</summary>
    internal static void Step(float unscaledDelta)
    {
        var current = Current;
        if (current == null) return;
        // The back key closes the advert once its close button is shown, as it closes the game's own panels.
        if (Input.BackKeyDown && current.Close()) return;
        current.Elapsed += unscaledDelta;
        if (current.Format == AdFormat.Rewarded && !current._rewarded && current.Elapsed >= RewardedLength)
        {
            current._rewarded = true;
            current._rewardEarned?.Invoke();
        }
        current.Refresh();
    }

    internal static void Reset()
    {
        s_queue.Clear();
        ShownCount = 0;
    }

    private void Open()
    {
        ShownCount++;
        AdCaps.NoteShown();
        BuildView();
        Refresh();
        Opened?.Invoke(this);
        _opened?.Invoke();
    }

    private void End(AdOutcome outcome)
    {
        Ended = true;
        if (_view != null) Runtime.DestroyNow(_view);
        _view = null;
        s_queue.Remove(this);
        _ended?.Invoke(outcome);
        var next = Current;
        if (next != null && next._view == null) next.Open();
    }

    private void Refresh()
    {
        if (_view == null || _view.IsDestroyed) return;
        int second = (int)MathF.Ceiling(Countdown);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _countdownText!.Value = Format == AdFormat.Interstitial
                ? (second > 0 ? "Close in " + second.ToString(CultureInfo.InvariantCulture) : "")
                : (second > 0 ? "Video ends in " + second.ToString(CultureInfo.InvariantCulture) : "");
        }
        if (_close!.ActiveSelf != CanClose) _close.SetActive(CanClose);
        if (_skip!.ActiveSelf != CanSkip) _skip.SetActive(CanSkip);
    }

    private void BuildView()
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var controls = root.AddComponent<AdOverlayControls>();
        controls.Overlay = this;

        var backdrop = Child(root, "Backdrop").AddComponent(new Image { Color = new Color(0.02f, 0.02f, 0.03f), BlocksClicks = true });
        backdrop.Stretch();

        var picture = Child(root, "Picture").AddComponent(new Image { Texture = Texture, Color = Color.White, CornerRadius = 8 });
        picture.Place(new Vector2(0.5f, 0.5f), new Vector2(Texture.Width * 1.5f, Texture.Height * 1.5f), new Vector2(0, 20));

        var title = Child(root, "Title").AddComponent(new Text { FontSize = 40, Bold = true });
        title.Value = Title;
        title.Place(new Vector2(0.5f, 0f), new Vector2(1000, 60), new Vector2(0, 30));

        var label = Child(root, "Label").AddComponent(new Text { FontSize = 22, Align = TextAlign.TopLeft });
        label.Value = "Ad";
        label.Place(new Vector2(0f, 0f), new Vector2(80, 36), new Vector2(20, 20));

        _countdownText = Child(root, "Countdown").AddComponent(new Text { FontSize = 26 });
        _countdownText.Place(new Vector2(0.5f, 1f), new Vector2(600, 40), new Vector2(0, -30));

        _close = MakeButton(root, "Close", "X", new Vector2(1f, 0f), new Vector2(64, 64), new Vector2(-20, 20), controls, nameof(AdOverlayControls.Close));
        _skip = MakeButton(root, "Skip", "Skip", new Vector2(1f, 1f), new Vector2(160, 56), new Vector2(-20, -20), controls, nameof(AdOverlayControls.Skip));
        _close.SetActive(false);
        _skip.SetActive(false);

        Runtime.PersistentScene.Add(root);
        Lifecycle.ActivateSubtree(root);
        _view = root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    private static SceneObject MakeButton(SceneObject root, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Component target, string method)
    {
        var obj = Child(root, name);
        var button = obj.AddComponent(new Button { Color = new Color(0.95f, 0.95f, 0.95f), IsDefault = true });
        button.Place(anchor, size, offset);
        button.OnClick(target, method);
        var text = Child(obj, "Text").AddComponent(new Text { FontSize = 26, Color = new Color(0.1f, 0.1f, 0.1f), Outline = false });
        text.Value = caption;
        text.Stretch();
        return obj;
    }
}
