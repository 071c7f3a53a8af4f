using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marivane.Desktop.Rendering;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Bench;

/// <summary>
/// The static batch over a model of 400 still parts in four tints: what a frame costs with it
/// (the check of every part) and without it, and what a rebuild costs (a part settled, a floor added).
/// </summary>
[MemoryDiagnoser]
public class StaticBatchBench : RuntimeBench
{
    [Params(false, true)]
    public bool Batched;

    StaticBatch? _batch;

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        var root = Runtime.CreateObject("model");
        var box = MeshBuilder.Box(new Vector3(0.4f, 0.3f, 0.4f));
        Color[] tints = [Color.White, new(1f, 0f, 0f), new(0f, 0f, 1f), new(0.8f, 0.6f, 0.4f)];
        for (int i = 0; i < 400; i++)
        {
            var part = root.CreateChild("part" + i);
            part.Transform.LocalPosition = new Vector3(i % 20, i / 20 * 0.5f, (i % 7) * 0.3f);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Color = tints[i % tints.Length];
        }
        if (Batched) _batch = root.AddComponent<StaticBatch>();
        Runtime.Step(Frame);
    }

    [Benchmark]
    public void Frame30() => Runtime.Step(Frame);

    [Benchmark]
    public void Rebuild() => _batch?.Rebuild();
}

/// <summary>Per-frame culling work of the scene renderer: boxes against the view, and the UI band it may skip.</summary>
[MemoryDiagnoser]
public class CullingBench : RuntimeBench
{
    Bounds[] _boxes = [];
    Matrix4x4 _viewProjection;
    UiCanvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        var go = Runtime.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 5, -20);
        go.Transform.LookAt(Vector3.Zero);
        _viewProjection = cam.GetViewProjection(1125f / 2436f);
        _boxes = new Bounds[1000];
        for (int i = 0; i < _boxes.Length; i++)
        {
            var c = new Vector3((i % 40) - 20f, (i / 40) % 10, (i / 400) * 15f - 10f);
            _boxes[i] = new Bounds(c - new Vector3(0.3f), c + new Vector3(0.3f));
        }
        // A HUD-like canvas: a bottom sheet holding 300 labelled buttons.
        _canvas = Runtime.Canvas;
        var sheet = _canvas.Root.AddChild(new UiImage("sheet") { Color = Color.White, CornerRadius = 70f });
        sheet.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        sheet.Pivot = new Vector2(0.5f, 0f);
        sheet.SizeDelta = new Vector2(0, 900);
        for (int i = 0; i < 300; i++) sheet.AddChild(new UiButton("b" + i)).AddChild(new UiLabel("l") { Text = "x" });
    }

    [Benchmark]
    public int CullThousandBoxes()
    {
        int culled = 0;
        for (int i = 0; i < _boxes.Length; i++)
            if (RaylibMath.IsOutsideFrustum(_boxes[i], _viewProjection, -0.2f)) culled++;
        return culled;
    }

    [Benchmark]
    public float UiBandOfSixHundredNodes() => UiOcclusion.CoveredFromBottom(_canvas);
}

/// <summary>
/// Hiding and showing a figure-sized subtree (40 objects, 20 of them meshes) in a world of
/// about 1,200 registered renderers: the activation walk and the render world's add / remove.
/// </summary>
[MemoryDiagnoser]
public class ActivationBench : RuntimeBench
{
    GameObject _figure = null!;

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        var mesh = MeshBuilder.Box(1f);
        for (int p = 0; p < 60; p++)
        {
            var part = Runtime.CreateObject($"part{p}");
            for (int m = 0; m < 20; m++) part.CreateChild($"m{m}").AddComponent<MeshRenderer>().Mesh = mesh;
        }
        // A root, three props and four limbs of nine joints; every other joint carries a mesh.
        _figure = Runtime.CreateObject("figure");
        for (int i = 0; i < 3; i++) _figure.CreateChild($"prop{i}");
        for (int limb = 0; limb < 4; limb++)
        {
            var at = _figure;
            for (int j = 0; j < 9; j++)
            {
                at = at.CreateChild($"limb{limb}.{j}");
                if (j % 2 == 0) at.AddComponent<MeshRenderer>().Mesh = mesh;
            }
        }
        int renderers = Runtime.Render.MeshRenderers.Count;
        if (renderers < 1200) throw new InvalidOperationException($"the bench world has only {renderers} renderers");
    }

    [Benchmark]
    public int HideAndShowFigure()
    {
        _figure.SetActive(false);
        _figure.SetActive(true);
        return Runtime.Render.MeshRenderers.Count;
    }
}
