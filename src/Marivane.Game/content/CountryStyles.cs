using Marivane.Engine;
using Marivane.Presentation;
using Marivane.WorldMap;

namespace Marivane.Content;

/// <summary>How the houses of a port are roofed.</summary>
public enum RoofShape { Gable, Pyramid, Flat, Pagoda, Dome }

/// <summary>The trees of a port.</summary>
public enum TreeKind { Leafy, Pine, Palm }

/// <summary>A landmark a port may show: one on the quay's rock, one on the skyline behind the houses.</summary>
public enum Landmark
{
    None,
    // On the rock at the quay's far end.
    Lighthouse,
    Windmill,
    Torii,
    Minaret,
    // On the skyline, behind the houses.
    ClockTower,
    Pagoda,
    OnionDomes,
    GreatDome,
    SpireTower,
    OperaSails,
    TableHill,
    HillStatue,
    WaterTower,
    TwinTowers,
}

/// <summary>
/// The look of a country's ports: wall and roof colours, roof shapes, trees, the ground, the
/// lighthouse's bands and two landmarks. One row per country; the port builder reads the row.
/// </summary>
public sealed record CountryStyle(
    CountryNameEnum Country,
    Color[] Walls,
    Color[] Roofs,
    RoofShape[] RoofShapes,
    TreeKind[] Trees,
    Color Ground,
    Landmark Coast,
    Landmark Skyline,
    Color LandmarkColor,
    Color LandmarkTrim);

/// <summary>The table of country styles.</summary>
public static class CountryStyles
{
    static readonly RoofShape[] Pitched = [RoofShape.Gable, RoofShape.Gable, RoofShape.Pyramid];
    static readonly RoofShape[] Steep = [RoofShape.Gable];
    static readonly RoofShape[] Warm = [RoofShape.Flat, RoofShape.Flat, RoofShape.Gable];
    static readonly RoofShape[] Desert = [RoofShape.Flat, RoofShape.Flat, RoofShape.Dome];
    static readonly RoofShape[] Eastern = [RoofShape.Pagoda, RoofShape.Pagoda, RoofShape.Gable];

    static readonly TreeKind[] Temperate = [TreeKind.Leafy, TreeKind.Leafy, TreeKind.Pine];
    static readonly TreeKind[] Northern = [TreeKind.Pine];
    static readonly TreeKind[] Tropical = [TreeKind.Palm];
    static readonly TreeKind[] Mixed = [TreeKind.Palm, TreeKind.Leafy];

