/*
 * Builds a small playable scene and the controller that runs it. Build creates the camera, sky and
 * sea first, then a ship that rides that sea, and last the controller, which receives both and
 * puts its UI on the canvas. The button and a tap on the ship both lead back to the controller:
 * the button toggles sailing, which changes the sea, ship and texts and sounds the horn, while the
 * tap sounds the horn alone.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Content;
using Marivane.Presentation;

namespace Marivane.Tests.Fixtures;

/// <summary>
/// A small scene for exercising the script driver: a ship riding a moving sea under a sky, the
/// title banner and a "Set Sail" button that gets the ship under way (and back).
/// </summary>
public static class PreviewScene
{
    public const string Name = "Marivane_Preview";

    public static void Build(Runtime runtime)
    {
        var camera = runtime.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(-4f, 8.5f, -24f);
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 2f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.FarClip = 400f;
        cam.BackgroundColor = Palette.SkyTop;

        Scenery.AddSun(runtime);
        Scenery.AddSky(runtime, new Vector3(0f, 45f, 160f), 520f, 140f);

        var sea = Scenery.AddSea(runtime, new Vector3(0f, 0f, 60f), 200f, 32);

        var ship = runtime.CreateObject("Ship");
        var shipModel = ship.AddComponent<MeshRenderer>();
        shipModel.Mesh = SceneryModels.Ship();
        var bob = ship.AddComponent<ShipBob>();
        bob.Sea = sea;
        bob.Heading = -28f;
        var hitBox = ship.AddComponent<BoxCollider>();
        // Spans x from -4 to 4.6, y from -0.65 to 3.85 and z from -1.2 to 1.2 in the ship's own
        // space, so the box is slightly off centre lengthways and dips below the ship's origin.
        hitBox.Size = new Vector3(8.6f, 4.5f, 2.4f);
        hitBox.Center = new Vector3(0.3f, 1.6f, 0f);

        var controller = runtime.CreateObject("PreviewController").AddComponent<PreviewController>();
        controller.Sea = sea;
        controller.Ship = bob;
        // Sea and Ship are assigned before the button exists, so a click can't reach ToggleSail
        // without them.
        controller.BuildUi(runtime.Canvas);
        ship.AddComponent<ShipHorn>().Controller = controller;
    }
}

/// <summary>The preview's UI and its one action: set sail / drop anchor, with the horn.</summary>
public sealed class PreviewController : Component
{
    public const string HornSound = "horn";

    /// <summary>
    /// These stay null until BuildUi has run. ToggleSail checks the ones it uses, so it also works
    /// on a controller without a UI.
    /// </summary>
    UiNode? _root;
    UiButton? _button;
    UiLabel? _buttonLabel;
    UiLabel? _status;

    public SeaWaves? Sea { get; set; }
    public ShipBob? Ship { get; set; }

    /// <summary>Whether the ship is under way.</summary>
    public bool Sailing { get; private set; }

    /// <summary>Times the horn sounded.</summary>
    public int HornCount { get; private set; }

    public void BuildUi(UiCanvas canvas)
    {
        _root = canvas.Root.CreateChild("PreviewUI");
        _root.StretchToParent();

        var banner = _root.AddChild(new UiImage("titleBanner")
        {
            Color = Palette.Navy,
            CornerRadius = 70f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -14),
        });
        Place(banner, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 270));
        var title = banner.AddChild(new UiLabel("title")
        {
            Text = GameInfo.Title,
            FontSize = 130f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        });
        title.StretchToParent(24f);

        _status = _root.AddChild(new UiLabel("statusLabel")
        {
            Text = "At anchor",
            FontSize = 64f,
            Bold = true,
            Color = Palette.TextDark,
        });
        Place(_status, new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(900, 90));

        _button = _root.AddChild(new UiButton("setSailBtn")
        {
            Color = Palette.Money,
            CornerRadius = 60f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
        });
        Place(_button, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(640, 200));
        _buttonLabel = _button.AddChild(new UiLabel("setSailLabel")
        {
            Text = "Set Sail",
            FontSize = 84f,
            Bold = true,
            Color = Palette.TextLight,
        });
        _buttonLabel.StretchToParent(10f);
        _button.OnClick.AddListener(ToggleSail);
    }

    /// <summary>
    /// Uses one point as both anchor and pivot, so the position is the gap from that edge of the
    /// parent. The banner, anchored at the top with -150, has its top at 2436 - 150 = 2286 and its
    /// foot at 2016; the status label starts 50 below that.
    /// </summary>
    static void Place(UiNode node, Vector2 anchor, Vector2 position, Vector2 size)
    {
        node.SetAnchors(anchor, anchor);
        node.Pivot = anchor;
        node.AnchoredPosition = position;
        node.SizeDelta = size;
    }

    protected internal override void Awake()
    {
        // The rate is passed twice and has to agree: one builds the samples, the other says how
        // fast to play them. A mismatch would change pitch and length.
        Runtime.Services.Audio.Register(HornSound, Horn(22050), 22050);
        // The section is a function, so a dump reads the values of that moment rather than those
        // at start-up. OnDestroy removes it under the same key.
        Runtime.DumpSections["preview"] = () => new Dictionary<string, object> { ["sailing"] = Sailing, ["horn"] = HornCount };
    }

    /// <summary>Gets under way or stops, sounding the horn and updating the texts.</summary>
    public void ToggleSail()
    {
        Sailing = !Sailing;
        if (Sea != null) Sea.FlowSpeed = Sailing ? 6f : 0.6f;
        if (Ship != null) Ship.Sailing = Sailing;
        if (_status != null) _status.Text = Sailing ? "Full steam ahead!" : "At anchor";
        if (_buttonLabel != null) _buttonLabel.Text = Sailing ? "Drop Anchor" : "Set Sail";
        if (_button != null)
        {
            // The local keeps the lambdas on this button and gives them a non-null reference,
            // whatever happens to the field later.
            var b = _button;
            b.Color = Sailing ? Palette.Red : Palette.Money;
            // Brings the button back to its normal size first, in case an earlier pulse still has
            // it enlarged. The two yoyo loops then go up to 1.08 and back, 0.1 seconds each way.
            b.Scale = Vector2.One;
            Runtime.Tweens.To(() => b.Scale, v => b.Scale = v, new Vector2(1.08f), 0.1f)
                .SetLoops(2, LoopType.Yoyo).SetOwner(this);
        }
        SoundHorn();
    }

    public void SoundHorn()
    {
        HornCount++;
        Runtime.Services.Audio.Play(HornSound, 0.8f);
    }

    protected internal override void OnDestroy()
    {
        Runtime.DumpSections.Remove("preview");
        // The UI hangs under the canvas root and not under this component's object, so it has to
        // be removed separately.
        _root?.Destroy();
    }

    /// <summary>A ship's horn: two low tones with a few harmonics, swelling in and fading out.</summary>
    static float[] Horn(int rate)
    {
        int n = (int)(rate * 1.4f);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // Rises over the first 0.08 seconds, holds, and falls over the last 0.35. At t = 0.04
            // the factor is 0.5, at 1.225 it is 0.5 again. Starting and ending near zero avoids
            // clicks.
            float env = MathF.Min(1f, t / 0.08f) * MathF.Min(1f, (1.4f - t) / 0.35f);
            float s = 0;
            foreach (float f in (ReadOnlySpan<float>)[110f, 138.6f])
                for (int h = 1; h <= 4; h++)
                    s += MathF.Sin(2 * MathF.PI * f * h * t) / (h * h);
            samples[i] = 0.3f * env * s;
        }
        return samples;
    }
}

/// <summary>Tapping the ship sounds its horn.</summary>
public sealed class ShipHorn : Component, IPointerTapHandler
{
    public PreviewController? Controller { get; set; }

    public void OnPointerTap(RaycastHit hit) => Controller?.SoundHorn();
}
