using System.Text;
using Marivane.Engine;
using Marivane.TileMatch;

namespace Marivane.Tests.TileMatch;

/// <summary>A card of a fixture map: layer, column, row from the bottom, tile id.</summary>
public readonly record struct MapCard(int layer, int x, int y, int id = 1);

/// <summary>Small maps and boards for the board tests.</summary>
public static class BoardMaps
{
    /// <summary>A Tiled JSON map of the given size with the cards placed (layers created up to the highest named).</summary>
    public static string Map(int width, int height, IEnumerable<MapCard> cards, int layers = 0, bool objectLayer = false)
    {
        var list = cards.ToList();
        int count = Math.Max(layers, list.Count == 0 ? 1 : list.Max(c => c.layer) + 1);
        var sb = new StringBuilder();
        sb.Append($"{{\"width\":{width},\"height\":{height},\"tilewidth\":14,\"tileheight\":16,\"orientation\":\"orthogonal\",\"type\":\"map\",\"layers\":[");
        for (int l = 0; l < count; l++)
        {
            var data = new int[width * height];
            foreach (var c in list.Where(c => c.layer == l)) data[(height - 1 - c.y) * width + c.x] = c.id;
            if (l > 0) sb.Append(',');
            if (objectLayer && l == 1) sb.Append("{\"id\":99,\"name\":\"notes\",\"type\":\"objectgroup\",\"objects\":[]},");
            sb.Append($"{{\"id\":{l + 1},\"name\":\"layer{l}\",\"type\":\"tilelayer\",\"width\":{width},\"height\":{height},\"data\":[{string.Join(',', data)}]}}");
        }
        sb.Append("],\"tilesets\":[{\"firstgid\":1,\"name\":\"faces\",\"tilecount\":12,\"columns\":12,\"tilewidth\":14,\"tileheight\":16}]}");
        return sb.ToString();
    }

    public static string Map(int width, int height, params MapCard[] cards) => Map(width, height, (IEnumerable<MapCard>)cards);

    /// <summary>A single row of <paramref name="count"/> free cards, one card width apart, in layer 0 row 0.</summary>
    public static MapCard[] Row(int count, int layer = 0, int y = 0, int id = 1) =>
        Enumerable.Range(0, count).Select(i => new MapCard(layer, 10 * i, y, id)).ToArray();

    public static LevelData Level(bool rewards, params string[] maps) => new()
    {
        uniqueLevelId = 1,
        useSpecialCard = rewards,
        miniLevel = maps,
        maxCardValues = [4, 6, 8],
        levelMode = LevelMode.Hard,
    };
}

/// <summary>A board on a test clock, with its owner.</summary>
public sealed class BoardFixture : IDisposable
{
    readonly TestRuntime _runtime;

    public BoardFixture(LevelData level, int subLevel = 0, int faces = 12, int rewardFaces = 0, ulong seed = 7)
    {
        _runtime = new TestRuntime(seed);
        Owner = new HeadlessZenOwner(new GameRandom(seed), faces, rewardFaces, _runtime.Runtime);
        Board = Owner.Build(level, subLevel);
    }

    public HeadlessZenOwner Owner { get; }
    public ZenGameLogic Board { get; }
    public Runtime Runtime => _runtime.Runtime;

    /// <summary>Runs frames as the controller does: the engine, then the holder slide.</summary>
    public void Seconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / TestRuntime.Frame - 1e-3);
        for (int i = 0; i < frames; i++)
        {
            _runtime.Runtime.Step(TestRuntime.Frame);
            Board.MyUpdate(TestRuntime.Frame);
        }
    }

    /// <summary>The board card anchored at (x, y) of a layer.</summary>
    public CardView At(int layer, int x, int y) =>
        Board.allCards.Single(c => c.cardData != null && c.cardData.cardLayer.index == layer && c.cardData.index.x == x && c.cardData.index.y == y);

    /// <summary>Gives cards faces by hand: the dealt faces are replaced.</summary>
    public void Faces(params (CardView card, int id)[] faces)
    {
        foreach (var (card, id) in faces) card.SetFace(Owner.spriteWithId[id]);
    }

    public void Dispose() => _runtime.Dispose();
}
