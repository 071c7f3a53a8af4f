/*
 * Builds the interiors of the restaurant, gym, mall, room and deck floors out of simple shapes.
 * AddFacility attaches the floor's controller, cuts the floor's length into slices and registers
 * one deferred template per slice. When a template is invoked, BuildPiece asks GetLayout for the
 * content, and Instantiate turns that into a mesh object and figure spots. On a cache miss
 * GetLayout runs the facility's drawing method, which fills a Kit with parts and spots, and bakes
 * the parts into one mesh. Baked layouts are shared through a locked cache, so they must not be
 * changed once stored.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;
using Marivane.Ship;
using static Marivane.Ship.AllCharacterState;
using Items = Marivane.Ship.HumanModelItem.Items;

namespace Marivane.Content;

/// <summary>
/// The facility interiors: the controller of a facility floor, its piece parent and one piece
/// template per facility level. Pieces split the floor's length from the bow aft; each is a
/// baked low-poly mesh (cached per piece and frame) plus the figure spots that bring it to life.
/// Coordinates are frame units with the piece parent at the floor plate's top: +x starboard
/// (towards the interior camera), +y up, +z the bow.
/// </summary>
public static class InteriorModels
{
    /// <summary>Adds the facility controller of <paramref name="type"/> and its piece templates to a floor being built, inside <paramref name="frame"/>.</summary>
    public static FloorView AddFacility(GameObject floorRoot, UpgradeType type, FloorFrame frame)
    {
        ArgumentNullException.ThrowIfNull(floorRoot);
        FloorView view;
        // Each case adds its own controller component and stores the piece parent in that
        // component's own field; the rest of the method then works through the common FloorView. A
        // type without an interior throws here, before anything has been added to the floor root.
        switch (type)
        {
            case UpgradeType.RESTAURANT:
            {
                var c = floorRoot.AddComponent<RestaurantPart>();
                c.restaturantParent = MakeParent(floorRoot, "restaturantParent", frame);
                view = c;
                break;
            }
            case UpgradeType.GYM:
            {
                var c = floorRoot.AddComponent<GymPart>();
                c.gymParent = MakeParent(floorRoot, "gymParent", frame);
                view = c;
                break;
            }
            case UpgradeType.MALL:
            {
                var c = floorRoot.AddComponent<MallParts>();
                c.mallParent = MakeParent(floorRoot, "mallParent", frame);
                view = c;
                break;
            }
            case UpgradeType.ROOM:
            {
                var c = floorRoot.AddComponent<RoomParts>();
                c.roomParent = MakeParent(floorRoot, "roomParent", frame);
                view = c;
                break;
            }
            case UpgradeType.DECK:
            {
                var c = floorRoot.AddComponent<topParts>();
                c.topParent = MakeParent(floorRoot, "topParent", frame);
                view = c;
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "Only the restaurant, gym, mall, room and deck floors have interiors.");
        }

        // The two lists are cleared and then filled in step, so entry i of templates and entry i
        // of camZPos describe the same piece. Adding to one without the other would shift the
        // camera positions against the pieces.
        var slices = Slices(type, frame);
        view.templates.Clear();
        view.camZPos.Clear();
        for (int i = 0; i < slices.Count; i++)
        {
            // The template runs after the loop has moved on, and a for variable is shared by all
            // closures made in the loop. Without this copy each template would see i at its final
            // value, slices.Count, and build a piece that does not exist. The slice variable is
            // declared inside the body, so it is already separate per pass.
            int index = i;
            var slice = slices[i];
            // Nothing is built here: the delegate only remembers its index, slice and frame, and
            // the mesh is baked or fetched when it is invoked with a parent.
            view.templates.Add(parent => BuildPiece(parent, type, index, slice, frame));
            // Midpoint of the slice along z, so a slice from 4 to 10 gives 7.
            view.camZPos.Add((slice.Z0 + slice.Z1) * 0.5f);
        }
        return view;
    }

    /// <summary>Pieces of each facility.</summary>
    public static int PieceCount(UpgradeType type) => type switch
    {
        UpgradeType.RESTAURANT => 5,
        UpgradeType.GYM => 6,
        UpgradeType.MALL => 8,
        UpgradeType.ROOM => 6,
        UpgradeType.DECK => 6,
        _ => 0,
    };

    // The deck's zones differ in size (a pool and a court need more room than a bar); the others are equal.
    static readonly float[] DeckWeights = [6f, 5f, 5f, 5.5f, 3.5f, 3f];

    /// <summary>The z range of each piece, from the bow aft; together they cover the frame's length.</summary>
    public static IReadOnlyList<(float Z0, float Z1)> Slices(UpgradeType type, FloorFrame frame)
    {
        // A type without pieces has a count of 0 and yields an empty list. For the others the list
        // runs from the bow (MaxZ) aft, so index 0 is the foremost piece.
        int n = PieceCount(type);
        var result = new List<(float, float)>(n);
        if (n == 0) return result;
        float total = 0f;
        // The weights are shares, not lengths. The deck's add up to 28, so on a deck 56 units long
        // the pieces measure 12, 10, 10, 11, 7 and 6; for the other types the total equals n and
        // the pieces come out equal.
        for (int i = 0; i < n; i++) total += Weight(type, i);
        float length = frame.MaxZ - frame.MinZ;
        float top = frame.MaxZ;
        for (int i = 0; i < n; i++)
        {
            float z1 = top;
            // The last piece is pinned to MinZ instead of being computed, so rounding in the
            // running subtraction cannot leave a sliver at the aft end. Neighbouring slices share
            // their edge exactly, because each new top is the previous z0.
            float z0 = i == n - 1 ? frame.MinZ : top - length * Weight(type, i) / total;
            result.Add((z0, z1));
            top = z0;
        }
        return result;
    }

    /// <summary>
    /// The deck case indexes the table directly, so PieceCount for the deck must not exceed the
    /// length of DeckWeights; both are 6.
    /// </summary>
    static float Weight(UpgradeType type, int i) => type == UpgradeType.DECK ? DeckWeights[i] : 1f;

    /// <summary>
    /// Only the height is offset, by the frame's BaseY. X and z stay in the floor root's
    /// coordinates, which is why slices and zones can use the frame's limits unchanged.
    /// </summary>
    static Transform MakeParent(GameObject floorRoot, string name, FloorFrame frame)
    {
        var parent = floorRoot.CreateChild(name);
        parent.Transform.LocalPosition = new Vector3(0f, frame.BaseY, 0f);
        return parent.Transform;
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>Sub-pieces of a restaurant piece (the first children of its root).</summary>
    public const int RestaurantSubPieces = 4;

    /// <summary>
    /// Builds one piece under the given parent. Most facilities draw into the root itself; a
    /// restaurant piece gets one child per sub-piece, each with its own mesh and spots. Names count
    /// from 1, so index 0 of the gym becomes gymPart_1.
    /// </summary>
    static GameObject BuildPiece(Transform parent, UpgradeType type, int index, (float Z0, float Z1) z, FloorFrame frame)
    {
        var runtime = parent.GameObject.Runtime;
        var root = new GameObject(runtime, $"{PiecePrefix(type)}_{index + 1}", parent);
        if (type == UpgradeType.RESTAURANT)
        {
            // The sub-piece objects are created before anything else under the root, which keeps
            // them as its first children in the order 1 to 4. Code that finds sub-pieces by child
            // index depends on that.
            for (int s = 0; s < RestaurantSubPieces; s++)
            {
                var sub = new GameObject(runtime, $"subPart_{s + 1}", root.Transform);
                Instantiate(sub, GetLayout(type, index, s, z, frame));
            }
        }
        else Instantiate(root, GetLayout(type, index, 0, z, frame));
        // The view component goes on after the model and spots exist, so the piece is already
        // complete when it arrives.
        root.AddComponent<FloorPartView>();
        return root;
    }

    /// <summary>
    /// The prefix names both the scene objects and the baked meshes. The deck has no case of its
    /// own and falls into the last arm.
    /// </summary>
    static string PiecePrefix(UpgradeType type) => type switch
    {
        UpgradeType.RESTAURANT => "restPart",
        UpgradeType.GYM => "gymPart",
        UpgradeType.MALL => "mallPart",
        UpgradeType.ROOM => "roomPart",
        _ => "topPart",
    };

    /// <summary>A spot as laid out: where, facing which way, doing what; walkers carry their loop.</summary>
    sealed record SpotDef(string Name, Vector3 Position, float Yaw, AllCharacterState State, Items Item, GymState? Gym, Vector3[]? Walk);

    /// <summary>
    /// The result of one bake. The same mesh and spot list serve every instance built from the same
    /// cache key, so treat both as read-only.
    /// </summary>
    sealed record Layout(Mesh Mesh, IReadOnlyList<SpotDef> Spots);

    /// <summary>
    /// Keyed by facility, piece, sub-piece and frame. The z range is left out because Slices
    /// derives it from the same type, index and frame; if slices ever depended on something else,
    /// that would have to join the key. Entries are not removed, so each distinct frame keeps its
    /// meshes for as long as the process runs.
    /// </summary>
    static readonly Dictionary<(UpgradeType, int, int, FloorFrame), Layout> Cache = new();
    /// <summary>
    /// Guards the reads and writes of Cache. It is not held while a mesh is being baked.
    /// </summary>
    static readonly object CacheLock = new();

    /// <summary>
    /// Returns the baked layout of a piece, drawing it on first request. Drawing happens in zone
    /// coordinates taken from the frame's width and the slice's z range. The sub index matters only
    /// to the restaurant; other facilities pass 0.
    /// </summary>
    static Layout GetLayout(UpgradeType type, int index, int sub, (float Z0, float Z1) z, FloorFrame frame)
    {
        var key = (type, index, sub, frame);
        lock (CacheLock)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
        }
        // Drawing and combining run outside the lock, so a slow bake does not hold up lookups of
        // other pieces. The price is that two threads may bake the same piece at once, which the
        // second lookup below settles.
        var kit = new Kit();
        var zone = new Zone(frame.MinX, frame.MaxX, z.Z0, z.Z1);
        switch (type)
        {
            case UpgradeType.RESTAURANT: Restaurant(kit, zone, index, sub); break;
            case UpgradeType.GYM: Gym(kit, zone, index); break;
            case UpgradeType.MALL: Mall(kit, zone, index); break;
            case UpgradeType.ROOM: Room(kit, zone, index); break;
            case UpgradeType.DECK: Deck(kit, zone, index); break;
        }
        var layout = new Layout(MeshBuilder.Combine(kit.Parts, $"{PiecePrefix(type)}_{index + 1}_{sub + 1}"), kit.Spots.ToArray());
        lock (CacheLock)
        {
            // If another thread stored the same key meanwhile, its layout wins and this one is
            // dropped. All callers thus share one mesh per key.
            if (Cache.TryGetValue(key, out var raced)) return raced;
            Cache[key] = layout;
        }
        return layout;
    }

    /// <summary>
    /// Puts the baked mesh on a child named model and makes the spots its siblings under the
    /// target. A spot that carries a walk loop becomes a moving figure, any other a fixed one.
    /// </summary>
    static void Instantiate(GameObject target, Layout layout)
    {
        var model = target.CreateChild("model");
        model.AddComponent<MeshRenderer>().Mesh = layout.Mesh;
        foreach (var def in layout.Spots)
        {
            if (def.Walk != null) MakeWalker(target.Transform, def);
            else MakeSpot(target.Transform, def);
        }
    }

    /// <summary>
    /// Makes a stationary figure spot. The transform carries position, facing and figure scale, and
    /// the animation refers back to that same transform as its place. The order inside the object
    /// is free, but the transform must be set for the figure to stand where the layout put it.
    /// </summary>
    static void MakeSpot(Transform parent, SpotDef def)
    {
        var go = new GameObject(parent.GameObject.Runtime, def.Name, parent);
        go.Transform.LocalPosition = def.Position;
        go.Transform.LocalRotation = YawRotation(def.Yaw);
        go.Transform.LocalScale = new Vector3(HumanModels.SpotScale);
        var spot = go.AddComponent<animatorStates>();
        spot.animator = HumanAnimations.Default;
        spot.m_Animation = new CharacterAnim { state = def.State, place = go.Transform };
        spot.items = def.Item;
        // The gym component is added only when the spot names a gym state, so a spot without one
        // has no GymStates at all rather than one with a default value.
        if (def.Gym is { } gym) go.AddComponent<GymStates>().state = gym;
    }

    // The walker is made under "walkRoot" (the spot's first child) and walks the waypoints'
    // local positions; the loop ends where it started, so the return to the start is unseen.
    static void MakeWalker(Transform parent, SpotDef def)
    {
        var runtime = parent.GameObject.Runtime;
        // Instantiate calls this only for spots whose Walk is set, which is what the
        // null-forgiving operator relies on.
        var pts = def.Walk!;
        var go = new GameObject(runtime, def.Name, parent);
        go.Transform.LocalPosition = pts[0];
        go.Transform.LocalScale = new Vector3(HumanModels.SpotScale);
        var walkRoot = go.CreateChild("walkRoot");
        var paths = new List<Transform>(pts.Length);
        // The index starts at 1 and wraps with the modulo, so the first waypoint is the second
        // point and the last one is the start again. For the waiter's two points that gives
        // pts[1], then pts[0].
        for (int k = 1; k <= pts.Length; k++)
        {
            var here = pts[k % pts.Length];
            var from = pts[k - 1];
            var wp = walkRoot.CreateChild($"point_{k}");
            // The waypoints sit below an object scaled by SpotScale, so the offset from the start
            // is divided by that scale; the parent's scaling then brings it back to the intended
            // distance. Leaving out the division would stretch or shrink the loop.
            wp.Transform.LocalPosition = (here - pts[0]) / HumanModels.SpotScale;
            var dir = here - from;
            // Each waypoint is turned along the leg that leads to it. Atan2 takes x first because
            // yaw 0 means +z and 90 means +x: a leg straight aft has direction (0, 0, -1) and
            // gives 180 degrees. Two equal points in a row give 0.
            wp.Transform.LocalRotation = YawRotation(MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI);
            paths.Add(wp.Transform);
        }
        var move = go.AddComponent<CharacterMovement>();
        move.paths = paths;
        move.pType = passengerType.ON_SHIP;
        var spot = go.AddComponent<AnimatorStatesForMovement>();
        spot.animator = HumanAnimations.Default;
        spot.m_Animation = new CharacterAnim { state = def.State, place = go.Transform };
        spot.items = def.Item;
        // The spot's animation component is linked to the movement component on the same object,
        // so the movement has to be added first.
        spot.characterMovement = move;
    }

    /// <summary>
    /// A positive angle about +y turns +z towards +x. All yaws in the layouts follow this: 0 faces
    /// the bow, 90 starboard, 180 aft and 270 the far wall.
    /// </summary>
    static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The floor area of one piece.</summary>
    readonly record struct Zone(float X0, float X1, float Z0, float Z1)
    {
        /// <summary>
        /// Z0 is the aft edge and Z1 the bow edge, so Length is positive for any slice of a frame
        /// with MaxZ above MinZ. Layouts place things relative to Cz and the edges so that they
        /// follow the size of the slice.
        /// </summary>
        public float Cz => (Z0 + Z1) * 0.5f;
        public float Length => Z1 - Z0;
        public float Width => X1 - X0;
    }

    // ---------------------------------------------------------------- colours

    static readonly Color White = Color.FromHex("#FFFFFF");
    static readonly Color OffWhite = Color.FromHex("#F4F1E8");
    static readonly Color Steel = Color.FromHex("#B8C0C8");
    static readonly Color DarkSteel = Color.FromHex("#59636E");
    static readonly Color Rubber = Color.FromHex("#3A4048");
    static readonly Color Black = Color.FromHex("#2A2E33");
    static readonly Color Wood = Color.FromHex("#A86E3F");
    static readonly Color WoodLight = Color.FromHex("#D4A373");
    static readonly Color WoodDark = Color.FromHex("#7A4B2A");
    static readonly Color Glass = Color.FromHex("#BFE6F5");
    static readonly Color Glow = Color.FromHex("#FFE9A3");
    static readonly Color Leaf = Color.FromHex("#4CAF50");
    static readonly Color LeafDark = Color.FromHex("#2E8B57");
    static readonly Color LeafLight = Color.FromHex("#8BC34A");
    static readonly Color Terracotta = Color.FromHex("#C8643B");
    static readonly Color Water = Color.FromHex("#3EC1E8");
    static readonly Color WaterDeep = Color.FromHex("#1E9FD0");
    static readonly Color Tile = Color.FromHex("#E8F4F8");

    /// <summary>
    /// The order counts: layouts pick colours by small computed indices through Bright, so
    /// reordering or inserting an entry recolours furniture across the facilities.
    /// </summary>
    static readonly Color[] Brights =
    [
        Color.FromHex("#E2474B"), Color.FromHex("#2EA8A0"), Color.FromHex("#F39C12"), Color.FromHex("#8E5BE8"),
        Color.FromHex("#3B82C4"), Color.FromHex("#E85D9A"), Color.FromHex("#35B862"), Color.FromHex("#F5C242"),
    ];

    static readonly Color[] Foods =
    [
        Color.FromHex("#F2C14E"), Color.FromHex("#E2474B"), Color.FromHex("#6CBF6A"), Color.FromHex("#F7B58B"),
        Color.FromHex("#9C5B2E"), Color.FromHex("#FFF3D6"),
    ];

    /// <summary>
    /// Wraps any index into the palette. The second addition and remainder are there because the
    /// remainder of a negative number is negative in C#: -1 becomes -1, then 7, then 7, while 9
    /// becomes 1.
    /// </summary>
    static Color Bright(int i) => Brights[((i % Brights.Length) + Brights.Length) % Brights.Length];

    /// <summary>
    /// Scales the colour channels and leaves alpha alone. Factors below 1 darken; nothing is
    /// clamped here, so a factor above 1 could push a channel past its range.
    /// </summary>
    static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    // ---------------------------------------------------------------- restaurant

    static readonly Color[] Cloths =
    [
        Color.FromHex("#E2474B"), Color.FromHex("#2EA8A0"), Color.FromHex("#F39C12"), Color.FromHex("#8E5BE8"), Color.FromHex("#3B82C4"),
    ];

    /// <summary>
    /// Draws one quarter of a dining zone's content, chosen by sub. The four sub-pieces are baked
    /// separately but share the zone's coordinates, so they fit together when all are present.
    /// </summary>
    static void Restaurant(Kit k, Zone z, int piece, int sub)
    {
        var cloth = Cloths[piece % Cloths.Length];
        // The two tables stand this far either side of the centre. Their rugs are 4.6 deep, so
        // they need 2q of at least 4.6 to stay apart, which holds from a zone length of 10
        // upwards.
        float q = z.Length * 0.23f;
        switch (sub)
        {
            case 0:
                // The zone's parquet with a rug under the first table.
                Parquet(k, z, piece);
                // Table A is round in even pieces and table B in odd ones, so each zone gets one
                // round and one square table.
                DiningTable(k, new Vector3(1.8f, 0f, z.Cz + q), cloth, piece, round: piece % 2 == 0, "dinerA");
                break;
            case 1:
                DiningTable(k, new Vector3(1.8f, 0f, z.Cz - q), cloth, piece + 3, round: piece % 2 == 1, "dinerB");
                break;
            case 2:
                Buffet(k, z, piece);
                break;
            default:
                Decor(k, z, piece, cloth);
                break;
        }
    }

    static void Parquet(Kit k, Zone z, int piece)
    {
        // The 0.05 inset keeps this floor from touching the one of the next piece, whose slice
        // begins at exactly the same z.
        float x0 = z.X0 + 0.05f, x1 = z.X1 - 0.05f;
        var a = piece % 2 == 0 ? WoodLight : Mix(WoodLight, Wood, 0.35f);
        var b = Shade(a, 0.9f);
        // Planks across the floor, alternating tones.
        int planks = Math.Max(4, (int)(z.Length / 0.7f));
        // At least four planks are laid, and their width is stretched to fill the zone. With a
        // length of 10 the division gives 14 planks of about 0.707, each drawn 0.02 short to leave
        // a joint.
        float w = (z.Length - 0.1f) / planks;
        for (int i = 0; i < planks; i++)
        {
            float p0 = z.Z0 + 0.05f + i * w;
            k.Box(new(x0, 0f, p0), new(x1, 0.05f, p0 + w - 0.02f), i % 2 == 0 ? a : b);
        }
        // A darker slab under the planks. Its top is at 0.03 against their 0.05, so it shows only
        // as dark lines in the joints.
        k.Box(new(x0, 0f, z.Z0 + 0.05f), new(x1, 0.03f, z.Z1 - 0.05f), Shade(a, 0.7f));
        // A border strip in the zone's colour marks where one dining zone ends.
        var border = Cloths[piece % Cloths.Length];
        k.Box(new(x0, 0.05f, z.Z0 + 0.05f), new(x1, 0.07f, z.Z0 + 0.25f), Shade(border, 0.85f));
    }

    /// <summary>
    /// Draws a laid table with its chairs and diners. The centre is a floor-level point in zone
    /// coordinates; seed varies the colours, the food and the number of diners, and name prefixes
    /// the spot names.
    /// </summary>
    static void DiningTable(Kit k, Vector3 centre, Color cloth, int seed, bool round, string name)
    {
        // A rug first, then the table, four chairs and the place settings.
        k.Box(centre + new Vector3(-2.3f, 0.05f, -2.3f), centre + new Vector3(2.3f, 0.08f, 2.3f), Mix(cloth, White, 0.55f));
        // The rug is two stacked slabs, the upper one smaller by 0.2 on each side and 0.01 higher,
        // so the lower one remains visible as a border.
        k.Box(centre + new Vector3(-2.1f, 0.08f, -2.1f), centre + new Vector3(2.1f, 0.09f, 2.1f), Mix(cloth, White, 0.75f));
        // The rugs were placed with centre added by hand; from here to the end of the block
        // coordinates are relative to the table, so the figures below are placed in the same frame
        // as their chairs.
        using (k.At(centre, 0f))
        {
            // Both shapes end at the same height: table top at 1.5 and cloth at 1.52. The vase and
            // the plates rest on 1.52, so a change to one table's height must be made to the other
            // and to them.
            if (round)
            {
                k.Cyl(Vector3.Zero, 0.55f, 0.06f, DarkSteel);
                k.Cyl(Vector3.Zero, 0.13f, 1.4f, DarkSteel);
                k.Cyl(new(0, 1.34f, 0), 1.15f, 0.16f, cloth, Meshes.Round);
                k.Cyl(new(0, 1.5f, 0), 1.05f, 0.02f, Mix(cloth, White, 0.7f), Meshes.Round);
            }
            else
            {
                foreach (var (lx, lz) in new[] { (-0.85f, -0.85f), (0.85f, -0.85f), (-0.85f, 0.85f), (0.85f, 0.85f) })
                    k.Box(new(lx - 0.07f, 0f, lz - 0.07f), new(lx + 0.07f, 1.36f, lz + 0.07f), WoodDark);
                k.Box(new(-1.05f, 1.36f, -1.05f), new(1.05f, 1.5f, 1.05f), cloth);
                k.Box(new(-0.95f, 1.5f, -0.95f), new(0.95f, 1.52f, 0.95f), Mix(cloth, White, 0.7f));
            }
            // A vase with a flower in the middle.
            k.Cyl(new(0, 1.52f, 0), 0.1f, 0.35f, Glass);
            k.Ball(new(0, 1.95f, 0), new(0.28f), Bright(seed + 5));
            k.Ball(new(0.1f, 1.88f, 0.05f), new(0.16f), LeafLight);
            // Four chairs facing the table; the diners take the two at the ends.
            var chair = Bright(seed + 2);
            // Each entry is a chair's x and z and the yaw that turns it to the table's middle. The
            // chair at z = -1.55, for instance, has yaw 0 and looks towards +z.
            var places = new[] { (0f, -1.55f, 0f), (0f, 1.55f, 180f), (-1.55f, 0f, 90f), (1.55f, 0f, 270f) };
            for (int i = 0; i < places.Length; i++)
            {
                var (cx, cz, yaw) = places[i];
                using (k.At(new Vector3(cx, 0f, cz), yaw)) Chair(k, chair, WoodDark);
                // A plate, glass and cutlery in front of every seat.
                // Towards the seat from the table's middle.
                var outward = new Vector3(cx, 0f, cz) / 1.55f;
                // Since one coordinate of a place is 1.55 in size and the other 0, outward has
                // length 1. For the first chair it is (0, 0, -1), which puts the plate of a round
                // table at (0, 1.52, -0.65), in front of that seat.
                var plate = outward * (round ? 0.65f : 0.62f) + new Vector3(0, 1.52f, 0);
                k.Cyl(plate, 0.3f, 0.04f, White, Meshes.Round);
                k.Ball(plate + new Vector3(0, 0.07f, 0), new(0.32f, 0.14f, 0.28f), Foods[(seed + i) % Foods.Length]);
                // Outward turned by a quarter in the plane of the table. The glass goes to one
                // side of the plate and the fork to the other, and this holds for all four seats
                // without separate cases.
                var side = new Vector3(outward.Z, 0, -outward.X);
                k.Cyl(plate + side * 0.42f, 0.07f, 0.22f, Glass);
                var fork = plate - side * 0.4f;
                // Depending on the seat, the first corner may lie beyond the second along the
                // fork. Kit.Box takes the absolute size, so the corner order does not matter.
                k.Box(fork - outward * 0.15f - new Vector3(0.02f, 0f, 0.02f), fork + outward * 0.15f + new Vector3(0.02f, 0.02f, 0.02f), Steel);
            }
            k.Spot($"{name}_1", new Vector3(0f, 0f, -1.55f), 0f, EATING_SIT, Items.Dish_Food);
            k.Spot($"{name}_2", new Vector3(0f, 0f, 1.55f), 180f, EATING_SIT, Items.Dish_Food);
            // A third diner joins when the seed divides by 3. The two tables of a zone use piece
            // and piece + 3, so pieces 0 and 3 get one at both tables and the other zones at
            // neither.
            if (seed % 3 == 0) k.Spot($"{name}_3", new Vector3(1.55f, 0f, 0f), 270f, EATING_SIT, Items.Dish_Food);
        }
    }

    /// <summary>A chair whose sitter faces +z; seat top at 0.9.</summary>
    static void Chair(Kit k, Color seat, Color frame)
    {
        foreach (var (lx, lz) in new[] { (-0.32f, -0.32f), (0.32f, -0.32f), (-0.32f, 0.32f), (0.32f, 0.32f) })
            k.Box(new(lx - 0.05f, 0f, lz - 0.05f), new(lx + 0.05f, 0.8f, lz + 0.05f), frame);
        k.Box(new(-0.42f, 0.78f, -0.42f), new(0.42f, 0.9f, 0.42f), seat);
        // The backrest stands on the -z side, which is what makes a sitter at yaw 0 face +z.
        // Turning the model here would turn every chair in the facilities away from its table.
        k.Box(new(-0.42f, 0.9f, -0.46f), new(0.42f, 1.85f, -0.34f), seat);
        k.Box(new(-0.36f, 1.7f, -0.48f), new(0.36f, 1.9f, -0.32f), frame);
    }

    static void Buffet(Kit k, Zone z, int piece)
    {
        // The counter is capped at 6.4 and otherwise leaves 3.2 of the zone free. The stands at
        // its ends reach 0.85 further out each, which leaves 0.75 to the zone's edges. A zone 8
        // long gives a counter of 4.8, and the cap applies from 9.6.
        float len = Math.Min(6.4f, z.Length - 3.2f);
        float c0 = z.Cz - len * 0.5f, c1 = z.Cz + len * 0.5f;
        float bx0 = z.X0 + 0.25f, bx1 = z.X0 + 1.6f;
        var front = Cloths[(piece + 2) % Cloths.Length];
        // Counter body, a kick strip, a steel top.
        k.Box(new(bx0, 0f, c0), new(bx1, 1.35f, c1), OffWhite);
        // The coloured panel straddles the front face and stands 0.02 proud of it. Drawn flush,
        // the two surfaces would share a plane and could flicker.
        k.Box(new(bx1 - 0.02f, 0.15f, c0 + 0.1f), new(bx1 + 0.02f, 1.2f, c1 - 0.1f), front);
        k.Box(new(bx0, 0f, c0), new(bx1 + 0.03f, 0.15f, c1), Black);
        k.Box(new(bx0 - 0.05f, 1.35f, c0 - 0.05f), new(bx1 + 0.1f, 1.45f, c1 + 0.05f), Steel);
        // Pans of food along the top.
        int pans = Math.Max(3, (int)(len / 1.25f));
        // At least three pans, stretched to fill the counter: a length of 6.4 gives 5 pans 1.28
        // apart, each trimmed by 0.12 at both ends.
        float pw = len / pans;
        for (int i = 0; i < pans; i++)
        {
            float p0 = c0 + i * pw + 0.12f, p1 = c0 + (i + 1) * pw - 0.12f;
            k.Box(new(bx0 + 0.2f, 1.45f, p0), new(bx1 - 0.15f, 1.55f, p1), DarkSteel);
            var food = Foods[(i + piece) % Foods.Length];
            for (int j = 0; j < 3; j++)
            {
                // Three heaps at 20, 50 and 80 percent of the pan's length. The middle one is
                // shifted sideways and darker, so that the food does not read as a straight row.
                float fz = p0 + (p1 - p0) * (0.2f + 0.3f * j);
                k.Ball(new((bx0 + bx1) * 0.5f + (j % 2 == 0 ? -0.15f : 0.15f), 1.6f, fz), new(0.38f, 0.2f, 0.32f), j == 1 ? Shade(food, 0.85f) : food);
            }
        }
        // The sneeze guard on posts over the front edge.
        foreach (float pz in new[] { c0 + 0.1f, z.Cz, c1 - 0.1f })
            k.Box(new(bx1 - 0.1f, 1.45f, pz - 0.04f), new(bx1 - 0.02f, 2.15f, pz + 0.04f), Steel);
        k.Box(new(bx1 - 0.6f, 2.1f, c0), new(bx1, 2.16f, c1), Glass);
        // A stack of clean plates and a dessert stand at the ends.
        for (int i = 0; i < 5; i++) k.Cyl(new(bx1 - 0.5f, 1.45f + i * 0.05f, c1 + 0.45f), 0.28f, 0.04f, White, Meshes.Round);
        // The stands beyond the counter's ends carry the plates and the dessert. They start 0.1
        // away from the counter body, so the z values here and in the items on top must move
        // together.
        k.Box(new(bx0, 0f, c1 + 0.1f), new(bx1, 1.35f, c1 + 0.8f), OffWhite);
        k.Box(new(bx0 - 0.05f, 1.35f, c1 + 0.1f), new(bx1 + 0.05f, 1.45f, c1 + 0.85f), Steel);
        k.Box(new(bx0, 0f, c0 - 0.8f), new(bx1, 1.35f, c0 - 0.1f), OffWhite);
        k.Box(new(bx0 - 0.05f, 1.35f, c0 - 0.85f), new(bx1 + 0.05f, 1.45f, c0 - 0.1f), Steel);
        k.Cyl(new(bx0 + 0.7f, 1.45f, c0 - 0.45f), 0.06f, 0.5f, Steel);
        k.Cyl(new(bx0 + 0.7f, 1.95f, c0 - 0.45f), 0.35f, 0.05f, White, Meshes.Round);
        k.Ball(new(bx0 + 0.7f, 2.1f, c0 - 0.45f), new(0.45f, 0.25f, 0.45f), Color.FromHex("#F9A8C9"));
        // A standing table for guests eating at the buffet.
        var tableAt = new Vector3(bx1 + 1.6f, 0f, z.Cz);
        k.Cyl(tableAt, 0.35f, 0.05f, DarkSteel);
        k.Cyl(tableAt, 0.08f, 1.55f, DarkSteel);
        k.Cyl(tableAt + new Vector3(0, 1.55f, 0), 0.6f, 0.08f, front, Meshes.Round);
        k.Cyl(tableAt + new Vector3(0.2f, 1.63f, 0.1f), 0.22f, 0.03f, White, Meshes.Round);
        // The first guest stands at the counter and faces it at 270. The second stands off the
        // table by (0.85, -0.3) in x and z, and a yaw of 290 turns the figure back to the table's
        // middle.
        k.Spot("buffetGuest_1", new Vector3(bx1 + 0.75f, 0f, z.Cz + len * 0.25f), 270f, EATING_STAND, Items.Dish_Food);
        k.Spot("buffetGuest_2", tableAt + new Vector3(0.85f, 0f, -0.3f), 290f, EATING_STAND, Items.Dish_Food);
    }

    static void Decor(Kit k, Zone z, int piece, Color accent)
    {
        // The near side is the one towards the camera, the far side is the wall behind the buffet.
        // The two margins differ because the pieces placed there differ in size.
        float xNear = z.X1 - 0.8f, xFar = z.X0 + 0.7f;
        // Potted plants in the corners and floor lamps by the buffet.
        Plant(k, new Vector3(xNear, 0f, z.Z1 - 0.8f), piece, tall: false);
        Plant(k, new Vector3(xNear, 0f, z.Z0 + 0.8f), piece + 1, tall: false);
        Plant(k, new Vector3(xFar + 0.3f, 0f, z.Z1 - 0.9f), piece + 2, tall: true);
        Lamp(k, new Vector3(xFar, 0f, z.Z0 + 0.7f), Mix(accent, White, 0.5f));
        // A waiter's station with a stack of trays between the tables.
        var st = new Vector3(z.X1 - 1.2f, 0f, z.Cz);
        k.Box(st + new Vector3(-0.5f, 0f, -0.6f), st + new Vector3(0.5f, 1.3f, 0.6f), WoodDark);
        k.Box(st + new Vector3(-0.55f, 1.3f, -0.65f), st + new Vector3(0.55f, 1.4f, 0.65f), Wood);
        for (int i = 0; i < 3; i++) k.Cyl(st + new Vector3(0, 1.4f + i * 0.05f, -0.2f), 0.32f, 0.04f, Steel, Meshes.Round);
        k.Cyl(st + new Vector3(0.1f, 1.4f, 0.35f), 0.08f, 0.45f, Color.FromHex("#5E2B3C"));
        k.Cyl(st + new Vector3(-0.15f, 1.4f, 0.3f), 0.08f, 0.45f, Color.FromHex("#2F6B3A"));
        // The waiter walks the aisle between the tables and the buffet with a dish; a cleaner mops beside it.
        k.Walker("waiter", [new(-0.7f, 0f, z.Z1 - 0.9f), new(-0.7f, 0f, z.Z0 + 0.9f)], DISH_WALK, Items.Dish_Food);
        // The cleaner's side switches with the parity of the piece. The sign below uses the same
        // test with 2.1 in place of 1.5, which keeps it 0.6 further out on the same side; both
        // tests have to change together.
        k.Spot("cleaner", new Vector3(z.X0 + 3.4f, 0f, z.Cz + (piece % 2 == 0 ? 1.5f : -1.5f)), 90f, CLEAN_FLOOR, Items.Mop_Model);
        // A wet-floor sign beside the cleaner.
        var sign = new Vector3(z.X0 + 3.9f, 0f, z.Cz + (piece % 2 == 0 ? 2.1f : -2.1f));
        k.Box(sign + new Vector3(-0.25f, 0f, -0.05f), sign + new Vector3(0.25f, 0.9f, 0.05f), Color.FromHex("#F5C242"));
    }

    /// <summary>
    /// Stands a potted plant with its pot's base at the given point. The pot is scaled to 0.75 high
    /// and lifted by half of that. An even seed picks the terracotta pot, an odd one the white.
    /// </summary>
    static void Plant(Kit k, Vector3 at, int seed, bool tall)
    {
        k.Add(Meshes.Pot, Matrix4x4.CreateScale(0.8f, 0.75f, 0.8f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.375f, 0)), seed % 2 == 0 ? Terracotta : White);
        if (tall)
        {
            k.Cyl(at + new Vector3(0, 0.7f, 0), 0.08f, 1.7f, WoodDark);
            for (int i = 0; i < 5; i++)
            {
                // Five fronds 72 degrees apart. The seed is added in radians, so plants with
                // different seeds are turned differently.
                float ang = i * MathF.Tau / 5f + seed;
                var d = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
                k.Beam(at + new Vector3(0, 2.35f, 0), at + d * 0.75f + new Vector3(0, 1.85f, 0), 0.35f, 0.06f, i % 2 == 0 ? Leaf : LeafDark);
            }
        }
        else
        {
            k.Ball(at + new Vector3(0, 1.05f, 0), new(0.9f, 0.8f, 0.9f), Leaf);
            k.Ball(at + new Vector3(0.2f, 1.35f, 0.1f), new(0.6f), LeafLight);
            k.Ball(at + new Vector3(-0.2f, 1.3f, -0.15f), new(0.55f), LeafDark);
        }
    }

    static void Lamp(Kit k, Vector3 at, Color shade)
    {
        k.Cyl(at, 0.3f, 0.06f, DarkSteel);
        k.Cyl(at, 0.045f, 2.6f, DarkSteel);
        k.Add(Meshes.Shade, Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 2.75f, 0)), shade);
        k.Ball(at + new Vector3(0, 2.6f, 0), new(0.22f), Glow);
    }

    // ---------------------------------------------------------------- gym

    static void Gym(Kit k, Zone z, int piece)
    {
        // Draws one gym zone. The piece number chooses the equipment and, through Bright, the
        // colour of edges, mats and upholstery.
        var accent = Bright(piece + 1);
        // Grey rubber flooring with a coloured edge; machines stand on mats in the zone's colour.
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.05f), new(z.X1 - 0.05f, 0.05f, z.Z1 - 0.05f), Rubber);
        // Joint lines every 1.2 units. The loop stops 0.5 short of the bow edge so that no line
        // runs into the coloured strip there.
        for (float t = z.Z0 + 1.2f; t < z.Z1 - 0.5f; t += 1.2f)
            k.Box(new(z.X0 + 0.05f, 0.05f, t - 0.02f), new(z.X1 - 0.05f, 0.055f, t + 0.02f), Shade(Rubber, 0.8f));
        k.Box(new(z.X0 + 0.05f, 0.05f, z.Z0 + 0.05f), new(z.X1 - 0.05f, 0.07f, z.Z0 + 0.3f), accent);
        k.Box(new(z.X0 + 0.05f, 0.05f, z.Z1 - 0.3f), new(z.X1 - 0.05f, 0.07f, z.Z1 - 0.05f), accent);
        var mat = Mix(accent, Rubber, 0.55f);
        const float y = 0.08f; // machines stand on the mats
        float c = z.Cz;
        // The distance between neighbouring stations in a row of three, at c - step, c and c +
        // step. It is capped at 2.6, which is reached at a zone length of 9.2; a zone of 8 gives
        // 2.2.
        float step = Math.Min(2.6f, (z.Length - 1.4f) / 3f);
        // Two rows across the floor: one near the far wall, one towards the camera.
        const float backRow = -1.7f, frontRow = 2.4f;
        switch (piece)
        {
            case 0:
                Mirror(k, z, accent);
                for (int row = 0; row < 2; row++)
                    for (int i = -1; i <= 1; i++)
                    {
                        var at = new Vector3(row == 0 ? backRow : frontRow, y, c + i * step);
                        Mat(k, at, 3.2f, 1.6f, mat);
                        // The machines are modelled facing +z and turned here to face the camera.
                        // The frame ends with this statement, so the spot below is placed in zone
                        // coordinates and has to state its yaw of 90 itself.
                        using (k.At(at, 90f)) Treadmill(k, accent);
                        // One treadmill in the front row stays free, so the number 6 is missing
                        // among the runners.
                        if (row == 1 && i == 1) continue;
                        bool run = (i + row) % 2 == 0;
                        // The number runs from 1 to 3 in the back row and from 4 in the front row:
                        // row 1 with i = -1 gives 4. The lift of 0.28 brings the figure up to the
                        // belt, whose top is 0.3 above the mat.
                        k.Spot($"runner_{row * 3 + i + 2}", at + new Vector3(-0.2f, 0.28f, 0f), 90f, run ? TREDMILL_RUN : TRED_MILL, Items.NUll);
                    }
                WaterCooler(k, new Vector3(z.X1 - 0.6f, y, z.Z0 + 0.8f));
                break;
            case 1:
                Poster(k, z, accent);
                for (int row = 0; row < 2; row++)
                    for (int i = -1; i <= 1; i++)
                    {
                        var at = new Vector3(row == 0 ? backRow : frontRow, y, c + i * step);
                        Mat(k, at, 2.2f, 1.5f, mat);
                        using (k.At(at, 90f)) Bike(k, accent);
                        if (row == 0 && i == 0) continue;
                        // The middle bike at the back has no rider. The gym state is set where i +
                        // row is even, which among the riders holds for the two outer ones in
                        // front, cyclist_4 and cyclist_6; the others pass null and get no
                        // GymStates component.
                        k.Spot($"cyclist_{row * 3 + i + 2}", at + new Vector3(-0.35f, 0f, 0f), 90f, CYCLING, Items.NUll, (i + row) % 2 == 0 ? GymState.CYCLE : null);
                    }
                Towels(k, new Vector3(z.X0 + 0.6f, y, z.Z1 - 1.0f), accent);
                break;
            case 2:
                Mirror(k, z, accent);
                for (int i = 0; i < 2; i++)
                {
                    // With two stations per row the spacing is 0.75 of a step to each side of the
                    // centre, so they stand 1.5 steps apart.
                    var at = new Vector3(backRow, y, c + (i == 0 ? -step * 0.75f : step * 0.75f));
                    Mat(k, at, 2.6f, 2.4f, mat);
                    using (k.At(at, 90f)) PressBench(k, accent);
                    // Only the first lifter carries a gym state; the second plays the same
                    // animation without one.
                    k.Spot($"lifter_{i + 1}", at + new Vector3(0.05f, 0f, 0f), 90f, BACK_PRESS, Items.Weight_Lift, i == 0 ? GymState.BACK_PRESS : null);
                }
                for (int i = 0; i < 2; i++)
                {
                    var at = new Vector3(frontRow, y, c + (i == 0 ? -step * 0.75f : step * 0.75f));
                    Mat(k, at, 2.6f, 1.8f, mat);
                    using (k.At(at, 90f)) ChestPress(k, accent);
                    k.Spot($"chestPress_{i + 1}", at + new Vector3(-0.15f, 0f, 0f), 90f, CHEST_PRESS, Items.NUll);
                }
                PlateTree(k, new Vector3(0.4f, y, c));
                break;
            case 3:
                Mirror(k, z, accent);
                DumbbellRack(k, new Vector3(z.X0 + 1.0f, y, c), Math.Min(6.4f, z.Length - 1.6f), accent);
                // One entry per bench, read with i + 1 because i runs from -1 to 1. A fourth bench
                // in that row would need a fourth grip.
                var grips = new[] { Items.Dumbles_Both, Items.Dumbles_Left, Items.Dumbles_Right };
                for (int i = -1; i <= 1; i++)
                {
                    var at = new Vector3(0.6f, y, c + i * step);
                    Mat(k, at, 1.8f, 1.8f, mat);
                    Bench(k, at, accent);
                    k.Spot($"dumbbells_{i + 2}", at + new Vector3(-0.1f, 0f, 0f), 90f, CHEST_PRESS, grips[i + 1]);
                }
                k.Spot("dumbbells_4", new Vector3(frontRow + 0.6f, y, c - step * 0.5f), 270f, CHEST_PRESS, Items.Dumbles_Both);
                Bench(k, new Vector3(frontRow + 0.6f, y, c - step * 0.5f), accent);
                Ball(k, new Vector3(frontRow + 0.6f, y, c + step * 0.8f), Bright(piece + 5));
                break;
            case 4:
                Poster(k, z, accent);
                for (int i = 0; i < 2; i++)
                {
                    var at = new Vector3(backRow, y, c + (i == 0 ? -step * 0.75f : step * 0.75f));
                    Mat(k, at, 3.8f, 1.8f, mat);
                    using (k.At(at, 90f)) LegPress(k, accent);
                    // The offset along x is negative because the machine is turned by 90: its seat
                    // at -z in the model ends up at -x in the zone.
                    k.Spot($"legPress_{i + 1}", at + new Vector3(-0.65f, 0f, 0f), 90f, LEG_PRESS, Items.NUll, GymState.LEG_PRESS);
                }
                for (int i = 0; i < 2; i++)
                {
                    var at = new Vector3(frontRow, y, c + (i == 0 ? -step * 0.75f : step * 0.75f));
                    Mat(k, at, 2.2f, 1.6f, mat);
                    using (k.At(at, 90f)) StairClimber(k, accent);
                    // The 0.45 of height puts the climber on the steps instead of on the machine's
                    // base.
                    k.Spot($"stair_{i + 1}", at + new Vector3(-0.15f, 0.45f, 0f), 90f, STAIR, Items.NUll, GymState.STAIR);
                }
                break;
            default:
                Lockers(k, z, accent);
                for (int i = -1; i <= 1; i++)
                {
                    var at = new Vector3(0.9f, y, c + i * step);
                    // The colour index runs from 7 to 9 for this piece and wraps round in Bright.
                    // The middle mat is left without a figure.
                    k.Box(at + new Vector3(-1.2f, 0f, -0.6f), at + new Vector3(1.2f, 0.08f, 0.6f), Bright(piece + 3 + i));
                    if (i != 0) k.Spot($"abs_{i + 2}", at + new Vector3(0.5f, 0f, 0f), 90f, ABS_WORK, Items.NUll);
                }
                Ball(k, new Vector3(frontRow + 0.9f, y, c - step), Bright(piece + 5));
                Ball(k, new Vector3(frontRow + 1.4f, y, c + step * 0.9f), Bright(piece + 2));
                WaterCooler(k, new Vector3(z.X1 - 0.6f, y, z.Z1 - 0.8f));
                k.Spot("stretch", new Vector3(frontRow + 1.0f, y, c - step * 0.1f), 250f, IDLE, Items.NUll);
                break;
        }
    }

    /// <summary>
    /// The mat reaches 0.03 below its centre point and ends level with it. With machines at 0.08 it
    /// therefore lies exactly on the rubber floor, whose top is 0.05.
    /// </summary>
    static void Mat(Kit k, Vector3 centre, float alongX, float alongZ, Color c) =>
        k.Box(centre + new Vector3(-alongX * 0.5f, -0.03f, -alongZ * 0.5f), centre + new Vector3(alongX * 0.5f, 0f, alongZ * 0.5f), c);

    /// <summary>
    /// An exercise ball resting on the given point: the centre is raised by 0.55, half the diameter
    /// of 1.1. The small pale ellipsoid near the top works as a highlight. This is separate from
    /// Kit.Ball, which takes a centre and a size.
    /// </summary>
    static void Ball(Kit k, Vector3 at, Color c)
    {
        k.Ball(at + new Vector3(0, 0.55f, 0), new(1.1f), c);
        k.Ball(at + new Vector3(-0.2f, 0.85f, -0.15f), new(0.35f, 0.2f, 0.35f), Mix(c, White, 0.5f));
    }

    /// <summary>
    /// Lines the far wall with a framed mirror. The glass begins where the frame ends in x and is
    /// 0.1 smaller all round, which leaves the frame visible as a rim.
    /// </summary>
    static void Mirror(Kit k, Zone z, Color accent)
    {
        float m0 = z.Z0 + 0.6f, m1 = z.Z1 - 0.6f;
        k.Box(new(z.X0 + 0.05f, 0.8f, m0), new(z.X0 + 0.2f, 3.5f, m1), Steel);
        k.Box(new(z.X0 + 0.2f, 0.9f, m0 + 0.1f), new(z.X0 + 0.24f, 3.4f, m1 - 0.1f), Glass);
        k.Box(new(z.X0 + 0.05f, 3.55f, m0), new(z.X0 + 0.3f, 3.95f, m1), accent);
    }

    static void Poster(Kit k, Zone z, Color accent)
    {
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.3f), new(z.X0 + 0.15f, 3.95f, z.Z1 - 0.3f), Mix(accent, White, 0.7f));
        // This panel reaches to Cz + 1.6 and the television begins at Z1 - 2.8, so the two are
        // apart only in zones longer than 8.8.
        k.Box(new(z.X0 + 0.15f, 1.6f, z.Cz - 1.6f), new(z.X0 + 0.2f, 3.5f, z.Cz + 1.6f), accent);
        k.Box(new(z.X0 + 0.2f, 2.3f, z.Cz - 1.0f), new(z.X0 + 0.24f, 3.1f, z.Cz + 1.0f), White);
        // A wall TV for the cardio machines.
        k.Box(new(z.X0 + 0.15f, 2.6f, z.Z1 - 2.8f), new(z.X0 + 0.3f, 3.8f, z.Z1 - 0.8f), Black);
        k.Box(new(z.X0 + 0.3f, 2.7f, z.Z1 - 2.7f), new(z.X0 + 0.32f, 3.7f, z.Z1 - 0.9f), Color.FromHex("#3B82C4"));
    }

    /// <summary>A treadmill whose runner faces +z.</summary>
    static void Treadmill(Kit k, Color accent)
    {
        k.Box(new(-0.6f, 0f, -1.4f), new(0.6f, 0.25f, 1.0f), DarkSteel);
        k.Box(new(-0.5f, 0.25f, -1.35f), new(0.5f, 0.3f, 0.95f), Black);
        k.Box(new(-0.62f, 0.2f, -1.4f), new(-0.5f, 0.32f, 1.0f), accent);
        k.Box(new(0.5f, 0.2f, -1.4f), new(0.62f, 0.32f, 1.0f), accent);
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            k.Beam(new(x, 0.25f, 0.95f), new(x, 1.75f, 0.75f), 0.1f, 0.1f, Steel);
            k.Beam(new(x, 1.45f, 0.75f), new(x, 1.45f, 0.1f), 0.08f, 0.08f, Steel);
        }
        k.Box(new(-0.6f, 1.7f, 0.6f), new(0.6f, 2.05f, 0.9f), DarkSteel);
        // The screen is on the -z face of the console, towards the runner.
        k.Box(new(-0.45f, 1.8f, 0.58f), new(0.45f, 2.0f, 0.6f), Color.FromHex("#5FD3F3"));
    }

    /// <summary>An exercise bike whose rider faces +z (saddle at 1.2).</summary>
    static void Bike(Kit k, Color accent)
    {
        k.Box(new(-0.45f, 0f, -0.8f), new(0.45f, 0.08f, -0.65f), DarkSteel);
        k.Box(new(-0.45f, 0f, 0.75f), new(0.45f, 0.08f, 0.9f), DarkSteel);
        k.Beam(new(0, 0.08f, -0.72f), new(0, 0.6f, 0.55f), 0.14f, 0.14f, Steel);
        k.Beam(new(0, 0.08f, -0.72f), new(0, 0.84f, -0.4f), 0.12f, 0.12f, accent);
        k.Box(new(-0.2f, 0.82f, -0.58f), new(0.2f, 0.92f, -0.18f), Black);
        k.Beam(new(0, 0.5f, 0.6f), new(0, 1.4f, 0.45f), 0.12f, 0.12f, accent);
        k.Beam(new(-0.35f, 1.4f, 0.4f), new(0.35f, 1.4f, 0.4f), 0.08f, 0.08f, Black);
        // The cylinder is flattened along its own axis first, then turned about z so that the axis
        // lies along x, and moved last. In another order the turn would swing the wheel away from
        // the bike.
        k.Add(Meshes.Round, Matrix4x4.CreateScale(0.85f, 0.14f, 0.85f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.55f, 0.55f), DarkSteel);
        k.Box(new(-0.25f, 0.5f, 0.05f), new(0.25f, 0.56f, 0.15f), Black);
        k.Box(new(-0.2f, 1.4f, 0.45f), new(0.2f, 1.6f, 0.55f), Color.FromHex("#5FD3F3"));
    }

    /// <summary>An upright press bench: the lifter sits facing +z, the barbell racked overhead behind.</summary>
    static void PressBench(Kit k, Color accent)
    {
        k.Box(new(-0.5f, 0f, -0.9f), new(0.5f, 0.1f, 0.7f), DarkSteel);
        k.Box(new(-0.1f, 0.1f, -0.2f), new(0.1f, 0.76f, 0.2f), Steel);
        k.Box(new(-0.42f, 0.76f, -0.42f), new(0.42f, 0.9f, 0.3f), accent);
        k.Beam(new(0, 0.9f, -0.4f), new(0, 2.2f, -0.62f), 0.7f, 0.14f, accent);
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            k.Box(new(x - 0.07f, 0f, -0.95f), new(x + 0.07f, 3.1f, -0.81f), Steel);
            // The hooks end at 2.8. The bar is 0.09 thick and centred at 2.85, so its underside is
            // at about 2.805 and it appears to rest on them. The plates below repeat the bar's
            // height and depth and must move with it.
            k.Box(new(x - 0.15f, 2.75f, -0.85f), new(x + 0.15f, 2.8f, -0.65f), Steel);
        }
        k.Box(new(-0.82f, 3.0f, -0.95f), new(0.82f, 3.1f, -0.81f), Steel);
        // A spare barbell resting on the hooks.
        k.Add(Meshes.Round, Matrix4x4.CreateScale(0.09f, 2.6f, 0.09f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 2.85f, -0.75f), Steel);
        foreach (float x in new[] { -1.05f, 1.05f })
            k.Add(Meshes.Round, Matrix4x4.CreateScale(0.75f, 0.12f, 0.75f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 2.85f, -0.75f), Black);
    }

    static void PlateTree(Kit k, Vector3 at)
    {
        k.Cyl(at, 0.45f, 0.08f, DarkSteel);
        k.Cyl(at, 0.07f, 1.6f, Steel);
        for (int i = 0; i < 4; i++)
        {
            // Four discs from the bottom up at 0.45, 0.8, 1.15 and 1.5, with radii shrinking from
            // 0.45 to 0.27. The turn about x makes them face along z, and r is doubled because the
            // mesh has a radius of 0.5.
            float y = 0.45f + i * 0.35f;
            float r = 0.45f - i * 0.06f;
            k.Add(Meshes.Round, Matrix4x4.CreateScale(r * 2f, 0.1f, r * 2f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0, y, 0.12f)), i % 2 == 0 ? Black : Palette.Red);
        }
    }

    /// <summary>
    /// A two-tier rack running along z, centred on the given point. Length covers the distance
    /// between the end posts.
    /// </summary>
    static void DumbbellRack(Kit k, Vector3 at, float length, Color accent)
    {
        float z0 = at.Z - length * 0.5f, z1 = at.Z + length * 0.5f;
        foreach (float z in new[] { z0, z1 })
            k.Box(new(at.X - 0.5f, at.Y, z - 0.08f), new(at.X + 0.5f, at.Y + 1.3f, z + 0.08f), DarkSteel);
        for (int tier = 0; tier < 2; tier++)
        {
            float y = at.Y + 0.55f + tier * 0.6f;
            // The lower shelf is 0.35 further forward than the upper one, so its dumbbells are not
            // hidden beneath it.
            float x = at.X + (tier == 0 ? 0.2f : -0.15f);
            k.Box(new(x - 0.3f, y - 0.06f, z0), new(x + 0.3f, y, z1), Steel);
            int n = (int)(length / 0.55f);
            for (int i = 0; i < n; i++)
            {
                // Spreads n dumbbells evenly with 0.35 left at each end. A length of 6.4 gives 11
                // of them 0.57 apart. The Max keeps the divisor at 1 if only one fits.
                float z = z0 + 0.35f + i * (length - 0.7f) / Math.Max(1, n - 1);
                var col = i % 3 == 0 ? accent : Black;
                // The heads cycle through four sizes, from 0.22 to 0.31.
                float s = 0.22f + 0.03f * (i % 4);
                k.Box(new(x - 0.28f, y, z - 0.04f), new(x + 0.28f, y + 0.06f, z + 0.04f), Steel);
                k.Box(new(x - 0.3f, y, z - s * 0.5f), new(x - 0.15f, y + s, z + s * 0.5f), col);
                k.Box(new(x + 0.15f, y, z - s * 0.5f), new(x + 0.3f, y + s, z + s * 0.5f), col);
            }
        }
    }

    /// <summary>
    /// The pad runs along z. The bench is placed by adding the given point to each corner, not
    /// through a turned frame, so callers cannot rotate it by yaw as they do with the machines
    /// unless they open a frame first.
    /// </summary>
    static void Bench(Kit k, Vector3 at, Color accent)
    {
        k.Box(at + new Vector3(-0.3f, 0f, -0.9f), at + new Vector3(0.3f, 0.75f, -0.75f), DarkSteel);
        k.Box(at + new Vector3(-0.3f, 0f, 0.75f), at + new Vector3(0.3f, 0.75f, 0.9f), DarkSteel);
        k.Box(at + new Vector3(-0.35f, 0.75f, -1.1f), at + new Vector3(0.35f, 0.9f, 1.1f), accent);
    }

    /// <summary>A leg press: reclined seat at the −z end, the footplate up at +z.</summary>
    static void LegPress(Kit k, Color accent)
    {
        k.Box(new(-0.6f, 0f, -1.6f), new(0.6f, 0.15f, 1.8f), DarkSteel);
        k.Box(new(-0.4f, 0.15f, -1.2f), new(0.4f, 0.65f, -0.2f), DarkSteel);
        k.Box(new(-0.45f, 0.65f, -1.1f), new(0.45f, 0.8f, -0.1f), accent);
        // The backrest leans away towards -z while the footplate below is tilted over the rails at
        // +z, so the user lies between them facing +z.
        k.Beam(new(0, 0.75f, -1.15f), new(0, 1.85f, -1.65f), 0.9f, 0.15f, accent);
        foreach (float x in new[] { -0.5f, 0.5f })
            k.Beam(new(x, 0.15f, 0.2f), new(x, 1.9f, 1.7f), 0.1f, 0.1f, Steel);
        k.Beam(new(0, 0.9f, 0.85f), new(0, 1.6f, 0.35f), 1.0f, 0.1f, Steel);
        foreach (float x in new[] { -0.75f, 0.75f })
            k.Add(Meshes.Round, Matrix4x4.CreateScale(0.6f, 0.12f, 0.6f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 1.25f, 0.65f), Black);
    }

    /// <summary>A stair climber: a turning flight of steps between handrails, the user facing +z.</summary>
    static void StairClimber(Kit k, Color accent)
    {
        k.Box(new(-0.6f, 0f, -0.9f), new(0.6f, 0.2f, 0.9f), DarkSteel);
        // Each step is 0.22 higher and 0.3 further forward than the last, and the tops run from
        // 0.42 to 1.08. The steps are 0.4 deep, so they overlap and leave no gap.
        for (int i = 0; i < 4; i++)
            k.Box(new(-0.45f, 0.2f + i * 0.22f, -0.6f + i * 0.3f), new(0.45f, 0.42f + i * 0.22f, -0.2f + i * 0.3f), i % 2 == 0 ? Black : Rubber);
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            k.Beam(new(x, 0.2f, 0.85f), new(x, 1.75f, 0.75f), 0.12f, 0.12f, accent);
            k.Beam(new(x, 1.55f, 0.75f), new(x, 1.55f, -0.4f), 0.08f, 0.08f, Steel);
        }
        k.Box(new(-0.5f, 1.7f, 0.6f), new(0.5f, 1.9f, 0.85f), DarkSteel);
    }

    /// <summary>A chest press: upright seat and back pad, handles forward at chest height, the stack behind.</summary>
    static void ChestPress(Kit k, Color accent)
    {
        k.Box(new(-0.6f, 0f, -1.2f), new(0.6f, 0.12f, 0.9f), DarkSteel);
        k.Box(new(-0.12f, 0.12f, -0.3f), new(0.12f, 0.8f, -0.1f), Steel);
        k.Box(new(-0.4f, 0.8f, -0.45f), new(0.4f, 0.95f, 0.1f), accent);
        k.Box(new(-0.4f, 0.95f, -0.6f), new(0.4f, 2.1f, -0.45f), accent);
        k.Box(new(-0.5f, 0.12f, -1.15f), new(0.5f, 2.5f, -0.75f), Steel);
        k.Box(new(-0.35f, 0.3f, -1.1f), new(0.35f, 1.3f, -0.8f), Black);
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            // Each arm starts at 80 percent of its handle's x at the top of the stack and spreads
            // outwards as it comes down to the handle: from 0.48 to 0.6.
            k.Beam(new(x * 0.8f, 2.4f, -0.9f), new(x, 1.55f, 0.35f), 0.08f, 0.08f, Steel);
            k.Box(new(x - 0.06f, 1.4f, 0.3f), new(x + 0.06f, 1.7f, 0.42f), Black);
        }
    }

    static void WaterCooler(Kit k, Vector3 at)
    {
        k.Box(at + new Vector3(-0.35f, 0f, -0.35f), at + new Vector3(0.35f, 1.4f, 0.35f), White);
        k.Cyl(at + new Vector3(0, 1.4f, 0), 0.3f, 0.8f, Glass);
        k.Box(at + new Vector3(0.34f, 0.9f, -0.1f), at + new Vector3(0.4f, 1.05f, 0.1f), Palette.Red);
    }

    /// <summary>
    /// A rack of three by three folded towels. They stick out 0.05 past the front of the cabinet at
    /// +x, which keeps them visible against the closed box. The deck uses it as well.
    /// </summary>
    static void Towels(Kit k, Vector3 at, Color accent)
    {
        k.Box(at + new Vector3(-0.4f, 0f, -0.8f), at + new Vector3(0.4f, 1.6f, 0.8f), WoodLight);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                k.Box(at + new Vector3(-0.35f, 0.15f + i * 0.5f, -0.7f + j * 0.48f), at + new Vector3(0.45f, 0.5f + i * 0.5f, -0.3f + j * 0.48f),
                    (i + j) % 2 == 0 ? White : Mix(accent, White, 0.4f));
    }

    static void Lockers(Kit k, Zone z, Color accent)
    {
        float l0 = z.Z0 + 0.5f, l1 = z.Z1 - 0.5f;
        // The locker count is rounded down and the width then stretched to fill the wall: a zone
        // of 8 has 7 units of wall and gives 7 lockers of 1.0. If not even one fits, n is 0, the
        // division gives infinity and the loop does not run.
        int n = (int)((l1 - l0) / 0.9f);
        float w = (l1 - l0) / n;
        for (int i = 0; i < n; i++)
        {
            float a = l0 + i * w;
            k.Box(new(z.X0 + 0.05f, 0f, a + 0.03f), new(z.X0 + 1.0f, 3.6f, a + w - 0.03f), i % 2 == 0 ? accent : Shade(accent, 0.82f));
            k.Box(new(z.X0 + 1.0f, 2.6f, a + w * 0.7f), new(z.X0 + 1.05f, 2.9f, a + w * 0.8f), Steel);
            k.Box(new(z.X0 + 1.0f, 3.1f, a + 0.15f), new(z.X0 + 1.02f, 3.4f, a + w - 0.15f), Shade(accent, 0.6f));
        }
    }

    // ---------------------------------------------------------------- mall

    static readonly Color[] ShopColours =
    [
        Color.FromHex("#E85D9A"), Color.FromHex("#F39C12"), Color.FromHex("#8E5BE8"), Color.FromHex("#3B82C4"),
        Color.FromHex("#2EA8A0"), Color.FromHex("#E2474B"), Color.FromHex("#35B862"), Color.FromHex("#F5C242"),
    ];

    static void Mall(Kit k, Zone z, int piece)
    {
        // There are as many shop colours as mall pieces, so no two shops share one. The order
        // follows the shops drawn in the switch below.
        var col = ShopColours[piece % ShopColours.Length];
        float front = 0.6f; // the shop front; the aisle runs from here to the starboard side
        // Shop floor, the shared aisle, the back wall with its sign, the wall to the next shop.
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.05f), new(front, 0.05f, z.Z1 - 0.05f), Mix(col, White, 0.78f));
        for (float t = z.Z0 + 1.0f; t < z.Z1 - 0.3f; t += 1.0f)
            k.Box(new(z.X0 + 0.05f, 0.05f, t - 0.02f), new(front, 0.055f, t + 0.02f), Mix(col, White, 0.6f));
        k.Box(new(front, 0f, z.Z0 + 0.02f), new(z.X1 - 0.05f, 0.04f, z.Z1 - 0.02f), Color.FromHex("#ECEFF2"));
        k.Box(new(front + 1.6f, 0.04f, z.Z0 + 0.02f), new(front + 1.8f, 0.05f, z.Z1 - 0.02f), Color.FromHex("#C9D1D9"));
        // The wall, header, sign and logo are stacked outwards along x from the far side. Each
        // starts where the one behind it ends or just past it, so moving one means moving those in
        // front.
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.1f), new(z.X0 + 0.25f, 3.3f, z.Z1 - 0.1f), Mix(col, White, 0.55f));
        k.Box(new(z.X0 + 0.05f, 3.3f, z.Z0 + 0.1f), new(z.X0 + 0.6f, 3.95f, z.Z1 - 0.1f), col);
        k.Box(new(z.X0 + 0.6f, 3.45f, z.Cz - 1.6f), new(z.X0 + 0.64f, 3.85f, z.Cz + 1.6f), White);
        Logo(k, new Vector3(z.X0 + 0.66f, 3.65f, z.Cz), piece, col);
        // Only the aft edge gets a dividing wall. A shop's bow side is closed by the wall of the
        // piece in front of it, and piece 0 has none there.
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.02f), new(front - 0.5f, 3.2f, z.Z0 + 0.22f), Mix(col, White, 0.35f));
        k.Box(new(front - 0.5f, 0f, z.Z0 + 0.02f), new(front, 3.6f, z.Z0 + 0.3f), col);
        // A coloured threshold along the shop front, and a carpet runner down the aisle.
        k.Box(new(front - 0.1f, 0.05f, z.Z0 + 0.3f), new(front + 0.1f, 0.08f, z.Z1 - 0.05f), col);
        k.Box(new(2.5f, 0.04f, z.Z0 + 0.02f), new(3.7f, 0.06f, z.Z1 - 0.02f), Color.FromHex("#C9A227"));
        k.Box(new(2.6f, 0.06f, z.Z0 + 0.02f), new(3.6f, 0.07f, z.Z1 - 0.02f), Palette.Navy);

        float c = z.Cz;
        // Shop fittings are placed in fractions of the half length, so c + h * 0.5 lies halfway
        // between the centre and the bow edge whatever the zone's size.
        float h = z.Length * 0.5f;
        switch (piece)
        {
            case 0: // clothes
                for (int i = 0; i < 2; i++) ClothesRack(k, new Vector3(-2.6f + i * 1.9f, 0.05f, c - h * 0.35f), 1.8f, piece + i * 3);
                FittingRoom(k, new Vector3(z.X0 + 0.3f, 0.05f, z.Z1 - 2.0f), col);
                k.Spot("clothTrial", new Vector3(z.X0 + 2.6f, 0.05f, z.Z1 - 1.3f), 270f, CLOTH_TRIAL, Items.NUll);
                Mannequin(k, new Vector3(front - 0.8f, 0.05f, c + h * 0.25f), Bright(piece + 4));
                k.Spot("client", new Vector3(-1.7f, 0.05f, c + 0.4f), 200f, CLIENT, Items.NUll);
                // The shopper's loop runs in the aisle, to starboard of the shop front at 0.6, so
                // it does not cross the fittings.
                k.Walker("shopper", Loop(z, 1.6f, 3.7f), WALK, Items.NUll);
                break;
            case 1: // shoes
                ShoeWall(k, z);
                FittingBench(k, new Vector3(-1.6f, 0.05f, c), col);
                k.Spot("shoeChange", new Vector3(-1.6f, 0.05f, c - 0.8f), 90f, SHOE_CHANGE, Items.NUll);
                ShoeTable(k, new Vector3(-0.5f, 0.05f, c + h * 0.5f), col);
                k.Spot("client", new Vector3(0.4f, 0.05f, c + h * 0.45f), 270f, CLIENT, Items.NUll);
                break;
            case 2: // music
                GuitarWall(k, z);
                Keyboard(k, new Vector3(-1.4f, 0.05f, c - h * 0.35f));
                k.Spot("music", new Vector3(-0.6f, 0.05f, c - h * 0.35f), 270f, MUSIC, Items.NUll);
                Drums(k, new Vector3(-2.5f, 0.05f, c + h * 0.4f));
                Speaker(k, new Vector3(front - 0.6f, 0.05f, z.Z0 + 0.8f));
                Speaker(k, new Vector3(front - 0.6f, 0.05f, z.Z1 - 0.8f));
                k.Spot("phone", new Vector3(1.8f, 0.05f, c + h * 0.2f), 250f, TALK_PHONE, Items.NUll);
                break;
            case 3: // computers
                for (int i = 0; i < 2; i++)
                {
                    var d = new Vector3(-2.4f, 0.05f, c + (i == 0 ? -h * 0.45f : h * 0.35f));
                    ComputerDesk(k, d, col);
                    // The user stands off the desk towards +x and faces 270, matching the
                    // monitors, which look towards +x.
                    k.Spot($"computer_{i + 1}", d + new Vector3(1.05f, 0f, 0f), 270f, COMPUTER, Items.NUll);
                }
                Shelf(k, new Vector3(z.X0 + 0.6f, 0.05f, c), z.Length - 1.6f, col, boxes: true);
                k.Walker("shopper", Loop(z, 1.7f, 3.8f), WALK, Items.NUll);
                break;
            case 4: // phones
                for (int i = 0; i < 2; i++) PhoneTable(k, new Vector3(-1.8f, 0.05f, c + (i == 0 ? -h * 0.4f : h * 0.4f)), col);
                Shelf(k, new Vector3(z.X0 + 0.6f, 0.05f, c), z.Length - 1.6f, col, boxes: true);
                k.Spot("talkPhone", new Vector3(-0.7f, 0.05f, c - h * 0.4f), 270f, TALK_PHONE, Items.NUll);
                k.Spot("mobileStand", new Vector3(-0.7f, 0.05f, c + h * 0.4f), 250f, MOBILE_STAND, Items.NUll);
                break;
            case 5: // bags and hats
                Counter(k, new Vector3(-2.4f, 0.05f, c - h * 0.3f), col);
                // The cashier is between the wall and the counter and looks to starboard at 90,
                // while the client stands on the other side and looks back at 270. Both share the
                // counter's z.
                k.Spot("cashier", new Vector3(z.X0 + 1.4f, 0.05f, c - h * 0.3f), 90f, CLIENT, Items.NUll);
                k.Spot("client", new Vector3(-1.0f, 0.05f, c - h * 0.3f), 270f, CLIENT, Items.NUll);
                BagShelf(k, new Vector3(z.X0 + 0.6f, 0.05f, c + h * 0.45f), col);
                HatStand(k, new Vector3(-0.6f, 0.05f, c + h * 0.5f), col);
                break;
            case 6: // toys
                ToyShelf(k, z, col);
                // A diameter of 1.6 centred at 0.85 puts the underside at 0.05, the top of the
                // shop floor.
                k.Ball(new Vector3(-1.6f, 0.85f, c + h * 0.35f), new(1.6f), Bright(piece + 2));
                Teddy(k, new Vector3(-2.4f, 0.05f, c - h * 0.2f));
                k.Spot("mobileStand", new Vector3(-0.6f, 0.05f, c - h * 0.1f), 300f, MOBILE_STAND, Items.NUll);
                k.Walker("shopper", Loop(z, 1.8f, 3.7f), WALK, Items.NUll);
                break;
            default: // ice cream
                IceCreamCounter(k, new Vector3(z.X0 + 1.4f, 0.05f, c), z.Length - 2.4f, col);
                k.Spot("vendor", new Vector3(z.X0 + 0.7f, 0.05f, c), 90f, CLIENT, Items.NUll);
                CafeTable(k, new Vector3(-0.9f, 0.05f, c + h * 0.45f), col);
                k.Spot("talkPhone", new Vector3(-0.9f, 0.05f, c - h * 0.45f), 270f, TALK_PHONE, Items.NUll);
                break;
        }
        // Benches and planters along the aisle.
        if (piece % 2 == 0)
        {
            var bench = new Vector3(z.X1 - 0.6f, 0.04f, c);
            k.Box(bench + new Vector3(-0.35f, 0f, -1.1f), bench + new Vector3(0.35f, 0.8f, 1.1f), WoodLight);
            k.Box(bench + new Vector3(-0.4f, 0.8f, -1.2f), bench + new Vector3(0.4f, 0.9f, 1.2f), Wood);
        }
        else Plant(k, new Vector3(z.X1 - 0.9f, 0.04f, c), piece, tall: false);
    }

    /// <summary>
    /// Four corners of a rectangle in walking order: aft along x0, across to x1, forward again, and
    /// back to the start through MakeWalker's wrap. The height of 0.07 is the top of the carpet
    /// runner, and 0.7 is kept free at each end of the zone.
    /// </summary>
    static Vector3[] Loop(Zone z, float x0, float x1) =>
    [
        new(x0, 0.07f, z.Z1 - 0.7f), new(x0, 0.07f, z.Z0 + 0.7f), new(x1, 0.07f, z.Z0 + 0.7f), new(x1, 0.07f, z.Z1 - 0.7f),
    ];

    // A simple pictogram on each shop's sign.
    static void Logo(Kit k, Vector3 at, int piece, Color col)
    {
        // The pictograms are flat shapes in the plane of the sign: z is their width, y their
        // height, and x only the 0.05 they stand out from the panel.
        var ink = Shade(col, 0.7f);
        switch (piece)
        {
            case 0: // a T-shirt
                k.Box(at + new Vector3(0, -0.22f, -0.2f), at + new Vector3(0.05f, 0.18f, 0.2f), ink);
                k.Box(at + new Vector3(0, 0.06f, -0.38f), at + new Vector3(0.05f, 0.2f, 0.38f), ink);
                break;
            case 1: // a shoe
                k.Box(at + new Vector3(0, -0.22f, -0.35f), at + new Vector3(0.05f, -0.08f, 0.35f), ink);
                k.Box(at + new Vector3(0, -0.08f, -0.35f), at + new Vector3(0.05f, 0.2f, -0.05f), ink);
                break;
            case 2: // a note
                k.Ball(at + new Vector3(0.02f, -0.15f, -0.1f), new(0.06f, 0.16f, 0.2f), ink);
                k.Box(at + new Vector3(0, -0.15f, -0.02f), at + new Vector3(0.05f, 0.22f, 0.02f), ink);
                k.Box(at + new Vector3(0, 0.14f, -0.02f), at + new Vector3(0.05f, 0.22f, 0.2f), ink);
                break;
            case 3: // a monitor
                k.Box(at + new Vector3(0, -0.05f, -0.3f), at + new Vector3(0.05f, 0.22f, 0.3f), ink);
                k.Box(at + new Vector3(0, -0.22f, -0.05f), at + new Vector3(0.05f, -0.05f, 0.05f), ink);
                break;
            case 4: // a phone
                k.Box(at + new Vector3(0, -0.22f, -0.12f), at + new Vector3(0.05f, 0.22f, 0.12f), ink);
                break;
            case 5: // a bag
                k.Box(at + new Vector3(0, -0.22f, -0.25f), at + new Vector3(0.05f, 0.08f, 0.25f), ink);
                k.Box(at + new Vector3(0, 0.08f, -0.12f), at + new Vector3(0.05f, 0.22f, 0.12f), ink);
                break;
            case 6: // a ball
                k.Ball(at + new Vector3(0.02f, 0, 0), new(0.06f, 0.42f, 0.42f), ink);
                break;
            default: // a cone
                k.Box(at + new Vector3(0, -0.22f, -0.06f), at + new Vector3(0.05f, 0.05f, 0.06f), Color.FromHex("#C98B55"));
                k.Ball(at + new Vector3(0.02f, 0.12f, 0), new(0.06f, 0.24f, 0.28f), Color.FromHex("#F9A8C9"));
                break;
        }
    }

    static void ClothesRack(Kit k, Vector3 at, float length, int seed)
    {
        float z0 = at.Z - length * 0.5f, z1 = at.Z + length * 0.5f;
        foreach (float z in new[] { z0, z1 })
        {
            k.Box(new(at.X - 0.3f, at.Y, z - 0.05f), new(at.X + 0.3f, at.Y + 0.06f, z + 0.05f), DarkSteel);
            k.Box(new(at.X - 0.04f, at.Y, z - 0.04f), new(at.X + 0.04f, at.Y + 2.5f, z + 0.04f), Steel);
        }
        k.Box(new(at.X - 0.04f, at.Y + 2.42f, z0), new(at.X + 0.04f, at.Y + 2.5f, z1), Steel);
        int n = (int)(length / 0.22f);
        for (int i = 0; i < n; i++)
        {
            // The garments are spread evenly between the posts with 0.15 left at each end. A rack
            // of 1.8 holds 8, about 0.21 apart. Their hems vary in three steps of 0.1.
            float z = z0 + 0.15f + i * (length - 0.3f) / Math.Max(1, n - 1);
            var col = Bright(seed + i);
            k.Box(new(at.X - 0.42f, at.Y + 1.2f + (i % 3) * 0.1f, z - 0.06f), new(at.X + 0.42f, at.Y + 2.4f, z + 0.06f), col);
        }
    }

    static void FittingRoom(Kit k, Vector3 at, Color col)
    {
        // A booth against the back wall with a curtain, and a tall mirror beside it.
        k.Box(at + new Vector3(0f, 0f, -0.05f), at + new Vector3(1.8f, 3.0f, 0.05f), OffWhite);
        k.Box(at + new Vector3(0f, 0f, 1.55f), at + new Vector3(1.8f, 3.0f, 1.65f), OffWhite);
        // The curtain covers only the first 0.85 of the opening between the two side walls, so the
        // booth looks half open. The given point is the corner of the booth at the wall, not its
        // centre.
        k.Box(at + new Vector3(1.7f, 0.3f, 0.05f), at + new Vector3(1.8f, 2.9f, 0.9f), col);
        k.Box(at + new Vector3(1.75f, 2.9f, 0f), at + new Vector3(1.85f, 3.0f, 1.6f), Steel);
        k.Box(at + new Vector3(1.85f, 0.1f, -0.9f), at + new Vector3(1.95f, 2.7f, -0.3f), WoodDark);
        k.Box(at + new Vector3(1.95f, 0.2f, -0.85f), at + new Vector3(1.98f, 2.6f, -0.35f), Glass);
    }

    static void Mannequin(Kit k, Vector3 at, Color dress)
    {
        k.Cyl(at, 0.3f, 0.06f, DarkSteel);
        k.Cyl(at, 0.04f, 1.1f, Steel);
        k.Add(Meshes.Shade, Matrix4x4.CreateScale(1.1f, 1.2f, 0.9f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.55f, 0)), dress);
        k.Ball(at + new Vector3(0, 2.35f, 0), new(0.45f, 0.55f, 0.35f), dress);
        k.Ball(at + new Vector3(0, 2.85f, 0), new(0.3f), OffWhite);
    }

    static void ShoeWall(Kit k, Zone z)
    {
        float s0 = z.Z0 + 0.6f, s1 = z.Z1 - 0.6f;
        k.Box(new(z.X0 + 0.25f, 0f, s0), new(z.X0 + 0.9f, 3.4f, s1), WoodLight);
        for (int row = 0; row < 4; row++)
        {
            float y = 0.5f + row * 0.75f;
            k.Box(new(z.X0 + 0.25f, y - 0.05f, s0), new(z.X0 + 1.0f, y, s1), White);
            // Pairs stand at a fixed distance of 0.7, and what is left over stays empty at the bow
            // end. A zone of 8 gives 6.8 of shelf, so 9 pairs and 0.5 left over.
            int n = (int)((s1 - s0) / 0.7f);
            for (int i = 0; i < n; i++)
            {
                float zz = s0 + 0.35f + i * 0.7f;
                var col = Bright(row * 3 + i);
                // Two blocks with a gap of 0.06 form the left and right shoe; the next block adds
                // the heel part across both, and the white strip below is slightly larger, so it
                // shows as a sole.
                k.Box(new(z.X0 + 0.35f, y, zz - 0.26f), new(z.X0 + 1.0f, y + 0.2f, zz - 0.03f), col);
                k.Box(new(z.X0 + 0.35f, y, zz + 0.03f), new(z.X0 + 1.0f, y + 0.2f, zz + 0.26f), col);
                k.Box(new(z.X0 + 0.35f, y + 0.2f, zz - 0.26f), new(z.X0 + 0.6f, y + 0.42f, zz + 0.26f), Shade(col, 0.85f));
                k.Box(new(z.X0 + 0.35f, y, zz - 0.27f), new(z.X0 + 1.01f, y + 0.05f, zz + 0.27f), White);
            }
        }
    }

    static void FittingBench(Kit k, Vector3 at, Color col)
    {
        k.Box(at + new Vector3(-0.45f, 0f, -1.4f), at + new Vector3(0.45f, 0.7f, 1.4f), WoodDark);
        k.Box(at + new Vector3(-0.5f, 0.7f, -1.5f), at + new Vector3(0.5f, 0.9f, 1.5f), col);
        k.Box(at + new Vector3(0.9f, 0f, 0.3f), at + new Vector3(1.5f, 0.35f, 0.9f), Mix(col, White, 0.4f));
        k.Box(at + new Vector3(1.0f, 0.35f, 0.45f), at + new Vector3(1.4f, 0.5f, 0.75f), Palette.Red);
    }

    static void ShoeTable(Kit k, Vector3 at, Color col)
    {
        k.Box(at + new Vector3(-0.6f, 0f, -0.6f), at + new Vector3(0.6f, 1.1f, 0.6f), White);
        k.Box(at + new Vector3(-0.65f, 1.1f, -0.65f), at + new Vector3(0.65f, 1.18f, 0.65f), col);
        k.Box(at + new Vector3(-0.35f, 1.18f, -0.15f), at + new Vector3(0.25f, 1.34f, 0.15f), Palette.Navy);
        k.Box(at + new Vector3(-0.35f, 1.34f, -0.15f), at + new Vector3(-0.1f, 1.55f, 0.15f), Palette.Navy);
    }

    static void GuitarWall(Kit k, Zone z)
    {
        float s0 = z.Z0 + 0.8f, s1 = z.Z1 - 0.8f;
        // At least three guitars, with the first and last exactly at the ends of the range. A zone
        // of 8 gives 7, about 1.07 apart.
        int n = Math.Max(3, (int)((s1 - s0) / 0.9f));
        for (int i = 0; i < n; i++)
        {
            float zz = s0 + i * (s1 - s0) / Math.Max(1, n - 1);
            var body = Bright(i * 2 + 1);
            var x = z.X0 + 0.35f;
            k.Ball(new(x, 1.3f, zz), new(0.16f, 0.75f, 0.6f), body);
            k.Ball(new(x, 1.8f, zz), new(0.16f, 0.55f, 0.45f), body);
            k.Box(new(x - 0.04f, 2.0f, zz - 0.05f), new(x + 0.04f, 3.0f, zz + 0.05f), WoodDark);
            k.Box(new(x - 0.05f, 2.95f, zz - 0.1f), new(x + 0.05f, 3.25f, zz + 0.1f), Black);
        }
    }

    static void Keyboard(Kit k, Vector3 at)
    {
        foreach (float z in new[] { -0.7f, 0.7f })
            k.Beam(at + new Vector3(-0.3f, 0f, z), at + new Vector3(0.3f, 1.25f, z), 0.08f, 0.08f, DarkSteel);
        k.Box(at + new Vector3(-0.35f, 1.25f, -1.0f), at + new Vector3(0.35f, 1.4f, 1.0f), Black);
        k.Box(at + new Vector3(0.0f, 1.4f, -0.95f), at + new Vector3(0.3f, 1.43f, 0.95f), White);
        // The white keys are one slab; twelve narrow blocks, 0.05 wide and 0.15 apart, lie on its
        // rear half as the black keys.
        for (int i = 0; i < 12; i++)
            k.Box(at + new Vector3(0.0f, 1.43f, -0.85f + i * 0.15f), at + new Vector3(0.15f, 1.47f, -0.8f + i * 0.15f), Black);
    }

    static void Drums(Kit k, Vector3 at)
    {
        // The turn about x lays this drum on its side with the axis along z. The others keep their
        // upright axis and go through Kit.Cyl.
        k.Add(Meshes.Round, Matrix4x4.CreateScale(1.1f, 0.7f, 1.1f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.6f, 0)), Palette.Red);
        k.Cyl(at + new Vector3(0.6f, 0f, 0.7f), 0.3f, 0.9f, White, Meshes.Round);
        k.Cyl(at + new Vector3(0.6f, 0f, -0.7f), 0.35f, 0.7f, Palette.Red, Meshes.Round);
        k.Cyl(at + new Vector3(-0.4f, 0f, 1.0f), 0.03f, 1.8f, Steel);
        k.Cyl(at + new Vector3(-0.4f, 1.8f, 1.0f), 0.45f, 0.03f, Palette.Gold, Meshes.Round);
    }

    static void Speaker(Kit k, Vector3 at)
    {
        k.Box(at + new Vector3(-0.4f, 0f, -0.4f), at + new Vector3(0.4f, 1.6f, 0.4f), Black);
        k.Cyl(at + new Vector3(0.4f, 0.5f, 0), 0.28f, 0.03f, DarkSteel);
        // Both cones are flat cylinders turned about z, so that they face +x from the front of the
        // cabinet. A shallow ring under the lower one comes from the upright cylinder above.
        k.Add(Meshes.Round, Matrix4x4.CreateScale(0.5f, 0.04f, 0.5f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0.41f, 0.5f, 0)), DarkSteel);
        k.Add(Meshes.Round, Matrix4x4.CreateScale(0.3f, 0.04f, 0.3f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0.41f, 1.2f, 0)), DarkSteel);
    }

    static void ComputerDesk(Kit k, Vector3 at, Color col)
    {
        k.Box(at + new Vector3(-0.5f, 0f, -1.1f), at + new Vector3(0.5f, 1.35f, -1.0f), DarkSteel);
        k.Box(at + new Vector3(-0.5f, 0f, 1.0f), at + new Vector3(0.5f, 1.35f, 1.1f), DarkSteel);
        k.Box(at + new Vector3(-0.55f, 1.35f, -1.15f), at + new Vector3(0.55f, 1.45f, 1.15f), White);
        // Two monitors facing the user (+x), keyboards in front.
        foreach (float z in new[] { -0.5f, 0.5f })
        {
            k.Box(at + new Vector3(-0.25f, 1.45f, z - 0.05f), at + new Vector3(-0.15f, 1.75f, z + 0.05f), DarkSteel);
            k.Box(at + new Vector3(-0.25f, 1.75f, z - 0.42f), at + new Vector3(-0.15f, 2.35f, z + 0.42f), Black);
            k.Box(at + new Vector3(-0.15f, 1.8f, z - 0.37f), at + new Vector3(-0.13f, 2.3f, z + 0.37f), Mix(col, Color.FromHex("#5FD3F3"), 0.5f));
            k.Box(at + new Vector3(0.05f, 1.45f, z - 0.3f), at + new Vector3(0.3f, 1.49f, z + 0.3f), DarkSteel);
        }
    }

    /// <summary>
    /// A shelf unit along z, centred on the given point. With boxes set to false the boards are
    /// drawn but stay bare.
    /// </summary>
    static void Shelf(Kit k, Vector3 at, float length, Color col, bool boxes)
    {
        float z0 = at.Z - length * 0.5f, z1 = at.Z + length * 0.5f;
        k.Box(new(at.X - 0.35f, at.Y, z0), new(at.X + 0.35f, at.Y + 3.2f, z1), WoodLight);
        for (int row = 0; row < 3; row++)
        {
            float y = at.Y + 0.7f + row * 0.9f;
            k.Box(new(at.X - 0.35f, y - 0.05f, z0), new(at.X + 0.45f, y, z1), White);
            if (!boxes) continue;
            int n = (int)(length / 0.6f);
            for (int i = 0; i < n; i++)
            {
                float zz = z0 + 0.3f + i * 0.6f;
                // The colour repeats every three boxes and shifts by one per row, which makes
                // diagonals instead of columns. The heights alternate between 0.55 and 0.4.
                var c = (i + row) % 3 == 0 ? col : (i + row) % 3 == 1 ? Color.FromHex("#3B82C4") : OffWhite;
                k.Box(new(at.X - 0.25f, y, zz - 0.22f), new(at.X + 0.35f, y + 0.55f - (i % 2) * 0.15f, zz + 0.22f), c);
            }
        }
    }

    static void PhoneTable(Kit k, Vector3 at, Color col)
    {
        k.Box(at + new Vector3(-0.6f, 0f, -1.0f), at + new Vector3(0.6f, 1.2f, 1.0f), White);
        k.Box(at + new Vector3(-0.65f, 1.2f, -1.05f), at + new Vector3(0.65f, 1.3f, 1.05f), col);
        for (int i = 0; i < 4; i++)
        {
            float zz = -0.75f + i * 0.5f;
            k.Box(at + new Vector3(-0.2f, 1.3f, zz - 0.12f), at + new Vector3(0.2f, 1.34f, zz + 0.12f), Black);
            k.Box(at + new Vector3(-0.17f, 1.34f, zz - 0.09f), at + new Vector3(0.17f, 1.35f, zz + 0.09f), Color.FromHex("#5FD3F3"));
        }
    }

    static void Counter(Kit k, Vector3 at, Color col)
    {
        k.Box(at + new Vector3(-0.5f, 0f, -1.3f), at + new Vector3(0.5f, 1.4f, 1.3f), col);
        k.Box(at + new Vector3(-0.55f, 1.4f, -1.35f), at + new Vector3(0.55f, 1.5f, 1.35f), White);
        k.Box(at + new Vector3(-0.2f, 1.5f, 0.4f), at + new Vector3(0.2f, 1.85f, 0.9f), DarkSteel);
        k.Box(at + new Vector3(0.1f, 1.55f, 0.45f), at + new Vector3(0.14f, 1.8f, 0.85f), Color.FromHex("#5FD3F3"));
    }

    static void BagShelf(Kit k, Vector3 at, Color col)
    {
        for (int row = 0; row < 3; row++)
        {
            // Heights are measured from the floor plate, not from the given point; only the
            // point's x and z are used.
            float y = 0.6f + row * 0.95f;
            k.Box(new(at.X - 0.35f, y - 0.05f, at.Z - 1.2f), new(at.X + 0.35f, y, at.Z + 1.2f), WoodLight);
            for (int i = 0; i < 3; i++)
            {
                float zz = at.Z - 0.8f + i * 0.8f;
                var c = Bright(row * 2 + i + 3);
                k.Box(new(at.X - 0.2f, y, zz - 0.3f), new(at.X + 0.2f, y + 0.45f, zz + 0.3f), c);
                k.Box(new(at.X - 0.03f, y + 0.45f, zz - 0.18f), new(at.X + 0.03f, y + 0.65f, zz + 0.18f), Shade(c, 0.7f));
            }
        }
    }

    static void HatStand(Kit k, Vector3 at, Color col)
    {
        k.Cyl(at, 0.35f, 0.06f, DarkSteel);
        k.Cyl(at, 0.05f, 2.4f, WoodDark);
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3f;
            // Three hats at 120 degree steps, each 0.2 higher than the last. A wide flat disc
            // makes the brim and a narrower one from the same base the crown.
            var p = at + new Vector3(MathF.Cos(a) * 0.35f, 1.9f + i * 0.2f, MathF.Sin(a) * 0.35f);
            k.Cyl(p, 0.35f, 0.04f, i == 1 ? col : Palette.Navy, Meshes.Round);
            k.Cyl(p, 0.2f, 0.22f, i == 1 ? col : Palette.Navy, Meshes.Round);
        }
    }

    static void ToyShelf(Kit k, Zone z, Color col)
    {
        float s0 = z.Z0 + 0.6f, s1 = z.Z1 - 0.6f;
        k.Box(new(z.X0 + 0.25f, 0f, s0), new(z.X0 + 1.0f, 3.4f, s1), White);
        for (int row = 0; row < 3; row++)
        {
            float y = 0.6f + row * 1.0f;
            k.Box(new(z.X0 + 0.25f, y - 0.05f, s0), new(z.X0 + 1.1f, y, s1), col);
            int n = (int)((s1 - s0) / 0.6f);
            for (int i = 0; i < n; i++)
            {
                float zz = s0 + 0.3f + i * 0.6f;
                var c = Bright(row + i * 3);
                // Boxes and balls alternate along the shelf and from row to row like a
                // chequerboard. The box height of 0.5 and the ball diameter of 0.45 both stay
                // below the row distance of 1.0.
                if ((i + row) % 2 == 0) k.Box(new(z.X0 + 0.4f, y, zz - 0.22f), new(z.X0 + 0.95f, y + 0.5f, zz + 0.22f), c);
                else k.Ball(new(z.X0 + 0.65f, y + 0.25f, zz), new(0.45f), c);
            }
        }
    }

    static void Teddy(Kit k, Vector3 at)
    {
        var fur = Color.FromHex("#B07A4F");
        k.Ball(at + new Vector3(0, 0.55f, 0), new(1.0f, 1.1f, 0.9f), fur);
        k.Ball(at + new Vector3(0, 1.35f, 0), new(0.75f), fur);
        k.Ball(at + new Vector3(0, 1.7f, -0.3f), new(0.25f), fur);
        k.Ball(at + new Vector3(0, 1.7f, 0.3f), new(0.25f), fur);
        // The muzzle and the legs are offset towards +x, so the bear looks to starboard; the ears
        // are spread along z.
        k.Ball(at + new Vector3(0.33f, 1.3f, 0), new(0.2f, 0.18f, 0.25f), Color.FromHex("#E9D8A6"));
        k.Ball(at + new Vector3(0.3f, 0.2f, -0.3f), new(0.4f, 0.35f, 0.35f), fur);
        k.Ball(at + new Vector3(0.3f, 0.2f, 0.3f), new(0.4f, 0.35f, 0.35f), fur);
    }

    static void IceCreamCounter(Kit k, Vector3 at, float length, Color col)
    {
        float z0 = at.Z - length * 0.5f, z1 = at.Z + length * 0.5f;
        k.Box(new(at.X - 0.5f, 0f, z0), new(at.X + 0.5f, 1.3f, z1), White);
        k.Box(new(at.X + 0.48f, 0.2f, z0 + 0.1f), new(at.X + 0.52f, 1.1f, z1 - 0.1f), col);
        k.Box(new(at.X - 0.55f, 1.3f, z0 - 0.05f), new(at.X + 0.55f, 1.4f, z1 + 0.05f), Steel);
        int n = (int)(length / 0.55f);
        for (int i = 0; i < n; i++)
        {
            // The tubs are spread evenly with 0.3 left at each end. A counter of 5.6 gets 10 of
            // them, about 0.56 apart, and the Max again covers a single tub.
            float zz = z0 + 0.3f + i * (length - 0.6f) / Math.Max(1, n - 1);
            var c = new[] { Color.FromHex("#F9A8C9"), Color.FromHex("#FFF3D6"), Color.FromHex("#8B5A3C"), Color.FromHex("#A8E6CF"), Color.FromHex("#FFD966") }[i % 5];
            k.Box(new(at.X - 0.35f, 1.32f, zz - 0.22f), new(at.X + 0.3f, 1.42f, zz + 0.22f), DarkSteel);
            k.Ball(new(at.X - 0.02f, 1.45f, zz), new(0.55f, 0.18f, 0.38f), c);
        }
        k.Box(new(at.X + 0.3f, 1.4f, z0), new(at.X + 0.5f, 1.9f, z1), Glass);
        // A striped awning over the counter.
        for (int i = 0; i < 6; i++)
        {
            // Six stripes share the counter's length plus 0.3 at each end. Each stripe is a
            // sloping beam whose width runs along z, so it is centred half a stripe past its
            // start.
            float a0 = z0 - 0.3f + i * (length + 0.6f) / 6f;
            k.Beam(new(at.X - 1.3f, 3.7f, a0 + (length + 0.6f) / 12f), new(at.X - 0.2f, 3.3f, a0 + (length + 0.6f) / 12f), (length + 0.6f) / 6f, 0.08f, i % 2 == 0 ? col : White);
        }
    }

    static void CafeTable(Kit k, Vector3 at, Color col)
    {
        k.Cyl(at, 0.3f, 0.05f, DarkSteel);
        k.Cyl(at, 0.06f, 1.4f, DarkSteel);
        k.Cyl(at + new Vector3(0, 1.4f, 0), 0.7f, 0.08f, White, Meshes.Round);
        k.Cyl(at + new Vector3(0.2f, 1.48f, 0), 0.1f, 0.2f, col);
        k.Ball(at + new Vector3(0.2f, 1.72f, 0), new(0.2f), Color.FromHex("#F9A8C9"));
        // The two chairs face the table from either side: the one at negative z keeps yaw 0, the
        // other is turned by 180.
        foreach (float dz in new[] { -1.1f, 1.1f })
            using (k.At(at + new Vector3(0, 0, dz), dz < 0 ? 0f : 180f)) Chair(k, col, DarkSteel);
    }

    // ---------------------------------------------------------------- rooms

    static readonly Color[] Carpets =
    [
        Color.FromHex("#9FC5E8"), Color.FromHex("#F4C7A1"), Color.FromHex("#B6D7A8"), Color.FromHex("#D5A6BD"),
        Color.FromHex("#FFE599"), Color.FromHex("#A2C4C9"),
    ];

    static void Room(Kit k, Zone z, int piece)
    {
        var carpet = Carpets[piece % Carpets.Length];
        var accent = Bright(piece * 3 + 1);
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.05f), new(z.X1 - 0.05f, 0.05f, z.Z1 - 0.05f), carpet);
        // The wall to the next cabin (with a door near the starboard side) and wallpaper behind the bed.
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.02f), new(z.X1 - 2.2f, 3.0f, z.Z0 + 0.22f), OffWhite);
        // The gap between the two wall sections, from X1 - 2.2 to X1 - 0.6, is the doorway; the
        // strip on the next line closes it at the top. As in the mall, the wall is on the aft edge
        // only.
        k.Box(new(z.X1 - 0.6f, 0f, z.Z0 + 0.02f), new(z.X1 - 0.05f, 3.0f, z.Z0 + 0.22f), OffWhite);
        k.Box(new(z.X0 + 0.05f, 2.85f, z.Z0 + 0.0f), new(z.X1 - 0.05f, 3.05f, z.Z0 + 0.24f), Shade(accent, 0.9f));
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.22f), new(z.X0 + 0.15f, 3.95f, z.Z1 - 0.05f), Mix(carpet, White, 0.5f));
        k.Box(new(z.X0 + 0.15f, 2.9f, z.Cz - 1.1f), new(z.X0 + 0.2f, 3.9f, z.Cz + 1.1f), WoodDark);
        k.Box(new(z.X0 + 0.2f, 3.0f, z.Cz - 1.0f), new(z.X0 + 0.22f, 3.8f, z.Cz + 1.0f), Mix(accent, Color.FromHex("#9FD8FF"), 0.5f));
        // Rug in front of the bed.
        k.Box(new(0.6f, 0.05f, z.Cz - 1.7f), new(3.0f, 0.09f, z.Cz + 1.7f), Mix(accent, White, 0.35f));
        k.Box(new(0.8f, 0.09f, z.Cz - 1.5f), new(2.8f, 0.1f, z.Cz + 1.5f), Mix(accent, White, 0.6f));

        // Cabins 2 and 5 have two narrow beds 1.4 either side of the centre, the others one wide
        // bed in the middle. The sleepers in the switch below repeat these offsets, so both places
        // must agree on which cabins are twins.
        bool twin = piece == 2 || piece == 5;
        var blanket = accent;
        if (twin)
        {
            foreach (float dz in new[] { -1.4f, 1.4f })
            {
                var at = new Vector3(z.X0 + 0.2f, 0.05f, z.Cz + dz);
                Bed(k, at, 1.6f, blanket, dz < 0 ? Mix(accent, White, 0.4f) : accent);
            }
            BedsideTable(k, new Vector3(z.X0 + 0.6f, 0.05f, z.Cz), accent);
            BedsideTable(k, new Vector3(z.X0 + 0.6f, 0.05f, z.Cz + 2.75f), accent);
        }
        else
        {
            Bed(k, new Vector3(z.X0 + 0.2f, 0.05f, z.Cz), 2.8f, blanket, Mix(accent, White, 0.3f));
            BedsideTable(k, new Vector3(z.X0 + 0.6f, 0.05f, z.Cz - 2.0f), accent);
            BedsideTable(k, new Vector3(z.X0 + 0.6f, 0.05f, z.Cz + 2.0f), accent);
        }
        Wardrobe(k, new Vector3(z.X0 + 0.85f, 0.05f, z.Z1 - 1.1f), accent, piece);
        Armchair(k, new Vector3(z.X1 - 1.2f, 0.05f, z.Z1 - 1.4f), accent);
        Plant(k, new Vector3(z.X1 - 0.8f, 0.05f, z.Z0 + 0.8f), piece, tall: false);

        // Who is in the cabin: sleepers in the beds, someone on the phone, a cleaner.
        float pillowX = z.X0 + 2.1f;
        switch (piece)
        {
            case 0:
                k.Spot("sleeper", new Vector3(pillowX, 0.05f, z.Cz), 90f, SLEEP, Items.NUll);
                k.Spot("phone", new Vector3(2.0f, 0.05f, z.Cz + 0.6f), 250f, TALK_PHONE, Items.NUll);
                break;
            case 1:
                k.Spot("sleeper", new Vector3(pillowX, 0.05f, z.Cz), 90f, SLEEP_1, Items.NUll);
                // This matches the armchair's position within 0.05 and faces 270, because the
                // chair has its back at +x. The same pair of values recurs in the other cabins
                // with a seated figure.
                k.Spot("mobileSit", new Vector3(z.X1 - 1.15f, 0.05f, z.Z1 - 1.4f), 270f, MOBILE_SIT, Items.NUll);
                break;
            case 2:
                k.Spot("sleeper_1", new Vector3(pillowX, 0.05f, z.Cz - 1.4f), 90f, SLEEP_2, Items.NUll);
                k.Spot("sleeper_2", new Vector3(pillowX, 0.05f, z.Cz + 1.4f), 90f, SLEEP, Items.NUll);
                k.Spot("cleaner", new Vector3(2.6f, 0.05f, z.Cz - 2.6f), 30f, CLEAN_FLOOR, Items.Hummer);
                break;
            case 3:
                k.Spot("mobileSit", new Vector3(z.X1 - 1.15f, 0.05f, z.Z1 - 1.4f), 270f, MOBILE_SIT, Items.NUll);
                k.Spot("cleaner", new Vector3(1.8f, 0.05f, z.Cz - 0.5f), 120f, CLEAN_FLOOR, Items.Mop_Model);
                break;
            case 4:
                k.Spot("sleeper", new Vector3(pillowX, 0.05f, z.Cz), 90f, SLEEP_1, Items.NUll);
                k.Spot("phone", new Vector3(1.6f, 0.05f, z.Z0 + 1.4f), 300f, TALK_PHONE, Items.NUll);
                break;
            default:
                k.Spot("sleeper_1", new Vector3(pillowX, 0.05f, z.Cz - 1.4f), 90f, SLEEP_2, Items.NUll);
                k.Spot("mobileSit", new Vector3(z.X1 - 1.15f, 0.05f, z.Z1 - 1.4f), 270f, MOBILE_SIT, Items.NUll);
                k.Spot("cleaner", new Vector3(2.4f, 0.05f, z.Cz + 2.0f), 250f, CLEAN_FLOOR, Items.Mop_Model);
                break;
        }
    }

    /// <summary>A bed with its head against the far wall (at.x), running towards +x.</summary>
    static void Bed(Kit k, Vector3 at, float width, Color blanket, Color pillow)
    {
        float len = 3.9f;
        float z0 = at.Z - width * 0.5f, z1 = at.Z + width * 0.5f;
        k.Box(new(at.X, at.Y, z0 - 0.1f), new(at.X + 0.2f, at.Y + 1.9f, z1 + 0.1f), WoodDark);
        k.Box(new(at.X + 0.2f, at.Y, z0), new(at.X + len, at.Y + 0.5f, z1), Wood);
        k.Box(new(at.X + 0.2f, at.Y + 0.5f, z0 + 0.05f), new(at.X + len - 0.05f, at.Y + 0.9f, z1 - 0.05f), White);
        // The blanket starts 1.2 from the head and is 0.02 wider than the frame on each side, so
        // it covers the mattress edge and leaves the pillow end free.
        k.Box(new(at.X + 1.2f, at.Y + 0.6f, z0 - 0.02f), new(at.X + len, at.Y + 1.0f, z1 + 0.02f), blanket);
        k.Box(new(at.X + 2.9f, at.Y + 0.62f, z0 - 0.03f), new(at.X + 3.3f, at.Y + 1.01f, z1 + 0.03f), Shade(blanket, 0.8f));
        // Beds wider than 2 get two pillows. The wide bed of 2.8 gives two of 1.25 each, the
        // narrow one of 1.6 a single one of 1.3; each is drawn at 92 percent of that to leave a
        // gap.
        int pillows = width > 2f ? 2 : 1;
        float pw = (width - 0.3f) / pillows;
        for (int i = 0; i < pillows; i++)
        {
            float p0 = z0 + 0.15f + i * pw;
            k.Ball(new(at.X + 0.6f, at.Y + 1.05f, p0 + pw * 0.5f), new(0.6f, 0.3f, pw * 0.92f), pillow);
        }
        k.Box(new(at.X + len - 0.1f, at.Y, z0 - 0.05f), new(at.X + len + 0.05f, at.Y + 0.75f, z1 + 0.05f), WoodDark);
    }

    static void BedsideTable(Kit k, Vector3 at, Color accent)
    {
        k.Box(at + new Vector3(-0.4f, 0f, -0.4f), at + new Vector3(0.4f, 0.95f, 0.4f), WoodLight);
        k.Box(at + new Vector3(0.39f, 0.45f, -0.3f), at + new Vector3(0.42f, 0.8f, 0.3f), Wood);
        k.Cyl(at + new Vector3(0, 0.95f, 0), 0.15f, 0.08f, DarkSteel);
        k.Cyl(at + new Vector3(0, 1.03f, 0), 0.04f, 0.5f, DarkSteel);
        k.Add(Meshes.Shade, Matrix4x4.CreateScale(0.7f, 0.45f, 0.7f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 1.65f, 0)), Mix(accent, Glow, 0.6f));
        k.Ball(at + new Vector3(0, 1.55f, 0), new(0.16f), Glow);
    }

    static void Wardrobe(Kit k, Vector3 at, Color accent, int seed)
    {
        k.Box(at + new Vector3(-0.7f, 0f, -0.9f), at + new Vector3(0.7f, 3.6f, 0.9f), seed % 2 == 0 ? WoodLight : OffWhite);
        k.Box(at + new Vector3(0.7f, 0.15f, -0.85f), at + new Vector3(0.73f, 3.45f, -0.03f), Shade(WoodLight, 0.9f));
        k.Box(at + new Vector3(0.7f, 0.15f, 0.03f), at + new Vector3(0.73f, 3.45f, 0.85f), Shade(WoodLight, 0.9f));
        k.Box(at + new Vector3(0.73f, 1.7f, -0.2f), at + new Vector3(0.78f, 2.1f, -0.12f), Steel);
        k.Box(at + new Vector3(0.73f, 1.7f, 0.12f), at + new Vector3(0.78f, 2.1f, 0.2f), Steel);
        k.Box(at + new Vector3(-0.3f, 3.5f, -0.5f), at + new Vector3(0.4f, 3.9f, 0.2f), accent);
    }

    static void Armchair(Kit k, Vector3 at, Color accent)
    {
        var fabric = Mix(accent, White, 0.2f);
        k.Box(at + new Vector3(-0.7f, 0f, -0.7f), at + new Vector3(0.7f, 0.8f, 0.7f), fabric);
        // The backrest is on the +x side, so whoever sits here faces -x, which is a yaw of 270.
        k.Box(at + new Vector3(0.3f, 0.8f, -0.7f), at + new Vector3(0.7f, 1.9f, 0.7f), fabric);
        k.Box(at + new Vector3(-0.7f, 0.8f, -0.8f), at + new Vector3(0.7f, 1.2f, -0.55f), Shade(fabric, 0.85f));
        k.Box(at + new Vector3(-0.7f, 0.8f, 0.55f), at + new Vector3(0.7f, 1.2f, 0.8f), Shade(fabric, 0.85f));
    }

    // ---------------------------------------------------------------- top deck

    static void Deck(Kit k, Zone z, int piece)
    {
        // The order must match DeckWeights: the pool takes the first and largest share, the bar
        // the last and smallest. Swapping cases without swapping weights would squeeze a court
        // into the bar's slice.
        switch (piece)
        {
            case 0: Pool(k, z); break;
            case 1: Slide(k, z); break;
            case 2: Basketball(k, z); break;
            case 3: Tennis(k, z); break;
            case 4: Loungers(k, z); break;
            default: Bar(k, z); break;
        }
    }

    /// <summary>
    /// Lays planks along z, at least six and stretched to the floor's width. Each is drawn 0.03
    /// short, and the darker slab beneath, 0.02 lower, shows through as the joints.
    /// </summary>
    static void DeckBoards(Kit k, Zone z, Color a)
    {
        var b = Shade(a, 0.9f);
        float x0 = z.X0 + 0.05f, x1 = z.X1 - 0.05f;
        int n = Math.Max(6, (int)((x1 - x0) / 0.6f));
        float w = (x1 - x0) / n;
        for (int i = 0; i < n; i++)
            k.Box(new(x0 + i * w, 0f, z.Z0 + 0.05f), new(x0 + (i + 1) * w - 0.03f, 0.06f, z.Z1 - 0.05f), i % 2 == 0 ? a : b);
        k.Box(new(x0, 0f, z.Z0 + 0.05f), new(x1, 0.04f, z.Z1 - 0.05f), Shade(a, 0.6f));
    }

    static void Pool(Kit k, Zone z)
    {
        // A tiled surround, a raised basin with blue water, a ladder and a lifebuoy.
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.05f), new(z.X1 - 0.05f, 0.06f, z.Z1 - 0.05f), Tile);
        for (float t = z.Z0 + 0.8f; t < z.Z1; t += 0.8f)
            k.Box(new(z.X0 + 0.05f, 0.06f, t - 0.02f), new(z.X1 - 0.05f, 0.065f, t + 0.02f), Color.FromHex("#C9E3EC"));
        // More deck is left free on the starboard side, 1.6 against 0.8, because the ladder and
        // the lifebuoy stand there.
        float px0 = z.X0 + 0.8f, px1 = z.X1 - 1.6f, pz0 = z.Z0 + 0.7f, pz1 = z.Z1 - 0.7f;
        float rim = 1.1f, wall = 0.3f;
        k.Box(new(px0, 0f, pz0), new(px1, rim, pz0 + wall), White);
        k.Box(new(px0, 0f, pz1 - wall), new(px1, rim, pz1), White);
        k.Box(new(px0, 0f, pz0), new(px0 + wall, rim, pz1), White);
        k.Box(new(px1 - wall, 0f, pz0), new(px1, rim, pz1), White);
        k.Box(new(px0 - 0.05f, rim, pz0 - 0.05f), new(px1 + 0.05f, rim + 0.1f, pz0 + wall + 0.05f), Color.FromHex("#7FD3E8"));
        k.Box(new(px0 - 0.05f, rim, pz1 - wall - 0.05f), new(px1 + 0.05f, rim + 0.1f, pz1 + 0.05f), Color.FromHex("#7FD3E8"));
        k.Box(new(px0 - 0.05f, rim, pz0), new(px0 + wall + 0.05f, rim + 0.1f, pz1), Color.FromHex("#7FD3E8"));
        k.Box(new(px1 - wall - 0.05f, rim, pz0), new(px1 + 0.05f, rim + 0.1f, pz1), Color.FromHex("#7FD3E8"));
        // The water is two blocks on top of each other, dark up to 0.5 and light up to 0.9. The
        // surface stays 0.2 below the walls' top at 1.1, so the basin reads as raised.
        k.Box(new(px0 + wall, 0.06f, pz0 + wall), new(px1 - wall, 0.5f, pz1 - wall), WaterDeep);
        k.Box(new(px0 + wall, 0.5f, pz0 + wall), new(px1 - wall, 0.9f, pz1 - wall), Water);
        // Lane ropes and highlights on the water.
        for (int i = 1; i < 3; i++)
        {
            // The two ropes split the basin into three equal lanes. Their floats are centred just
            // above the water surface at 0.9.
            float lz = pz0 + (pz1 - pz0) * i / 3f;
            for (float x = px0 + wall + 0.2f; x < px1 - wall; x += 0.5f)
                k.Ball(new(x, 0.92f, lz), new(0.26f, 0.14f, 0.14f), i % 2 == 0 ? Palette.Red : White);
        }
        k.Box(new(px0 + 1.2f, 0.9f, pz0 + 0.7f), new(px0 + 2.4f, 0.91f, pz0 + 0.85f), Color.FromHex("#B9ECF7"));
        k.Box(new(px1 - 2.6f, 0.9f, pz1 - 1.2f), new(px1 - 1.2f, 0.91f, pz1 - 1.05f), Color.FromHex("#B9ECF7"));
        // A ladder over the starboard rim.
        foreach (float lz in new[] { z.Cz - 0.35f, z.Cz + 0.35f })
        {
            k.Beam(new(px1 + 0.35f, 0.06f, lz), new(px1 + 0.35f, 1.6f, lz), 0.07f, 0.07f, Steel);
            k.Beam(new(px1 + 0.35f, 1.6f, lz), new(px1 - 0.5f, 1.4f, lz), 0.07f, 0.07f, Steel);
        }
        for (int i = 0; i < 3; i++) k.Box(new(px1 + 0.28f, 0.35f + i * 0.35f, z.Cz - 0.35f), new(px1 + 0.42f, 0.4f + i * 0.35f, z.Cz + 0.35f), Steel);
        // The ring lies flat as built, so it is turned about z to stand upright; the basketball
        // hoop uses the same mesh unturned.
        k.Add(Meshes.Ring, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(z.X1 - 0.5f, 1.2f, z.Z0 + 1.2f), Palette.Red);
        // The swimmers are placed slightly below the water surface. At 20, 55 and 85 percent of
        // the basin's length each has a lane to itself, since the ropes lie at a third and two
        // thirds.
        k.Spot("swimmer_1", new Vector3(px0 + 2.0f, 0.85f, pz0 + (pz1 - pz0) * 0.2f), 90f, SWIMMING, Items.NUll);
        k.Spot("swimmer_2", new Vector3(px1 - 2.0f, 0.85f, pz0 + (pz1 - pz0) * 0.55f), 270f, SWIMMING_2, Items.NUll);
        k.Spot("swimmer_3", new Vector3(px0 + 3.5f, 0.85f, pz0 + (pz1 - pz0) * 0.85f), 90f, SWIMMING, Items.NUll);
    }

    static void Slide(Kit k, Zone z)
    {
        DeckBoards(k, z, Palette.Teak);
        var col = Color.FromHex("#F39C12");
        // A splash pool at the starboard end.
        float sx0 = z.X1 - 3.6f, sx1 = z.X1 - 0.4f, sz0 = z.Z0 + 0.5f, sz1 = z.Z1 - 0.5f;
        k.Box(new(sx0, 0f, sz0), new(sx1, 0.8f, sz1), White);
        k.Box(new(sx0 + 0.25f, 0.06f, sz0 + 0.25f), new(sx1 - 0.25f, 0.7f, sz1 - 0.25f), Water);
        k.Box(new(sx0 - 0.05f, 0.8f, sz0 - 0.05f), new(sx1 + 0.05f, 0.88f, sz1 + 0.05f), Color.FromHex("#7FD3E8"));
        // The tower: four legs, a platform, a ladder up the aft side.
        float tx = z.X0 + 1.4f, tz = z.Z0 + 1.4f, top = 4.4f;
        // The four legs go on 1.2 above the platform, where they carry the railings and the roof.
        foreach (var (dx, dz) in new[] { (-0.8f, -0.8f), (0.8f, -0.8f), (-0.8f, 0.8f), (0.8f, 0.8f) })
            k.Box(new(tx + dx - 0.1f, 0f, tz + dz - 0.1f), new(tx + dx + 0.1f, top + 1.2f, tz + dz + 0.1f), Palette.Navy);
        k.Box(new(tx - 0.9f, top, tz - 0.9f), new(tx + 0.9f, top + 0.15f, tz + 0.9f), col);
        k.Box(new(tx - 0.9f, top + 1.1f, tz - 0.9f), new(tx + 0.9f, top + 1.2f, tz - 0.8f), Palette.Navy);
        k.Box(new(tx - 0.9f, top + 1.1f, tz - 0.9f), new(tx - 0.8f, top + 1.2f, tz + 0.9f), Palette.Navy);
        // A pointed roof over the platform.
        k.Add(Meshes.Pyramid, Matrix4x4.CreateScale(2.3f, 1.0f, 2.3f) * Matrix4x4.CreateTranslation(tx, top + 1.7f, tz), Palette.Red);
        // The ladder stands on the tower's +x side. The climber is placed 0.45 further out and
        // faces 270, towards the rungs.
        float lx = tx + 0.9f;
        foreach (float dz in new[] { -0.45f, 0.45f })
            k.Box(new(lx, 0f, tz + dz - 0.05f), new(lx + 0.1f, top, tz + dz + 0.05f), Steel);
        for (float y = 0.4f; y < top; y += 0.45f)
            k.Box(new(lx, y, tz - 0.45f), new(lx + 0.1f, y + 0.06f, tz + 0.45f), Steel);
        k.Spot("climber", new Vector3(lx + 0.45f, 1.4f, tz), 270f, CLIMBING, Items.NUll);
        // The chute: from the platform round towards the bow and down into the splash pool.
        var path = new List<Vector3>();
        // The chute begins at the platform's edge towards the bow and ends over the splash pool.
        var start = new Vector3(tx, top + 0.1f, tz + 0.9f);
        var end = new Vector3(sx0 + 1.0f, 1.1f, (sz0 + sz1) * 0.5f);
        const int steps = 10;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            // The sine is 0 at both ends and 1 in the middle, so the sideways swing leaves the
            // start and end where they are. Halfway down the path is shifted by -0.6 in x and 1.6
            // in z.
            float bend = MathF.Sin(t * MathF.PI);
            var p = Vector3.Lerp(start, end, t) + new Vector3(-0.6f * bend, 0, 1.6f * bend);
            // The height is set separately so that the chute drops fast at first and levels out at
            // the bottom. At t = 0.5 the factor is 0.75, so of the fall from 4.5 to 1.1 three
            // quarters are done and the height is 1.95.
            p.Y = start.Y + (end.Y - start.Y) * (t * (2f - t));
            path.Add(p);
        }
        for (int i = 0; i < steps; i++)
        {
            // Eleven points make ten segments. The colour alternates per segment, which shows the
            // joints as stripes.
            var a = path[i];
            var b = path[i + 1];
            k.Trough(a, b, 1.0f, i % 2 == 0 ? Color.FromHex("#2EC4F1") : Color.FromHex("#5FD3F3"), col);
        }
        // Posts under the chute.
        for (int i = 2; i < steps; i += 3)
            k.Box(path[i] - new Vector3(0.08f, path[i].Y, 0.08f), path[i] + new Vector3(0.08f, -0.1f, 0.08f), Palette.Navy);
        // One slides sitting up, one lying back further up the chute; another swims in the splash pool.
        k.Spot("slider", ChuteSpot(path, 6), ChuteYaw(path, 6), SLIDING, Items.NUll);
        // The index is a point on the path counted from the top, so 3 is higher up than 6.
        k.Spot("slider_2", ChuteSpot(path, 3), ChuteYaw(path, 3), SLIDE2, Items.NUll);
        k.Spot("splash", new Vector3(sx1 - 1.0f, 0.65f, sz0 + 0.9f), 0f, SWIMMING_2, Items.NUll);
    }

    /// <summary>
    /// Lifts the figure from the chute's centre line to just above its floor, which is 0.1 thick
    /// and so reaches about 0.05 above that line.
    /// </summary>
    static Vector3 ChuteSpot(List<Vector3> path, int i) => path[i] + new Vector3(0f, 0.06f, 0f);

    /// <summary>
    /// Takes the direction from the point before to the point after, so the figure follows the bend
    /// and not just one segment. The index must therefore have a neighbour on both sides, here 1 to
    /// 9.
    /// </summary>
    static float ChuteYaw(List<Vector3> path, int i)
    {
        var d = path[i + 1] - path[i - 1];
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    static void Basketball(Kit k, Zone z)
    {
        var court = Color.FromHex("#E07A3F");
        var line = White;
        float cx0 = z.X0 + 0.3f, cx1 = z.X1 - 0.3f, cz0 = z.Z0 + 0.3f, cz1 = z.Z1 - 0.3f;
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.05f), new(z.X1 - 0.05f, 0.05f, z.Z1 - 0.05f), Color.FromHex("#3B82C4"));
        k.Box(new(cx0, 0.05f, cz0), new(cx1, 0.08f, cz1), court);
        // Boundary, the key and the three-point arc, seen from the hoop at the far side.
        k.Box(new(cx0, 0.08f, cz0), new(cx1, 0.09f, cz0 + 0.1f), line);
        k.Box(new(cx0, 0.08f, cz1 - 0.1f), new(cx1, 0.09f, cz1), line);
        k.Box(new(cx1 - 0.1f, 0.08f, cz0), new(cx1, 0.09f, cz1), line);
        k.Box(new(cx0, 0.08f, z.Cz - 1.0f), new(cx0 + 3.2f, 0.085f, z.Cz + 1.0f), Color.FromHex("#C0392B"));
        k.Box(new(cx0 + 3.1f, 0.085f, z.Cz - 1.0f), new(cx0 + 3.2f, 0.09f, z.Cz + 1.0f), line);
        // Thirteen marks from -90 to 90 degrees form the arc, opening from the hoop's side to
        // starboard; the middle one, at 0 degrees, is 5.0 from cx0. Along z the radius is limited
        // by the zone: at a length of 8 it is 3.6 instead of 4.2, so the arc stays on the court.
        for (int i = 0; i <= 12; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI * i / 12f;
            var p = new Vector3(cx0 + 0.8f + MathF.Cos(a) * 4.2f, 0.08f, z.Cz + MathF.Sin(a) * Math.Min(4.2f, z.Length * 0.5f - 0.4f));
            k.Box(p - new Vector3(0.08f, 0f, 0.08f), p + new Vector3(0.08f, 0.01f, 0.08f), line);
        }
        // The hoop: a post, the backboard facing starboard, the rim and a net.
        k.Box(new(z.X0 + 0.1f, 0f, z.Cz - 0.12f), new(z.X0 + 0.34f, 4.2f, z.Cz + 0.12f), DarkSteel);
        k.Beam(new(z.X0 + 0.22f, 4.0f, z.Cz), new(cx0 + 0.55f, 4.0f, z.Cz), 0.15f, 0.15f, DarkSteel);
        k.Box(new(cx0 + 0.55f, 3.4f, z.Cz - 0.9f), new(cx0 + 0.65f, 4.6f, z.Cz + 0.9f), White);
        k.Box(new(cx0 + 0.65f, 3.6f, z.Cz - 0.3f), new(cx0 + 0.67f, 4.0f, z.Cz + 0.3f), Palette.Red);
        // Left unturned, the ring lies flat as the rim at 3.6. The net is 0.5 high and centred at
        // 3.35, which puts its top edge at the same height.
        k.Add(Meshes.Ring, Matrix4x4.CreateScale(0.9f, 1f, 0.9f) * Matrix4x4.CreateTranslation(cx0 + 1.0f, 3.6f, z.Cz), Color.FromHex("#F36C21"));
        k.Add(Meshes.Net, Matrix4x4.CreateTranslation(cx0 + 1.0f, 3.35f, z.Cz), White);
        k.Ball(new(cx0 + 3.6f, 0.3f, z.Z1 - 0.9f), new(0.45f), Color.FromHex("#F36C21"));
        k.Spot("shooter", new Vector3(cx0 + 3.6f, 0.08f, z.Cz + 0.6f), 270f, BAKSETBALL, Items.NUll);
        k.Spot("player_2", new Vector3(cx0 + 2.2f, 0.08f, z.Cz - 1.6f), 60f, BASKETBALL_2, Items.NUll);
        k.Spot("dribbler", new Vector3(cx1 - 1.6f, 0.08f, z.Cz - 0.8f), 270f, DRIBLE, Items.NUll);
    }

    static void Tennis(Kit k, Zone z)
    {
        var court = Color.FromHex("#3E9B4F");
        float cx0 = z.X0 + 0.4f, cx1 = z.X1 - 0.4f, cz0 = z.Z0 + 0.4f, cz1 = z.Z1 - 0.4f;
        k.Box(new(z.X0 + 0.05f, 0f, z.Z0 + 0.05f), new(z.X1 - 0.05f, 0.05f, z.Z1 - 0.05f), Color.FromHex("#2F7F7A"));
        k.Box(new(cx0, 0.05f, cz0), new(cx1, 0.08f, cz1), court);
        // Lines: the court runs across the ship, the net along it in the middle.
        k.Box(new(cx0, 0.08f, cz0), new(cx1, 0.09f, cz0 + 0.08f), White);
        k.Box(new(cx0, 0.08f, cz1 - 0.08f), new(cx1, 0.09f, cz1), White);
        k.Box(new(cx0, 0.08f, cz0), new(cx0 + 0.08f, 0.09f, cz1), White);
        k.Box(new(cx1 - 0.08f, 0.08f, cz0), new(cx1, 0.09f, cz1), White);
        // The service lines lie 28 percent of the court's width to each side of the net, and the
        // centre line is drawn only between them.
        float sx = (cx1 - cx0) * 0.28f;
        float mid = (cx0 + cx1) * 0.5f;
        k.Box(new(mid - sx - 0.04f, 0.08f, cz0), new(mid - sx + 0.04f, 0.09f, cz1), White);
        k.Box(new(mid + sx - 0.04f, 0.08f, cz0), new(mid + sx + 0.04f, 0.09f, cz1), White);
        k.Box(new(mid - sx, 0.08f, z.Cz - 0.04f), new(mid + sx, 0.09f, z.Cz + 0.04f), White);
        foreach (float pz in new[] { cz0 - 0.1f, cz1 + 0.1f })
            k.Box(new(mid - 0.06f, 0f, pz - 0.06f), new(mid + 0.06f, 1.25f, pz + 0.06f), DarkSteel);
        k.Box(new(mid - 0.02f, 0.2f, cz0), new(mid + 0.02f, 1.1f, cz1), Color.FromHex("#E8E8E8"));
        // The strands are 0.01 thicker than the net panel on both sides, so they show on either
        // face.
        for (float y = 0.3f; y < 1.1f; y += 0.2f)
            k.Box(new(mid - 0.03f, y, cz0), new(mid + 0.03f, y + 0.03f, cz1), Color.FromHex("#9AA3AD"));
        k.Box(new(mid - 0.05f, 1.05f, cz0), new(mid + 0.05f, 1.15f, cz1), White);
        k.Ball(new(mid + 1.3f, 1.6f, z.Cz + 0.8f), new(0.2f), Color.FromHex("#D4E157"));
        // The players stand on opposite sides of the net, face each other along x and are offset
        // diagonally by 0.7 from the centre line.
        k.Spot("tennis_1", new Vector3(cx0 + 1.2f, 0.08f, z.Cz - 0.7f), 90f, TENNIS, Items.NUll);
        k.Spot("tennis_2", new Vector3(cx1 - 1.2f, 0.08f, z.Cz + 0.7f), 270f, TENNIS_2, Items.NUll);
    }

    static void Loungers(Kit k, Zone z)
    {
        DeckBoards(k, z, Palette.Teak);
        int n = 3;
        for (int i = 0; i < n; i++)
        {
            // Each lounger stands in the middle of its share of the zone: with three of them, at a
            // sixth, a half and five sixths of the length.
            float lz = z.Z0 + z.Length * (i + 0.5f) / n;
            var col = Bright(i * 2 + 1);
            Lounger(k, new Vector3(z.X0 + 1.0f, 0.06f, lz), col);
            // A parasol stands half a share further on, midway between this lounger and the next,
            // so the last lounger has none after it.
            if (i < n - 1) Umbrella(k, new Vector3(z.X0 + 1.6f, 0.06f, lz + z.Length * 0.5f / n), Bright(i * 2 + 4));
        }
        // The factors 0.5 and 2.5 pick the first and third lounger and leave the middle one free.
        // They assume n = 3 and have to be revised if that changes.
        k.Spot("sunbather_1", new Vector3(z.X0 + 2.4f, 0.06f, z.Z0 + z.Length * 0.5f / n), 90f, SLEEP_2, Items.NUll);
        k.Spot("sunbather_2", new Vector3(z.X0 + 2.4f, 0.06f, z.Z0 + z.Length * 2.5f / n), 90f, SLEEP, Items.NUll);
        // Someone stands at the rail looking out to sea.
        k.Spot("idle", new Vector3(z.X1 - 0.7f, 0.06f, z.Z0 + z.Length * 0.5f / n), 90f, IDLE, Items.NUll);
        // A towel stand and a plant at the starboard side.
        Towels(k, new Vector3(z.X1 - 0.8f, 0.06f, z.Cz), Palette.Red);
    }

    /// <summary>A sun lounger with its raised back at x, the foot towards +x.</summary>
    static void Lounger(Kit k, Vector3 at, Color cushion)
    {
        k.Box(at + new Vector3(0f, 0f, -0.45f), at + new Vector3(3.4f, 0.75f, -0.35f), White);
        k.Box(at + new Vector3(0f, 0f, 0.35f), at + new Vector3(3.4f, 0.75f, 0.45f), White);
        k.Box(at + new Vector3(0.9f, 0.7f, -0.4f), at + new Vector3(3.4f, 0.85f, 0.4f), cushion);
        // The raised back is a tilted beam from the cushion's edge up to 1.7, at the end away from
        // +x.
        k.Beam(at + new Vector3(0.95f, 0.8f, 0f), at + new Vector3(0.1f, 1.7f, 0f), 0.8f, 0.15f, cushion);
        k.Box(at + new Vector3(2.6f, 0.85f, -0.38f), at + new Vector3(3.3f, 0.9f, 0.38f), White);
    }

    /// <summary>
    /// Size scales the canopy in x and z while its height stays the same. Callers with little room
    /// pass a smaller value.
    /// </summary>
    static void Umbrella(Kit k, Vector3 at, Color col, float size = 2f)
    {
        k.Cyl(at, 0.3f, 0.1f, DarkSteel);
        k.Cyl(at, 0.05f, 3.4f, White);
        k.Add(Meshes.Parasol, Matrix4x4.CreateScale(size, 0.7f, size) * Matrix4x4.CreateTranslation(at + new Vector3(0, 3.5f, 0)), col);
        k.Ball(at + new Vector3(0, 3.95f, 0), new(0.15f), White);
    }

    static void Bar(Kit k, Zone z)
    {
        DeckBoards(k, z, Palette.Teak);
        var straw = Color.FromHex("#E3C16F");
        // A tiki bar: a counter facing starboard under a thatched roof, bottles behind.
        float bx = z.X0 + 1.6f;
        float z0 = z.Z0 + 0.5f, z1 = z.Z1 - 0.5f;
        k.Box(new(bx - 0.5f, 0f, z0), new(bx + 0.5f, 1.5f, z1), Color.FromHex("#8A5A3B"));
        for (float t = z0 + 0.2f; t < z1; t += 0.35f)
            k.Box(new(bx + 0.5f, 0f, t - 0.08f), new(bx + 0.56f, 1.45f, t + 0.08f), Color.FromHex("#A0703F"));
        k.Box(new(bx - 0.6f, 1.5f, z0 - 0.1f), new(bx + 0.7f, 1.62f, z1 + 0.1f), WoodLight);
        foreach (float pz in new[] { z0, z1 })
            k.Box(new(bx - 0.1f, 1.62f, pz - 0.1f), new(bx + 0.1f, 3.6f, pz + 0.1f), WoodDark);
        // The roof is one beam sloping down towards the guests, and its width runs along z to
        // cover the counter and 0.4 beyond each end. The second, narrower layer lies 0.05 higher
        // and gives the straw a darker top.
        k.Beam(new(bx - 1.4f, 4.2f, z.Cz), new(bx + 1.5f, 3.4f, z.Cz), z1 - z0 + 0.8f, 0.25f, straw);
        k.Beam(new(bx - 1.4f, 4.25f, z.Cz), new(bx + 1.5f, 3.45f, z.Cz), z1 - z0 + 0.6f, 0.1f, Shade(straw, 0.85f));
        k.Box(new(z.X0 + 0.15f, 1.6f, z0), new(z.X0 + 0.5f, 1.66f, z1), WoodDark);
        for (int i = 0; i < 6; i++)
        {
            float pz = z0 + 0.3f + i * (z1 - z0 - 0.6f) / 5f;
            k.Cyl(new(z.X0 + 0.32f, 1.66f, pz), 0.09f, 0.5f, Bright(i + 2));
        }
        for (int i = 0; i < 3; i++)
        {
            // Three stools with one at each end and one in the middle, each with a glass on the
            // counter in line with it.
            float pz = z0 + 0.4f + i * (z1 - z0 - 0.8f) / 2f;
            var s = new Vector3(bx + 1.2f, 0.06f, pz);
            k.Cyl(s, 0.06f, 1.0f, DarkSteel);
            k.Cyl(s + new Vector3(0, 1.0f, 0), 0.3f, 0.12f, Palette.Red, Meshes.Round);
            k.Cyl(new(bx + 0.3f, 1.62f, pz), 0.1f, 0.3f, Glass);
        }
        // Two small tables with parasols in the open.
        for (int i = 0; i < 2; i++)
        {
            var t = new Vector3(0.9f + i * 2.6f, 0.06f, z.Cz);
            k.Cyl(t, 0.3f, 0.05f, DarkSteel);
            k.Cyl(t, 0.06f, 1.4f, White);
            k.Cyl(t + new Vector3(0, 1.4f, 0), 0.65f, 0.08f, White, Meshes.Round);
            k.Cyl(t + new Vector3(0.15f, 1.48f, 0.1f), 0.1f, 0.28f, Color.FromHex("#F39C12"));
            k.Cyl(t + new Vector3(-0.2f, 1.48f, -0.1f), 0.1f, 0.28f, Color.FromHex("#E85D9A"));
            // In a short zone the parasol shrinks to 60 percent of the length: 1.8 at a length of
            // 3, and the full 2 from about 3.3.
            Umbrella(k, t, Bright(i + 5), Math.Min(2f, z.Length * 0.6f));
        }
        // The z value is the stool formula with i = 1, so this guest is at the middle stool. A
        // change to the stools' spacing has to be repeated here.
        k.Spot("barGuest", new Vector3(bx + 1.5f, 0.06f, z0 + 0.4f + (z1 - z0 - 0.8f) / 2f), 270f, MOBILE_STAND, Items.NUll);
        k.Spot("barGuest_2", new Vector3(4.55f, 0.06f, z.Cz + 0.2f), 260f, TALK_PHONE, Items.NUll);
        k.Spot("bartender", new Vector3(z.X0 + 0.7f, 0.06f, z.Cz), 90f, IDLE, Items.NUll);
    }

    // ---------------------------------------------------------------- mesh kit

    /// <summary>Shared primitives (built once).</summary>
    static class Meshes
    {
        /// <summary>
        /// The basic shapes have unit size, radius 0.5 and height 1, so a scale is directly the
        /// finished dimension. Parts refer to these shared meshes until the bake combines them.
        /// </summary>
        public static readonly Mesh Box = MeshBuilder.Box(1f);
        public static readonly Mesh Cylinder = MeshBuilder.Cylinder(0.5f, 1f, 10);
        /// <summary>
        /// Same radius and height as Cylinder but with 18 in place of 10 for the last argument.
        /// Layouts pass it to Kit.Cyl for wide discs such as plates and table tops.
        /// </summary>
        public static readonly Mesh Round = MeshBuilder.Cylinder(0.5f, 1f, 18);
        public static readonly Mesh Ball = MeshBuilder.Sphere(0.5f, 10, 7);
        public static readonly Mesh Pot = MeshBuilder.Frustum("Pot", 0.38f, 0.5f, 1f, 10);
        public static readonly Mesh Shade = MeshBuilder.Frustum("Shade", 0.5f, 0.3f, 1f, 12);
        public static readonly Mesh Parasol = MeshBuilder.Cone(0.5f, 0.5f, 12);
        public static readonly Mesh Pyramid = MeshBuilder.Cone(0.5f, 1f, 4);
        public static readonly Mesh Ring = MeshBuilder.Torus(0.45f, 0.07f, 16, 6);
        public static readonly Mesh Net = MeshBuilder.Frustum("Net", 0.42f, 0.28f, 0.5f, 10);
    }

    /// <summary>Collects a piece's parts and spots in piece coordinates, with a stack of local frames.</summary>
    sealed class Kit
    {
        /// <summary>
        /// The capacity is only a starting size that saves regrowing; the list may become longer.
        /// </summary>
        public readonly List<MeshPart> Parts = new(512);
        public readonly List<SpotDef> Spots = new();
        /// <summary>
        /// The current frame as a transform to piece coordinates. The yaw is summed separately
        /// because spots store an angle, not a matrix, so the two fields must change together.
        /// </summary>
        Matrix4x4 _m = Matrix4x4.Identity;
        float _yaw;

        /// <summary>Draws in a frame at <paramref name="position"/> turned <paramref name="yawDeg"/> about y, until disposed.</summary>
        public Scope At(Vector3 position, float yawDeg)
        {
            // The old frame is saved before it is changed, so the scope can put it back.
            var scope = new Scope(this, _m, _yaw);
            // System.Numerics multiplies row vectors from the left, so this reads in order of
            // effect: turn, move to the position, then apply the enclosing frame. Nested frames
            // are thereby relative to the one around them.
            _m = Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position) * _m;
            _yaw += yawDeg;
            return scope;
        }

        /// <summary>
        /// Restores the saved frame instead of undoing the turn, so no rounding builds up over many
        /// uses. Nested scopes must be disposed innermost first, which using statements ensure; a
        /// scope that is not disposed would leave all later parts in its frame.
        /// </summary>
        public readonly struct Scope(Kit kit, Matrix4x4 m, float yaw) : IDisposable
        {
            public void Dispose()
            {
                kit._m = m;
                kit._yaw = yaw;
            }
        }

        /// <summary>
        /// Every part goes through here. The local transform comes first and the current frame
        /// second, so callers only think in local coordinates.
        /// </summary>
        public void Add(Mesh mesh, Matrix4x4 local, Color c) => Parts.Add(new MeshPart(mesh, local * _m, c));

        /// <summary>
        /// Takes two opposite corners in any order: the size is absolute and the centre is their
        /// mean. From (0, 0, 0) to (2, 1, 4) gives a scale of (2, 1, 4) centred at (1, 0.5, 2).
        /// </summary>
        public void Box(Vector3 min, Vector3 max, Color c)
        {
            var size = Vector3.Abs(max - min);
            Add(Meshes.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation((min + max) * 0.5f), c);
        }

        /// <summary>An upright cylinder standing on <paramref name="baseCentre"/>.</summary>
        public void Cyl(Vector3 baseCentre, float radius, float height, Color c, Mesh? mesh = null) =>
            Add(mesh ?? Meshes.Cylinder, Matrix4x4.CreateScale(radius * 2f, height, radius * 2f) * Matrix4x4.CreateTranslation(baseCentre + new Vector3(0, height * 0.5f, 0)), c);

        /// <summary>
        /// Size is the full extent per axis, not a radius, because the sphere mesh has radius 0.5.
        /// Different values make an ellipsoid.
        /// </summary>
        public void Ball(Vector3 centre, Vector3 size, Color c) =>
            Add(Meshes.Ball, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), c);

        /// <summary>A box from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> across and <paramref name="thickness"/> deep.</summary>
        public void Beam(Vector3 a, Vector3 b, float width, float thickness, Color c)
        {
            var d = b - a;
            float len = d.Length();
            // Points that nearly coincide have no direction, and dividing by such a length would
            // put NaN into the mesh, so the part is skipped.
            if (len < 1e-5f) return;
            // Length lies along the box's z, which Orient turns into the direction from a to b;
            // width goes along its level axis and thickness along the remaining one.
            Add(Meshes.Box, Matrix4x4.CreateScale(width, thickness, len) * Orient(d / len) * Matrix4x4.CreateTranslation((a + b) * 0.5f), c);
        }

        /// <summary>A slide chute segment: a floor with two low sides, from a to b.</summary>
        public void Trough(Vector3 a, Vector3 b, float width, Color floor, Color sides)
        {
            var d = b - a;
            float len = d.Length();
            if (len < 1e-5f) return;
            // One transform for floor and sides, so the sides keep to the floor however the
            // segment is tilted.
            var o = Orient(d / len) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
            // A touch longer than the segment so that the bends close.
            float l = len * 1.08f;
            Add(Meshes.Box, Matrix4x4.CreateScale(width, 0.1f, l) * o, floor);
            // The sides are centred 0.18 above the segment's line and 0.45 high, so they reach
            // from just below it to about 0.4 above and overlap the floor's edge.
            Add(Meshes.Box, Matrix4x4.CreateScale(0.1f, 0.45f, l) * Matrix4x4.CreateTranslation(-width * 0.5f, 0.18f, 0) * o, sides);
            Add(Meshes.Box, Matrix4x4.CreateScale(0.1f, 0.45f, l) * Matrix4x4.CreateTranslation(width * 0.5f, 0.18f, 0) * o, sides);
        }

        // A rotation taking +z to the direction, keeping +x level.
        static Matrix4x4 Orient(Vector3 dir)
        {
            // For a nearly vertical direction the cross product with +y would be close to zero and
            // could not be normalised, so +x takes its place. The direction must have length 1 for
            // this test and for the matrix below.
            var up = MathF.Abs(dir.Y) > 0.999f ? Vector3.UnitX : Vector3.UnitY;
            var right = Vector3.Normalize(Vector3.Cross(up, dir));
            var realUp = Vector3.Cross(dir, right);
            // The rows are where the x, y and z axes end up, as row vectors require; the direction
            // is the third row because beams extend along z.
            return new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                realUp.X, realUp.Y, realUp.Z, 0,
                dir.X, dir.Y, dir.Z, 0,
                0, 0, 0, 1);
        }

        /// <summary>An activity spot facing <paramref name="yawDeg"/> (0 = +z, 90 = +x).</summary>
        public void Spot(string name, Vector3 position, float yawDeg, AllCharacterState state, Items item, GymState? gym = null) =>
            Spots.Add(new SpotDef(name, Vector3.Transform(position, _m), _yaw + yawDeg, state, item, gym, null));

        /// <summary>A walking spot looping through the points (at least two).</summary>
        public void Walker(string name, Vector3[] points, AllCharacterState state, Items item)
        {
            // The points are brought into piece coordinates here, once, so the loop does not
            // depend on the frame staying open. The yaw is given as 0 since MakeWalker takes the
            // facing from the legs of the loop, and an empty array would fail at pts[0].
            var pts = points.Select(p => Vector3.Transform(p, _m)).ToArray();
            Spots.Add(new SpotDef(name, pts[0], 0f, state, item, null, pts));
        }
    }
}
