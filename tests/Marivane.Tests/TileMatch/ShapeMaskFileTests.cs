/*
 * Checks the text format of the silhouette masks with a checker of its own, separate from the
 * game's parser. Check turns a mask's text into a list of problems, using Regions to find cut-off
 * pieces and enclosed holes. PackagedMaskKeepsTheFormat runs it over every file in the folder, and
 * CheckerFindsEachBrokenRule runs it over made-up texts so that each rule is seen to fire. Two
 * further tests look at what one mask cannot show: the file names and display names across the
 * folder.
 */
namespace Marivane.Tests.TileMatch;

/// <summary>
/// The silhouette masks the level generator reads: every packaged file keeps the rules a designer
/// editing one by hand could break, and each rule is shown to catch a broken file.
/// </summary>
public sealed class ShapeMaskFileTests
{
    static readonly string ShapesDir = Path.Combine(AppContext.BaseDirectory, "assets", "tilematch", "shapes");

    /// <summary>
    /// Both ends of each range are allowed. The messages expected in Cases spell these numbers out,
    /// so a changed limit has to be changed there too.
    /// </summary>
    const int MinWidth = 12, MaxWidth = 20, MinHeight = 12, MaxHeight = 22, MinFilled = 90, MaxFilled = 220;

    /// <summary>
    /// Yields one test case per file, so a failure names its mask. Only the file name is passed on,
    /// and ordinal sorting keeps the order the same on every machine.
    /// </summary>
    public static TheoryData<string> PackagedMasks()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(ShapesDir, "*.txt").OrderBy(p => p, StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    [Fact]
    public void TheFolderHoldsTheSilhouettesTheGeneratorOffers()
    {
        var names = Directory.GetFiles(ShapesDir, "*.txt").Select(Path.GetFileNameWithoutExtension).ToList();
        // Guards against masks missing from the output folder, which the per-file tests could not
        // notice.
        Assert.True(names.Count >= 20, $"{ShapesDir} holds {names.Count} masks, fewer than 20");
        // Names may hold a to z, 0 to 9 and '_' only: "boat_2" passes, while "Boat" or
        // "little-boat" is listed. All offenders are gathered first, so one run shows them all.
        var badNames = names.Where(n => n!.Length == 0 || !n.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')).ToList();
        Assert.True(badNames.Count == 0, "file names must be lower-case with '_': " + string.Join(", ", badNames));
    }

    [Theory]
    [MemberData(nameof(PackagedMasks))]
    public void PackagedMaskKeepsTheFormat(string file)
    {
        // The whole list of problems goes into the message, so a designer can mend a mask without
        // running the test once per mistake.
        var problems = Check(File.ReadAllText(Path.Combine(ShapesDir, file)));
        Assert.True(problems.Count == 0, $"{file}:\n  " + string.Join("\n  ", problems));
    }

    [Fact]
    public void DisplayNamesAreNotShared()
    {
        // The display name is the first line without its leading ';' and surrounding spaces. Names
        // differing only in letter case count as different, and an empty file falls under the
        // empty name.
        var byName = Directory.GetFiles(ShapesDir, "*.txt")
            .GroupBy(p => File.ReadLines(p).FirstOrDefault()?.TrimStart(';').Trim() ?? "")
            .Where(g => g.Count() > 1)
            .Select(g => $"'{g.Key}' in " + string.Join(", ", g.Select(Path.GetFileName)))
            .ToList();
        Assert.True(byName.Count == 0, string.Join("\n", byName));
    }

    // A 12 x 12 block with a 4 x 4 window: valid, symmetric, 128 filled.
    static readonly string[] Good =
    [
        "############", "############", "############", "############",
        "####....####", "####....####", "####....####", "####....####",
        "############", "############", "############", "############",
    ];

    static string Text(string header, IEnumerable<string> rows) => header + string.Join("\n", rows) + "\n";

    /// <summary>
    /// Works on a copy, because Good is shared by all cases. The row index starts at 0 while
    /// messages start at 1, so With(5, ...) is reported as row 6.
    /// </summary>
    static string[] With(int row, string text)
    {
        var rows = (string[])Good.Clone();
        rows[row] = text;
        return rows;
    }

    /// <summary>
    /// Each case is a label, a mask text and a fragment of the expected problem, or null when the
    /// mask must pass. In "two pieces" both halves have 60 cells; the tie keeps scan order, so the
    /// right half counts as cut off and its first cell is row 1, column 8.
    /// </summary>
    public static TheoryData<string, string, string?> Cases() => new()
    {
        { "a valid mask", Text("; Block\n; a note\n; symmetric\n", Good), null },
        { "trailing blank lines and CRLF", Text("; Block\n", Good).Replace("\n", "\r\n") + "\r\n\r\n", null },
        { "no name comment", Text("", Good), "first line must be '; Name'" },
        { "an empty name", Text(";   \n", Good), "first line must be '; Name'" },
        { "a short row", Text("; Block\n", With(5, "####....###")), "row 6 is 11 wide, row 1 is 12" },
        { "a stray character", Text("; Block\n", With(2, "#####x######")), "row 3 column 6: 'x'" },
        { "a blank line inside", Text("; Block\n", Good[..6].Append("").Concat(Good[6..])), "row 7 is empty" },
        { "too narrow", Text("; Thin\n", Enumerable.Repeat("##########", 12)), "10 x 12, must be 12 to 20 wide" },
        { "too tall", Text("; Tall\n", Enumerable.Repeat("######......", 23)), "12 x 23, must be 12 to 22 rows" },
        { "too few filled", Text("; Sparse\n", Enumerable.Repeat("....####....", 12)), "48 filled, must be 90 to 220" },
        { "too many filled", Text("; Dense\n", Enumerable.Repeat("####################", 12)), "240 filled, must be 90 to 220" },
        { "no silhouette", "; Nothing\n; a note\n", "no rows" },
        { "two pieces", Text("; Pair\n", Enumerable.Repeat("#####..#####", 12)), "2 separate pieces; row 1 column 8 is cut off" },
        { "pieces touching at a corner only", Text("; Corner\n", Enumerable.Repeat("######......", 6).Concat(Enumerable.Repeat("......######", 6))), "2 separate pieces; row 7 column 7 is cut off" },
        { "a hole one wide", Text("; Slot\n", Good.Select(r => r.Replace("####....####", "####.#######"))), "hole narrower than 2 at row 5 column 5" },
        { "a hole just two wide", Text("; Slot\n", Good.Select(r => r.Replace("####....####", "####..######"))), null },
        { "a hole two wide with a one-wide spur", Text("; Spur\n", With(7, "####.#######").Select((r, i) => i is 4 or 5 or 6 ? "####..######" : r)), "hole narrower than 2 at row 8 column 5" },
        { "a notch open to the edge is no hole", Text("; Notch\n", With(0, "#####..#####")), null },
        { "symmetric but not", Text("; Lopsided\n; symmetric\n", With(10, "###########.")), "row 11 is not mirror-symmetric" },
        { "asymmetric and not claimed", Text("; Lopsided\n", With(10, "###########.")), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CheckerFindsEachBrokenRule(string what, string text, string? expected)
    {
        // A valid mask must give no problems at all, but a broken one need only include the
        // expected one. The corner case relies on this: its 6 × 6 × 2 = 72 filled cells also fall
        // short of the minimum.
        var problems = Check(text);
        if (expected is null)
            Assert.True(problems.Count == 0, $"{what}: " + string.Join("; ", problems));
        else
            Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{what}: wanted '{expected}', got: " + string.Join("; ", problems));
    }

    /// <summary>Every rule the text breaks, each naming the row (1-based, counting silhouette rows only).</summary>
    static List<string> Check(string text)
    {
        // Works in two stages: the header and the characters of each row first, then size, pieces,
        // holes and symmetry. The second stage is reached only if the first found nothing.
        var problems = new List<string>();
        var lines = text.Replace("\r\n", "\n").Split('\n').ToList();
        // Blank lines at the end are dropped so that a final line break is no row; one between
        // rows stays and is reported.
        while (lines.Count > 0 && lines[^1].Trim().Length == 0)
            lines.RemoveAt(lines.Count - 1);
        // The count is tested first because text of blank lines leaves nothing to index. A ';'
        // followed only by spaces is no name.
        if (lines.Count == 0 || !lines[0].StartsWith(';') || lines[0][1..].Trim().Length == 0)
            problems.Add("first line must be '; Name' (the display name)");
        // The comment must be exactly this word once trimmed; "; nearly symmetric" claims nothing.
        var symmetric = lines.Any(l => l.StartsWith(';') && l[1..].Trim() == "symmetric");
        // Only leading ';' lines are skipped. One further down counts as a row and fails on its
        // characters.
        var rows = lines.SkipWhile(l => l.StartsWith(';')).ToArray();
        // Everything below measures against rows[0], so a mask without rows has to stop here.
        if (rows.Length == 0)
        {
            problems.Add("no rows after the comments");
            return problems;
        }
        for (var r = 0; r < rows.Length; r++)
        {
            if (rows[r].Length == 0)
                problems.Add($"row {r + 1} is empty");
            else if (rows[r].Length != rows[0].Length)
                problems.Add($"row {r + 1} is {rows[r].Length} wide, row 1 is {rows[0].Length}");
            // Reports only the first stray character of each row. An empty row gives -1 and is not
            // reported twice.
            var bad = rows[r].ToList().FindIndex(c => c is not ('#' or '.'));
            if (bad >= 0)
                problems.Add($"row {r + 1} column {bad + 1}: '{rows[r][bad]}' (only '#' and '.')");
        }
        // The checks below take the width from the first row and would mislead on ragged rows. A
        // missing name stops here as well, so shape problems appear only once it is added.
        if (problems.Count > 0)
            return problems;

        int w = rows[0].Length, h = rows.Length;
        if (w is < MinWidth or > MaxWidth)
            problems.Add($"{w} x {h}, must be {MinWidth} to {MaxWidth} wide");
        if (h is < MinHeight or > MaxHeight)
            problems.Add($"{w} x {h}, must be {MinHeight} to {MaxHeight} rows");
        var filled = rows.Sum(row => row.Count(c => c == '#'));
        if (filled is < MinFilled or > MaxFilled)
            problems.Add($"{filled} filled, must be {MinFilled} to {MaxFilled}");

        var pieces = Regions(rows, '#');
        if (pieces.Count > 1)
        {
            // Skips the largest piece and points into the next one. Tuples compare by row and then
            // column, so Min is its topmost cell, and the leftmost of those.
            var (r, c) = pieces.OrderByDescending(p => p.Count).Skip(1).First().Min();
            problems.Add($"{pieces.Count} separate pieces; row {r + 1} column {c + 1} is cut off from the largest");
        }
        // An empty region is a hole only if none of its cells lies on the border; one that reaches
        // the edge is open background. The four offsets below are the possible top-left corners of
        // a 2 × 2 square containing the cell. In the spur case, row 8 column 5 has a filled cell
        // in each of its four squares, so it is reported although the hole above it is wide
        // enough.
        foreach (var hole in Regions(rows, '.').Where(g => g.All(p => p.r > 0 && p.c > 0 && p.r < h - 1 && p.c < w - 1)))
        {
            // Each empty cell of an enclosed hole must sit in a 2 x 2 empty square of that hole.
            var narrow = hole.Where(p => !new[] { (0, 0), (-1, 0), (0, -1), (-1, -1) }.Any(d =>
                hole.Contains((p.r + d.Item1, p.c + d.Item2)) && hole.Contains((p.r + d.Item1 + 1, p.c + d.Item2)) &&
                hole.Contains((p.r + d.Item1, p.c + d.Item2 + 1)) && hole.Contains((p.r + d.Item1 + 1, p.c + d.Item2 + 1)))).ToList();
            if (narrow.Count > 0)
                problems.Add($"hole narrower than 2 at row {narrow.Min().r + 1} column {narrow.Min().c + 1}");
        }
        // Only masks that claim symmetry are held to it, and each uneven row is listed by itself.
        if (symmetric)
            for (var r = 0; r < h; r++)
                if (!rows[r].SequenceEqual(rows[r].Reverse()))
                    problems.Add($"row {r + 1} is not mirror-symmetric, yet the file says '; symmetric'");
        return problems;
    }

    /// <summary>The 4-connected regions of cells equal to <paramref name="ch"/>.</summary>
    static List<HashSet<(int r, int c)>> Regions(string[] rows, char ch)
    {
        // Shared by all fills, so a cell joins one region only. Scanning by row and then column
        // also fixes the order of the regions, which decides ties between equally large pieces.
        var seen = new HashSet<(int, int)>();
        var regions = new List<HashSet<(int r, int c)>>();
        for (var r0 = 0; r0 < rows.Length; r0++)
            for (var c0 = 0; c0 < rows[r0].Length; c0++)
            {
                // Add returns false for a cell already in a region, so a fill starts only from the
                // first cell met of each region.
                if (rows[r0][c0] != ch || !seen.Add((r0, c0)))
                    continue;
                var region = new HashSet<(int r, int c)> { (r0, c0) };
                var stack = new Stack<(int r, int c)>();
                stack.Push((r0, c0));
                while (stack.Count > 0)
                {
                    var (r, c) = stack.Pop();
                    // Only the four side neighbours are visited, so cells touching at a corner
                    // stay apart. The bounds are tested before the character is read, and seen.Add
                    // comes last so that only matching cells are marked.
                    foreach (var (nr, nc) in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
                        if (nr >= 0 && nr < rows.Length && nc >= 0 && nc < rows[nr].Length && rows[nr][nc] == ch && seen.Add((nr, nc)))
                        {
                            region.Add((nr, nc));
                            stack.Push((nr, nc));
                        }
                }
                // The stack is empty, so no neighbour is left to add and the region is complete.
                regions.Add(region);
            }
        return regions;
    }
}
