/*
 * Checks which settings give the measuring camera a path: "orbit", or "fixed:" with six finite
 * numbers, the eye followed by a target that differs from it.
 */
using System.Numerics;
using Brandelwick.Desktop.Rendering;
using Brandelwick.Desktop.Window;

namespace Brandelwick.Desktop.Tests;

public class CameraPathTests
{
    [Theory]
    [InlineData("fixed:1,2,3,4,5,6", true)]
    [InlineData("fixed:-1.5,2e1,3,0,0,0", true)]
    [InlineData("orbit", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("fixed:1,2,3,4,5", false)]
    [InlineData("fixed:1,2,3,4,5,6,7", false)]
    [InlineData("fixed:1,2,NaN,4,5,6", false)]
    [InlineData("fixed:1,2,3,1,2,3", false)]
    [InlineData("fixed:a,b,c,d,e,f", false)]
    [InlineData("spiral", false)]
    public void MeasuringCameraIsTakenOnlyFromAWellFormedValue(string? value, bool taken)
    {
        // A refused value comes back as null, not as an exception. With eye and target equal there
        // would be no direction to look in.
        var path = GameWindow.CameraPathFor(value, new SceneRenderer());
        Assert.Equal(taken, path != null);
    }

    [Fact]
    public void FixedCameraHoldsItsEyeAndTarget()
    {
        var path = GameWindow.CameraPathFor("fixed:150,14,55,190,2,135", new SceneRenderer())!;
        Assert.Equal((new Vector3(150, 14, 55), new Vector3(190, 2, 135)), path(0f));
        // The argument must make no difference to a fixed camera.
        Assert.Equal(path(0f), path(12.5f));
    }
}
