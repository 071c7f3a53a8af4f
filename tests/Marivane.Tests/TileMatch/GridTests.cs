/*
 * Pins down the generic cell grid and its helpers: where cells are placed, how a point is turned
 * back into an index, and in which order neighbours, lines and streams are returned. Most tests go
 * through Build, which configures a grid, sets its layout and calls Rebuild, because a grid has no
 * nodes before that. Tables of expected values feed the theories through MemberData. Where there
 * are two ways to the same answer, such as direct lookup and rectangle scan, or grid and plain
 * array, the tests require them to agree.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.TileMatch.Grid;

namespace Marivane.Tests.TileMatch;

public sealed class GridTests
{
    /// <summary>
    /// Makes a built grid with unit cells, no gaps and the bottom-left layout unless told
    /// otherwise. The z of 7 is there to show up if it leaks into cell centres, which are expected
    /// at z 0.
    /// </summary>
    static Grid<EmptyCell> Build(int sx, int sy, float spaceX = 0, float spaceY = 0, GridType type = GridType.BottomLeft,
        float scaleX = 1, float scaleY = 1, float px = 0, float py = 0)
    {
        var grid = new Grid<EmptyCell>(new GridConfig(new Vector2(spaceX, spaceY), new Vector2Int(sx, sy), new Vector2(scaleX, scaleY), new Vector3(px, py, 7)))
        {
            gridType = type,
        };
        // The layout must be set before this call, because Rebuild stores each cell's centre in
        // its node.
        grid.Rebuild();
        return grid;
    }

    /// <summary>
    /// Allows for float rounding, where an exact comparison could fail on a correct result.
    /// </summary>
    static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-4f, expected + 1e-4f);

    [Fact]
    public void ConstructorCopiesTheLayoutButBuildsNothing()
    {
        // The nine numbers all differ, so two fields swapped in the copy would be noticed.
        var grid = new Grid<EmptyCell>(new GridConfig(new Vector2(1, 2), new Vector2Int(3, 4), new Vector2(5, 6), new Vector3(7, 8, 9)));
        Assert.Equal(GridType.BottomLeft, grid.gridType);
        Assert.Null(grid.nodes);
        Assert.Equal(0f, grid.Width);
        Assert.Equal((new Vector2(1, 2), new Vector2Int(3, 4), new Vector2(5, 6), new Vector3(7, 8, 9)), (grid.Space, grid.Size, grid.Scale, grid.Position));
        // Enumerating a grid that was not built gives an empty sequence and does not throw.
        Assert.Empty(grid);
        Assert.Equal((0, 0), (grid.maxRow, grid.maxColumn));
    }

    [Fact]
    public void MeasuresOfABuiltGrid()
    {
        var grid = Build(3, 2);
        Assert.Equal((3f, 2f, 0.5f, 0.5f), (grid.Width, grid.Height, grid.ScaleXHalf, grid.ScaleYHalf));
        // The rect is centred on the grid's position, so a width of 3 at x 0 starts at -1.5.
        Assert.Equal(new GridRect(-1.5f, -1f, 3f, 2f), grid.rect);
        // maxRow is the number of cells along x and maxColumn the number along y.
        Assert.Equal((3, 2), (grid.maxRow, grid.maxColumn));

        var spaced = Build(3, 2, spaceX: 0.5f, spaceY: 0.25f, px: 10, py: -4);
        // Gaps lie only between cells: three cells and two gaps of 0.5 make 4, and two cells with
        // one gap of 0.25 make 2.25.
        Assert.Equal((4f, 2.25f), (spaced.Width, spaced.Height));
        // The left edge is 10 - 4 / 2 = 8 and the bottom edge is -4 - 2.25 / 2 = -5.125.
        Assert.Equal(new GridRect(8f, -5.125f, 4f, 2.25f), spaced.rect);
    }

    // Cell centres of a 3 × 2 grid, scale (1, 1), position (0, 0), for each layout.
    public static TheoryData<GridType, float, float, int, int, float, float> Placements() => new()
    {
        { GridType.BottomLeft, 0, 0, 0, 0, -1f, -0.5f },
        { GridType.BottomLeft, 0, 0, 2, 1, 1f, 0.5f },
        { GridType.BottomLeft, 0.5f, 0, 1, 0, 0f, -0.5f },
        { GridType.BottomLeft, 0.5f, 0, 2, 0, 1.5f, -0.5f },
        { GridType.TopLeft, 0, 0, 0, 0, -1f, 0.5f },
        { GridType.TopLeft, 0, 0, 2, 1, 1f, -0.5f },
        { GridType.BottomRight, 0, 0, 0, 0, 1f, -0.5f },
        { GridType.BottomRight, 0, 0, 2, 1, -1f, 0.5f },
        { GridType.TopRight, 0, 0, 0, 0, 1f, 0.5f },
        { GridType.TopRight, 0.5f, 0, 1, 1, 0f, -0.5f },
        // Even columns half a cell lower; odd columns unchanged.
        { GridType.EvenOddVertical, 0, 0, 0, 0, -1f, -1f },
        { GridType.EvenOddVertical, 0, 0, 1, 0, 0f, -0.5f },
        { GridType.EvenOddVertical, 0, 0, 2, 1, 1f, 0f },
        { GridType.OddEvenVertical, 0, 0, 0, 0, -1f, -0.5f },
        { GridType.OddEvenVertical, 0, 0, 1, 1, 0f, 0f },
        { GridType.EvenOddHorizontal, 0, 0, 1, 0, -0.5f, -0.5f },
        { GridType.EvenOddHorizontal, 0, 0, 1, 1, 0f, 0.5f },
        { GridType.OddEvenHorizontal, 0, 0, 1, 0, 0f, -0.5f },
        { GridType.OddEvenHorizontal, 0, 0, 1, 1, -0.5f, 0.5f },
        // Rhombus layouts shear by whole pitches: row j shifts x, column i shifts y.
        { GridType.RhombusLeft, 0.5f, 0, 0, 1, -3f, 0.5f },
        { GridType.RhombusRight, 0.5f, 0, 0, 1, 0f, 0.5f },
        { GridType.RhombusTop, 0, 0, 2, 0, 1f, 1.5f },
        { GridType.RhombusBottom, 0, 0, 2, 1, 1f, -1.5f },
        // An unknown layout places a cell at its own index.
        { (GridType)42, 0, 0, 2, 1, 2f, 1f },
    };

    /// <summary>
    /// Worked example with a gap of 0.5: the width is 4, so the left edge is -2, and column 2 has
    /// its centre at -2 + 2 * 1.5 + 0.5 = 1.5. In the RhombusLeft row, cell (0, 1) starts from -1.5
    /// and moves one pitch of 1.5 to the left, to -3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void CellCentreByLayout(GridType type, float spaceX, float spaceY, int x, int y, float cx, float cy)
    {
        var grid = Build(3, 2, spaceX, spaceY, type);
        var p = grid.GridToNodePosition(new GridIndex(x, y));
        Near(cx, p.X);
        Near(cy, p.Y);
        Assert.Equal(0f, p.Z);
        Assert.Equal(p, grid.GridIndexToVector(grid[x, y]));
        // Building stored the same centre in the node.
        Assert.Equal(new Vector2(p.X, p.Y), grid[x, y].position);
        Assert.Equal(new GridIndex(x, y), grid[x, y].index);
    }

    /// <summary>
    /// Cells without gaps must fill the rect exactly: they stay within its edges and their areas
    /// add up to the whole.
    /// </summary>
    [Fact]
    public void BottomLeftCellsWithoutGapsTileTheRect()
    {
        var grid = Build(4, 3, scaleX: 14, scaleY: 16, px: 5, py: -3);
        float covered = 0;
        foreach (var node in grid)
        {
            var v = grid.GetVertices(node.position);
            Assert.InRange(v[0].X, grid.rect.xMin - 1e-3f, grid.rect.xMax);
            Assert.InRange(v[2].Y, grid.rect.yMin, grid.rect.yMax + 1e-3f);
            covered += (v[2].X - v[0].X) * (v[2].Y - v[0].Y);
        }
        // Twelve cells of 14 by 16 cover 2688, the same as the rect of 56 by 48.
        Near(grid.rect.width * grid.rect.height, covered);
        // The first centre lies half a cell, 7 and 8, in from the bottom-left corner.
        Assert.Equal(new Vector2(grid.rect.xMin + 7, grid.rect.yMin + 8), grid[0, 0].position);
    }

    [Fact]
    public void VerticesGoRoundFromTheBottomLeft()
    {
        var grid = Build(2, 2, scaleX: 2, scaleY: 4);
        // The corners lie half the scale, 1 and 2, from the given centre. Index 0 is the bottom
        // left and index 2 the top right, which the tiling test above depends on.
        Assert.Equal([new Vector2(9, 18), new Vector2(11, 18), new Vector2(11, 22), new Vector2(9, 22)], grid.GetVertices(new Vector2(10, 20)));
    }

    [Fact]
    public void RebuildUsesTheCreationFunctionAndUpdateFollowsTheLayout()
    {
        int made = 0;
        var grid = new Grid<EmptyCell>(new GridConfig(Vector2.Zero, new Vector2Int(2, 3), Vector2.One, Vector3.Zero));
        // The function returns a wrong index and position on purpose, to show that Rebuild writes
        // the real index into whatever node it is given.
        var nodes = grid.Rebuild(() => { made++; return new EmptyCell(new GridIndex(9, 9), new Vector2(99, 99)); });
        // The function runs once per cell, 2 * 3 = 6 times.
        Assert.Equal(6, made);
        Assert.Same(nodes, grid.nodes);
        Assert.Equal(new GridIndex(1, 2), grid[1, 2].index);

        grid.gridType = GridType.TopLeft;
        // Update moves the existing nodes to the new layout. From the top left, the first centre
        // of a grid 3 high is at 1.5 - 0.5 = 1.
        grid.Update();
        Assert.Equal(new Vector2(-0.5f, 1f), grid[0, 0].position);

        grid.gridType = GridType.BottomLeft;
        // Rearrange takes the new scale and position but leaves the size alone, so the 50 by 50 is
        // ignored. Two cells of width 2 around x 10 start at 8, which puts the first centre at 9.
        grid.Rearrange(new GridConfig(Vector2.Zero, new Vector2Int(50, 50), new Vector2(2, 2), new Vector3(10, 0, 0)));
        Assert.Equal(new Vector2Int(2, 3), grid.size);
        Assert.Equal(new Vector2(9f, -2f), grid[0, 0].position);
        Assert.Equal(4f, grid.Width);

        grid.Clear();
        // Clearing drops the node array altogether, so the grid is back in the state it had before
        // Rebuild.
        Assert.Null(grid.nodes);
    }

    public static TheoryData<int, int, bool> Containment() => new()
    {
        { 0, 0, true }, { 2, 1, true }, { 3, 0, false }, { -1, 0, false }, { 0, 2, false }, { 0, -1, false },
    };

    [Theory]
    [MemberData(nameof(Containment))]
    public void ContainAndIsValidIndexAgreeOnABuiltGrid(int x, int y, bool inside)
    {
        // Both checks accept indices from 0 up to, but not including, the size.
        var grid = Build(3, 2);
        Assert.Equal(inside, grid.Contain(new GridIndex(x, y)));
        Assert.Equal(inside, grid.IsValidIndex(new GridIndex(x, y)));
    }

    [Fact]
    public void ContainTestsTheConfiguredSizeAndIsValidIndexTheBuiltArray()
    {
        var grid = Build(3, 2);
        // Changing the size without a rebuild leaves the array at 3 by 2. Contain follows the new
        // size at once, so only IsValidIndex tells whether the array can be indexed.
        grid.size = new Vector2Int(5, 5);
        Assert.True(grid.Contain(new GridIndex(4, 4)));
        Assert.False(grid.IsValidIndex(new GridIndex(4, 4)));
    }

    public static TheoryData<float, float, bool> PointsInRect() => new()
    {
        { -1.5f, -1f, true }, { 1.4999f, 0.9999f, true }, { 1.5f, 0f, false }, { 0f, 1f, false }, { -1.5001f, 0f, false },
    };

    /// <summary>
    /// The left and bottom edges belong to the rect, the right and top edges do not, so a point on
    /// the border between two neighbouring rects falls in only one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointsInRect))]
    public void ContainPointIsHalfOpen(float x, float y, bool inside) =>
        Assert.Equal(inside, Build(3, 2).Contain(new Vector2(x, y)));

    public static TheoryData<float, float, float, int, int> PointLookups() => new()
    {
        { 0f, -1.4f, -0.9f, 0, 0 },
        { 0f, 1.4f, 0.9f, 2, 1 },
        { 0f, -0.5f, 0f, 1, 1 },       // on a shared edge: the cell to the right and above owns it
        { 0f, 1.5f, 0f, -1, -1 },      // right edge of the grid
        { 0f, -2f, 0f, -1, -1 },
        { 0.5f, -1.5f, -0.5f, 0, 0 },  // width 4, cell 0 spans [-2, -1), gap [-1, -0.5)
        { 0.5f, -0.75f, -0.5f, -1, -1 },
        { 0.5f, -0.25f, 0.2f, 1, 1 },
        { 0.5f, 1.9f, 0.2f, 2, 1 },
        { 0f, float.NaN, 0f, -1, -1 },
    };

    /// <summary>
    /// Three lookups must agree: direct, by scanning cell rects, and GridMap's own. With a gap of
    /// 0.5 the pitch is 1.5, so x = -0.25 is in cell 1, which spans [-0.5, 0.5), while -0.75 falls
    /// in the gap and gives the negative index. NaN must count as a miss too.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointLookups))]
    public void PointToIndexDirectAndByRectScan(float spaceX, float x, float y, int ix, int iy)
    {
        var grid = Build(3, 2, spaceX);
        var expected = new GridIndex(ix, iy);
        Assert.Equal(expected, grid.VectorToGridIndex(new Vector2(x, y)));
        Assert.Equal(expected, grid.VectorToGridIndexUsingRect(new Vector2(x, y)));
        var map = new GridMap(Vector3.Zero, new Vector2Int(3, 2), Vector2.One, new Vector2(spaceX, 0));
        Assert.Equal(expected, map.VectorToIndexMap(new Vector2(x, y)));
    }

    [Fact]
    public void DirectLookupFindsEveryCellCentreOfTheBoardGrid()
    {
        // Board-sized cells and an off-centre position make the lookup cope with larger floats
        // than the unit grids above.
        var grid = Build(30, 40, 0, 0, GridType.BottomLeft, 14, 16, 3, -20);
        foreach (var node in grid)
        {
            Assert.Equal(node.index, grid.VectorToGridIndex(node.position));
            Assert.Equal(node.index, grid.VectorToGridIndexUsingRect(node.position));
        }
        // With no columns there is nothing to hit, so both lookups must return the negative index
        // instead of failing.
        var empty = new Grid<EmptyCell>(new GridConfig(Vector2.Zero, new Vector2Int(0, 3), Vector2.One, Vector3.Zero));
        empty.Rebuild();
        Assert.Equal(GridIndex.Negative, empty.VectorToGridIndexUsingRect(Vector2.Zero));
        Assert.Equal(GridIndex.Negative, empty.VectorToGridIndex(Vector2.Zero));
    }

    /// <summary>
    /// The scan tests each cell in a simple way and serves as the reference for the direct lookup.
    /// </summary>
    [Fact]
    public void DirectLookupAgreesWithTheRectScanAcrossAGappedGrid()
    {
        // Points on a lattice of a tenth of a cell, nudged off the exact edges, over the grid
        // and a margin around it: cells, gaps and outside alike.
        var grid = Build(5, 4, spaceX: 3, spaceY: 2, scaleX: 14, scaleY: 16, px: -7, py: 11);
        var rng = new GameRandom(5);
        int inCells = 0, outside = 0;
        for (float x = grid.rect.xMin - 20; x < grid.rect.xMax + 20; x += 1.4f)
            for (float y = grid.rect.yMin - 20; y < grid.rect.yMax + 20; y += 1.6f)
            {
                // The nudge of 0.01 to 0.03 keeps points off exact cell edges, where rounding
                // could make the two methods differ.
                var p = new Vector2(x + 0.01f + rng.Range(0f, 0.02f), y + 0.01f + rng.Range(0f, 0.02f));
                var direct = grid.VectorToGridIndex(p);
                Assert.Equal(grid.VectorToGridIndexUsingRect(p), direct);
                if (direct.IsValid) inCells++; else outside++;
            }
        // Guards the test itself: the sweep must have met plenty of both hits and misses, or
        // agreement would prove little.
        Assert.True(inCells > 500 && outside > 500);
    }

    // (size, node, cross-sign count, plus-sign count)
    public static TheoryData<int, int, int, int, int, int> Neighbourhoods() => new()
    {
        { 4, 4, 0, 0, 3, 2 },
        { 4, 4, 3, 3, 3, 2 },
        { 4, 4, 0, 2, 5, 3 },
        { 4, 4, 1, 1, 8, 4 },
        { 1, 1, 0, 0, 0, 0 },
        { 3, 1, 1, 0, 2, 2 },
    };

    /// <summary>
    /// The cross sign takes the surrounding square of up to 8 cells, the plus sign only the 4 that
    /// share a side. Cells at the border have fewer: a corner has 3 and 2, an edge 5 and 3, and a
    /// lone cell none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Neighbourhoods))]
    public void NeighbourCounts(int sx, int sy, int x, int y, int cross, int plus)
    {
        var grid = Build(sx, sy);
        var node = grid[x, y];
        var crossList = grid.GetNeighboursCrossSign(node);
        var plusList = grid.GetNeighboursPlusSign(node);
        Assert.Equal(cross, crossList.Count);
        Assert.Equal(plus, plusList.Count);
        Assert.DoesNotContain(node, crossList);
        Assert.All(crossList, n => Assert.True(Math.Abs(n.index.x - x) <= 1 && Math.Abs(n.index.y - y) <= 1));
        Assert.All(plusList, n => Assert.Equal(1, Math.Abs(n.index.x - x) + Math.Abs(n.index.y - y)));
        // The array extensions must return the same nodes in the same order as the grid's own
        // methods.
        Assert.Equal(crossList, grid.nodes!.GetNeighboursCrossSign(node.index));
        Assert.Equal(plusList, grid.nodes!.GetNeighboursPlusSign(node.index));
    }

    [Fact]
    public void NeighboursComeXOuterYInnerAndPlusSignAppends()
    {
        var grid = Build(3, 3);
        Assert.Equal(["[0,0]", "[0,1]", "[0,2]", "[1,0]", "[1,2]", "[2,0]", "[2,1]", "[2,2]"],
            grid.GetNeighboursCrossSign(grid[1, 1]).Select(n => n.index.ToString()));
        var list = new List<EmptyCell> { grid[2, 2] };
        // A list that is passed in is added to and returned, not cleared, so [2,2] stays at the
        // front.
        var same = grid.GetNeighboursPlusSign(grid[1, 1], list);
        Assert.Same(list, same);
        Assert.Equal(["[2,2]", "[0,1]", "[1,0]", "[1,2]", "[2,1]"], same.Select(n => n.index.ToString()));
    }

    [Fact]
    public void RowColumnAndLineIndices()
    {
        var grid = Build(3, 2);
        // The row methods keep y fixed and the column methods keep x fixed. Both leave out the
        // cell itself.
        Assert.Equal(["[0,0]", "[2,0]"], grid.GetNeighboursInPerticulerRow(new GridIndex(1, 0)).Select(n => n.index.ToString()));
        Assert.Equal(["[2,0]"], grid.GetNeighboursInPerticulerColumn(new GridIndex(2, 1)).Select(n => n.index.ToString()));
        // Unlike the neighbour methods, the line methods return the whole line, including the cell
        // asked about.
        Assert.Equal([new GridIndex(0, 1), new GridIndex(1, 1), new GridIndex(2, 1)], grid.GetHorizontalIndex(1));
        Assert.Equal([new GridIndex(2, 0), new GridIndex(2, 1)], grid.GetVerticalIndex(2));
        // The array version takes a cell instead of a line number and uses only the coordinate it
        // needs, here y = 1.
        Assert.Equal(grid.GetHorizontalIndex(1), grid.nodes!.GetHorizontalIndex(new GridIndex(0, 1)));
        Assert.Equal(grid.GetVerticalIndex(2), grid.nodes!.GetVerticalIndex(new GridIndex(2, 0)));
    }

    public static TheoryData<int, int, int, int, bool, string> Diagonals() => new()
    {
        { 4, 4, 2, 1, true, "[1,0] [2,1] [3,2]" },
        { 4, 4, 2, 1, false, "[3,0] [2,1] [1,2] [0,3]" },
        { 4, 4, 0, 0, true, "[0,0] [1,1] [2,2] [3,3]" },
        { 4, 4, 0, 0, false, "[0,0]" },
        { 4, 4, 3, 2, false, "[3,2] [2,3]" },
        { 4, 4, 1, 0, false, "[1,0] [0,1]" },
        { 5, 2, 4, 1, true, "[3,0] [4,1]" },
        { 3, 5, 0, 4, true, "[0,4]" },
        { 3, 5, 0, 4, false, "[2,2] [1,3] [0,4]" },
    };

    /// <summary>
    /// Forward means that x and y rise together; otherwise x falls as y rises. Either way the list
    /// starts at the lowest y and includes the given cell. Through (2, 1) in a 4 by 4 grid, forward
    /// starts at [1,0] and ends at [3,2], where x runs out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Diagonals))]
    public void DiagonalThroughACell(int sx, int sy, int x, int y, bool forward, string expected) =>
        Assert.Equal(expected, string.Join(" ", Build(sx, sy).GetDiagonalIndex(new GridIndex(x, y), forward)));

    [Fact]
    public void EnumerationAndForEachGoXOuterYInner()
    {
        var grid = Build(2, 3);
        var order = new List<string>();
        grid.ForEach(n => order.Add(n.ToString()));
        Assert.Equal(["Node [0,0]", "Node [0,1]", "Node [0,2]", "Node [1,0]", "Node [1,1]", "Node [1,2]"], order);
        Assert.Equal(order, grid.Select(n => n.ToString()));

        // A missing function and a missing node array give the same exception and message.
        var e = Assert.Throws<NullReferenceException>(() => grid.ForEach(null!));
        Assert.Equal("Grid data or function is null", e.Message);
        grid.Clear();
        Assert.Equal("Grid data or function is null", Assert.Throws<NullReferenceException>(() => grid.ForEach(_ => { })).Message);
    }

    /// <summary>
    /// Enumeration looks up each cell when it gets there and keeps no snapshot, so a cell replaced
    /// during the loop is seen in its new form.
    /// </summary>
    [Fact]
    public void EnumerationReadsTheArrayAfresh()
    {
        var grid = Build(2, 1);
        var swapped = new EmptyCell(new GridIndex(1, 0), Vector2.Zero);
        var seen = new List<EmptyCell>();
        foreach (var n in grid)
        {
            seen.Add(n);
            // Assigned on both passes, but the first already puts the new node in place before the
            // second cell is read.
            grid[1, 0] = swapped;
        }
        Assert.Same(swapped, seen[1]);
    }

    /// <summary>
    /// The generator is passed in, so two generators with the same seed must pick the same cells.
    /// </summary>
    [Fact]
    public void RandomStaysInsideAndIsSeeded()
    {
        var grid = Build(5, 3);
        var a = new GameRandom(11);
        var b = new GameRandom(11);
        var seen = new HashSet<GridIndex>();
        for (int i = 0; i < 300; i++)
        {
            var n = grid.Random(a);
            Assert.Same(n, grid.Random(b));
            seen.Add(n.index);
            // The array version also draws once from each generator, so the two stay in step for
            // the next pass.
            Assert.Same(grid.nodes!.Random(a), grid.nodes!.Random(b));
        }
        // Every cell turns up: the whole range is used.
        Assert.Equal(15, seen.Count);
    }

    public static TheoryData<int, int, string> Streams() => new()
    {
        { 3, 2, "[0,0] [1,0] [2,0] [2,1] [1,1] [0,1]" },
        { 1, 3, "[0,0] [0,1] [0,2]" },
        { 2, 3, "[0,0] [1,0] [1,1] [0,1] [0,2] [1,2]" },
    };

    /// <summary>
    /// The stream goes along x in one row and back in the next, so each step leads to an adjacent
    /// cell. In a 3 by 2 grid it turns from [2,0] to [2,1].
    /// </summary>
    [Theory]
    [MemberData(nameof(Streams))]
    public void NodeStreamWalksSerpentine(int sx, int sy, string expected)
    {
        var grid = Build(sx, sy);
        var stream = new GridNodeStream<EmptyCell>(grid);
        var seen = new List<string>();
        while (stream.HasNext()) seen.Add(stream.Next().index.ToString());
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.False(stream.HasNext());
        // A stream that has run out throws; it does not start again.
        Assert.ThrowsAny<IndexOutOfRangeException>(() => stream.Next());
    }

    public static TheoryData<int, int, int> Hashes() => new()
    {
        { 1, 2, 32 }, { 0, 0, 0 }, { 0, 97, 0 }, { 3, 0, 90 }, { -1, 0, -30 }, { -1, -1, -31 }, { 5, 40, 5040 % 97 },
    };

    /// <summary>
    /// The expected values follow (1000 * x + y) % 97: (1, 2) gives 1002 % 97 = 32. C# keeps the
    /// sign of the left operand, so (-1, 0) gives -30. Different indices may share a hash, as (0,
    /// 0) and (0, 97) do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hashes))]
    public void IndexHash(int x, int y, int hash) => Assert.Equal(hash, new GridIndex(x, y).GetHashCode());

    [Fact]
    public void IndexValueRules()
    {
        Assert.Equal("[3,0]", new GridIndex(3, 0).ToString());
        Assert.Equal(new GridIndex(4, -1), new GridIndex(3, 2) + new GridIndex(1, -3));
        Assert.Equal(new GridIndex(2, 5), new GridIndex(3, 2) - new GridIndex(1, -3));
        Assert.True(new GridIndex(1, 2) == new GridIndex(1, 2));
        Assert.True(new GridIndex(1, 2) != new GridIndex(2, 1));
        // Text that looks like the index is still not equal to it.
        Assert.False(new GridIndex(1, 2).Equals((object)"[1,2]"));
        Assert.Equal((GridIndex.Zero, GridIndex.Negative), (new GridIndex(0, 0), new GridIndex(-1, -1)));
        // An index with -1 in either coordinate is not valid, but (-2, -2) passes. IsValid
        // therefore recognises the "no cell" marker and is no range check; use Contain or
        // IsValidIndex for that.
        Assert.Equal([true, false, false, false, true],
            new[] { new GridIndex(0, 0), new GridIndex(-1, 4), new GridIndex(4, -1), GridIndex.Negative, new GridIndex(-2, -2) }.Select(i => i.IsValid));
        Assert.Equal("Node [3,0]", new EmptyCell(new GridIndex(3, 0), Vector2.One).ToString());
    }

    [Fact]
    public void ExtensionsOnPlainArrays()
    {
        // The first array dimension is x, so array[1, 0] is 3 and its row, y = 0, holds 1, 3 and
        // 5.
        var array = new int[3, 2] { { 1, 2 }, { 3, 4 }, { 5, 6 } };
        Assert.Equal([1, 5], array.GetNeighboursInPerticulerRow(new GridIndex(1, 0)));
        Assert.Equal([4], array.GetNeighboursInPerticulerColumn(new GridIndex(1, 0)));
        Assert.Equal([1, 2, 4, 5, 6], array.GetNeighboursCrossSign(new GridIndex(1, 0)));
        Assert.Equal([1, 4, 5], array.GetNeighboursPlusSign(new GridIndex(1, 0)));
        Assert.True(array.IsValidIndex(new GridIndex(2, 1)));
        Assert.False(array.IsValidIndex(new GridIndex(3, 1)));
        Assert.False(array.IsValidIndex(new GridIndex(0, -1)));
    }

    public static TheoryData<GridStartFrom, int, int> StartCorners() => new()
    {
        { GridStartFrom.Top_Left, 2, 3 }, { GridStartFrom.Bottom_Left, 2, 1 }, { GridStartFrom.Top_Right, 2, 1 }, { GridStartFrom.Bottom_Right, 2, 1 },
    };

    /// <summary>
    /// Only Top_Left changes the index: with 5 cells along y, y = 1 becomes 5 - 1 - 1 = 3. The
    /// other three corners return it as given.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartCorners))]
    public void GetIndexFlipsRowsOnlyFromTheTop(GridStartFrom from, int x, int y)
    {
        var grid = Build(3, 5);
        Assert.Equal(new GridIndex(x, y), grid.GetIndex(from, new GridIndex(2, 1)));
        Assert.Equal(new GridIndex(x, y), GridExtension.GetIndex(new Vector2Int(3, 5), from, new GridIndex(2, 1)));
    }

    /// <summary>
    /// The centre of cell (2, 1) is (1, 0.5) in the grid's plane. The axis named as normal gets 0,
    /// and the two values fill the remaining axes in order.
    /// </summary>
    [Theory]
    [InlineData(Vector3Axis.X, 0f, 1f, 0.5f)]
    [InlineData(Vector3Axis.Y, 1f, 0f, 0.5f)]
    [InlineData(Vector3Axis.Z, 1f, 0.5f, 0f)]
    public void CellCentreLaidIntoAPlane(Vector3Axis normal, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), Build(3, 2).GridIndexToV3(new GridIndex(2, 1), normal));

    [Fact]
    public void MapAndUtilityPlaceLikeABottomLeftGrid()
    {
        var grid = Build(4, 3, 0.5f, 0.25f, GridType.BottomLeft, 2, 3, 6, -2);
        var map = new GridMap(new Vector3(6, -2, 0), new Vector2Int(4, 3), new Vector2(2, 3), new Vector2(0.5f, 0.25f));
        // GridUtility is static and remembers the layout from its last Init, so this call must
        // come before its rect, sizes or lookups are read.
        GridUtility.Init(new Vector3(6, -2, 0), new Vector2Int(4, 3), new Vector2(2, 3), new Vector2(0.5f, 0.25f));
        Assert.Equal(grid.rect, map.rect);
        Assert.Equal(grid.rect, GridUtility.rect);
        Assert.Equal((grid.Width, grid.Height), (GridUtility.width, GridUtility.height));
        foreach (var node in grid)
        {
            var p = grid.GridToNodePosition(node.index);
            Assert.Equal(p, map.IndexToVectorMap(node.index));
            Assert.Equal(p, GridUtility.IndexToVectorMap(node.index));
            // The lookup must also undo the placement, giving back the index each centre came
            // from.
            Assert.Equal(node.index, GridUtility.VectorToIndexMap(node.position));
        }
    }

    public static TheoryData<float, float, float, float> IsoPairs() => new()
    {
        { 0, 0, 0, 0 }, { 1, 0, 1, 0.5f }, { 0, 1, -1, 0.5f }, { 2, 3, -1, 2.5f }, { -4, 1.5f, -5.5f, -1.25f },
    };

    /// <summary>
    /// The conversion is x - y for the first coordinate and (x + y) / 2 for the second: (2, 3)
    /// becomes (-1, 2.5). Going back, 2.5 - 0.5 = 2 and 2.5 + 0.5 = 3. The third coordinate passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(IsoPairs))]
    public void IsometricRoundTrip(float cx, float cy, float ix, float iy)
    {
        Assert.Equal(new Vector2(ix, iy), IsometricUtility.CartesianToIsometric(new Vector2(cx, cy)));
        Assert.Equal(new Vector2(cx, cy), IsometricUtility.IsometricToCartesian(new Vector2(ix, iy)));
        Assert.Equal(new Vector3(ix, iy, 9), IsometricUtility.CartesianToIsometric(new Vector3(cx, cy, 9)));
        Assert.Equal(new Vector3(cx, cy, 9), IsometricUtility.IsometricToCartesian(new Vector3(ix, iy, 9)));
    }

    // A script of moves over [a, b, c]: N = Next, P = Previous, C = GetCurrent (list only).
    public static TheoryData<string, string, string> CircularScripts() => new()
    {
        { "list", "C N N N", "a b c a" },
        { "list", "P", "c" },
        { "list", "N P P P", "b a c b" },
        { "array", "N N N N", "a b c a" },
        { "array", "P", "c" },
        { "array", "N P", "a c" },
    };

    /// <summary>
    /// The list starts on its first item, so the first Next returns b. The array starts before its
    /// first item, so the first Next returns a. From the start, Previous wraps to c in both.
    /// </summary>
    [Theory]
    [MemberData(nameof(CircularScripts))]
    public void CircularSequences(string kind, string moves, string expected)
    {
        var items = new[] { "a", "b", "c" };
        var list = new CircularList<string>(items);
        var array = new CircularArray<string>(items);
        // The moves are evaluated lazily, once each and in order, when string.Join reads them;
        // reading the sequence twice would move the position twice.
        var seen = moves.Split(' ').Select(m => (kind, m) switch
        {
            ("list", "N") => list.Next(),
            ("list", "P") => list.Previous(),
            ("list", _) => list.GetCurrent(),
            (_, "N") => array.Next(),
            _ => array.Previous(),
        });
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void CircularListCopiesAndTracksItsCount()
    {
        var source = new List<string> { "a", "b" };
        var list = new CircularList<string>(source);
        source.Add("z");
        // The list took its own copy, so the z added to the source does not reach it.
        Assert.Equal(2, list.count);
        list.Next();
        list.Add("c");
        // Adding an item at the end raises the count but leaves the position on b.
        Assert.Equal((3, 1), (list.count, list.index));
        Assert.Equal("c", list.Next());
        Assert.Equal("a", list.Next());
        Assert.True(list.Remove("b"));
        Assert.False(list.Remove("q"));
        Assert.Equal(2, list.count);
        // After b is removed the list is a, c and the position is still on a, so Next gives c.
        Assert.Equal("c", list.Next());

        var empty = new CircularList<int>();
        Assert.Equal(0, empty.count);
        // An empty sequence has nothing to wrap round to, so Next throws in both types.
        Assert.Throws<InvalidOperationException>(() => empty.Next());
        Assert.Throws<InvalidOperationException>(() => new CircularArray<int>([]).Next());
    }
}
