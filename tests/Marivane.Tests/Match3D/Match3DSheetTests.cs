/*
 * Covers the two script commands for looking at the items and the views behind them: a sheet with
 * the models and their names, and a stage whose tray is filled with a heap that can be tapped. The
 * command test ends at the parser, which yields an operation with a count and a scale. The view
 * tests call Match3DSheet directly and let time pass before they read the scene, because items
 * have to fall or fly first.
 */
using Marivane.Desktop.Scripting;
using Marivane.Engine.Render;
using Marivane.Engine.Ui;
using Marivane.Match3D;
using Xunit;

namespace Marivane.Tests.Match3D;

public class Match3DSheetTests
{
    /// <summary>
    /// A null operation marks a line the parser must reject: a surplus word, a count below 1, a
    /// count that is no number or a scale of 0. A bare heap command falls back to 30 kinds at scale
    /// 1, and capitals make no difference.
    /// </summary>
    [Theory]
    [InlineData("match3dsheet", ScriptOp.Match3DSheet, 0, 0f)]
    [InlineData("match3dheap", ScriptOp.Match3DHeap, 30, 1f)]
    [InlineData("match3dheap 12", ScriptOp.Match3DHeap, 12, 1f)]
    [InlineData("MATCH3DHEAP 20 2.5", ScriptOp.Match3DHeap, 20, 2.5f)]
    [InlineData("match3dsheet now", null, 0, 0f)]
    [InlineData("match3dheap 0", null, 0, 0f)]
    [InlineData("match3dheap -3", null, 0, 0f)]
    [InlineData("match3dheap ten", null, 0, 0f)]
    [InlineData("match3dheap 10 0", null, 0, 0f)]
    [InlineData("match3dheap 10 1 2", null, 0, 0f)]
    public void ScriptCommands(string line, ScriptOp? op, int kinds, float scale)
    {
        if (op == null)
        {
            Assert.Throws<ScriptException>(() => ScriptParser.ParseLine(line, 1));
            return;
        }
        var cmd = ScriptParser.ParseLine(line, 1)!;
        Assert.Equal(op, cmd.Op);
        // The sheet command takes no count or scale, so the zeros in its row are fillers and are
        // not compared.
        if (op != ScriptOp.Match3DHeap) return;
        Assert.Equal(kinds, cmd.Count);
        Assert.Equal(scale, cmd.Numbers[0]);
    }

    [Fact]
    public void TheSheetShowsEveryModelWithItsNameOnScreenAndNothingElse()
    {
        using var t = new TestRuntime();
        var hud = t.Runtime.Canvas.Root.AddChild(new UiNode("hud"));
        // The HUD node and this camera exist before Show, which must switch both off so that they
        // neither cover the sheet nor draw over it.
        var otherCamera = t.Runtime.CreateObject("cam").AddComponent(new Camera());
        var sheet = Match3DSheet.Show(t.Runtime);
        t.Frames(1);

        Assert.False(hud.Active);
        Assert.False(otherCamera.Enabled);
        var camera = sheet.GetComponentInChildren<Camera>()!;
        // Items of a kind share one mesh instance, so a model counts as shown if its very mesh is
        // among the renderers.
        var shown = sheet.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToHashSet();
        Assert.All(Match3DItemModels.ModelIds, id => Assert.Contains(Match3DItemModels.Get(id).Mesh, shown));
        var screen = t.Runtime.Render.Viewport;
        foreach (var r in sheet.GetComponentsInChildren<MeshRenderer>())
        {
            var p = camera.WorldToScreenPoint(r.WorldBounds.Center);
            Assert.True(p.X > 0 && p.X < screen.X && p.Y > 0 && p.Y < screen.Y, $"{r.Name} is off screen");
        }
        var labels = t.Runtime.Canvas.Root.SelfAndDescendants().OfType<UiLabel>().Select(l => l.Text).ToHashSet();
        Assert.All(Match3DItemModels.ModelIds, id => Assert.Contains(id, labels));
    }

    [Fact]
    public void TheHeapViewDropsTappableItemsIntoTheTray()
    {
        using var t = new TestRuntime(3);
        var stage = Match3DSheet.ShowHeap(t.Runtime, 8, 1.5f);
        t.Seconds(3f);
        var items = stage.generatedItems.Children.Select(c => c.GameObject.GetComponent<Item>()!).ToList();
        // Eight kinds with three items each make 24.
        Assert.Equal(24, items.Count);
        Assert.All(items, i => Assert.True(stage.IsInsideTray(i.Transform.Position) && i.isTouchEnable && i.IsInteractable && i.IsPhysicsEnable));
    }

    [Fact]
    public void InTheHeapViewTappedItemsGoToTheRowBesideTheirKindAndThreeOfAKindPop()
    {
        using var t = new TestRuntime(3);
        var stage = Match3DSheet.ShowHeap(t.Runtime, 3, 2f);
        t.Seconds(3f);
        var items = stage.generatedItems.Children.Select(c => c.GameObject.GetComponent<Item>()!).ToList();
        var a = items.Where(i => i.itemID == 0).ToList();
        var b = items.First(i => i.itemID == 1);
        a[0].OnPointerClick();
        b.OnPointerClick();
        a[1].OnPointerClick(); // joins its kind: the row is a, a, b
        // The second a is put in front of b although it was tapped later, and the views change
        // with the tap itself, before any item has flown.
        Assert.Equal([a[0], a[1], b], stage.matchHolderView.Take(3).Select(v => v.itemInHolder));
        Assert.All(new[] { a[0], a[1], b }, i => Assert.Equal(Match3DGame.ItemState.InHolder, i.itemState));
        t.Seconds(0.5f);
        // IsSettled turns true once the item has reached its slot, so it is read after half a
        // second, unlike the order above.
        Assert.All(stage.matchHolderView.Take(3), v => Assert.True(v.IsSettled));

        a[2].OnPointerClick();
        t.Seconds(1f);
        // Merged items are switched off rather than destroyed, so their state can still be read
        // here.
        Assert.All(a, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.All(a, i => Assert.Equal(Match3DGame.ItemState.Removed, i.itemState));
        // b stood in the third slot, index 2; with the two a items gone it has to move to index 0.
        Assert.Same(b, stage.matchHolderView[0].itemInHolder); // the rest slid left
        Assert.All(stage.matchHolderView.Skip(1), v => Assert.Null(v.itemInHolder));
    }
}
