/*
 * Drives the UI and input code through a headless host: layout and scaling, hit testing, clicks,
 * touches, the look axes and keys. Most tests register a small scene, load it, feed in pointer or
 * key state and step the host, because Input's per-frame answers change only with a step. Clicks
 * are different: QuickClick and PointerClicks call the button without waiting for a frame. Input
 * and SceneManager are static, so the tests reuse the scene name "U" and register it anew.
 */
using System.Numerics;
using Brandelwick.Engine;
using Brandelwick.Engine.Hosting;
using Brandelwick.Engine.UI;

namespace Brandelwick.Engine.Tests;

public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Target : Component
    {
        public int Clicks;
        /// <summary>
        /// Buttons find this method by its name, which callers pass with nameof so that a rename
        /// carries through.
        /// </summary>
        public void Pressed() => Clicks++;
    }

    /// <summary>A scene of one 200x80 button in the window's middle whose clicks the returned target counts.</summary>
    private Target LoadOneButton()
    {
        Target? target = null;
        SceneManager.Register("U", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            target = canvas.AddComponent<Target>();
            var b = s.CreateObject("Button", canvas).AddComponent<Button>();
            // In a 1280x720 window this covers x 540 to 740 and y 320 to 400, so (640, 360) hits
            // it and (5, 5) misses.
            b.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            b.OnClick(target, nameof(Target.Pressed));
        });
        _host.LoadScene("U");
        return target!;
    }

    /// <summary>
    /// The reference is 1280x720 and the smaller of the two ratios wins: 640x720 gives 0.5 across
    /// and 1 down, so 0.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 720, 0.5f)]
    public void Canvas_scales_the_reference_to_the_window(float w, float h, float scale) =>
        Assert.Equal(scale, Canvas.ScaleFor(w, h), 3);

    [Fact]
    public void Anchored_widgets_follow_the_window_shape()
    {
        Image? corner = null;
        SceneManager.Register("U", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            corner = s.CreateObject("Corner", canvas).AddComponent<Image>();
            // Anchored at the top right and shifted 20 inwards on both axes: the left edge is 1280
            // - 20 - 200 = 1060.
            corner.Place(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-20, 20));
        });
        _host.LoadScene("U");
        Assert.Equal(new Rect(1060, 20, 200, 100), corner!.ScreenRect(1280, 720));
        // A wider window at the same height keeps the widget at the right edge.
        Assert.Equal(new Rect(1660, 20, 200, 100), corner.ScreenRect(1880, 720));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.002f, 1f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        // The value is limited when set or read, with no scene or drawing needed.
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Buttons_call_by_name_and_hit_testing_takes_the_topmost_shown_button()
    {
        Target? target = null;
        Button? back = null, front = null;
        SceneManager.Register("U", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            target = canvas.AddComponent<Target>();
            back = s.CreateObject("Back", canvas).AddComponent<Button>();
            back.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100));
            back.OnClick(target, nameof(Target.Pressed));
            front = s.CreateObject("Front", canvas).AddComponent<Button>();
            front.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50));
        });
        _host.LoadScene("U");
        var centre = new Vector2(640, 360);
        // Both buttons cover the centre; the one created later under the same canvas lies on top.
        Assert.Same(front, UiLayout.HitTest(centre, 1280, 720));
        front!.Object.SetActive(false);
        // Hiding the front one takes effect at once, with no frame stepped in between.
        Assert.Same(back, UiLayout.HitTest(centre, 1280, 720));
        Assert.True(_host.Tap(centre));
        _host.Click("Canvas/Back");
        // One click came from the tap by position and one from the click by path.
        Assert.Equal(2, target!.Clicks);
        // A click by path does not get round hiding: an inactive button throws, where a hit test
        // would just pass over it.
        Assert.Throws<InvalidOperationException>(() => _host.Click("Canvas/Front"));
        Assert.Null(UiLayout.HitTest(new Vector2(5, 5), 1280, 720));
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=x", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("market://details?id=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public void Only_http_https_and_the_store_scheme_are_opened(string address, bool opened)
    {
        Assert.Equal(opened, App.OpenUrl(address));
        // The host's record has to agree with the returned value, so a refused address must not
        // turn up there either.
        Assert.Equal(opened, _host.OpenedAddresses.Contains(address));
    }

    [Fact]
    public void Touch_follows_the_left_mouse_button()
    {
        SceneManager.Register("U", _ => { });
        _host.LoadScene("U");
        Input.SetMouse(new Vector2(100, 100), true);
        _host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Input.SetMouse(new Vector2(130, 100), true);
        _host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(30, Input.GetTouch(0).DeltaPosition.X);
        // No new mouse state is given, so the button stays down at the same place and the touch
        // becomes stationary.
        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Input.SetMouse(new Vector2(130, 100), false);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // Ended lasts a single frame, after which the touch is gone.
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_click_that_goes_down_and_up_between_two_frames_still_counts()
    {
        var target = LoadOneButton();
        var centre = new Vector2(640, 360);
        // The button's state was never seen down: only the click itself tells.
        Assert.True(_host.QuickClick(centre));
        // The click is counted before any frame is stepped.
        Assert.Equal(1, target.Clicks);
        _host.Step();
        // The game's input still gets a whole press, spread over frames: down in this one, up in
        // the next.
        Assert.True(Input.MouseButtonDown);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.True(Input.MouseButtonUp);
        Assert.False(Input.MouseButtonHeld);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
        // Two in one gap are two clicks; the game's input sees the second one frame later.
        _host.QuickClick(centre);
        _host.QuickClick(centre);
        // One from before and two now, again without a step.
        Assert.Equal(3, target.Clicks);
        _host.Step();
        Assert.True(Input.MouseButtonDown);
        // The first click's release takes this frame, so the second click's press can show only in
        // the one after.
        _host.Step();
        _host.Step();
        Assert.True(Input.MouseButtonDown);
        // No button lies there, and the result says that nothing was clicked.
        Assert.False(_host.QuickClick(new Vector2(5, 5)));
    }

    [Fact]
    public void Finding_the_button_under_the_pointer_allocates_nothing_once_warm()
    {
        // The window asks every frame, over a HUD of nested panels.
        SceneManager.Register("U", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (int p = 0; p < 4; p++)
            {
                var panel = s.CreateObject("Panel" + p, canvas).AddComponent<Image>();
                panel.Place(new Vector2(0.2f + 0.2f * p, 0.5f), new Vector2(200, 300));
                for (int k = 0; k < 3; k++) s.CreateObject("Button" + k, panel.Object).AddComponent<Button>().Place(new Vector2(0.5f, 0.3f * k + 0.2f), new Vector2(160, 60));
            }
        });
        _host.LoadScene("U");
        var points = new[] { new Vector2(256, 300), new Vector2(5, 5), new Vector2(900, 420) };
        // Lets one-time allocations happen before counting starts. The points array is also made
        // beforehand for that reason.
        foreach (var p in points) Pointer.At(p);
        // Counted for this thread alone, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Pointer.At(points[i % points.Length]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_held_press_clicks_when_it_comes_up_on_the_button_it_went_down_on()
    {
        var target = LoadOneButton();
        var on = new Vector2(640, 360);
        // Called directly with made-up edges and no frames, so the press has to be remembered in
        // PointerClicks between the two calls.
        PointerClicks.Update(on, wentDown: true, wentUp: false, 0);
        Assert.NotNull(PointerClicks.Pressed);
        PointerClicks.Update(on, wentDown: false, wentUp: true, 0);
        Assert.Equal(1, target.Clicks);
        // Dragged off before letting go: no click.
        PointerClicks.Update(on, wentDown: true, wentUp: false, 0);
        PointerClicks.Update(new Vector2(5, 5), wentDown: false, wentUp: true, 0);
        Assert.Equal(1, target.Clicks);
    }

    [Fact]
    public void Mouse_travel_from_before_the_look_button_went_down_does_not_turn_the_view()
    {
        SceneManager.Register("U", _ => { });
        _host.LoadScene("U");
        Input.SetMouse(new Vector2(100, 100), false);
        // This step makes (100, 100) the known position, so the jump below is real travel that
        // must be dropped.
        _host.Step();
        // The pointer jumps while the look button is up (it left the window, say), then the button goes down.
        Input.SetMouse(new Vector2(600, 400), false);
        Input.LookHeld = true;
        _host.Step();
        // The jump was 500 across and 300 down; neither may reach the axes in the frame the look
        // button goes down.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse Y"));
        Input.SetMouse(new Vector2(620, 400), false);
        _host.Step();
        // From here travel counts: 20 pixels to the right give 2, a tenth of the distance.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 3);
    }

    [Fact]
    public void A_pressed_key_is_down_for_exactly_one_frame()
    {
        SceneManager.Register("U", _ => { });
        _host.LoadScene("U");
        _host.PressKey(Key.Escape);
        _host.Step();
        Assert.True(Input.BackKeyDown);
        _host.Step();
        Assert.False(Input.BackKeyDown);
        // PressKey alone leaves nothing held; the key is up again without a release call.
        Assert.False(Input.GetKey(Key.Escape));
    }

    // Script per frame: 'p' a press before the frame, 'h' the key held, '.' released; downs expected per frame.
    [Theory]
    [InlineData("pp", "11")]
    [InlineData("ppp", "111")]
    [InlineData("p.p", "101")]
    [InlineData("hhh", "100")]
    [InlineData("h.h", "101")]
    public void Each_press_registers_even_on_consecutive_frames(string script, string downs)
    {
        SceneManager.Register("U", _ => { });
        _host.LoadScene("U");
        var seen = new char[script.Length];
        for (int i = 0; i < script.Length; i++)
        {
            if (script[i] == 'p') _host.PressKey(Key.Escape);
            // This else also runs for 'p', so a press is followed by a release before the step. It
            // must still count as down in that frame, which lets "pp" give two downs while a held
            // "hhh" gives one.
            if (script[i] == 'h') _host.HoldKey(Key.Escape);
            else _host.ReleaseKey(Key.Escape);
            _host.Step();
            seen[i] = Input.BackKeyDown ? '1' : '0';
        }
        Assert.Equal(downs, new string(seen));
    }
}
