using Brandelwick.Engine;

namespace Brandelwick.Autoplay;

/// <summary>What the panels on screen asked of the mission run this frame.</summary>
public enum PanelSeen
{
    /// <summary>No panel was up; the car may drive.</summary>
    None,
    /// <summary>A panel was up and was dealt with (or is being read); the car is left alone.</summary>
    Handled,
    /// <summary>The result panel came up: the mission has ended.</summary>
    Ended,
    /// <summary>Go was tapped on the panel of the mission to play.</summary>
    Started,
    /// <summary>Continue was tapped on the result panel: the car is back in free roam.</summary>
    Continued,
}

/// <summary>
/// The autopilot's eyes and finger on the interface: reads which screen is up from the gameplay view and taps the
/// buttons a player would, never faster than a player could.
/// </summary>
public sealed class PanelDriver
{
    private readonly UiDriver _ui = new();
    private float _nextTap;
    private float _panelSince = -1f;

    public UiDriver Ui => _ui;

    /// <summary>The next pause menu is opened to take "back to the nearest mission" rather than to resume.</summary>
    public bool RescueByPause { get; set; }

    /// <summary>What the result panel that ended the mission showed: the gold stars when completed, -1 when failed.</summary>
    public int EndStars { get; private set; } = -1;

    /// <summary>Gets rid of a full-screen advert through its own close or skip button; true while one covers the game.</summary>
    public bool CloseCoveringScreens()
    {
        if (AdScreen.Covering(out var close))
        {
            if (close != null && GameTime.UnscaledTime >= _nextTap && _ui.Tap(close)) _nextTap = GameTime.UnscaledTime + 0.3f;
            return true;
        }
        return false;
    }

    /// <summary>Handles whatever panel is up for the mission to play.</summary>
    public PanelSeen Handle(GameplayView view, int mission, bool running)
    {
        if (view.RatePrompt is { } rate)
        {
            if (!Tap("close_Rate_us_popup", rate)) Tap("Rate_us_popup_NoThanks", rate);
            return PanelSeen.Handled;
        }
        var screen = view.Screen;
        var panel = view.ScreenPanel;
        bool completed = screen == GameplayScreen.Completed;
        if (!completed && screen != GameplayScreen.Failed) _panelSince = -1f;
        switch (screen)
        {
            case GameplayScreen.Pause:
                if (RescueByPause && Tap("respawn_for_Pause", panel)) RescueByPause = false;
                else if (!RescueByPause) Tap("Pause_Resume", panel);
                return PanelSeen.Handled;
            case GameplayScreen.QuitDialog:
                Tap("Quit", panel);
                return PanelSeen.Handled;
            case GameplayScreen.Completed:
            case GameplayScreen.Failed:
                float now = GameTime.Time;
                if (_panelSince < 0) _panelSince = now;
                if (running)
                {
                    EndStars = completed ? ShownStars(panel!) : -1;
                    return PanelSeen.Ended;
                }
                // Give the panel a moment, as a player reading it would.
                if (now - _panelSince < 1f || !Tap("Continue", panel)) return PanelSeen.Handled;
                _panelSince = -1f;
                return PanelSeen.Continued;
            case GameplayScreen.OutOfFuel:
                Tap("OnClickFuelFill", panel);
                return PanelSeen.Handled;
            case GameplayScreen.MissionPanel:
                if (view.PanelMission != mission) Tap("Abort", panel);
                else if (!running && Tap("Go", panel)) return PanelSeen.Started;
                return PanelSeen.Handled;
        }
        return PanelSeen.None;
    }

    /// <summary>The gold stars the completion panel shows, as the player counts them (the dim slots are not stars).</summary>
    private static int ShownStars(SceneObject panel)
    {
        var images = new List<Engine.UI.Image>();
        panel.GetComponentsInChildren(images, includeInactive: false);
        int n = 0;
        foreach (var image in images)
            if (image.Icon == "star" && image.Color.A > 0.5f && image.Object.Shown()) n++;
        return n;
    }

    /// <summary>Taps the shown button that calls the method, once the last tap is a moment ago; true when it was pressed.</summary>
    public bool Tap(string method, SceneObject? under = null)
    {
        if (GameTime.UnscaledTime < _nextTap) return false;
        if (!_ui.Press(method, under)) return false;
        _nextTap = GameTime.UnscaledTime + 0.25f;
        return true;
    }

    /// <summary>Taps at once, without the usual pause after the last tap (getting a wedged car out).</summary>
    public bool TapNow(string method)
    {
        _nextTap = 0f;
        return Tap(method);
    }
}