    static readonly CountryStyle[] Rows =
    [
        new(CountryNameEnum.US,
            [Palette.Clapboard, Palette.Whitewash, Palette.PastelBlue, Palette.PastelYellow],
            [Palette.Slate, Palette.DarkTile, Palette.FalunRed], Pitched, Temperate, Palette.Land,
            Landmark.Lighthouse, Landmark.WaterTower, Palette.Hull, Palette.Red),
        new(CountryNameEnum.CANADA,
            [Palette.FalunRed, Palette.Ochre, Palette.Whitewash, Palette.PastelGreen],
            [Palette.DarkTile, Palette.Slate, Palette.TinRoof], Steep, Northern, Palette.Land,
            Landmark.Lighthouse, Landmark.ClockTower, Palette.Hull, Palette.Red),
        new(CountryNameEnum.MEXICO,
            [Palette.HotPink, Palette.PastelYellow, Palette.Turquoise, Palette.Marigold],
            [Palette.Terracotta, Palette.Whitewash], Warm, Mixed, Palette.DryGrass,
            Landmark.Lighthouse, Landmark.GreatDome, Palette.Marigold, Palette.Red),
        new(CountryNameEnum.NORWAY,
            [Palette.FalunRed, Palette.Ochre, Palette.Whitewash],
            [Palette.DarkTile, Palette.JadeRoof], Steep, Northern, Palette.Land,
            Landmark.Lighthouse, Landmark.Pagoda, Palette.Timber, Palette.DarkTile),
        new(CountryNameEnum.UK,
            [Palette.Brick, Palette.Whitewash, Palette.PastelBlue, Palette.Sandstone],
            [Palette.Slate, Palette.DarkTile], Pitched, Temperate, Palette.Land,
            Landmark.Lighthouse, Landmark.ClockTower, Palette.Sandstone, Palette.Navy),
        new(CountryNameEnum.SPAIN,
            [Palette.Whitewash, Palette.Whitewash, Palette.PastelYellow],
            [Palette.Terracotta], Warm, Mixed, Palette.DryGrass,
            Landmark.Windmill, Landmark.GreatDome, Palette.Whitewash, Palette.Terracotta),
        new(CountryNameEnum.BRAZIL,
            [Palette.Turquoise, Palette.PastelYellow, Palette.HotPink, Palette.PastelGreen],
            [Palette.Terracotta], Warm, Tropical, Palette.Land,
            Landmark.Lighthouse, Landmark.HillStatue, Palette.Whitewash, Palette.Land),
        new(CountryNameEnum.SOUTH_AFRICA,
            [Palette.PastelPink, Palette.PastelBlue, Palette.PastelYellow, Palette.PastelGreen],
            [Palette.TinRoof, Palette.Slate], Pitched, Mixed, Palette.DryGrass,
            Landmark.Lighthouse, Landmark.TableHill, Palette.Rock, Palette.Red),
        new(CountryNameEnum.KENYA,
            [Palette.Whitewash, Palette.Sandstone, Palette.Ochre],
            [Palette.Thatch, Palette.Whitewash], [RoofShape.Pyramid, RoofShape.Flat], Tropical, Palette.DryGrass,
            Landmark.Minaret, Landmark.GreatDome, Palette.Whitewash, Palette.JadeRoof),
        new(CountryNameEnum.UAE,
            [Palette.Sandstone, Palette.Desert, Palette.Whitewash],
            [Palette.Sandstone, Palette.Whitewash], Desert, Tropical, Palette.Desert,
            Landmark.Minaret, Landmark.SpireTower, Palette.Glass, Palette.Whitewash),
        new(CountryNameEnum.INDIA,
            [Palette.Marigold, Palette.HotPink, Palette.Turquoise, Palette.Whitewash],
            [Palette.Whitewash, Palette.Terracotta], Desert, Tropical, Palette.DryGrass,
            Landmark.Minaret, Landmark.GreatDome, Palette.Whitewash, Palette.Whitewash),
        new(CountryNameEnum.SINGAPORE,
            [Palette.PastelBlue, Palette.PastelPink, Palette.PastelGreen, Palette.Whitewash],
            [Palette.Terracotta, Palette.Slate], Warm, Tropical, Palette.Land,
            Landmark.Lighthouse, Landmark.TwinTowers, Palette.Glass, Palette.Red),
        new(CountryNameEnum.AUSTRALIA,
            [Palette.Whitewash, Palette.Sandstone, Palette.PastelYellow],
            [Palette.Terracotta, Palette.TinRoof], Pitched, Mixed, Palette.DryGrass,
            Landmark.Lighthouse, Landmark.OperaSails, Palette.Whitewash, Palette.Sandstone),
        new(CountryNameEnum.NEW_ZEALAND,
            [Palette.Whitewash, Palette.PastelGreen, Palette.PastelBlue],
            [Palette.FalunRed, Palette.TinRoof], Pitched, Northern, Palette.Land,
            Landmark.Lighthouse, Landmark.SpireTower, Palette.Whitewash, Palette.Slate),
        new(CountryNameEnum.INDONESIA,
            [Palette.Timber, Palette.Whitewash, Palette.Ochre],
            [Palette.Thatch, Palette.DarkTile], Eastern, Tropical, Palette.Land,
            Landmark.Lighthouse, Landmark.Pagoda, Palette.Timber, Palette.Thatch),
        new(CountryNameEnum.JAPAN,
            [Palette.Whitewash, Palette.Whitewash, Palette.Sandstone],
            [Palette.DarkTile, Palette.Slate], Eastern, Northern, Palette.Land,
            Landmark.Torii, Landmark.Pagoda, Palette.Lacquer, Palette.DarkTile),
        new(CountryNameEnum.CHINA,
            [Palette.Lacquer, Palette.Whitewash, Palette.Sandstone],
            [Palette.Imperial, Palette.JadeRoof, Palette.DarkTile], Eastern, Temperate, Palette.Land,
            Landmark.Lighthouse, Landmark.Pagoda, Palette.Lacquer, Palette.Imperial),
        new(CountryNameEnum.RUSSIA,
            [Palette.PastelYellow, Palette.PastelBlue, Palette.PastelGreen, Palette.Whitewash],
            [Palette.JadeRoof, Palette.Copper, Palette.FalunRed], Steep, Northern, Palette.Land,
            Landmark.Lighthouse, Landmark.OnionDomes, Palette.Whitewash, Palette.OnionGold),
    ];

    /// <summary>Every row, one per country.</summary>
    public static IReadOnlyList<CountryStyle> All => Rows;

    /// <summary>The look of a port whose country is not known yet (a next port still waiting for its route).</summary>
    public static CountryStyle Default => Rows[0];

    /// <summary>The style of <paramref name="country"/>; an unknown value gets <see cref="Default"/>.</summary>
    public static CountryStyle Of(CountryNameEnum country)
    {
        foreach (var row in Rows)
            if (row.Country == country) return row;
        return Default;
    }

    /// <summary>
    /// Which country a port view shows: while sailing, the port left behind is the last country
    /// and the port ahead the next one; at a port, the port the ship lies at is the country it
    /// reached (the next country), and the one ahead has no country yet (null).
    /// </summary>
    public static CountryNameEnum? CountryOfPort(bool isNextPort, bool sailing, CountryNameEnum lastCountry, CountryNameEnum nextCountry)
    {
        if (sailing) return isNextPort ? nextCountry : lastCountry;
        return isNextPort ? null : nextCountry;
    }
}
