/*
 * Checks how WindowMemory.Fit adapts a saved window placement to the screens present now. Each row
 * of Cases holds a saved placement, the list of screens and the placement expected back.
 */
using Brandelwick.Desktop.Window;

namespace Brandelwick.Desktop.Tests;

public sealed class WindowMemoryTests
{
    private static readonly ScreenArea Laptop = new(0, 0, 1366, 768);
    /// <summary>
    /// Position comes before size, so this screen spans x from -1920 to 0 and negative window
    /// positions are valid on it.
    /// </summary>
    private static readonly ScreenArea LeftMonitor = new(-1920, -200, 1920, 1080);

    /// <summary>
    /// A null position means the saved one was dropped while the size stayed: at x 1330 only 1366 -
    /// 1330 = 36 of the window's width is on the laptop screen. With no screens the placement comes
    /// back unchanged.
    /// </summary>
    public static TheoryData<string, WindowPlacement, ScreenArea[], WindowPlacement> Cases() => new()
    {
        { "where it was", new(1000, 600, 50, 40, false), new[] { Laptop }, new(1000, 600, 50, 40, false) },
        { "on a screen left of the main one", new(1280, 720, -1800, -100, true), new[] { Laptop, LeftMonitor }, new(1280, 720, -1800, -100, true) },
        { "that screen unplugged", new(1280, 720, -1800, -100, false), new[] { Laptop }, new(1280, 720, null, null, false) },
        { "title bar above the screen", new(1000, 600, 100, -300, false), new[] { Laptop }, new(1000, 600, null, null, false) },
        { "only a sliver on the screen", new(1000, 600, 1330, 100, false), new[] { Laptop }, new(1000, 600, null, null, false) },
        { "bigger than any screen", new(2560, 1440, 0, 0, false), new[] { Laptop }, new(1366, 768, 0, 0, false) },
        { "no screens known", new(2560, 1440, 9000, 9000, false), Array.Empty<ScreenArea>(), new(2560, 1440, 9000, 9000, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_is_fitted_to_the_screens_there_are_now(string what, WindowPlacement saved, ScreenArea[] screens, WindowPlacement expected)
    {
        Assert.True(what.Length > 0);
        Assert.Equal(expected, WindowMemory.Fit(saved, screens));
    }
}
