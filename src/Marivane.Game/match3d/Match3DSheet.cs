using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Match3D;

/// <summary>
/// Debug views of the treasure game's items: every model on one sheet with its name, and a
/// heap dropped into the tray. Both cover whatever the window showed before.
/// </summary>
public static class Match3DSheet
{
    public const string SheetName = "match3dSheet";
    public const string HeapName = "match3dHeap";

    const int Columns = 4;

    // Away from whatever the open scene holds, so none of it shows in these views.
    static readonly Vector3 FarAway = new(0f, 1000f, 0f);
    const float Pitch = 1.25f;

    /// <summary>Every model in a grid, turned to show its face, with its id under it.</summary>
    public static GameObject Show(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var ids = Match3DItemModels.ModelIds;
        int rows = (ids.Count + Columns - 1) / Columns + 1; // one more row: the three sizes
        var labels = CoverCanvas(runtime, SheetName);
        var root = runtime.CreateObject(SheetName);
        root.Transform.Position = FarAway;
        var cam = root.CreateChild("sheetCamera");
        float height = rows * Pitch;
        float midY = -height / 2f + Pitch / 2f - 0.1f;
        cam.Transform.Position = FarAway + new Vector3(0f, midY, 14f);
        cam.Transform.LookAt(FarAway + new Vector3(0f, midY, 0f));
        var viewport = runtime.Render.Viewport;
        float halfWidth = Columns * Pitch * 1.05f / 2f + 0.15f;
        var camera = cam.AddComponent(new Camera
        {
            Projection = CameraProjection.Orthographic,
            OrthographicSize = MathF.Max(height / 2f + 0.45f, halfWidth * viewport.Y / viewport.X),
            BackgroundColor = Palette.SkyHorizon,
            Depth = 50f,
        });
        var light = root.CreateChild("sheetLight");
        light.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.6f, 0f);
        light.AddComponent(new DirectionalLight { Intensity = 0.85f, AmbientColor = new Color(0.66f, 0.68f, 0.72f) });

        // A slight turn and tilt, as the row shows them.
        var pose = Quaternion.CreateFromYawPitchRoll(-0.45f, 0.35f, 0f);
        for (int i = 0; i < ids.Count; i++)
        {
            var at = Cell(i % Columns, i / Columns);
            Place(root, ids[i], at, 1.25f, pose);
            Label(labels, camera, ids[i], FarAway + at + new Vector3(0f, -0.62f, 0f));
        }
        // The last row: one model at scale 1, 2 and 3 as the heap shows them (and the slot size).
        int last = rows - 1;
        float[] scales = [1f, 2f, 3f];
        for (int s = 0; s < scales.Length; s++)
        {
            var at = Cell(s, last) - new Vector3(Pitch * 0.55f, 0f, 0f) + new Vector3(0f, 0.1f, 0f);
            Place(root, "duck", at, scales[s] * 0.45f, pose);
            Label(labels, camera, $"scale {scales[s]:0}", FarAway + at + new Vector3(0f, -0.62f, 0f));
        }
        return root;
    }

    /// <summary>A stage with a heap of <paramref name="kinds"/> × 3 items let go into it.</summary>
    public static Match3DStage ShowHeap(Runtime runtime, int kinds = 30, float objectScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        CoverCanvas(runtime, HeapName);
        var stage = Match3DStage.Create(runtime, null, HeapName, FarAway);
        stage.gameCamera.Depth = 50f;
        var items = HeapDrop.Spawn(stage, Match3DItemModels.ModelIds, kinds, objectScale, runtime.Random);
        HeapDrop.Release(items);
        foreach (var item in items) item.isTouchEnable = true;
        var demo = stage.GameObject.AddComponent(new HeapRowDemo { stage = stage });
        demo.Watch(items);
        return stage;
    }

    // The camera looks along −z: +x is on the screen's left.
    static Vector3 Cell(int col, int row) => new(((Columns - 1) / 2f - col) * Pitch * 1.05f, -row * Pitch, 0f);

    static void Place(GameObject root, string id, Vector3 at, float scale, Quaternion pose)
    {
        var go = root.CreateChild("sheet_" + id);
        go.Transform.Position = FarAway + at;
        go.Transform.LocalRotation = pose;
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent(new MeshRenderer { Mesh = Match3DItemModels.Get(id).Mesh });
    }

    // Hides what the canvas and the other cameras showed, and adds an empty layer for the
    // view's own labels.
    static UiNode CoverCanvas(Runtime runtime, string name)
    {
        foreach (var cam in runtime.Render.Cameras.ToArray()) cam.Enabled = false;
        foreach (var child in runtime.Canvas.Root.Children) child.SetActive(false);
        var layer = runtime.Canvas.Root.AddChild(new UiNode(name + "Labels"));
        layer.StretchToParent();
        return layer;
    }

    static void Label(UiNode layer, Camera camera, string text, Vector3 world)
    {
        var p = Match3DEffects.CanvasPoint(camera, world);
        var label = layer.AddChild(new UiLabel("label_" + text) { Text = text, FontSize = 34f, Bold = true, Color = Palette.TextDark, AutoShrink = true });
        label.SetAnchors(Vector2.Zero, Vector2.Zero);
        label.Pivot = new Vector2(0.5f, 0.5f);
        label.SizeDelta = new Vector2(220f, 48f);
        label.AnchoredPosition = p;
    }
}
