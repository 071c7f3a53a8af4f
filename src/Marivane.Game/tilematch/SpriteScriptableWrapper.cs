using Marivane.Engine;

namespace Marivane.TileMatch;

/// <summary>The picture drawn on a face tile.</summary>
public enum FaceSymbol
{
    Anchor,
    Shell,
    Star,
    Fish,
    Wheel,
    Compass,
    Sun,
    Palm,
    Crab,
    Lifebuoy,
    Gull,
    Wave,
    Lighthouse,
    Pearl,
    Flag,
    Bell,
    Chest,
    Coin,
}

/// <summary>One face picture: a bold symbol on a coloured tile. Equal ids match on the board.</summary>
public sealed class FaceSprite
{
    public int id;
    /// <summary>The picture's name; the board's faces carry it as their sprite.</summary>
    public string name = "";
    public FaceSymbol symbol;
    public Color tileColor;
    public Color symbolColor;

    public FaceSprite() { }

    public FaceSprite(int id, string name, FaceSymbol symbol, string tileHex, string symbolHex)
    {
        this.id = id;
        this.name = name;
        this.symbol = symbol;
        tileColor = Color.FromHex(tileHex);
        symbolColor = Color.FromHex(symbolHex);
    }

    public override string ToString() => name + " (" + id + ")";
}

/// <summary>
/// The face pictures: <see cref="sprites"/>, the normal faces (face i has id i), and
/// <see cref="specialCards"/>, the reward faces with ids of their own, clear of the normal ones.
/// Each face differs from every other in both tile colour and symbol.
/// </summary>
public sealed class SpriteScriptableWrapper
{
    /// <summary>First id of the reward faces.</summary>
    public const int SpecialIdBase = 1000;

    public FaceSprite[] specialCards = [];
    public FaceSprite[] sprites = [];

    /// <summary>Looks a face up by its picture name (normal or reward); null when none has it.</summary>
    public FaceSprite? Find(string? name) =>
        name is null ? null : sprites.FirstOrDefault(s => s.name == name) ?? specialCards.FirstOrDefault(s => s.name == name);

    /// <summary>The board's face pool: normal face i with id i, its picture named by the face.</summary>
    public List<ZenGameLogic.SpriteWithId> NormalFaces() =>
        sprites.Select(s => new ZenGameLogic.SpriteWithId(s.id, s.name)).ToList();

    /// <summary>The board's reward faces, with their own ids.</summary>
    public List<ZenGameLogic.SpriteWithId> RewardFaces() =>
        specialCards.Select(s => new ZenGameLogic.SpriteWithId(s.id, s.name, isSpecial: true)).ToList();

    static readonly ScopedStatic<SpriteScriptableWrapper?> s_asset = new(default(SpriteScriptableWrapper?));
    static SpriteScriptableWrapper? _asset { get => s_asset.Value; set => s_asset.Value = value; }

    /// <summary>The game's face pictures (one shared asset).</summary>
    public static SpriteScriptableWrapper Asset => _asset ??= CreateDefault();

    /// <summary>The sixteen normal faces and two reward faces of the game.</summary>
    public static SpriteScriptableWrapper CreateDefault()
    {
        const string white = "#FFFFFF";
        FaceSprite[] normal =
        [
            new(0, "anchor", FaceSymbol.Anchor, "#24467A", white),
            new(1, "shell", FaceSymbol.Shell, "#F0709A", white),
            new(2, "star", FaceSymbol.Star, "#F4A81D", white),
            new(3, "fish", FaceSymbol.Fish, "#17A398", white),
            new(4, "wheel", FaceSymbol.Wheel, "#8B5A2B", white),
            new(5, "compass", FaceSymbol.Compass, "#363B45", white),
            new(6, "sun", FaceSymbol.Sun, "#F2661F", "#FFE36B"),
            new(7, "palm", FaceSymbol.Palm, "#3DA650", white),
            new(8, "crab", FaceSymbol.Crab, "#DB3B3F", white),
            new(9, "lifebuoy", FaceSymbol.Lifebuoy, "#35AEEA", white),
            new(10, "gull", FaceSymbol.Gull, "#F2EEE3", "#2B3A4A"),
            new(11, "wave", FaceSymbol.Wave, "#4C46C8", white),
            new(12, "lighthouse", FaceSymbol.Lighthouse, "#8A2440", white),
            new(13, "pearl", FaceSymbol.Pearl, "#9157E0", white),
            new(14, "flag", FaceSymbol.Flag, "#98C93C", white),
            new(15, "bell", FaceSymbol.Bell, "#C93A9E", "#FFD95A"),
        ];
        FaceSprite[] rewards =
        [
            new(SpecialIdBase, "treasure_chest", FaceSymbol.Chest, "#FFC83D", "#7A4A1E"),
            new(SpecialIdBase + 1, "gold_coin", FaceSymbol.Coin, "#1D7F5A", "#FFC83D"),
        ];
        return new SpriteScriptableWrapper { sprites = normal, specialCards = rewards };
    }
}
