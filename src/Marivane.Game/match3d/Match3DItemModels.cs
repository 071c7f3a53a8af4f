using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Match3D;

/// <summary>A collider of an item model: a sphere, box or upright capsule in the item's frame.</summary>
public readonly record struct ItemColliderShape(ItemColliderKind Kind, Vector3 Center, Vector3 Size)
{
    public static ItemColliderShape Sphere(Vector3 c, float r) => new(ItemColliderKind.Sphere, c, new Vector3(r));
    public static ItemColliderShape Box(Vector3 c, Vector3 size) => new(ItemColliderKind.Box, c, size);

    /// <summary>An upright capsule: radius in x, full height in y.</summary>
    public static ItemColliderShape Capsule(Vector3 c, float r, float h) => new(ItemColliderKind.Capsule, c, new Vector3(r, h, r));
}

public enum ItemColliderKind { Sphere, Box, Capsule }

/// <summary>One kind of item: its id, its shared mesh and the colliders that follow its outline.</summary>
public sealed record ItemModel(string Id, Mesh Mesh, IReadOnlyList<ItemColliderShape> Colliders, Color MainColor);

/// <summary>
/// The procedural items of the treasure game: low-poly fruit, toys, tools, gems, balls, cups,
/// shells and more, each a clear outline and colour. Every model is about
/// <see cref="NominalSize"/> across at scale 1, so an <c>objectScale</c> of 1, 2 or 3 gives a
/// small, medium or large item. Meshes are built once and shared by every item of a kind.
/// </summary>
public static class Match3DItemModels
{
    /// <summary>The largest extent of a model at scale 1 (world units).</summary>
    public const float NominalSize = 0.8f;

    /// <summary>Used for an unknown model id.</summary>
    public const string FallbackId = "apple";

    /// <summary>The model of an id, or null when unknown.</summary>
    public static ItemModel? Find(string modelId) => modelId != null && ById.TryGetValue(modelId, out var m) ? m : null;

    /// <summary>The model of an id; unknown ids are logged and get the fallback model.</summary>
    public static ItemModel Get(string modelId)
    {
        var m = Find(modelId);
        if (m != null) return m;
        Log.Warning($"Match3DItemModels: unknown model '{modelId}', using '{FallbackId}'");
        return ById[FallbackId];
    }

    /// <summary>
    /// A live item under <paramref name="parent"/>: its mesh, colliders fitting its outline, a
    /// dynamic body and the <see cref="Item"/>. Named <c>Item_&lt;itemID&gt;_&lt;n&gt;</c>, n counting
    /// the items of that id made in the scene, so scripts can tap it.
    /// </summary>
    public static GameObject CreateItem(string modelId, int itemID, Transform parent, float objectScale)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var model = Get(modelId);
        var runtime = parent.GameObject.Runtime;
        if (!(objectScale > 0f) || !float.IsFinite(objectScale)) objectScale = 1f;

