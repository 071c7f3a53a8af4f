/*
 * Holds the data that describes a story's stage and turns it into a tree of game objects. Build
 * settles which set to use, then adds the merged set mesh, the props, the figures and a camera
 * under one stage object, which it returns to the caller. Figures and props are direct children of
 * the stage, found by name. The sets share one layout: the floor's top is at y 0, the back of the
 * scene lies towards negative Z, and the camera looks that way from z 5.8. The scenery methods
 * only append parts to a list, which SetMesh combines into one mesh.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;

namespace Marivane.Narrative;

/// <summary>One figure of a story: its name (the timeline's actor), look and place on the stage.</summary>
public sealed class StageActor
{
    /// <summary>
    /// Becomes the name of the figure's object under the stage; an actor with no name is not built.
    /// </summary>
    public string name = "";
    public int look;
    /// <summary>
    /// X, Y and Z on the stage. Null or a short array is accepted, and missing values count as 0.
    /// </summary>
    public float[] position = [0f, 0f, 0f];
    /// <summary>
    /// Degrees around the vertical axis; 90 turns the figure's own +Z towards the stage's +X.
    /// </summary>
    public float yaw;
    /// <summary>A captain's cap on the figure.</summary>
    public bool cap;
}

/// <summary>Where a story plays: the set and its figures.</summary>
public sealed class StageInfo
{
    /// <summary>
    /// One of NarrativeStage.Sets; null or an unknown value gives the reception.
    /// </summary>
    public string set = NarrativeStage.Reception;
    public StageActor[] actors = [];
}

/// <summary>
/// The stages of the stories, built in code from a few primitives: the set is merged into one
/// mesh, the figures are the passengers' models at stage size, and the named props are apart
/// so timelines can move them. A stage is built when its story starts and dropped with it.
/// </summary>
public static class NarrativeStage
{
    public const string Reception = "reception";
    public const string StormDeck = "storm_deck";
    public const string DiningRoom = "dining_room";
    /// <summary>
    /// Build accepts only names listed here. A new set also needs its case in SetMesh and in
    /// Background, or it falls back to the reception's mesh and sky.
    /// </summary>
    public static readonly string[] Sets = [Reception, StormDeck, DiningRoom];

    /// <summary>Figures are drawn at this size: about 1.7 units tall.</summary>
    public const float ActorScale = 1.9f;
    public const string StageName = "Stage";
    public const string CameraName = "StoryCamera";

    static readonly Color Cream = Color.FromHex("#F4EBDD");
    static readonly Color WallTrim = Color.FromHex("#D9C7A8");
    static readonly Color Carpet = Color.FromHex("#8E3B46");
    static readonly Color Brass = Color.FromHex("#D4A73C");
    static readonly Color StormSky = Color.FromHex("#3D4D63");
    static readonly Color StormSea = Color.FromHex("#24425E");
    static readonly Color Tablecloth = Color.FromHex("#FBFBF7");
    static readonly Color Wine = Color.FromHex("#6E1F35");
    static readonly Color Night = Color.FromHex("#1E2B45");

    /// <summary>The camera's background for a set.</summary>
    public static Color Background(string set) => set switch
    {
        StormDeck => StormSky,
        DiningRoom => Night,
        _ => Palette.SkyHorizon,
    };

    /// <summary>Builds the stage under <paramref name="parent"/>: set, figures, props and the camera that frames them.</summary>
    public static GameObject Build(Runtime runtime, Transform parent, StageInfo info)
    {
        // Settled once, before anything is built, so the mesh, the props and the background all
        // agree even when the data names an unknown set.
        string set = Array.IndexOf(Sets, info.set) >= 0 ? info.set : Reception;
        var stage = new GameObject(runtime, StageName, parent);
        stage.CreateChild("Set").AddComponent<MeshRenderer>().Mesh = SetMesh(set);
        AddProps(stage, set);
        // A null list gives a stage without figures, and null entries inside the list are skipped
        // like unnamed ones.
        foreach (var actor in info.actors ?? [])
        {
            if (string.IsNullOrEmpty(actor?.name)) continue;
            AddActor(runtime, stage, actor);
        }

        var cameraObject = stage.CreateChild(CameraName);
        // Set before LookAt, whose target is reckoned from this position.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.15f, 5.8f);
        // The target is the camera's own world position plus a direction, so the view stays the
        // same wherever the parent stands, as long as the parent is not rotated. A drop of 0.18
        // per unit forward tilts the view down by about 10 degrees.
        cameraObject.Transform.LookAt(cameraObject.Transform.Position + new Vector3(0f, -0.18f, -1f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        camera.NearClip = 0.3f;
        // Has to reach the farthest scenery; the lightning panel at z -30 is about 36 units from
        // the camera.
        camera.FarClip = 120f;
        camera.BackgroundColor = Background(set);
        camera.Depth = 5f;
        return stage;
    }

    /// <summary>
    /// The holder carries the actor's name, place and turn, and the figure below it carries the
    /// scale. Moving or turning the holder therefore leaves the figure's size alone.
    /// </summary>
    static void AddActor(Runtime runtime, GameObject stage, StageActor actor)
    {
        var holder = stage.CreateChild(actor.name);
        var p = actor.position ?? [];
        holder.Transform.LocalPosition = new Vector3(At(p, 0), At(p, 1), At(p, 2));
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, actor.yaw * MathF.PI / 180f);
        var figure = HumanModels.Create(runtime, holder.Transform, actor.look);
        figure.Transform.LocalScale = new Vector3(ActorScale);
        if (actor.cap)
        {
            // The cap hangs on the rig so that it follows the rig's movement; a model without a
            // "Rig" child gets it on its root. Its height of 0.5 is in model units, before
            // ActorScale enlarges the figure.
            var rig = figure.Transform.Find("Rig") ?? figure.Transform;
            var cap = rig.GameObject.CreateChild("Cap");
            cap.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            cap.AddComponent<MeshRenderer>().Mesh = CapMesh();
        }
    }

    /// <summary>
    /// Turns story data into a usable coordinate: an index past the end, NaN or infinity gives 0,
    /// and the rest is held within 50 units of the origin. So 80 becomes 50, and [1, 2] has a Z of
    /// 0.
    /// </summary>
    static float At(float[] values, int i) => i < values.Length && float.IsFinite(values[i]) ? Math.Clamp(values[i], -50f, 50f) : 0f;

    static void AddProps(GameObject stage, string set)
    {
        // A passport the timelines can show, hidden under the stage until they lift it.
        var passport = stage.CreateChild("Passport");
        // Five units below the floor, out of the camera's sight. It exists in every set, so any
        // story's timeline can use it.
        passport.Transform.LocalPosition = new Vector3(0f, -5f, 0f);
        passport.AddComponent<MeshRenderer>().Mesh = PassportMesh();
        if (set == StormDeck)
        {
            // A 90 by 40 panel behind the sea, present only on the storm deck. It is unlit and
            // starts in StormSky, the same colour as the camera's background, so it blends into
            // the sky until its colour is changed.
            var flash = stage.CreateChild("Lightning");
            flash.Transform.LocalPosition = new Vector3(0f, 4f, -30f);
            var renderer = flash.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshBuilder.Tinted(MeshBuilder.Box(new Vector3(90f, 40f, 0.1f)), Color.White);
            renderer.Unlit = true;
            renderer.Color = StormSky;
        }
    }

    static Mesh SetMesh(string set)
    {
        var parts = new List<MeshPart>();
        switch (set)
        {
            case StormDeck: StormDeckParts(parts); break;
            case DiningRoom: DiningParts(parts); break;
            default: ReceptionParts(parts); break;
        }
        return MeshBuilder.Combine(parts, "NarrativeSet_" + set);
    }

    /// <summary>
    /// Scales first, then turns, then moves, so a part is shaped around its own centre before it
    /// goes to its place; another order would swing or stretch its position too. The yaw is in
    /// radians, unlike StageActor.yaw. Parts that must tilt around X or Z, such as portholes and
    /// the lifeboat, build their matrix themselves.
    /// </summary>
    static void Add(List<MeshPart> parts, Mesh mesh, Vector3 at, Color color, Vector3? scale = null, float yaw = 0f)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);
        parts.Add(new MeshPart(mesh, m, color));
    }

    static void Box(List<MeshPart> parts, Vector3 size, Vector3 center, Color color) => Add(parts, MeshBuilder.Box(size), center, color);

    /// <summary>
    /// Rings and cylinders are made lying flat, so a quarter turn around X stands them up to face
    /// the camera. The glass sits 0.03 behind the ring's centre. With the reception's z of -2.42
    /// its front is at -2.43, just clear of the wall's face at -2.45.
    /// </summary>
    static void Porthole(List<MeshPart> parts, Vector3 at, Color glass)
    {
        var ring = MeshBuilder.Torus(0.42f, 0.08f, 20, 8);
        parts.Add(new MeshPart(ring, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at), Brass));
        parts.Add(new MeshPart(MeshBuilder.Cylinder(0.4f, 0.04f, 20), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at - new Vector3(0, 0, 0.03f)), glass));
    }

    static void ReceptionParts(List<MeshPart> parts)
    {
        // Boxes are placed by their centre, so a 0.2 thick floor at y -0.1 has its top at exactly
        // 0, where a figure with Y 0 stands. The other sets keep to the same height.
        Box(parts, new Vector3(12f, 0.2f, 18f), new Vector3(0f, -0.1f, 4f), Palette.Teak);
        Box(parts, new Vector3(3.2f, 0.02f, 12f), new Vector3(0f, 0.01f, 3.5f), Carpet);
        Box(parts, new Vector3(12f, 6f, 0.3f), new Vector3(0f, 3f, -2.6f), Cream);
        // The strips are centred at z -2.44 and 0.34 deep, so they stand 0.18 out from the wall's
        // face and don't flicker against it.
        Box(parts, new Vector3(12f, 0.25f, 0.34f), new Vector3(0f, 1.1f, -2.44f), WallTrim);
        Box(parts, new Vector3(12f, 0.5f, 0.34f), new Vector3(0f, 5.0f, -2.44f), Palette.Navy);
        for (int i = -1; i <= 1; i++) Porthole(parts, new Vector3(i * 1.9f, 3.1f, -2.42f), Palette.SkyTop);
        // The purser's desk on the left, with a brass bell and a lamp.
        Box(parts, new Vector3(1.8f, 1.1f, 0.8f), new Vector3(-1.35f, 0.55f, -1.3f), Palette.Mast);
        // The desk ends at y 1.1, and this top starts there and ends at 1.18. The bell and the
        // lamp's stem dip slightly below that, which leaves no gap.
        Box(parts, new Vector3(1.95f, 0.08f, 0.95f), new Vector3(-1.35f, 1.14f, -1.3f), Brass);
        Add(parts, MeshBuilder.Sphere(0.09f, 10, 6), new Vector3(-0.9f, 1.24f, -1.2f), Brass);
        Add(parts, MeshBuilder.Cylinder(0.03f, 0.45f, 8), new Vector3(-1.95f, 1.4f, -1.4f), Brass);
        Add(parts, MeshBuilder.Cone(0.18f, 0.2f, 12), new Vector3(-1.95f, 1.7f, -1.4f), Palette.LampGlow);
        // A small potted tree by the bench on the other side.
        Add(parts, MeshBuilder.Cylinder(0.22f, 0.4f, 12), new Vector3(1.75f, 0.2f, -2.1f), Palette.Terracotta);
        Add(parts, MeshBuilder.Cylinder(0.04f, 0.5f, 6), new Vector3(1.75f, 0.6f, -2.1f), Palette.Timber);
        Add(parts, MeshBuilder.Sphere(0.38f, 10, 7), new Vector3(1.75f, 1.15f, -2.1f), Palette.Palm);
        Box(parts, new Vector3(1.6f, 0.12f, 0.5f), new Vector3(1.3f, 0.5f, -2.1f), Palette.Teak);
        Box(parts, new Vector3(1.6f, 0.5f, 0.1f), new Vector3(1.3f, 0.8f, -2.35f), Palette.Teak);
    }

    static void StormDeckParts(List<MeshPart> parts)
    {
        Box(parts, new Vector3(12f, 0.2f, 16f), new Vector3(0f, -0.1f, 5f), Palette.Teak);
        // Thirteen thin strips, half a unit apart from x -3 to 3, mark plank seams on the middle
        // of the deck. They rise only 0.01 above it.
        for (int i = -6; i <= 6; i++) Box(parts, new Vector3(0.03f, 0.01f, 16f), new Vector3(i * 0.5f, 0.005f, 5f), Palette.Mast);
        // The rail at the deck's edge and the dark sea beyond.
        Box(parts, new Vector3(12f, 0.08f, 0.08f), new Vector3(0f, 1.05f, -2.8f), Palette.Hull);
        Box(parts, new Vector3(12f, 0.05f, 0.05f), new Vector3(0f, 0.6f, -2.8f), Palette.Hull);
        // Eleven posts from x -4.5 to 4.5, tall enough to end inside the top rail.
        for (int i = -5; i <= 5; i++) Box(parts, new Vector3(0.07f, 1.05f, 0.07f), new Vector3(i * 0.9f, 0.52f, -2.8f), Palette.Hull);
        Add(parts, MeshBuilder.Plane(80f, 40f, 1), new Vector3(0f, -1.2f, -22f), StormSea);
        // Nine flattened cones serve as waves, spread from x -10 to 10.8. The remainder by 3
        // cycles them through depths -6, -9 and -12, so they don't form a line; wave 4 is at x
        // 0.4, z -9.
        for (int i = 0; i < 9; i++)
        {
            float x = -10f + i * 2.6f;
            Add(parts, MeshBuilder.Cone(0.9f, 0.5f, 6), new Vector3(x, -1.1f, -6f - (i % 3) * 3f), Palette.SeaTrough, new Vector3(1.6f, 1f, 0.6f));
        }
        // A lifeboat on its davits and a coil of rope.
        parts.Add(new MeshPart(MeshBuilder.Capsule(0.45f, 2.6f, 12, 3), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1.9f, 1.95f, -2.3f), Palette.Red));
        // The two posts stand 1.3 to either side of the boat's centre at x 1.9, so moving the boat
        // means moving both.
        Box(parts, new Vector3(0.08f, 2.2f, 0.08f), new Vector3(0.6f, 1.1f, -2.5f), Palette.Slate);
        Box(parts, new Vector3(0.08f, 2.2f, 0.08f), new Vector3(3.2f, 1.1f, -2.5f), Palette.Slate);
        // The tube's radius equals its height above the deck, so the lower ring rests on it; the
        // smaller ring lies on top.
        Add(parts, MeshBuilder.Torus(0.3f, 0.1f, 14, 6), new Vector3(-2.2f, 0.1f, -1.4f), Palette.Sand);
        Add(parts, MeshBuilder.Torus(0.2f, 0.09f, 14, 6), new Vector3(-2.2f, 0.26f, -1.4f), Palette.Sand);
    }

    static void DiningParts(List<MeshPart> parts)
    {
        Box(parts, new Vector3(12f, 0.2f, 18f), new Vector3(0f, -0.1f, 4f), Carpet);
        Box(parts, new Vector3(12f, 6f, 0.3f), new Vector3(0f, 3f, -2.8f), Wine);
        Box(parts, new Vector3(12f, 0.3f, 0.34f), new Vector3(0f, 1.0f, -2.64f), Brass);
        for (int i = -1; i <= 1; i++)
        {
            // The panes use the same Night colour as this set's camera background, so they read as
            // a view outside. Each has a small glowing sphere to the upper right of its middle.
            Box(parts, new Vector3(1.1f, 1.8f, 0.05f), new Vector3(i * 2.1f, 3.1f, -2.62f), Night);
            Add(parts, MeshBuilder.Sphere(0.08f, 8, 6), new Vector3(i * 2.1f + 0.3f, 3.6f, -2.58f), Palette.LampGlow);
        }
        // The captain's round table, set for dinner, and the chandelier over it.
        Add(parts, MeshBuilder.Cylinder(1.1f, 0.06f, 24), new Vector3(0f, 0.82f, -0.6f), Tablecloth);
        // Slightly wider than the table top and reaching from y 0.42 to 0.82, this forms the
        // hanging edge of the cloth and hides the upper end of the leg.
        Add(parts, MeshBuilder.Cylinder(1.14f, 0.4f, 24), new Vector3(0f, 0.62f, -0.6f), Tablecloth);
        Add(parts, MeshBuilder.Cylinder(0.1f, 0.5f, 8), new Vector3(0f, 0.25f, -0.6f), Palette.Mast);
        for (int i = 0; i < 4; i++)
        {
            // Places are a quarter turn apart, shifted by 0.4 radians so that none lies straight
            // along an axis. The first plate comes to about x 0.69, z -0.31, and its underside
            // meets the table top at y 0.85.
            float a = i * MathF.PI / 2f + 0.4f;
            var plate = new Vector3(MathF.Cos(a) * 0.75f, 0.86f, -0.6f + MathF.Sin(a) * 0.75f);
            Add(parts, MeshBuilder.Cylinder(0.16f, 0.02f, 14), plate, Palette.Hull);
            Add(parts, MeshBuilder.Cylinder(0.035f, 0.2f, 8), plate + new Vector3(0.12f, 0.1f, 0f), Palette.Glass);
        }
        Add(parts, MeshBuilder.Cylinder(0.03f, 0.25f, 8), new Vector3(-0.15f, 0.98f, -0.6f), Tablecloth);
        Add(parts, MeshBuilder.Cylinder(0.03f, 0.25f, 8), new Vector3(0.15f, 0.98f, -0.6f), Tablecloth);
        Add(parts, MeshBuilder.Sphere(0.05f, 8, 6), new Vector3(-0.15f, 1.14f, -0.6f), Palette.LampGlow);
        Add(parts, MeshBuilder.Sphere(0.05f, 8, 6), new Vector3(0.15f, 1.14f, -0.6f), Palette.LampGlow);
        // The rod is 1.6 long around y 5.0, so its lower end is at 4.2, the height of the ring.
        Add(parts, MeshBuilder.Cylinder(0.02f, 1.6f, 6), new Vector3(0f, 5.0f, -0.6f), Brass);
        Add(parts, MeshBuilder.Torus(0.6f, 0.05f, 20, 6), new Vector3(0f, 4.2f, -0.6f), Brass);
        for (int i = 0; i < 6; i++)
        {
            // Six lamps, 60 degrees apart, on the ring's own radius of 0.6 and 0.1 above it; a
            // change to the ring's size has to be made here too. Lamp 1 is at x 0.3, z -0.08.
            float a = i * MathF.PI / 3f;
            Add(parts, MeshBuilder.Sphere(0.1f, 8, 6), new Vector3(MathF.Cos(a) * 0.6f, 4.3f, -0.6f + MathF.Sin(a) * 0.6f), Palette.LampGlow);
        }
    }

    /// <summary>
    /// The band is 0.005 wider than the crown so that it shows around it. The peak and the badge
    /// lie towards +Z, which is therefore the cap's front.
    /// </summary>
    static Mesh CapMesh() => MeshBuilder.Combine(
        new MeshPart(MeshBuilder.Cylinder(0.13f, 0.07f, 14), Matrix4x4.Identity, Palette.Hull),
        new MeshPart(MeshBuilder.Cylinder(0.135f, 0.03f, 14), Matrix4x4.CreateTranslation(0f, -0.04f, 0f), Palette.Navy),
        new MeshPart(MeshBuilder.Box(new Vector3(0.16f, 0.015f, 0.09f)), Matrix4x4.CreateTranslation(0f, -0.05f, 0.12f), Palette.Navy),
        new MeshPart(MeshBuilder.Box(new Vector3(0.05f, 0.03f, 0.01f)), Matrix4x4.CreateTranslation(0f, -0.02f, 0.135f), Palette.Gold));

    /// <summary>
    /// The gold square reaches 0.007 beyond the cover's +Z face, enough to be seen without flicker.
    /// It is on that side only, so a passport turned around shows plain navy.
    /// </summary>
    static Mesh PassportMesh() => MeshBuilder.Combine(
        new MeshPart(MeshBuilder.Box(new Vector3(0.26f, 0.36f, 0.04f)), Matrix4x4.Identity, Palette.Navy),
        new MeshPart(MeshBuilder.Box(new Vector3(0.12f, 0.12f, 0.01f)), Matrix4x4.CreateTranslation(0f, 0.04f, 0.022f), Palette.Gold));
}
