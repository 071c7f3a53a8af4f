namespace Marivane.TileMatch;

/// <summary>
/// A silhouette for generated levels, held as board cells (the map's cells, y = 0 the bottom
/// row). It comes from a text mask drawn at half-card steps or from the cards of an existing
/// map, and can be scaled so the same shape serves boards of different sizes.
/// </summary>
public sealed class ZenShape
{
    /// <summary>Cells across one mask character: half a card's 10.</summary>
    public const int CellsPerCharacter = 5;
    /// <summary>A mask row is half a card's 9 cells tall; row j starts at floor(4.5 j).</summary>
    public const double RowsPerCharacter = 4.5;

    const int MaxCharacters = 64;

    readonly bool[,] _cells;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The silhouette is its own mirror image left to right.</summary>
    public bool IsSymmetric { get; }
    /// <summary>Filled cells.</summary>
    public int Area { get; }

    ZenShape(string name, bool[,] cells)
    {
        Name = name;
        _cells = cells;
        Width = cells.GetLength(0);
        Height = cells.GetLength(1);
        bool symmetric = true;
        int area = 0;
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
            {
                if (cells[x, y]) area++;
                if (cells[x, y] != cells[Width - 1 - x, y]) symmetric = false;
            }
        IsSymmetric = symmetric;
        Area = area;
    }

    public bool this[int x, int y] => x >= 0 && y >= 0 && x < Width && y < Height && _cells[x, y];

    /// <summary>
    /// Reads a mask: lines starting with ';' are comments, the first of them the shape's name;
    /// the other lines are rows, top first, '#' filled and '.' empty, all of one length. One
    /// character is half a card wide and half a card tall.
    /// </summary>
    /// <exception cref="FormatException">The text breaks a rule; the message names the row.</exception>
    public static ZenShape ParseMask(string text, string fallbackName)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        var rows = new List<string>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd();
            if (line.StartsWith(';'))
            {
                if (name == null && rows.Count == 0 && line.Length > 1) name = line[1..].Trim();
                continue;
            }
            if (line.Length == 0)
            {
                if (rows.Count > 0 && lines.Skip(i + 1).Any(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith(';')))
                    throw new FormatException($"line {i + 1}: an empty line inside the mask");
                continue;
            }
            int bad = line.AsSpan().IndexOfAnyExcept('#', '.');
            if (bad >= 0) throw new FormatException($"line {i + 1}: '{line[bad]}' at column {bad + 1}; a mask holds only '#' and '.'");
            if (rows.Count > 0 && line.Length != rows[0].Length)
                throw new FormatException($"line {i + 1}: {line.Length} characters, the first row has {rows[0].Length}");
            if (line.Length > MaxCharacters) throw new FormatException($"line {i + 1}: wider than {MaxCharacters} characters");
            rows.Add(line);
            if (rows.Count > MaxCharacters) throw new FormatException($"line {i + 1}: taller than {MaxCharacters} rows");
        }
        if (rows.Count == 0) throw new FormatException("the mask has no rows");
        if (!rows.Any(r => r.Contains('#'))) throw new FormatException("the mask has no filled character");

        int w = rows[0].Length * CellsPerCharacter, h = RowStart(rows.Count);
        var cells = new bool[w, h];
        for (int r = 0; r < rows.Count; r++)
        {
            int j = rows.Count - 1 - r;
            for (int i = 0; i < rows[r].Length; i++)
            {
                if (rows[r][i] != '#') continue;
                for (int x = i * CellsPerCharacter; x < (i + 1) * CellsPerCharacter; x++)
                    for (int y = RowStart(j); y < RowStart(j + 1); y++) cells[x, y] = true;
            }
        }
        return new ZenShape(string.IsNullOrWhiteSpace(name) ? fallbackName : name!, cells);
    }

    static int RowStart(int j) => (int)Math.Floor(j * RowsPerCharacter);

    /// <summary>
    /// The silhouette of a map: every cell any of its cards covers, on any layer.
    /// </summary>
    /// <exception cref="FormatException">The map cannot be read or holds no card.</exception>
    public static ZenShape FromMap(string mapText, string name)
    {
        if (!ZenMapReader.TryRead(mapText, out var layers, out var error)) throw new FormatException(error);
        if (layers.Count == 0) throw new FormatException("the map has no tile layer");
        int w = layers.Max(l => l.width), h = layers.Max(l => l.height);
        var cells = new bool[w + ZenLayout.CardWidth, h + ZenLayout.CardHeight];
        bool any = false;
        foreach (var layer in layers)
            for (int x = 0; x < layer.width; x++)
                for (int y = 0; y < layer.height; y++)
                {
                    if (layer.ids[x, y] == 0) continue;
                    any = true;
                    for (int cx = x; cx < x + ZenLayout.CardWidth; cx++)
                        for (int cy = y; cy < y + ZenLayout.CardHeight; cy++) cells[cx, cy] = true;
                }
        if (!any) throw new FormatException("the map has no card");
        return new ZenShape(name, Crop(cells));
    }

    static bool[,] Crop(bool[,] cells)
    {
        int w = cells.GetLength(0), h = cells.GetLength(1);
        int x0 = w, x1 = -1, y0 = h, y1 = -1;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (cells[x, y]) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        var c = new bool[x1 - x0 + 1, y1 - y0 + 1];
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++) c[x - x0, y - y0] = cells[x, y];
        return c;
    }

    /// <summary>
    /// The silhouette scaled by about <paramref name="scale"/>: the size is rounded to whole
    /// cells and each cell samples the cell under its centre, so a symmetric shape stays symmetric.
    /// </summary>
    public ZenShape Scaled(double scale)
    {
        int w = Math.Max(1, (int)Math.Round(Width * scale)), h = Math.Max(1, (int)Math.Round(Height * scale));
        if (w == Width && h == Height) return this;
        var cells = new bool[w, h];
        for (int x = 0; x < w; x++)
        {
            int sx = Math.Min(Width - 1, (int)((x + 0.5) * Width / w));
            for (int y = 0; y < h; y++)
                cells[x, y] = _cells[sx, Math.Min(Height - 1, (int)((y + 0.5) * Height / h))];
        }
        return new ZenShape(Name, cells);
    }
}