        var go = new GameObject(runtime, ItemName(parent, itemID), parent);
        go.Transform.LocalScale = new Vector3(objectScale);
        go.AddComponent(new MeshRenderer { Mesh = model.Mesh });
        var body = go.AddComponent(new RigidBody
        {
            Mass = 1f,
            Friction = HeapPhysics.Friction,
            Restitution = 0f,
            LinearDamping = HeapPhysics.LinearDamping,
            AngularDamping = HeapPhysics.AngularDamping,
            SleepTime = HeapPhysics.SleepTime,
            SleepThreshold = HeapPhysics.SleepThreshold,
        });
        var colliders = new List<Collider>(model.Colliders.Count);
        foreach (var shape in model.Colliders) colliders.Add(go.AddComponent(MakeCollider(shape)));
        go.AddComponent(new Item
        {
            itemID = itemID,
            modelId = model.Id,
            objectScale = objectScale,
            myBody = body,
            myCollider = colliders,
        });
        return go;
    }

    /// <summary>A copy of an item: the same model, id and heap scale, under the same parent.</summary>
    public static GameObject CopyItem(Item source, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        return CreateItem(source.modelId, source.itemID, parent ?? source.Transform.Parent ?? source.Transform, source.objectScale);
    }

    // Round shapes get faceted hulls: a perfect sphere or capsule has no rolling resistance
    // and would roll about the heap for seconds; a few flat faces bring it to rest.
    static Collider MakeCollider(ItemColliderShape s)
    {
        if (s.Kind == ItemColliderKind.Box) return new BoxCollider { Center = s.Center, Size = s.Size };
        var hull = new ConvexCollider { Center = s.Center };
        hull.SetPoints(s.Kind == ItemColliderKind.Sphere ? RoundHull(s.Size.X) : CapsuleHull(s.Size.X, s.Size.Y));
        return hull;
    }

    static readonly Vector3[] Icosahedron = MakeIcosahedron();

    static Vector3[] MakeIcosahedron()
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var list = new List<Vector3>();
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -g, g })
            {
                list.Add(Vector3.Normalize(new(0, a, b)));
                list.Add(Vector3.Normalize(new(a, b, 0)));
                list.Add(Vector3.Normalize(new(b, 0, a)));
            }
        return list.ToArray();
    }

    /// <summary>An icosahedron whose faces touch the sphere of radius <paramref name="r"/> (so it is no smaller).</summary>
    public static Vector3[] RoundHull(float r)
    {
        // The in-radius of a unit-circumradius icosahedron is about 0.795; a little under the
        // sphere at the faces and a little over it at the corners fits the drawn ball best.
        float k = r / 0.9f;
        return Icosahedron.Select(p => p * k).ToArray();
    }

    /// <summary>An upright hexagonal prism with pointed ends, of radius <paramref name="r"/> and full height <paramref name="h"/>.</summary>
    public static Vector3[] CapsuleHull(float r, float h)
    {
        float half = MathF.Max(h / 2f, r);
        float ring = MathF.Max(0f, half - r * 0.5f);
        var pts = new List<Vector3> { new(0, half, 0), new(0, -half, 0) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var d = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            pts.Add(d + new Vector3(0, ring, 0));
            pts.Add(d - new Vector3(0, ring, 0));
        }
        return pts.ToArray();
    }

    // n counts the items of the id in the whole scene, so names stay unique when items are
    // created under different parents.
    static string ItemName(Transform parent, int itemID)
    {
        Match3DStage? stage = null;
        for (var t = parent; t != null && stage == null; t = t.Parent) stage = t.GameObject.GetComponent<Match3DStage>();
        int n = stage != null ? stage.NextItemNumber(itemID) : NextNumberInScene(parent.GameObject, itemID);
        return $"Item_{itemID}_{n}";
    }

    static int NextNumberInScene(GameObject near, int itemID)
    {
        string prefix = $"Item_{itemID}_";
        int next = 0;
        foreach (var o in near.Scene.AllObjects())
            if (o.Name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(o.Name.AsSpan(prefix.Length), out int k))
                next = Math.Max(next, k + 1);
        return next;
    }

    // ----- the models -----

    static readonly Mesh Ball = MeshBuilder.Sphere(0.5f, 10, 6);
    static readonly Mesh Berry = MeshBuilder.Sphere(0.5f, 6, 3);
    static readonly Mesh SmallBall = MeshBuilder.Sphere(0.5f, 5, 3);
    static readonly Mesh Cyl = MeshBuilder.Cylinder(0.5f, 1f, 10);
    static readonly Mesh Disc = MeshBuilder.Cylinder(0.5f, 1f, 6);
    static readonly Mesh Pentagon = MeshBuilder.Cylinder(0.5f, 1f, 5);
    static readonly Mesh ThinCyl = MeshBuilder.Cylinder(0.5f, 1f, 6);
    static readonly Mesh Cone = MeshBuilder.Cone(0.5f, 1f, 10);
    static readonly Mesh Spike = MeshBuilder.Cone(0.5f, 1f, 6);
    static readonly Mesh Cube = MeshBuilder.Box(1f);

    static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    static Matrix4x4 S(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);
    static Matrix4x4 S(float s) => Matrix4x4.CreateScale(s);
    static Matrix4x4 RX(float deg) => Matrix4x4.CreateRotationX(deg * MathF.PI / 180f);
    static Matrix4x4 RY(float deg) => Matrix4x4.CreateRotationY(deg * MathF.PI / 180f);
    static Matrix4x4 RZ(float deg) => Matrix4x4.CreateRotationZ(deg * MathF.PI / 180f);
    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>Collects the parts and colliders of one model, drawn in a box about one unit across.</summary>
    sealed class Model(string id, Color main)
    {
        readonly List<MeshPart> _parts = new();
        readonly List<ItemColliderShape> _colliders = new();

        public Model Part(Mesh mesh, Matrix4x4 m, Color c) { _parts.Add(new MeshPart(mesh, m, c)); return this; }
        public Model Sphere(float x, float y, float z, float r) { _colliders.Add(ItemColliderShape.Sphere(new(x, y, z), r)); return this; }
        public Model Box(float x, float y, float z, float sx, float sy, float sz) { _colliders.Add(ItemColliderShape.Box(new(x, y, z), new(sx, sy, sz))); return this; }
        public Model Capsule(float x, float y, float z, float r, float h) { _colliders.Add(ItemColliderShape.Capsule(new(x, y, z), r, h)); return this; }

        /// <summary>Scales the model so its largest extent is <see cref="NominalSize"/>, centred on its box.</summary>
        public ItemModel Build(float size = 1f)
        {
            var raw = MeshBuilder.Combine(_parts, id);
            var b = raw.Bounds;
            float extent = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
            float k = NominalSize * size / MathF.Max(1e-4f, extent);
            var centre = b.Center;
            var fit = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(k);
            var mesh = MeshBuilder.Combine([new MeshPart(raw, fit, Color.White)], id);
            var cols = _colliders.Select(c => c with
            {
                Center = (c.Center - centre) * k,
                Size = c.Size * k,
            }).ToArray();
            return new ItemModel(id, mesh, cols, main);
        }
    }

    static ItemModel[] BuildAll() =>
    [
        Apple(), Banana(), Pear(), Orange(), Grapes(), Strawberry(), Cherry(), Watermelon(),
        Duck(), Dice(), Car(), Rocket(), Hammer(), Wrench(), Screwdriver(), Gem(), Crystal(),
        SoccerBall(), BeachBall(), TennisBall(), Mug(), Teacup(), Scallop(), Snail(), Starfish(),
        Anchor(), Donut(), Mushroom(), Crown(), Heart(),
    ];

    static readonly Color Leaf = C("#3FA34D");
    static readonly Color Stem = C("#6B4A2F");
    static readonly Color Steel = C("#A9B4BE");
    static readonly Color Gold = C("#FFC83D");

    static ItemModel Apple()
    {
        var red = C("#E0302E");
        return new Model("apple", red)
            .Part(Ball, S(0.9f, 0.8f, 0.9f), red)
            .Part(ThinCyl, S(0.06f, 0.28f, 0.06f) * RZ(-12) * T(0.02f, 0.46f, 0), Stem)
            .Part(SmallBall, S(0.26f, 0.06f, 0.14f) * RZ(25) * T(0.16f, 0.5f, 0), Leaf)
            .Sphere(0, 0, 0, 0.44f).Build();
    }

    static ItemModel Banana()
    {
        var yellow = C("#FFD93B");
        var m = new Model("banana", yellow);
        // A smooth arc of overlapping capsules, thick in the middle and thin at the tips.
        const int n = 6;
        for (int i = 0; i < n; i++)
        {
            float a = -64f + i * (128f / (n - 1));
            float rad = a * MathF.PI / 180f;
            float r = 0.15f - MathF.Pow(MathF.Abs(i - (n - 1) / 2f) / ((n - 1) / 2f), 2f) * 0.09f;
            m.Part(Capsule, S(r * 2f, 0.2f + r, r * 2f) * RZ(a + 90f) * T(MathF.Sin(rad) * 0.5f, -MathF.Cos(rad) * 0.5f, 0), yellow);
        }
        // The stalk at one end, a dark tip at the other.
        m.Part(ThinCyl, S(0.07f, 0.16f, 0.07f) * RZ(-26f) * T(-0.5f, -0.2f, 0), Color.Lerp(yellow, C("#7A8F2A"), 0.6f))
         .Part(SmallBall, S(0.07f) * T(0.47f, -0.2f, 0), C("#5A3E22"));
        return m.Box(0, -0.4f, 0, 0.8f, 0.2f, 0.28f).Box(-0.36f, -0.24f, 0, 0.18f, 0.3f, 0.24f).Box(0.36f, -0.24f, 0, 0.18f, 0.3f, 0.24f).Build();
    }

    static ItemModel Pear()
    {
        var green = C("#B5D33D");
        // A tapering neck and a leaf on the stalk: a pear by its outline, not by its green,
        // beside the duck that some eyes see in the same yellow.
        var neck = MeshBuilder.Sphere(0.5f, 8, 5);
        return new Model("pear", green)
            .Part(Ball, S(0.74f, 0.7f, 0.74f) * T(0, -0.18f, 0), green)
            .Part(neck, S(0.5f, 0.5f, 0.5f) * T(0, 0.06f, 0), green)
            .Part(neck, S(0.32f, 0.46f, 0.32f) * T(0, 0.24f, 0), green)
            .Part(ThinCyl, S(0.05f, 0.22f, 0.05f) * RZ(10) * T(-0.02f, 0.55f, 0), Stem)
            .Part(SmallBall, S(0.3f, 0.06f, 0.15f) * RZ(30) * T(0.13f, 0.56f, 0), Leaf)
            .Sphere(0, -0.18f, 0, 0.36f).Sphere(0, 0.17f, 0, 0.22f).Build();
    }

    static ItemModel Orange()
    {
        // A halved orange, cut face up: a dome of peel under a pale rim and pith spokes
        // between the segments, so it never reads as another ball in a grey picture.
        var peel = C("#FF8A1E");
        var pith = C("#FFF1D6");
        var flesh = C("#FFA83A");
        var dome = MeshBuilder.KeepFaces(Ball, n => n.Y < 0.05f, "OrangeDome");
        var m = new Model("orange", peel)
            .Part(dome, S(0.9f, 0.8f, 0.9f), peel)
            .Part(Cyl, S(0.9f, 0.04f, 0.9f) * T(0, 0.02f, 0), pith)
            .Part(Cyl, S(0.07f, 0.05f, 0.07f) * T(0, -0.41f, 0), Stem);
        // A dark star of sepals at the bottom, so the dome seen alone is still an orange.
        for (int i = 0; i < 5; i++)
            m.Part(Spike, S(0.035f, 0.2f, 0.1f) * RZ(-100) * T(0.11f, -0.39f, 0) * RY(i * 72f), C("#3E7A2A"));
        const int segments = 8;
        for (int i = 0; i < segments; i++)
        {
            float a0 = (i + 0.1f) * 2f * MathF.PI / segments, a1 = (i + 0.9f) * 2f * MathF.PI / segments;
            var wedge = new List<Vector2> { new(MathF.Cos((a0 + a1) / 2f) * 0.05f, MathF.Sin((a0 + a1) / 2f) * 0.05f) };
            for (int k = 0; k <= 3; k++)
            {
                float a = a0 + (a1 - a0) * k / 3f;
                wedge.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.37f);
            }
            m.Part(MeshBuilder.Extrude(wedge, 0.03f), T(0, 0.03f, 0), flesh);
        }
        return m.Box(0, -0.04f, 0, 0.86f, 0.2f, 0.86f).Sphere(0, -0.14f, 0, 0.26f).Build();
    }

    static ItemModel Grapes()
    {
        var purple = C("#7B3FA6");
        var m = new Model("grapes", purple);
        // A hanging bunch: rows of berries narrowing downwards.
        int[] perRow = [4, 3, 2, 2, 1];
        for (int row = 0; row < perRow.Length; row++)
            for (int i = 0; i < perRow[row]; i++)
            {
                float x = (i - (perRow[row] - 1) / 2f) * 0.2f;
                float z = (row % 2 == 0 ? 0.04f : -0.04f);
                m.Part(Berry, S(0.22f) * T(x, 0.3f - row * 0.17f, z), Color.Lerp(purple, C("#9B5CC8"), (i + row) % 2 * 0.5f));
            }
        m.Part(ThinCyl, S(0.05f, 0.2f, 0.05f) * T(0, 0.5f, 0), Stem)
         .Part(SmallBall, S(0.3f, 0.05f, 0.18f) * RZ(-20) * T(0.16f, 0.5f, 0), Leaf);
        return m.Capsule(0, 0.03f, 0, 0.26f, 0.84f).Build();
    }

    static ItemModel Strawberry()
    {
        var red = C("#EF2F45");
        var m = new Model("strawberry", red)
            .Part(Cone, S(0.8f, 0.8f, 0.8f) * RX(180) * T(0, -0.05f, 0), red)
            .Part(Ball, S(0.8f, 0.34f, 0.8f) * T(0, 0.34f, 0), red);
        // The green crown of leaves on top.
        for (int i = 0; i < 5; i++)
            m.Part(Spike, S(0.14f, 0.34f, 0.08f) * RX(90) * T(0, 0, 0.16f) * RY(i * 72f) * T(0, 0.47f, 0), Leaf);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * MathF.PI / 180f;
            float y = i % 2 == 0 ? 0.15f : -0.05f;
            float r = y > 0 ? 0.34f : 0.26f;
            m.Part(SmallBall, S(0.05f) * T(MathF.Cos(a) * r, y, MathF.Sin(a) * r), C("#FFE36B"));
        }
        return m.Sphere(0, 0.2f, 0, 0.38f).Sphere(0, -0.15f, 0, 0.24f).Build();
    }

    static ItemModel Cherry()
    {
        var red = C("#B0122B");
        return new Model("cherry", red)
            .Part(Ball, S(0.42f) * T(-0.24f, -0.28f, 0), red)
            .Part(Ball, S(0.42f) * T(0.24f, -0.3f, 0.02f), red)
            .Part(ThinCyl, S(0.04f, 0.62f, 0.04f) * RZ(24) * T(-0.11f, 0.12f, 0), C("#4F8A2B"))
            .Part(ThinCyl, S(0.04f, 0.62f, 0.04f) * RZ(-24) * T(0.11f, 0.12f, 0), C("#4F8A2B"))
            .Part(SmallBall, S(0.3f, 0.05f, 0.14f) * RZ(-15) * T(0.14f, 0.42f, 0), Leaf)
            .Box(0, -0.29f, 0, 0.9f, 0.42f, 0.42f).Box(0, 0.14f, 0, 0.3f, 0.5f, 0.12f).Build();
    }

    static ItemModel Watermelon()
    {
        var flesh = C("#F2455A");
        var rind = C("#2F9A44");
        // A wedge: a fan of the flesh with the rind along its arc.
        Vector2[] fan = [new(0, 0.4f), new(-0.5f, -0.3f), new(-0.3f, -0.4f), new(0, -0.44f), new(0.3f, -0.4f), new(0.5f, -0.3f)];
        var wedge = MeshBuilder.Extrude(fan, 0.24f);
        Vector2[] arc = [new(-0.56f, -0.32f), new(-0.3f, -0.47f), new(0, -0.52f), new(0.3f, -0.47f), new(0.56f, -0.32f), new(0.5f, -0.27f), new(0.3f, -0.4f), new(0, -0.44f), new(-0.3f, -0.4f), new(-0.5f, -0.27f)];
        var skin = MeshBuilder.Extrude(arc, 0.26f);
        // The pale band between flesh and rind: a light stripe that reads in any colour sight.
        Vector2 apex = fan[0];
        Vector2[] inner = [fan[5] + new Vector2(0, 0.03f), fan[4], fan[3], fan[2], fan[1] + new Vector2(0, 0.03f)];
        var band = MeshBuilder.Extrude(inner.Concat(inner.Reverse().Select(p => apex + (p - apex) * 0.86f)).ToArray(), 0.25f);
        var m = new Model("watermelon", flesh)
            .Part(wedge, RX(-90) * T(0, 0, 0.12f), flesh)
            .Part(band, RX(-90) * T(0, 0, 0.125f), C("#F6F0C8"))
            .Part(skin, RX(-90) * T(0, 0, 0.13f), rind);
        float[] seeds = [-0.18f, 0.02f, 0.2f, -0.08f, 0.12f];
        for (int i = 0; i < seeds.Length; i++)
            m.Part(SmallBall, S(0.05f, 0.08f, 0.04f) * T(seeds[i], -0.15f + (i % 2) * 0.18f, 0.13f), C("#2A1D1A"));
        return m.Box(0, -0.16f, 0, 0.9f, 0.32f, 0.26f).Box(0, 0.15f, 0, 0.36f, 0.34f, 0.26f).Build();
    }

    static ItemModel Duck()
    {
        var yellow = C("#FFCF2E");
        return new Model("duck", yellow)
            .Part(Ball, S(0.8f, 0.56f, 0.62f) * T(0, -0.2f, 0), yellow)
            .Part(Cone, S(0.2f, 0.3f, 0.2f) * RZ(60) * T(-0.44f, -0.08f, 0), yellow) // tail
            .Part(Ball, S(0.44f) * T(0.2f, 0.22f, 0), yellow)
            .Part(Berry, S(0.22f, 0.08f, 0.18f) * T(0.45f, 0.2f, 0), C("#FF7A1A"))
            .Part(SmallBall, S(0.07f) * T(0.33f, 0.3f, 0.16f), C("#1E1E1E"))
            .Part(SmallBall, S(0.07f) * T(0.33f, 0.3f, -0.16f), C("#1E1E1E"))
            .Sphere(0, -0.2f, 0, 0.3f).Sphere(0.2f, 0.22f, 0, 0.22f).Build();
    }

    static ItemModel Dice()
    {
        var white = C("#F8F8F4");
        var pip = C("#D62B3A");
        var m = new Model("dice", white).Part(Cube, S(0.8f), white);
        // 1 on top, 2 in front, 3 on the right: enough to read as a die from any side shown.
        void Pip(Vector3 at, Vector3 n) => m.Part(Disc, S(0.14f, 0.03f, 0.14f) * Align(n) * Matrix4x4.CreateTranslation(at), pip);
        Pip(new(0, 0.4f, 0), Vector3.UnitY);
        Pip(new(-0.2f, -0.2f, -0.4f), -Vector3.UnitZ); Pip(new(0.2f, 0.2f, -0.4f), -Vector3.UnitZ);
        Pip(new(-0.2f, 0.2f, 0.4f), Vector3.UnitZ); Pip(new(0.2f, -0.2f, 0.4f), Vector3.UnitZ);
        for (int i = -1; i <= 1; i++) Pip(new(0.4f, i * 0.2f, i * 0.2f), Vector3.UnitX);
        for (int i = -1; i <= 1; i++) Pip(new(-0.4f, i * 0.2f, -i * 0.2f), -Vector3.UnitX);
        Pip(new(-0.2f, -0.4f, -0.2f), -Vector3.UnitY); Pip(new(0.2f, -0.4f, 0.2f), -Vector3.UnitY);
        // A cube fills its box: a little smaller reads as the same size as the round items.
        return m.Box(0, 0, 0, 0.8f, 0.8f, 0.8f).Build(0.8f);
    }

    /// <summary>Turns the y axis onto <paramref name="n"/> (unit, one of the six axes).</summary>
    static Matrix4x4 Align(Vector3 n) =>
        n.Y > 0.5f ? Matrix4x4.Identity
        : n.Y < -0.5f ? RX(180)
        : n.Z > 0.5f ? RX(90)
        : n.Z < -0.5f ? RX(-90)
        : n.X > 0.5f ? RZ(-90) : RZ(90);

    static ItemModel Car()
    {
        var blue = C("#2F7BE5");
        var tyre = C("#2A2A2E");
        var m = new Model("car", blue)
            .Part(Cube, S(1f, 0.3f, 0.5f) * T(0, -0.06f, 0), blue)
            .Part(Cube, S(0.55f, 0.26f, 0.46f) * T(-0.04f, 0.22f, 0), blue)
            .Part(Cube, S(0.5f, 0.2f, 0.48f) * T(-0.04f, 0.22f, 0), C("#BFE6FF"))
            .Part(Cube, S(0.06f, 0.08f, 0.14f) * T(0.5f, -0.02f, 0.15f), C("#FFF1A6"))
            .Part(Cube, S(0.06f, 0.08f, 0.14f) * T(0.5f, -0.02f, -0.15f), C("#FFF1A6"));
        foreach (float x in new[] { -0.3f, 0.3f })
            foreach (float z in new[] { -0.26f, 0.26f })
                m.Part(Cyl, S(0.26f, 0.1f, 0.26f) * RX(90) * T(x, -0.2f, z), tyre);
        return m.Box(0, -0.08f, 0, 1f, 0.36f, 0.6f).Box(-0.04f, 0.22f, 0, 0.55f, 0.26f, 0.46f).Build();
    }

    static ItemModel Rocket()
    {
        var white = C("#F4F6FA");
        var red = C("#E2474B");
        var m = new Model("rocket", white)
            .Part(Cyl, S(0.3f, 0.56f, 0.3f), white)
            .Part(Cone, S(0.3f, 0.3f, 0.3f) * T(0, 0.43f, 0), red)
            .Part(Cyl, S(0.14f, 0.02f, 0.14f) * RX(90) * T(0, 0.1f, 0.15f), C("#2EC4F1"))
            .Part(Cone, S(0.2f, 0.12f, 0.2f) * RX(180) * T(0, -0.34f, 0), C("#FF9F1C"));
        for (int i = 0; i < 3; i++)
            m.Part(Cube, S(0.04f, 0.24f, 0.18f) * T(0, 0, 0.2f) * RY(i * 120f) * T(0, -0.22f, 0), red);
        return m.Capsule(0, 0.02f, 0, 0.16f, 0.9f).Box(0, -0.22f, 0, 0.5f, 0.22f, 0.5f).Build();
    }

    static ItemModel Hammer()
    {
        var wood = C("#B7793E");
        return new Model("hammer", Steel)
            .Part(Cyl, S(0.12f, 0.8f, 0.12f) * T(0, -0.1f, 0), wood)
            .Part(Cube, S(0.56f, 0.2f, 0.2f) * T(0.04f, 0.38f, 0), C("#6E7B88"))
            .Part(Cone, S(0.16f, 0.14f, 0.16f) * RZ(90) * T(-0.3f, 0.38f, 0), C("#6E7B88"))
            .Part(Cyl, S(0.15f, 0.2f, 0.15f) * T(0, -0.4f, 0), C("#D62B3A"))
            .Box(0, -0.1f, 0, 0.14f, 0.8f, 0.14f).Box(0, 0.38f, 0, 0.66f, 0.2f, 0.2f).Build();
    }

    static ItemModel Wrench()
    {
        var grey = C("#9AA6B2");
        var dark = C("#6E7B88");
        var ring = MeshBuilder.Torus(0.15f, 0.065f, 12, 5);
        return new Model("wrench", grey)
            .Part(Cube, S(0.16f, 0.62f, 0.08f), grey)
            .Part(Cube, S(0.14f, 0.34f, 0.09f) * T(0, -0.02f, 0), C("#D62B3A")) // grip
            .Part(Cube, S(0.44f, 0.14f, 0.09f) * T(0, 0.37f, 0), dark)          // jaw base
            .Part(Cube, S(0.12f, 0.22f, 0.09f) * T(-0.16f, 0.52f, 0), dark)     // jaw prongs
            .Part(Cube, S(0.12f, 0.22f, 0.09f) * T(0.16f, 0.52f, 0), dark)
            .Part(ring, RX(90) * T(0, -0.44f, 0), grey)
            .Box(0, 0.42f, 0, 0.46f, 0.34f, 0.1f).Box(0, -0.12f, 0, 0.18f, 0.72f, 0.1f).Box(0, -0.44f, 0, 0.42f, 0.42f, 0.1f).Build();
    }

    static ItemModel Screwdriver()
    {
        var handle = C("#FF8C1A");
        return new Model("screwdriver", handle)
            .Part(Capsule, S(0.2f, 0.42f, 0.2f) * T(0, -0.26f, 0), handle)
            .Part(Cyl, S(0.21f, 0.06f, 0.21f) * T(0, -0.05f, 0), C("#2A2A2E"))
            .Part(Cyl, S(0.06f, 0.5f, 0.06f) * T(0, 0.22f, 0), Steel)
            .Part(Cube, S(0.1f, 0.06f, 0.02f) * T(0, 0.48f, 0), Steel)
            .Capsule(0, -0.26f, 0, 0.1f, 0.42f).Box(0, 0.24f, 0, 0.08f, 0.54f, 0.08f).Build();
    }

    static readonly Mesh Capsule = MeshBuilder.Capsule(0.5f, 1f, 8, 2);

    static ItemModel Gem()
    {
        var cyan = C("#35D0F5");
        var crown = MeshBuilder.Frustum("GemCrown", 0.5f, 0.3f, 0.22f, 8);
        var pavilion = MeshBuilder.Frustum("GemPavilion", 0f, 0.5f, 0.5f, 8);
        return new Model("gem", cyan)
            .Part(crown, T(0, 0.11f, 0), C("#8FEAFF"))
            .Part(pavilion, T(0, -0.25f, 0), cyan)
            .Box(0, -0.02f, 0, 0.72f, 0.44f, 0.72f).Sphere(0, -0.25f, 0, 0.18f).Build();
    }

    static ItemModel Crystal()
    {
        var pink = C("#E04FD0");
        var prism = MeshBuilder.Cylinder(0.5f, 1f, 6);
        var tip = MeshBuilder.Cone(0.5f, 1f, 6);
        return new Model("crystal", pink)
            .Part(prism, S(0.3f, 0.6f, 0.3f), pink)
            .Part(tip, S(0.3f, 0.25f, 0.3f) * T(0, 0.42f, 0), C("#F59BEA"))
            .Part(tip, S(0.3f, 0.2f, 0.3f) * RX(180) * T(0, -0.4f, 0), C("#B23AA6"))
            .Part(prism, S(0.16f, 0.4f, 0.16f) * RZ(-30) * T(0.2f, -0.12f, 0), pink)
            .Part(tip, S(0.16f, 0.14f, 0.16f) * T(0, 0.27f, 0) * RZ(-30) * T(0.2f, -0.12f, 0), C("#F59BEA"))
            .Capsule(0, 0, 0, 0.15f, 1f).Box(0.22f, -0.08f, 0, 0.2f, 0.4f, 0.16f).Build();
    }

    static ItemModel SoccerBall()
    {
        var white = C("#FAFAFA");
        var m = new Model("soccerball", white).Part(Ball, S(0.9f), white);
        // Black patches at the twelve corners of an icosahedron.
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new List<Vector3>();
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -g, g })
            {
                corners.Add(new(0, a, b)); corners.Add(new(a, b, 0)); corners.Add(new(b, 0, a));
            }
        foreach (var c in corners)
        {
            var n = Vector3.Normalize(c);
            m.Part(Pentagon, S(0.22f, 0.05f, 0.22f) * Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, n)) * Matrix4x4.CreateTranslation(n * 0.43f), C("#202024"));
        }
        return m.Sphere(0, 0, 0, 0.45f).Build();
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>A ball whose faces are coloured by <paramref name="paint"/> of each face's centre (unit vector).</summary>
    static Mesh PaintedBall(string name, Func<Vector3, Color> paint)
    {
        var ball = MeshBuilder.Sphere(0.5f, 14, 8);
        var verts = ball.Vertices;
        var idx = ball.Indices;
        var v = new Vector3[idx.Length];
        var c = new Color[idx.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var centre = Vector3.Normalize(verts[idx[t]] + verts[idx[t + 1]] + verts[idx[t + 2]]);
            var col = paint(centre);
            for (int j = 0; j < 3; j++) { v[t + j] = verts[idx[t + j]]; c[t + j] = col; }
        }
        return new Mesh(name, v, Enumerable.Range(0, v.Length).ToArray(), null, c);
    }

    static ItemModel BeachBall()
    {
        // Wedges from pole to pole, every other one white: light and dark stripes read in any
        // colour sight; white caps, and the valve on one of them.
        var white = C("#FAFAFA");
        Color[] bands = [C("#E2474B"), white, C("#2F7BE5"), white, C("#1F9E55"), white];
        var ball = PaintedBall("BeachBall", n =>
        {
            if (MathF.Abs(n.Y) > 0.88f) return white;
            float ang = MathF.Atan2(n.Z, n.X) + MathF.PI;
            return bands[Math.Min(bands.Length - 1, (int)(ang / (2 * MathF.PI) * bands.Length))];
        });
        return new Model("beachball", bands[0])
            .Part(ball, S(0.9f), Color.White)
            .Part(Cyl, S(0.1f, 0.06f, 0.1f) * T(0, 0.45f, 0), C("#C9CED6"))
            .Sphere(0, 0, 0, 0.45f).Build();
    }

    static ItemModel TennisBall()
    {
        var lime = C("#CDEB2F");
        var white = C("#FAFAFA");
        // The seam: a band that swings up and down twice around the ball.
        var ball = PaintedBall("TennisBall", n =>
        {
            float ang = MathF.Atan2(n.Z, n.X);
            return MathF.Abs(n.Y - 0.55f * MathF.Sin(2f * ang)) < 0.15f ? white : lime;
        });
        return new Model("tennisball", lime).Part(ball, S(0.8f), Color.White).Sphere(0, 0, 0, 0.4f).Build(0.8f);
    }

    static ItemModel Mug()
    {
        var teal = C("#1FB5A8");
        var handle = MeshBuilder.Torus(0.17f, 0.05f, 12, 5);
        return new Model("mug", teal)
            .Part(Cyl, S(0.6f, 0.66f, 0.6f), teal)
            .Part(Cyl, S(0.5f, 0.02f, 0.5f) * T(0, 0.33f, 0), C("#5A3724"))
            .Part(handle, RX(90) * T(0.34f, 0, 0), teal)
            .Part(Cyl, S(0.62f, 0.08f, 0.62f) * T(0, 0.12f, 0), C("#FAFAFA"))
            .Capsule(0, 0, 0, 0.3f, 0.66f).Box(0.38f, 0, 0, 0.2f, 0.36f, 0.1f).Build();
    }

    static ItemModel Teacup()
    {
        var pink = C("#FF8DB4");
        var cup = MeshBuilder.Frustum("Cup", 0.2f, 0.36f, 0.36f, 12);
        var handle = MeshBuilder.Torus(0.1f, 0.035f, 10, 5);
        return new Model("teacup", pink)
            .Part(Cyl, S(0.9f, 0.04f, 0.9f) * T(0, -0.2f, 0), C("#FAFAFA"))
            .Part(cup, T(0, 0, 0), pink)
            .Part(Cyl, S(0.66f, 0.02f, 0.66f) * T(0, 0.18f, 0), C("#B86B3B"))
            .Part(handle, RX(90) * T(0.38f, 0.02f, 0), pink)
            .Box(0, -0.2f, 0, 0.9f, 0.06f, 0.9f).Capsule(0, 0, 0, 0.3f, 0.4f).Build();
    }

    static ItemModel Scallop()
    {
        var peach = C("#FFB38A");
        var m = new Model("scallop", peach);
        // Ribs fanning out from the hinge.
        for (int i = 0; i < 7; i++)
        {
            float a = -60f + i * 20f;
            m.Part(Cone, S(0.18f, 0.7f, 0.12f) * RX(180) * T(0, 0.35f, 0) * RZ(-a) * T(0, -0.3f, 0), i % 2 == 0 ? peach : C("#FF9475"));
        }
        m.Part(Cube, S(0.3f, 0.12f, 0.1f) * T(0, -0.32f, 0), C("#F07A5A"));
        return m.Box(0, 0.05f, 0, 0.84f, 0.6f, 0.14f).Build();
    }

    static ItemModel Snail()
    {
        var shell = C("#C7853F");
        var m = new Model("snail", shell);
        // A spiral: tori shrinking and rising.
        for (int i = 0; i < 4; i++)
        {
            float r = 0.3f - i * 0.07f;
            var ring = MeshBuilder.Torus(r, 0.1f - i * 0.018f, 10, 4);
            m.Part(ring, T(0, i * 0.11f, 0), i % 2 == 0 ? shell : C("#E3A85C"));
        }
        m.Part(Cone, S(0.14f, 0.14f, 0.14f) * T(0, 0.46f, 0), C("#E3A85C"));
        return m.Capsule(0, 0.2f, 0, 0.38f, 0.66f).Build();
    }

    static ItemModel Starfish()
    {
        var coral = C("#FF6B4A");
        var m = new Model("starfish", coral).Part(Cyl, S(0.34f, 0.14f, 0.34f), coral);
        for (int i = 0; i < 5; i++)
        {
            var arm = S(0.18f, 0.46f, 0.1f) * RX(90) * T(0, 0, 0.28f) * RY(i * 72f);
            m.Part(Spike, arm, coral);
            m.Part(SmallBall, S(0.06f) * T(0, 0.07f, 0.2f) * RY(i * 72f), C("#FFD2A6"));
        }
        return m.Box(0, 0, 0, 0.9f, 0.16f, 0.9f).Build();
    }

    static ItemModel Anchor()
    {
        var navy = C("#2B4C7E");
        var ring = MeshBuilder.Torus(0.1f, 0.035f, 10, 5);
        var m = new Model("anchor", navy)
            .Part(Cube, S(0.1f, 0.78f, 0.1f), navy)
            .Part(Cube, S(0.42f, 0.08f, 0.1f) * T(0, 0.22f, 0), navy)
            .Part(ring, RX(90) * T(0, 0.46f, 0), navy);
        // The lower arc: half a ring of short segments from flank to flank.
        for (int i = 0; i <= 6; i++)
        {
            float a = (180f + i * 30f) * MathF.PI / 180f;
            m.Part(Disc, S(0.1f, 0.18f, 0.1f) * RZ(i * 30f) * T(MathF.Cos(a) * 0.32f, -0.1f + MathF.Sin(a) * 0.32f, 0), navy);
        }
        m.Part(Cone, S(0.14f, 0.16f, 0.1f) * RZ(30) * T(-0.34f, -0.04f, 0), navy)
         .Part(Cone, S(0.14f, 0.16f, 0.1f) * RZ(-30) * T(0.34f, -0.04f, 0), navy);
        return m.Box(0, 0.05f, 0, 0.1f, 0.9f, 0.1f).Box(0, -0.36f, 0, 0.72f, 0.18f, 0.12f).Box(0, 0.22f, 0, 0.42f, 0.1f, 0.1f).Build();
    }

    static ItemModel Donut()
    {
        var dough = C("#D9A066");
        var frost = C("#FF6FA8");
        var m = new Model("donut", frost)
            .Part(MeshBuilder.Torus(0.3f, 0.16f, 12, 5), S(1f, 0.8f, 1f), dough)
            .Part(MeshBuilder.Torus(0.3f, 0.15f, 12, 5), S(1f, 0.6f, 1f) * T(0, 0.05f, 0), frost);
        Color[] sprinkles = [C("#FFFFFF"), C("#FFD93B"), C("#2EC4F1"), C("#35B862")];
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * MathF.PI / 180f;
            m.Part(Cube, S(0.08f, 0.025f, 0.025f) * RY(i * 53f) * T(MathF.Cos(a) * 0.3f, 0.15f, MathF.Sin(a) * 0.3f), sprinkles[i % 4]);
        }
        return m.Box(0, 0, 0, 0.92f, 0.26f, 0.92f).Build();
    }

    static ItemModel Mushroom()
    {
        var red = C("#E2303A");
        var m = new Model("mushroom", red)
            .Part(Cyl, S(0.26f, 0.4f, 0.26f) * T(0, -0.16f, 0), C("#F6EEDC"))
            .Part(Ball, S(0.8f, 0.5f, 0.8f) * T(0, 0.14f, 0), red)
            .Part(Cyl, S(0.78f, 0.04f, 0.78f) * T(0, 0.08f, 0), C("#F1DDBA"));
        Vector3[] dots = [new(0, 0.38f, 0), new(0.26f, 0.26f, 0.1f), new(-0.22f, 0.27f, 0.15f), new(0.02f, 0.28f, -0.27f), new(-0.12f, 0.23f, 0.3f), new(0.18f, 0.2f, -0.24f)];
        foreach (var d in dots) m.Part(SmallBall, S(0.12f, 0.06f, 0.12f) * T(d.X, d.Y, d.Z), Color.White);
        return m.Box(0, 0.16f, 0, 0.78f, 0.46f, 0.78f).Capsule(0, -0.16f, 0, 0.13f, 0.4f).Build();
    }

    static ItemModel Crown()
    {
        var gold = Gold;
        var band = MeshBuilder.Frustum("CrownBand", 0.36f, 0.42f, 0.3f, 12);
        var m = new Model("crown", gold).Part(band, Matrix4x4.Identity, gold);
        for (int i = 0; i < 5; i++)
        {
            var around = RY(i * 72f);
            m.Part(Spike, S(0.18f, 0.28f, 0.1f) * T(0, 0.27f, 0.38f) * around, gold);
            m.Part(SmallBall, S(0.08f) * T(0, 0.43f, 0.38f) * around, C("#FFF2B0"));
            m.Part(SmallBall, S(0.1f, 0.1f, 0.05f) * T(0, 0, 0.4f) * RY(i * 72f + 36f), i % 2 == 0 ? C("#E2474B") : C("#2EC4F1"));
        }
        return m.Capsule(0, 0.06f, 0, 0.42f, 0.54f).Build();
    }

    static ItemModel Heart()
    {
        var red = C("#FF3D6E");
        // Two lobes and a point, thick enough to read from the side.
        var outline = new List<Vector2>();
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f * 2f * MathF.PI;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            outline.Add(new Vector2(x, y) / 34f);
        }
        outline.RemoveAt(outline.Count - 1);
        var heart = MeshBuilder.Extrude(outline, 0.28f);
        return new Model("heart", red)
            .Part(heart, RX(-90) * T(0, 0, 0.14f), red)
            .Sphere(-0.2f, 0.12f, 0, 0.22f).Sphere(0.2f, 0.12f, 0, 0.22f).Box(0, -0.1f, 0, 0.42f, 0.34f, 0.26f).Build();
    }

    // Built once, read only afterwards. Declared last: static fields initialise in text
    // order and the models need the shared meshes and colours above.
    static readonly ItemModel[] Models = BuildAll();
    static readonly Dictionary<string, ItemModel> ById = Models.ToDictionary(m => m.Id);

    /// <summary>Every model id, in a fixed order.</summary>
    public static IReadOnlyList<string> ModelIds { get; } = Models.Select(m => m.Id).ToArray();

    /// <summary>
    /// The farthest any model's colliders reach from its centre at scale 1 (faceted hulls
    /// included): two items whose centres are twice this apart cannot overlap.
    /// </summary>
    public static float Reach { get; } = Models.Max(m => m.Colliders.Max(ColliderReach));

    static float ColliderReach(ItemColliderShape c) => c.Kind switch
    {
        ItemColliderKind.Box => (Vector3.Abs(c.Center) + c.Size / 2f).Length(),
        ItemColliderKind.Sphere => RoundHull(c.Size.X).Max(p => (c.Center + p).Length()),
        _ => CapsuleHull(c.Size.X, c.Size.Y).Max(p => (c.Center + p).Length()),
    };
}
