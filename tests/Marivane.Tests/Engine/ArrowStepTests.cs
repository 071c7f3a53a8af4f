using System.Numerics;
using Marivane.Engine.Input;

namespace Marivane.Tests.Engine;

public class ArrowStepTests
{
    // A row of three at the bottom, one point above the middle, one far up on the right.
    static readonly Vector2[] Points = [new(0, 0), new(100, 0), new(200, 0), new(100, 90), new(200, 400)];

    [Theory]
    [InlineData(0, Key.Right, 1)]
    [InlineData(1, Key.Right, 2)]
    [InlineData(1, Key.Up, 3)]
    [InlineData(3, Key.Down, 1)]
    [InlineData(3, Key.Right, 2)]
    [InlineData(3, Key.Up, 4)]
    // Nothing ahead: round to the far end of the same line.
    [InlineData(2, Key.Right, 0)]
    [InlineData(0, Key.Left, 2)]
    [InlineData(1, Key.Down, 3)]
    [InlineData(4, Key.Up, 2)]
    public void An_arrow_goes_to_the_nearest_point_that_way_or_round_the_far_side(int from, Key key, int to) =>
        Assert.Equal(to, ArrowStep.Next(Points, Points[from], ArrowStep.Direction(key)));

    [Fact]
    public void A_single_point_and_no_points()
    {
        Assert.Equal(0, ArrowStep.Next([new Vector2(5, 5)], new Vector2(5, 5), ArrowStep.Direction(Key.Left)));
        Assert.Equal(-1, ArrowStep.Next([], Vector2.Zero, ArrowStep.Direction(Key.Left)));
        Assert.Equal(-1, ArrowStep.Nearest([], Vector2.Zero));
        Assert.Equal(3, ArrowStep.Nearest(Points, new Vector2(90, 80)));
    }
}
