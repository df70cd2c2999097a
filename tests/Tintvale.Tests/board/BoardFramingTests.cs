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
}
