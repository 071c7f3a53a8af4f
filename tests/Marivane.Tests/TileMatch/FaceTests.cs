/*
 * Checks the card faces of the desktop game from the shared SpriteScriptableWrapper asset to the
 * screen: icons and symbols, the id pools handed to the board, and the sheet that shows them all.
 * Normal faces come from sprites and reward faces from specialCards, and most checks cover both
 * arrays. The last test covers the script command for the sheet.
 */
using System.Numerics;
using Marivane.Desktop.Rendering;
using Marivane.Desktop.Scripting;
using Marivane.Engine.Ui;
using Marivane.TileMatch;

namespace Marivane.Tests.TileMatch;

public sealed class FaceTests
{
    [Fact]
    public void EveryFaceTileNamesAnIconThatDrawsThatFace()
    {
        var faces = SpriteScriptableWrapper.Asset;
        foreach (var face in faces.sprites.Concat(faces.specialCards))
        {
            // The icon name must lead back to the very same face object, since drawing looks the
            // face up by that name.
            var tile = FaceTiles.Create(face, "t", new Vector2(140, 144));
            Assert.NotNull(tile.Icon);
            Assert.Same(face, FaceIcons.FaceOf(tile.Icon!));
            // Faces keep their own colours, so the cache must not tint them.
            Assert.Equal(IconInk.OwnColours, Icons.InkOf(tile.Icon!));
            Assert.True(tile.GradientBottom.HasValue);
        }
        Assert.Null(FaceIcons.FaceOf("face_kraken"));
        Assert.Null(FaceIcons.FaceOf("anchor"));
        Assert.Equal(IconInk.Tinted, Icons.InkOf("anchor_like"));
    }

    // Faces are told apart by their symbols, not only by their tile colours, which a
    // colour-blind player may see alike.
    [Fact]
    public void EveryFaceHasASymbolOfItsOwn()
    {
        var faces = SpriteScriptableWrapper.Asset;
        var all = faces.sprites.Concat(faces.specialCards).ToList();
        Assert.All(all, f => Assert.True(Enum.IsDefined(f.symbol), f.name));
        // Faces that share a symbol are joined into one string, so a failure names the clashing
        // faces.
        var shared = all.GroupBy(f => f.symbol).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(f => f.name)));
        Assert.Empty(shared);
    }

    [Fact]
    public void TheBoardsFacePoolComesFromThePictures()
    {
        var faces = SpriteScriptableWrapper.Asset;
        var pool = faces.NormalFaces();
        // A normal face's id is its position in sprites, so reordering that array changes the ids.
        Assert.Equal(Enumerable.Range(0, faces.sprites.Length), pool.Select(f => f.id));
        Assert.All(pool, f => Assert.False(f.isSpecial));
        Assert.Equal(faces.sprites.Select(s => s.name), pool.Select(f => f.sprite));
        var rewards = faces.RewardFaces();
        Assert.All(rewards, f => Assert.True(f.isSpecial));
        // Reward faces carry their own ids from the asset instead of taking their position.
        Assert.Equal(faces.specialCards.Select(s => (s.id, s.name)), rewards.Select(f => (f.id, f.sprite!)));
        // A reward face never matches a normal one.
        Assert.Empty(pool.Select(f => f.id).Intersect(rewards.Select(f => f.id)));
    }

    [Fact]
    public void FaceSheetLaysEveryFaceOutInsideTheCanvasWithoutOverlaps()
    {
        using var rt = new TestRuntime();
        var canvas = rt.Runtime.Canvas;
        var sheet = FaceSheet.Show(canvas.Root, SpriteScriptableWrapper.Asset);
        Assert.Same(sheet, canvas.Root.Children[^1]);

        var bounds = canvas.Root.GetRect();
        var faces = SpriteScriptableWrapper.Asset;
        int count = faces.sprites.Length + faces.specialCards.Length;
        // Only images with an icon are face tiles; other images on the sheet are left out of the
        // count.
        var tiles = sheet.SelfAndDescendants().OfType<UiImage>().Where(i => i.Icon != null).ToList();
        // Each face twice: large with its name, and at card size.
        Assert.Equal(2 * count, tiles.Count);
        var labels = sheet.SelfAndDescendants().OfType<UiLabel>().Where(l => l.Name.StartsWith("name_")).ToList();
        Assert.Equal(count, labels.Count);

        var boxes = tiles.Cast<UiNode>().Concat(labels).Select(n => (n.Name, rect: n.GetRect())).ToList();
        foreach (var (name, r) in boxes)
        {
            // Touching the canvas edge is allowed; going past it is not.
            Assert.True(r.X >= bounds.X && r.XMax <= bounds.XMax && r.Y >= bounds.Y && r.YMax <= bounds.YMax, $"{name} lies outside the canvas");
            // Comparing names keeps a box from being tested against itself.
            foreach (var (other, o) in boxes)
                Assert.False(name != other && r.Overlaps(o), $"{name} overlaps {other}");
        }
    }

    [Theory]
    [InlineData("facesheet", true)]
    [InlineData("FACESHEET", true)]
    [InlineData("facesheet now", false)]
    public void FaceSheetScriptCommand(string line, bool valid)
    {
        // The command is matched without regard to case and takes no arguments, so a trailing word
        // is an error.
        if (valid) Assert.Equal(ScriptOp.FaceSheet, ScriptParser.ParseLine(line, 1)!.Op);
        else Assert.Throws<ScriptException>(() => ScriptParser.ParseLine(line, 1));
    }
}
