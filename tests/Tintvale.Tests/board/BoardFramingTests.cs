using System.Numerics;

namespace Tintvale.Tests.Board;

public class BoardFramingTests
{
    [Theory]
    [InlineData(8, 8, 1f, 10.5f / 4f)]       // a small board grows to the frame
    [InlineData(21, 21, 1f, 1f)]             // the reference size fills it as it is
    [InlineData(30, 30, 21f / 30f, 1f)]      // shrunk by the board manager first, then it fits already
    [InlineData(10, 13, 1f, 10.5f / 6.5f)]   // the longer side decides
    [InlineData(30, 10, 21f / 30f, 1f)]
    [InlineData(0, 0, 1f, 1f)]               // nothing to fit: left as it is
    public void The_longer_side_after_the_board_manager_s_own_scale_spans_the_frame(int width, int height, float rootScale, float expected)
    {
        float scale = BoardFraming.ScaleFor(width, height, 0.5f, new Vector3(rootScale, 1f, rootScale), 10.5f);
        Assert.Equal(expected, scale, 4);
    }

    [Fact]
    public void A_broken_level_root_scale_or_span_leaves_the_frame_unscaled()
    {
        Assert.Equal(1f, BoardFraming.ScaleFor(8, 8, 0.5f, new Vector3(float.NaN, 1f, float.NaN), 10.5f));
        Assert.Equal(1f, BoardFraming.ScaleFor(8, 8, 0.5f, Vector3.One, 0f));
        Assert.Equal(1f, BoardFraming.ScaleFor(8, 8, 0.5f, new Vector3(float.PositiveInfinity), 10.5f));
    }

    [Theory]
    [InlineData(2.625f, 0.46f, 0.55f, 0.55f / 0.46f)] // big cells: wide cubes, no taller than the limit
    [InlineData(1f, 0.46f, 0.55f, 1f)]                 // a cube already under the limit keeps the frame's scale
    [InlineData(0.7f, 0.46f, 0.55f, 0.7f)]
    [InlineData(2.625f, 0.46f, 0f, 2.625f)]            // no limit
    [InlineData(2.625f, 0f, 0.55f, 2.625f)]            // nothing to measure
    public void The_height_scale_stops_where_a_cube_would_stand_taller_than_the_limit(float frame, float cube, float max, float expected)
    {
        Assert.Equal(expected, BoardFraming.HeightScaleFor(frame, cube, max), 4);
    }
}
