using System.Numerics;

namespace Brandelwick.Engine.Tests;

public class MathUtilTests
{
    [Theory]
    // Two roads crossing in the middle of both.
    [InlineData(0f, 0f, 10f, 0f, 5f, -5f, 5f, 5f, 0f, true, 0.5f)]
    // Touching at an end counts; just short of it only within the slack.
    [InlineData(0f, 0f, 10f, 0f, 10f, -5f, 10f, 5f, 0f, true, 1f)]
    [InlineData(0f, 0f, 10f, 0f, 10.005f, -5f, 10.005f, 5f, 0.001f, true, 1.0005f)]
    [InlineData(0f, 0f, 10f, 0f, 10.05f, -5f, 10.05f, 5f, 0.001f, false, 0f)]
    // Parallel and apart, or on one line: never meet.
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 10f, 1f, 0.1f, false, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 2f, 0f, 8f, 0f, 0.1f, false, 0f)]
    // The other segment stops before it reaches the first.
    [InlineData(0f, 0f, 10f, 0f, 5f, 1f, 5f, 5f, 0f, false, 0f)]
    public void Segments_meet_where_both_pass(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy,
        float slack, bool meet, float along)
    {
        bool met = MathUtil.SegmentsMeet(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), new Vector2(dx, dy), slack, out float t);
        Assert.Equal(meet, met);
        if (meet) Assert.InRange(t, along - 1e-3f, along + 1e-3f);
    }

    [Fact]
    public void The_ground_plane_drops_the_height()
    {
        Assert.Equal(new Vector3(3, 0, -4), MathUtil.Flat(new Vector3(3, 7, -4)));
        Assert.Equal(5f, MathUtil.GroundDistance(new Vector3(0, 100, 0), new Vector3(3, -2, 4)), 4);
    }
}
