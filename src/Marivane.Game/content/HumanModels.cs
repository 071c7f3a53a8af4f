using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;
using Marivane.Ship;

namespace Marivane.Content
{
    /// <summary>Hair of a look.</summary>
    public enum HairStyle { Short, FlatTop, Bald, Cap, Long, Ponytail, Bun, Bob }

    /// <summary>One of the twenty looks: clothes, skin and hair.</summary>
    public readonly record struct HumanLook(Color Shirt, Color Skin, Color Hair, Color Trousers, HairStyle Style, bool BareArms, bool Shorts);

    /// <summary>
    /// The jointed human figure: 0.9 units tall, feet at its origin, facing +z. Child 0 is the
    /// "Rig" (hips with legs and arms, props under the hands), child 1 the ground shadow,
    /// children 2..21 the twenty looks (torso and head), of which one shows and follows the hips.
    /// </summary>
    public static class HumanModels
    {
        /// <summary>Scale of an activity or walking spot so that its figure matches a boarding passenger.</summary>
        public const float SpotScale = 1.88f;

        public const float Height = 0.9f;

        /// <summary>Child index of the first look; looks run to <see cref="FirstLook"/> + <see cref="LookCount"/> − 1.</summary>
        public const int FirstLook = 2;
        public const int LookCount = 20;

        internal const float HipHeight = 0.42f;
        internal const float ThighLength = 0.2f;
        internal const float ShinLength = 0.2f;
        internal const float UpperArmLength = 0.15f;
        internal const float ForearmLength = 0.14f;
        internal static readonly Vector3 HipJoint = new(0.062f, -0.01f, 0f);
        internal static readonly Vector3 ShoulderJoint = new(0.135f, 0.255f, 0f);

        static readonly Color[] Skins =
        [
            Color.FromHex("#F7C9A3"), Color.FromHex("#E9A878"), Color.FromHex("#C98650"),
            Color.FromHex("#99603A"), Color.FromHex("#6A4127"),
        ];

        static readonly Color Black = Color.FromHex("#2A2420");
        static readonly Color Brown = Color.FromHex("#6B4226");
        static readonly Color Blond = Color.FromHex("#E3C16F");
        static readonly Color Auburn = Color.FromHex("#A0452A");
        static readonly Color Grey = Color.FromHex("#BDBDBD");

        /// <summary>Looks 0..9 (children 2..11) are the men's, 10..19 (children 12..21) the women's.</summary>
        public static readonly HumanLook[] Looks =
        [
            new(Palette.Red, Skins[0], Brown, Palette.Navy, HairStyle.Short, false, false),
            new(Palette.Money, Skins[2], Black, Color.FromHex("#3B3B3B"), HairStyle.FlatTop, false, false),
            new(Palette.Gold, Skins[1], Blond, Color.FromHex("#4F6D8F"), HairStyle.Cap, false, true),
            new(Palette.Diamond, Skins[3], Black, Color.FromHex("#E9D8A6"), HairStyle.Short, true, true),
            new(Color.FromHex("#FFFFFF"), Skins[4], Black, Palette.Navy, HairStyle.Bald, false, false),
            new(Palette.RewardedVideo, Skins[0], Auburn, Color.FromHex("#2F2F38"), HairStyle.FlatTop, false, false),
            new(Color.FromHex("#F28C28"), Skins[1], Grey, Color.FromHex("#5C4A3A"), HairStyle.Bald, false, false),
            new(Palette.Navy, Skins[2], Brown, Color.FromHex("#C98B55"), HairStyle.Cap, false, true),
            new(Color.FromHex("#7ACB9B"), Skins[3], Black, Color.FromHex("#3A4A66"), HairStyle.Short, false, false),
            new(Color.FromHex("#F5E04A"), Skins[4], Brown, Color.FromHex("#2B4C7E"), HairStyle.FlatTop, true, true),

            new(Color.FromHex("#F27BA8"), Skins[0], Blond, Color.FromHex("#FFFFFF"), HairStyle.Long, false, false),
            new(Palette.Diamond, Skins[1], Brown, Palette.Navy, HairStyle.Ponytail, true, true),
            new(Palette.Red, Skins[2], Black, Color.FromHex("#2F2F38"), HairStyle.Bun, false, false),
            new(Color.FromHex("#FFFFFF"), Skins[3], Black, Color.FromHex("#E2474B"), HairStyle.Bob, true, false),
            new(Palette.RewardedVideo, Skins[0], Auburn, Color.FromHex("#E9D8A6"), HairStyle.Long, false, true),
            new(Palette.Gold, Skins[4], Black, Color.FromHex("#4F6D8F"), HairStyle.Ponytail, false, false),
            new(Color.FromHex("#35B862"), Skins[1], Blond, Color.FromHex("#FFFFFF"), HairStyle.Bun, true, true),
            new(Color.FromHex("#F28C28"), Skins[2], Brown, Color.FromHex("#3B3B3B"), HairStyle.Bob, false, false),
            new(Color.FromHex("#9FD8FF"), Skins[3], Grey, Palette.Navy, HairStyle.Bun, false, false),
            new(Color.FromHex("#C05BD8"), Skins[4], Black, Color.FromHex("#2B2B2B"), HairStyle.Long, true, true),
        ];

        // One set of meshes for every figure: at ~150 figures each keeps to its few renderers.
        static Mesh? _thigh, _shin, _upperArm, _forearm, _shadow;
        static Mesh? _farThigh, _farShin, _farUpperArm, _farForearm;
        static readonly Mesh?[] _looks = new Mesh?[LookCount];
        static readonly Mesh?[] _farLooks = new Mesh?[LookCount];
        static readonly Mesh?[] _tinyLooks = new Mesh?[LookCount];
        static readonly Mesh NoMesh = new("Nothing");

        /// <summary>
        /// Below this share of the view's height a figure draws its plain far meshes: seen from
        /// outside the ship, a passenger is a handful of pixels and a hundred of them add up.
        /// </summary>
        public const float FarBelow = 0.03f;

        /// <summary>Below this share a figure is a few blocks in its colours, its limbs left out.</summary>
        public const float TinyBelow = 0.012f;
        static readonly Mesh?[] _props = new Mesh?[HumanModelItem.PropNames.Length];

        /// <summary>A new figure under <paramref name="parent"/> showing a random look, standing.</summary>
        public static GameObject Create(Runtime runtime, Transform parent) =>
            Create(runtime, parent, runtime.Random.Range(0, LookCount));

        /// <summary>A new figure showing look <paramref name="look"/> (0..19).</summary>
        public static GameObject Create(Runtime runtime, Transform parent, int look)
        {
            look = Math.Clamp(look, 0, LookCount - 1);
            var root = new GameObject(runtime, "HumanModel", parent);
            var hips = root.CreateChild("Rig");
            hips.Transform.LocalPosition = new Vector3(0f, HipHeight, 0f);

            // The figure's right is +x (it faces +z), its left −x.
            var legL = Joint(hips, "LegL", Mirror(HipJoint), Thigh(), FarThigh());
            var kneeL = Joint(legL, "KneeL", new Vector3(0f, -ThighLength, 0f), Shin(), FarShin());
            var legR = Joint(hips, "LegR", HipJoint, Thigh(), FarThigh());
            var kneeR = Joint(legR, "KneeR", new Vector3(0f, -ThighLength, 0f), Shin(), FarShin());
            var armL = Joint(hips, "ArmL", Mirror(ShoulderJoint), UpperArm(), FarUpperArm());
            var elbowL = Joint(armL, "ElbowL", new Vector3(0f, -UpperArmLength, 0f), Forearm(), FarForearm());
            var armR = Joint(hips, "ArmR", ShoulderJoint, UpperArm(), FarUpperArm());
            var elbowR = Joint(armR, "ElbowR", new Vector3(0f, -UpperArmLength, 0f), Forearm(), FarForearm());
            var handL = Joint(elbowL, "HandL", new Vector3(0f, -ForearmLength, 0f), null, null);
            var handR = Joint(elbowR, "HandR", new Vector3(0f, -ForearmLength, 0f), null, null);

            // Props: the dish and one dumbbell in the left hand, the rest in the right.
            var holders = new[] { handL, handL, handR, handR, handR, handR };
            for (int i = 0; i < HumanModelItem.PropNames.Length; i++)
            {
                var prop = new GameObject(runtime, HumanModelItem.PropNames[i], holders[i].Transform);
                prop.AddComponent<MeshRenderer>().Mesh = _props[i] ?? SharedCache.Keep(ref _props[i], PropMesh(i));
                prop.SetActive(false);
            }

            var shadow = root.CreateChild("Shadow");
            var shadowRenderer = shadow.AddComponent<MeshRenderer>();
            shadowRenderer.Mesh = _shadow ?? SharedCache.Keep(ref _shadow, MeshBuilder.Tinted(MeshBuilder.Cylinder(0.15f, 0.004f, 10), new Color(0.05f, 0.08f, 0.12f)));
            shadowRenderer.Alpha = 0.28f;
            shadowRenderer.Unlit = true;
            // A far figure's shadow would be a pixel or two: it is left out.
            shadowRenderer.Lods = [new MeshLod(FarBelow, NoMesh)];
            shadow.Transform.LocalPosition = new Vector3(0f, 0.004f, 0f);

            // Every look has its child, but only a shown one carries a renderer: a figure
            // shows one look all its life, mostly.
            for (int i = 0; i < LookCount; i++)
            {
                var lookObject = root.CreateChild($"Look_{i:00}");
                lookObject.Transform.LocalPosition = hips.Transform.LocalPosition;
                if (i == look) Dress(lookObject, i);
                else lookObject.SetActive(false);
            }

            var rig = root.AddComponent<HumanRig>();
            rig.hips = hips.Transform;
            rig.legL = legL.Transform; rig.kneeL = kneeL.Transform;
            rig.legR = legR.Transform; rig.kneeR = kneeR.Transform;
            rig.armL = armL.Transform; rig.elbowL = elbowL.Transform;
            rig.armR = armR.Transform; rig.elbowR = elbowR.Transform;
            rig.shadow = shadowRenderer;
            rig.RefreshLook();
            rig.ApplyPose(HumanPose.Standing);

            root.AddComponent<HumanModelItem>().ResetItems();
            var animator = root.AddComponent<Animator>();
            HumanAnimations.Default.Install(animator);
            animator.DefaultState = "Idle";
            return root;
        }

        /// <summary>
        /// A walking-figure template for the boarding generator: a root carrying
        /// <see cref="CharacterMovementFromPortToShip"/> whose first child is a human model.
        /// </summary>
        public static GameObject CreateWalker(Runtime runtime, Transform parent)
        {
            var root = new GameObject(runtime, "Passenger", parent);
            Create(runtime, root.Transform);
            root.AddComponent<CharacterMovementFromPortToShip>();
            return root;
        }

        /// <summary>Shows the look at child index <paramref name="childIndex"/> (2..21) and hides the others.</summary>
        public static void ShowLook(Transform model, int childIndex)
        {
            int end = Math.Min(model.ChildCount, FirstLook + LookCount);
            if (end <= FirstLook) return;
            childIndex = Math.Clamp(childIndex, FirstLook, end - 1);
            var shown = model.GetChild(childIndex).GameObject;
            if (shown.GetComponent<MeshRenderer>() == null) Dress(shown, childIndex - FirstLook);
            for (int c = FirstLook; c < end; c++) model.GetChild(c).GameObject.SetActive(c == childIndex);
            model.GameObject.GetComponent<HumanRig>()?.RefreshLook();
        }

        /// <summary>Gives a look's child its renderer, with the stand-ins for far views.</summary>
        static void Dress(GameObject lookObject, int look)
        {
            if (look < 0 || look >= LookCount) return;
            var lookRenderer = lookObject.AddComponent<MeshRenderer>();
            lookRenderer.Mesh = NearLook(look);
            lookRenderer.Lods =
            [
                new MeshLod(FarBelow, FarLook(look)),
                new MeshLod(TinyBelow, TinyLook(look)),
            ];
        }

        /// <summary>Makes every look's meshes now (the loading screen does it in the background).</summary>
        public static void WarmMeshes()
        {
            for (int i = 0; i < LookCount; i++)
            {
                NearLook(i);
                FarLook(i);
                TinyLook(i);
            }
        }

        static Mesh NearLook(int i) => _looks[i] ?? SharedCache.Keep(ref _looks[i], LookMesh(Looks[i], far: false));
        static Mesh FarLook(int i) => _farLooks[i] ?? SharedCache.Keep(ref _farLooks[i], LookMesh(Looks[i], far: true));
        static Mesh TinyLook(int i) => _tinyLooks[i] ?? SharedCache.Keep(ref _tinyLooks[i], TinyLookMesh(Looks[i]));

        /// <summary>Child index of the look shown, or −1.</summary>
        public static int ShownLook(Transform model)
        {
            int end = Math.Min(model.ChildCount, FirstLook + LookCount);
            for (int c = FirstLook; c < end; c++) if (model.GetChild(c).GameObject.ActiveSelf) return c;
            return -1;
        }

        static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

        static GameObject Joint(GameObject parent, string name, Vector3 at, Mesh? mesh, Mesh? far)
        {
            var joint = parent.CreateChild(name);
            joint.Transform.LocalPosition = at;
            if (mesh != null)
            {
                var r = joint.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                if (far != null) r.Lods = [new MeshLod(FarBelow, far), new MeshLod(TinyBelow, NoMesh)];
            }
            return joint;
        }

        static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

        static Matrix4x4 Scaled(float sx, float sy, float sz, float x, float y, float z) =>
            Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, y, z);

        // Limbs are white so the look tints them (trousers, sleeves, skin); shoes stay dark.
        static Mesh Thigh() => _thigh ?? SharedCache.Keep(ref _thigh, MeshBuilder.Combine(
            [(MeshBuilder.Capsule(0.045f, ThighLength + 0.07f, 6, 1), At(0f, -ThighLength * 0.5f, 0f), Color.White)], "Thigh"));

        static Mesh Shin() => _shin ?? SharedCache.Keep(ref _shin, MeshBuilder.Combine(
        [
            (MeshBuilder.Capsule(0.038f, ShinLength + 0.04f, 6, 1), At(0f, -ShinLength * 0.5f + 0.01f, 0f), Color.White),
            (MeshBuilder.Box(new Vector3(0.07f, 0.045f, 0.12f)), At(0f, -ShinLength + 0.005f, 0.025f), new Color(0.28f, 0.28f, 0.3f)),
        ], "Shin"));

        static Mesh UpperArm() => _upperArm ?? SharedCache.Keep(ref _upperArm, MeshBuilder.Combine(
            [(MeshBuilder.Capsule(0.033f, UpperArmLength + 0.05f, 6, 1), At(0f, -UpperArmLength * 0.5f, 0f), Color.White)], "UpperArm"));

        static Mesh Forearm() => _forearm ?? SharedCache.Keep(ref _forearm, MeshBuilder.Combine(
        [
            (MeshBuilder.Capsule(0.029f, ForearmLength + 0.03f, 6, 1), At(0f, -ForearmLength * 0.5f, 0f), Color.White),
            (MeshBuilder.Sphere(0.034f, 6, 4), At(0f, -ForearmLength - 0.01f, 0f), Color.White),
        ], "Forearm"));

        // The far limbs: open four-sided tubes of the same lengths (ends and shoes don't show at a few pixels).
        static Mesh FarThigh() => _farThigh ?? SharedCache.Keep(ref _farThigh, FarLimb(0.045f, ThighLength + 0.05f, -ThighLength * 0.5f, "FarThigh"));
        static Mesh FarShin() => _farShin ?? SharedCache.Keep(ref _farShin, FarLimb(0.038f, ShinLength + 0.04f, -ShinLength * 0.5f - 0.01f, "FarShin"));
        static Mesh FarUpperArm() => _farUpperArm ?? SharedCache.Keep(ref _farUpperArm, FarLimb(0.033f, UpperArmLength + 0.03f, -UpperArmLength * 0.5f, "FarUpperArm"));
        static Mesh FarForearm() => _farForearm ?? SharedCache.Keep(ref _farForearm, FarLimb(0.031f, ForearmLength + 0.05f, -ForearmLength * 0.5f - 0.01f, "FarForearm"));

        static Mesh FarLimb(float radius, float length, float centreY, string name)
        {
            var open = MeshBuilder.KeepFaces(MeshBuilder.Cylinder(radius, length, 4), n => MathF.Abs(n.Y) < 0.5f, name);
            return MeshBuilder.Combine([(open, At(0f, centreY, 0f), Color.White)], name);
        }

        /// <summary>
        /// The whole figure as blocks in the hips' frame (legs, body, head, hair), for when it is
        /// a few pixels tall: its limbs are not drawn then.
        /// </summary>
        static Mesh TinyLookMesh(HumanLook look)
        {
            var m = new List<MeshPart>
            {
                (MeshBuilder.Box(new Vector3(0.18f, HipHeight + 0.05f, 0.2f)), At(0f, -HipHeight * 0.5f + 0.025f, 0.03f), look.Shorts ? look.Skin : look.Trousers),
                // As wide as the hanging arms.
                (MeshBuilder.Box(new Vector3(2f * ShoulderJoint.X + 0.12f, 0.3f, 0.15f)), At(0f, 0.15f, 0f), look.Shirt),
                (MeshBuilder.Box(new Vector3(0.16f, 0.16f, 0.16f)), At(0f, 0.39f, 0.005f), look.Skin),
                (MeshBuilder.Box(new Vector3(0.175f, 0.06f, 0.175f)), At(0f, 0.47f, -0.01f), look.Style == HairStyle.Cap ? look.Trousers : look.Hair),
            };
            return MeshBuilder.Combine(m, "TinyHumanLook");
        }

        /// <summary>
        /// Torso, neck, head, face and hair, in the hips' frame; <paramref name="far"/> keeps
        /// only the shapes that still show at a few pixels (no face, coarser curves).
        /// </summary>
        static Mesh LookMesh(HumanLook look, bool far)
        {
            int seg = far ? 4 : 8, rings = far ? 3 : 5;
            var parts = new List<MeshPart>
            {
                (MeshBuilder.Box(new Vector3(0.19f, 0.1f, 0.12f)), At(0f, 0f, 0f), look.Trousers),
                (MeshBuilder.Capsule(0.1f, 0.33f, far ? 4 : 8, far ? 1 : 2), Scaled(1.2f, 1f, 0.72f, 0f, 0.14f, 0f), look.Shirt),
                (MeshBuilder.Sphere(0.088f, seg, rings), At(0f, 0.39f, 0.005f), look.Skin),
            };
            if (far)
            {
                // One bar across both shoulders keeps the figure's width.
                float w = ShoulderJoint.X + 0.042f;
                parts.Add((MeshBuilder.Box(new Vector3(2f * w, 0.084f, 0.084f)), At(0f, ShoulderJoint.Y, 0f), look.BareArms ? look.Skin : look.Shirt));
            }
            else
            {
                parts.AddRange(
                [
                    (MeshBuilder.Sphere(0.042f, 6, 4), At(ShoulderJoint.X, ShoulderJoint.Y, 0f), look.BareArms ? look.Skin : look.Shirt),
                    (MeshBuilder.Sphere(0.042f, 6, 4), At(-ShoulderJoint.X, ShoulderJoint.Y, 0f), look.BareArms ? look.Skin : look.Shirt),
                    (MeshBuilder.Cylinder(0.032f, 0.07f, 6), At(0f, 0.315f, 0f), look.Skin),
                    (MeshBuilder.Sphere(0.013f, 4, 3), At(0.032f, 0.398f, 0.083f), new Color(0.12f, 0.1f, 0.1f)),
                    (MeshBuilder.Sphere(0.013f, 4, 3), At(-0.032f, 0.398f, 0.083f), new Color(0.12f, 0.1f, 0.1f)),
                    (MeshBuilder.Box(new Vector3(0.035f, 0.008f, 0.01f)), At(0f, 0.36f, 0.088f), new Color(0.55f, 0.25f, 0.25f)),
                ]);
            }
            if (look.BareArms)
                parts.Add((MeshBuilder.Box(new Vector3(0.2f, 0.02f, 0.12f)), At(0f, 0.275f, 0f), look.Shirt));
            var hair = look.Hair;
            switch (look.Style)
            {
                case HairStyle.Short:
                    parts.Add((MeshBuilder.Sphere(0.093f, seg, rings), Scaled(1f, 0.75f, 1f, 0f, 0.42f, -0.012f), hair));
                    break;
                case HairStyle.FlatTop:
                    parts.Add((MeshBuilder.Sphere(0.093f, seg, rings), Scaled(1f, 0.7f, 1f, 0f, 0.415f, -0.014f), hair));
                    parts.Add((MeshBuilder.Box(new Vector3(0.15f, 0.05f, 0.14f)), At(0f, 0.47f, -0.005f), hair));
                    break;
                case HairStyle.Bald:
                    parts.Add((MeshBuilder.Box(new Vector3(0.1f, 0.04f, 0.04f)), At(0f, 0.335f, 0.07f), hair));
                    parts.Add((MeshBuilder.Sphere(0.09f, seg, rings), Scaled(1.02f, 0.5f, 1.02f, 0f, 0.38f, -0.02f), hair));
                    break;
                case HairStyle.Cap:
                    parts.Add((MeshBuilder.Sphere(0.095f, seg, rings), Scaled(1f, 0.7f, 1f, 0f, 0.43f, -0.005f), look.Trousers));
                    parts.Add((MeshBuilder.Box(new Vector3(0.13f, 0.012f, 0.09f)), At(0f, 0.43f, 0.1f), look.Trousers));
                    break;
                case HairStyle.Long:
                    parts.Add((MeshBuilder.Sphere(0.096f, seg, rings), Scaled(1.04f, 0.8f, 1.04f, 0f, 0.415f, -0.012f), hair));
                    parts.Add((MeshBuilder.Box(new Vector3(0.19f, 0.2f, 0.07f)), At(0f, 0.32f, -0.06f), hair));
                    break;
                case HairStyle.Ponytail:
                    parts.Add((MeshBuilder.Sphere(0.094f, seg, rings), Scaled(1f, 0.78f, 1f, 0f, 0.418f, -0.012f), hair));
                    parts.Add((MeshBuilder.Capsule(0.03f, 0.15f, far ? 4 : 6, 1), At(0f, 0.35f, -0.105f), hair));
                    break;
                case HairStyle.Bun:
                    parts.Add((MeshBuilder.Sphere(0.094f, seg, rings), Scaled(1f, 0.78f, 1f, 0f, 0.418f, -0.012f), hair));
                    parts.Add((MeshBuilder.Sphere(0.045f, far ? 4 : 6, far ? 3 : 4), At(0f, 0.49f, -0.03f), hair));
                    break;
                case HairStyle.Bob:
                    parts.Add((MeshBuilder.Sphere(0.1f, seg, rings), Scaled(1.05f, 0.95f, 1.05f, 0f, 0.395f, -0.02f), hair));
                    break;
            }
            return MeshBuilder.Combine(parts, far ? "FarHumanLook" : "HumanLook");
        }

        // Where the cleaning tools' stick runs in the right hand's frame, for the cleaning grip:
        // from above the fist down to the floor about half a figure ahead.
        static readonly Vector3 StickTop = new(0.043f, 0.116f, 0.101f);
        static readonly Vector3 StickFloor = new(-0.146f, -0.394f, -0.344f);

        // A unit y-cylinder stretched and turned to run from a to b.
        static Matrix4x4 Between(Vector3 a, Vector3 b)
        {
            var d = b - a;
            float len = d.Length();
            var dir = d / len;
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
            var turn = axis.LengthSquared() < 1e-10f ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
            return Matrix4x4.CreateScale(1f, len, 1f) * turn * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        }

        /// <summary>The props in their hand's frame (the forearm runs along −y, the palm side is +z).</summary>
        static Mesh PropMesh(int slot)
        {
            var metal = new Color(0.35f, 0.37f, 0.4f);
            var dark = new Color(0.15f, 0.15f, 0.17f);
            var sideways = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            var along = Matrix4x4.CreateRotationX(MathF.PI / 2f);
            switch (slot)
            {
                case 0: // a plate with food, flat on the hand
                    return MeshBuilder.Combine(
                    [
                        (MeshBuilder.Cylinder(0.075f, 0.012f, 14), along * At(0f, -0.02f, 0.035f), Color.White),
                        (MeshBuilder.Sphere(0.028f, 8, 6), Scaled(1f, 1f, 0.6f, 0.02f, -0.01f, 0.05f), Color.FromHex("#E2A23B")),
                        (MeshBuilder.Sphere(0.022f, 8, 6), Scaled(1f, 1f, 0.7f, -0.025f, -0.035f, 0.05f), Color.FromHex("#4CAF50")),
                        (MeshBuilder.Box(new Vector3(0.04f, 0.025f, 0.02f)), At(0.0f, -0.045f, 0.048f), Color.FromHex("#C0392B")),
                    ], "Dish_Food");
                case 1: // a dumbbell, bar along the fist
                case 4:
                    return MeshBuilder.Combine(
                    [
                        (MeshBuilder.Cylinder(0.011f, 0.11f, 8), along * At(0f, -0.015f, 0f), metal),
                        (MeshBuilder.Cylinder(0.03f, 0.025f, 10), along * At(0f, -0.015f, 0.05f), dark),
                        (MeshBuilder.Cylinder(0.03f, 0.025f, 10), along * At(0f, -0.015f, -0.05f), dark),
                    ], slot == 1 ? "Dumbles" : "Dumbles.001");
                case 2: // a barbell from the right hand (+x) across to the left
                    return MeshBuilder.Combine(
                    [
                        (MeshBuilder.Cylinder(0.011f, 0.56f, 8), sideways * At(-ShoulderJoint.X, -0.015f, 0f), metal),
                        (MeshBuilder.Cylinder(0.065f, 0.03f, 14), sideways * At(-ShoulderJoint.X - 0.235f, -0.015f, 0f), dark),
                        (MeshBuilder.Cylinder(0.065f, 0.03f, 14), sideways * At(-ShoulderJoint.X + 0.235f, -0.015f, 0f), dark),
                    ], "Weight_Lift");
                case 3: // a vacuum cleaner: its tube from the hand to the floor ahead
                    return MeshBuilder.Combine(
                    [
                        (MeshBuilder.Cylinder(0.012f, 1f, 6), Between(StickTop, StickFloor * 0.93f), metal),
                        (MeshBuilder.Box(new Vector3(0.045f, 0.05f, 0.045f)), At(0f, 0f, 0f), dark),
                        (MeshBuilder.Box(new Vector3(0.16f, 0.045f, 0.07f)), At(StickFloor.X, StickFloor.Y, StickFloor.Z), Palette.Red),
                        (MeshBuilder.Capsule(0.045f, 0.16f, 8, 2), Scaled(1f, 1f, 1f, StickTop.X, StickTop.Y - 0.06f, StickTop.Z + 0.02f), Palette.Red),
                    ], "Hummer");
                default: // a mop: its stick from above the hand to the floor ahead
                    return MeshBuilder.Combine(
                    [
                        (MeshBuilder.Cylinder(0.011f, 1f, 6), Between(StickTop, StickFloor), Palette.Teak),
                        (MeshBuilder.Sphere(0.06f, 10, 6), Scaled(1.2f, 0.6f, 1.2f, StickFloor.X, StickFloor.Y, StickFloor.Z), Color.FromHex("#F2F2F2")),
                    ], "Mop_Model");
            }
        }
    }

    /// <summary>A pose: the hips' offset and turn, and the bend of each joint in degrees.</summary>
    public struct HumanPose
    {
        /// <summary>Offset of the hips from where they are when standing.</summary>
        public Vector3 hip;
        /// <summary>Whole body: lean forward (+), lean to the figure's left (+), turn to its right (+).</summary>
        public float pitch, roll, yaw;
        /// <summary>Legs: swing forward, spread outward; knee bend.</summary>
        public float legLSwing, legLSpread, kneeL, legRSwing, legRSpread, kneeR;
        /// <summary>Arms: raise forward, raise outward, twist outward; elbow bend.</summary>
        public float armLRaise, armLOut, armLTwist, elbowL, armRRaise, armROut, armRTwist, elbowR;
        /// <summary>Whether the figure's feet are on the ground (draws its shadow).</summary>
        public bool grounded;

        public static HumanPose Standing => new()
        {
            armLOut = 5f, armROut = 5f, elbowL = 10f, elbowR = 10f, grounded = true,
        };

        /// <summary>Keeps the legs' direction in the world while the body leans by <paramref name="pitch"/>.</summary>
        public void Lean(float pitch)
        {
            this.pitch += pitch;
            legLSwing += pitch;
            legRSwing += pitch;
        }

        public static HumanPose Lerp(in HumanPose a, in HumanPose b, float t) => new()
        {
            hip = Vector3.Lerp(a.hip, b.hip, t),
            pitch = L(a.pitch, b.pitch, t), roll = L(a.roll, b.roll, t), yaw = L(a.yaw, b.yaw, t),
            legLSwing = L(a.legLSwing, b.legLSwing, t), legLSpread = L(a.legLSpread, b.legLSpread, t), kneeL = L(a.kneeL, b.kneeL, t),
            legRSwing = L(a.legRSwing, b.legRSwing, t), legRSpread = L(a.legRSpread, b.legRSpread, t), kneeR = L(a.kneeR, b.kneeR, t),
            armLRaise = L(a.armLRaise, b.armLRaise, t), armLOut = L(a.armLOut, b.armLOut, t), armLTwist = L(a.armLTwist, b.armLTwist, t), elbowL = L(a.elbowL, b.elbowL, t),
            armRRaise = L(a.armRRaise, b.armRRaise, t), armROut = L(a.armROut, b.armROut, t), armRTwist = L(a.armRTwist, b.armRTwist, t), elbowR = L(a.elbowR, b.elbowR, t),
            grounded = b.grounded,
        };

        static float L(float a, float b, float t) => a + (b - a) * t;
    }

    /// <summary>
    /// On every human model: the joints, and the pose the animation clips write into them. A
    /// change of state blends from the last pose over a short fade.
    /// </summary>
    public sealed class HumanRig : Component
    {
        public const float DefaultFade = 0.2f;

        public Transform? hips, legL, kneeL, legR, kneeR, armL, elbowL, armR, elbowR;
        public MeshRenderer? shadow;

        /// <summary>The controller that installed the clips.</summary>
        public HumanAnimations? controller;

        /// <summary>Blend time of the next change of state; back to <see cref="DefaultFade"/> after it.</summary>
        public float nextFade = DefaultFade;

        /// <summary>The pose last written.</summary>
        public HumanPose current = HumanPose.Standing;

        Transform? _look;
        object? _motion;
        HumanPose _from;
        double _fadeStart;
        float _fade;

        /// <summary>Child index of the look shown, or −1.</summary>
        public int lookIndex { get; private set; } = -1;

        /// <summary>Finds the shown look and tints the limbs to match it.</summary>
        public void RefreshLook()
        {
            _look = null;
            lookIndex = HumanModels.ShownLook(Transform);
            if (lookIndex < 0) return;
            _look = Transform.GetChild(lookIndex);
            var look = HumanModels.Looks[(lookIndex - HumanModels.FirstLook) % HumanModels.LookCount];
            Tint(legL, look.Trousers);
            Tint(legR, look.Trousers);
            Tint(kneeL, look.Shorts ? look.Skin : look.Trousers);
            Tint(kneeR, look.Shorts ? look.Skin : look.Trousers);
            Tint(armL, look.BareArms ? look.Skin : look.Shirt);
            Tint(armR, look.BareArms ? look.Skin : look.Shirt);
            Tint(elbowL, look.Skin);
            Tint(elbowR, look.Skin);
            WriteLook();
        }

        static void Tint(Transform? joint, Color color)
        {
            var r = joint?.GameObject.GetComponent<MeshRenderer>();
            if (r != null) r.Color = color;
        }

        internal void Apply(HumanMotion motion, float t)
        {
            if (!ReferenceEquals(motion, _motion))
            {
                _motion = motion;
                _from = current;
                _fadeStart = Runtime.Clock.Time;
                _fade = nextFade;
                nextFade = DefaultFade;
            }
            var pose = HumanPose.Standing;
            motion.pose(t, ref pose);
            if (_fade > 0f)
            {
                float w = (float)((Runtime.Clock.Time - _fadeStart) / _fade);
                if (w < 1f)
                {
                    w = Math.Clamp(w, 0f, 1f);
                    pose = HumanPose.Lerp(_from, pose, w * w * (3f - 2f * w));
                }
            }
            ApplyPose(pose);
        }

        /// <summary>Writes a pose into the joints at once.</summary>
        public void ApplyPose(in HumanPose pose)
        {
            current = pose;
            if (hips == null) return;
            hips.LocalPosition = new Vector3(0f, HumanModels.HipHeight, 0f) + pose.hip;
            hips.LocalRotation = Then(Then(Rx(pose.pitch), Rz(pose.roll)), Ry(pose.yaw));
            // Outward is −x on the left, +x on the right.
            if (legL != null) legL.LocalRotation = Then(Rz(-pose.legLSpread), Rx(-pose.legLSwing));
            if (legR != null) legR.LocalRotation = Then(Rz(pose.legRSpread), Rx(-pose.legRSwing));
            if (kneeL != null) kneeL.LocalRotation = Rx(pose.kneeL);
            if (kneeR != null) kneeR.LocalRotation = Rx(pose.kneeR);
            if (armL != null) armL.LocalRotation = Then(Then(Ry(-pose.armLTwist), Rz(-pose.armLOut)), Rx(-pose.armLRaise));
            if (armR != null) armR.LocalRotation = Then(Then(Ry(pose.armRTwist), Rz(pose.armROut)), Rx(-pose.armRRaise));
            if (elbowL != null) elbowL.LocalRotation = Rx(-pose.elbowL);
            if (elbowR != null) elbowR.LocalRotation = Rx(-pose.elbowR);
            if (shadow != null && shadow.Visible != pose.grounded) shadow.Visible = pose.grounded;
            WriteLook();
        }

        void WriteLook()
        {
            if (_look == null || !_look.GameObject.ActiveSelf)
            {
                // The shown look was switched by hand: find the new one (and its tints).
                if (HumanModels.ShownLook(Transform) < 0) { _look = null; lookIndex = -1; return; }
                RefreshLook();
                return;
            }
            if (hips == null) return;
            _look.LocalPosition = hips.LocalPosition;
            _look.LocalRotation = hips.LocalRotation;
        }

        const float Deg = MathF.PI / 180f;
        static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * Deg);
        static Quaternion Ry(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Deg);
        static Quaternion Rz(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * Deg);
        // First a, then b (both about the parent's axes).
        static Quaternion Then(Quaternion a, Quaternion b) => Quaternion.Concatenate(a, b);
    }
}

namespace Marivane.Ship
{
    using Marivane.Content;

    /// <summary>Fills a pose for a normalised time of the motion's loop.</summary>
    public delegate void PoseFunction(float t, ref HumanPose pose);

    /// <summary>One looping motion of the figure.</summary>
    public sealed class HumanMotion(string name, float duration, PoseFunction pose)
    {
        public readonly string name = name;
        public readonly float duration = duration;
        public readonly PoseFunction pose = pose;
    }

    /// <summary>
    /// The figures' animation controller: every named state as a looping clip whose sampler
    /// poses the figure's joints. States keep the figure's origin on the floor under it:
    /// sitting puts the hips on a seat <see cref="SeatHeight"/> high (in front of the origin's
    /// +z lie the knees), lying puts the body on a surface <see cref="BedHeight"/> high, head
    /// towards −z; swimming floats face down at the origin's height, head towards +z.
    /// </summary>
    public sealed class HumanAnimations
    {
        /// <summary>Seat height of the sitting states, in model units (0.9 frame units at spot scale).</summary>
        public const float SeatHeight = 0.36f;

        /// <summary>Height of the surface the lying states lie on, in model units.</summary>
        public const float BedHeight = 0.36f;

        public static HumanAnimations Default { get; } = new();

        readonly Dictionary<string, HumanMotion> _motions = new(StringComparer.Ordinal);

        HumanAnimations()
        {
            Add("Idle", 2.6f, HumanMotions.Idle);
            Add("Walk", 0.9f, HumanMotions.Walk);
            foreach (var state in Enum.GetValues<AllCharacterState>())
            {
                var (duration, pose) = HumanMotions.For(state);
                Add(state.ToString(), duration, pose);
            }
            Add("CYCLE", 0.9f, HumanMotions.Cycling);
        }

        void Add(string name, float duration, PoseFunction pose) => _motions[name] = new HumanMotion(name, duration, pose);

        /// <summary>Every state this controller installs.</summary>
        public IReadOnlyCollection<string> StateNames => _motions.Keys;

        /// <summary>The motion of a state, or null.</summary>
        public HumanMotion? GetMotion(string state) => _motions.GetValueOrDefault(state);

        /// <summary>Adds every state to <paramref name="animator"/>; nothing happens when this controller already did.</summary>
        public void Install(Animator animator)
        {
            var rig = animator.GameObject.GetComponent<HumanRig>() ?? animator.GameObject.GetComponentInChildren<HumanRig>(true);
            if (rig != null && rig.controller == this && animator.HasState("Idle")) return;
            if (rig != null) rig.controller = this;
            foreach (var motion in _motions.Values)
            {
                var m = motion;
                var clip = new AnimationClip(m.duration, loop: true, sampler: rig == null ? null : t => rig.Apply(m, t));
                animator.AddState(m.name, clip);
            }
        }

        /// <summary>Plays <paramref name="state"/> blending from the current pose over <paramref name="seconds"/> (0: at once).</summary>
        public static void CrossFade(Animator animator, string state, float seconds)
        {
            var rig = animator.GameObject.GetComponent<HumanRig>();
            if (rig != null) rig.nextFade = Math.Max(0f, seconds);
            animator.Play(state);
        }
    }
}

namespace Marivane.Content
{
    /// <summary>The figure's motions as pose functions of the loop's normalised time.</summary>
    internal static class HumanMotions
    {
        const float Tau = MathF.PI * 2f;
        static float Sin(float t) => MathF.Sin(Tau * t);
        static float Cos(float t) => MathF.Cos(Tau * t);
        /// <summary>0 → 1 → 0 over the loop, smoothly.</summary>
        static float Wave(float t) => 0.5f - 0.5f * Cos(t);
        static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
        static float Smooth(float v) { v = Clamp01(v); return v * v * (3f - 2f * v); }

        static readonly float SeatHip = HumanAnimations.SeatHeight + 0.045f - HumanModels.HipHeight;
        static readonly float BedHip = HumanAnimations.BedHeight + 0.06f - HumanModels.HipHeight;
        static readonly float FloorHip = 0.06f - HumanModels.HipHeight;

        public static (float duration, PoseFunction pose) For(AllCharacterState state) => state switch
        {
            AllCharacterState.IDLE => (2.6f, Idle),
            AllCharacterState.WALK => (0.9f, Walk),
            AllCharacterState.TRED_MILL => (0.9f, Walk),
            AllCharacterState.EATING_SIT => (2.2f, EatingSit),
            AllCharacterState.EATING_STAND => (2.2f, EatingStand),
            AllCharacterState.DISH_WALK => (0.9f, DishWalk),
            AllCharacterState.ABS_WORK => (1.8f, SitUps),
            AllCharacterState.BACK_PRESS => (1.8f, OverheadPress),
            AllCharacterState.CYCLING => (0.9f, Cycling),
            AllCharacterState.STAIR => (1.2f, Stepper),
            AllCharacterState.TREDMILL_RUN => (0.6f, Run),
            AllCharacterState.LEG_PRESS => (1.8f, LegPress),
            AllCharacterState.CHEST_PRESS => (1.6f, ChestPress),
            AllCharacterState.MOBILE_SIT => (1.8f, MobileSit),
            AllCharacterState.MOBILE_STAND => (1.8f, MobileStand),
            AllCharacterState.MUSIC => (1.0f, Music),
            AllCharacterState.COMPUTER => (0.8f, Computer),
            AllCharacterState.SHOE_CHANGE => (1.4f, ShoeChange),
            AllCharacterState.CLOTH_TRIAL => (3.2f, ClothTrial),
            AllCharacterState.TALK_PHONE => (3.0f, TalkPhone),
            AllCharacterState.CLIENT => (2.4f, Client),
            AllCharacterState.CLEAN_FLOOR => (1.6f, CleanFloor),
            AllCharacterState.SLEEP => (4f, SleepBack),
            AllCharacterState.SLEEP_1 => (4f, SleepSide),
            AllCharacterState.SLEEP_2 => (4f, SleepArmsUp),
            AllCharacterState.SWIMMING => (1.4f, Freestyle),
            AllCharacterState.SWIMMING_2 => (1.6f, Breaststroke),
            AllCharacterState.CLIMBING => (1.6f, Climbing),
            AllCharacterState.SLIDING => (1.2f, Sliding),
            AllCharacterState.SLIDE2 => (1.2f, SlideLying),
            AllCharacterState.BAKSETBALL => (1.4f, Shoot),
            AllCharacterState.BASKETBALL_2 => (0.6f, DribbleRun),
            AllCharacterState.DRIBLE => (0.5f, Dribble),
            AllCharacterState.TENNIS => (1.5f, Forehand),
            AllCharacterState.TENNIS_2 => (0.8f, TennisReady),
            _ => (2.6f, Idle),
        };

        public static void Idle(float t, ref HumanPose p)
        {
            p.hip.Y = 0.004f * Sin(t) - 0.002f;
            p.roll = 1.2f * Sin(t);
            p.yaw = 3f * Sin(t * 2f + 0.2f) * 0.5f;
            p.elbowL = 10f + 3f * Sin(t);
            p.elbowR = 10f + 3f * Sin(t + 0.3f);
            p.armLRaise = 3f * Sin(t);
            p.armRRaise = -3f * Sin(t);
        }

        static void Legs(float t, ref HumanPose p, float swing, float knee)
        {
            float s = Sin(t), c = Cos(t);
            p.legLSwing = swing * s;
            p.legRSwing = -swing * s;
            p.kneeL = 6f + knee * MathF.Max(0f, c);
            p.kneeR = 6f + knee * MathF.Max(0f, -c);
        }

        public static void Walk(float t, ref HumanPose p)
        {
            Legs(t, ref p, 26f, 34f);
            float s = Sin(t), c = Cos(t);
            p.armLRaise = -24f * s;
            p.armRRaise = 24f * s;
            p.elbowL = 16f + 10f * MathF.Max(0f, -s);
            p.elbowR = 16f + 10f * MathF.Max(0f, s);
            p.hip.Y = 0.012f * (MathF.Abs(c) - 1f);
            p.yaw = 5f * s;
            p.pitch = 3f;
        }

        public static void DishWalk(float t, ref HumanPose p)
        {
            Walk(t, ref p);
            Carry(ref p);
        }

        // The left forearm held level in front, the dish on its hand.
        static void Carry(ref HumanPose p)
        {
            p.armLRaise = 12f;
            p.armLOut = 6f;
            p.armLTwist = 0f;
            p.elbowL = 80f;
        }

        public static void Run(float t, ref HumanPose p)
        {
            Legs(t, ref p, 42f, 80f);
            float s = Sin(t), c = Cos(t);
            p.Lean(10f);
            p.armLRaise = -40f * s + 10f;
            p.armRRaise = 40f * s + 10f;
            p.elbowL = p.elbowR = 88f;
            p.armLOut = p.armROut = 8f;
            p.hip.Y = 0.025f * MathF.Abs(c) - 0.03f;
            p.yaw = 6f * s;
        }

        static void Sit(ref HumanPose p)
        {
            p.hip = new Vector3(0f, SeatHip, -0.03f);
            p.legLSwing = p.legRSwing = 88f;
            p.kneeL = p.kneeR = 84f;
            p.legLSpread = p.legRSpread = 5f;
        }

        // The right hand from the lap (0) up to the mouth (1).
        static void HandToMouth(ref HumanPose p, float u)
        {
            // Short arms and a big head: the elbow comes up in front to bring the hand to the mouth.
            p.armRRaise = 25f + 50f * u;
            p.armROut = 8f - 28f * u;
            p.armRTwist = -40f * u;
            p.elbowR = 40f + 65f * u;
        }

        static float Bite(float t) => Smooth(1.6f * Wave(t) - 0.35f);

        public static void EatingSit(float t, ref HumanPose p)
        {
            Sit(ref p);
            p.Lean(6f);
            p.armLRaise = 40f;
            p.elbowL = 60f;
            p.armLTwist = -15f;
            HandToMouth(ref p, Bite(t));
        }

        public static void EatingStand(float t, ref HumanPose p)
        {
            Idle(t, ref p);
            Carry(ref p);
            HandToMouth(ref p, Bite(t));
        }

        public static void SitUps(float t, ref HumanPose p)
        {
            float u = Wave(t);
            p.hip = new Vector3(0f, FloorHip, 0.05f);
            p.pitch = -88f + 48f * u;
            // Knees up, feet flat on the floor, whatever the back does.
            p.legLSwing = p.legRSwing = 135f + p.pitch;
            p.kneeL = p.kneeR = 105f;
            p.armLRaise = p.armRRaise = 35f;
            p.armLTwist = p.armRTwist = -70f;
            p.elbowL = p.elbowR = 125f;
            p.grounded = false;
        }

        public static void OverheadPress(float t, ref HumanPose p)
        {
            Sit(ref p);
            float u = Wave(t);
            p.armLRaise = p.armRRaise = 100f + 78f * u;
            p.elbowL = p.elbowR = 95f - 90f * u;
            p.armLOut = p.armROut = 0f;
        }

        public static void Cycling(float t, ref HumanPose p)
        {
            p.hip = new Vector3(0f, SeatHip, -0.05f);
            p.Lean(22f);
            float s = Sin(t), c = Cos(t);
            p.legLSwing += 62f + 24f * s;
            p.legRSwing += 62f - 24f * s;
            p.kneeL = 75f + 35f * c;
            p.kneeR = 75f - 35f * c;
            p.armLRaise = p.armRRaise = 62f;
            p.elbowL = p.elbowR = 25f;
            p.armLOut = p.armROut = 4f;
        }

        public static void Stepper(float t, ref HumanPose p)
        {
            float s = Sin(t);
            p.Lean(6f);
            p.legLSwing += 22f + 22f * s;
            p.legRSwing += 22f - 22f * s;
            p.kneeL = 22f + 44f * (0.5f + 0.5f * s);
            p.kneeR = 22f + 44f * (0.5f - 0.5f * s);
            p.hip.Y = -0.03f + 0.01f * MathF.Abs(s);
            p.armLRaise = p.armRRaise = 42f;
            p.elbowL = p.elbowR = 50f;
            p.armLOut = p.armROut = 10f;
        }

        public static void LegPress(float t, ref HumanPose p)
        {
            float u = Wave(t);
            p.hip = new Vector3(0f, SeatHip - 0.04f, -0.04f);
            p.pitch = -40f;
            // Thigh from folded (up at 135°) to pushed out (95°) in the world; knee straightens.
            p.legLSwing = p.legRSwing = 135f - 40f * u + p.pitch;
            p.kneeL = p.kneeR = 110f - 100f * u;
            p.legLSpread = p.legRSpread = 6f;
            p.armLRaise = p.armRRaise = 20f;
            p.armLOut = p.armROut = 22f;
            p.elbowL = p.elbowR = 30f;
        }

        public static void ChestPress(float t, ref HumanPose p)
        {
            // Straight ahead from the shoulders, so a bar stays level across both hands.
            Sit(ref p);
            float u = Wave(t);
            p.armLRaise = p.armRRaise = 55f + 33f * u;
            p.armLOut = p.armROut = 0f;
            p.elbowL = p.elbowR = 105f - 100f * u;
        }

        static void Phone(float t, ref HumanPose p)
        {
            float tap = 3f * MathF.Max(0f, Sin(t * 3f));
            p.armLRaise = p.armRRaise = 22f;
            p.armLTwist = p.armRTwist = -30f;
            p.elbowL = 98f + tap;
            p.elbowR = 98f - tap;
            p.armLOut = p.armROut = 8f;
        }

        public static void MobileSit(float t, ref HumanPose p)
        {
            Sit(ref p);
            p.Lean(8f);
            Phone(t, ref p);
        }

        public static void MobileStand(float t, ref HumanPose p)
        {
            Idle(t, ref p);
            p.pitch += 5f;
            Phone(t, ref p);
        }

        public static void Music(float t, ref HumanPose p)
        {
            float beat = Wave(t * 2f);
            p.hip.Y = -0.015f * beat;
            p.kneeL = p.kneeR = 6f + 22f * beat;
            p.legLSwing = p.legRSwing = 11f * beat;
            p.pitch = 3f * beat;
            p.armRRaise = 40f;
            p.elbowR = 55f;
            p.armRTwist = -15f;
            p.armLRaise = 150f + 20f * Sin(t);
            p.armLOut = 20f;
            p.elbowL = 30f + 20f * beat;
        }

        public static void Computer(float t, ref HumanPose p)
        {
            p.pitch = 4f;
            p.legLSwing = p.legRSwing = 4f;
            float a = 4f * Sin(t * 2f), b = 4f * Sin(t * 2f + 0.3f);
            p.armLRaise = p.armRRaise = 38f;
            p.elbowL = 58f + a;
            p.elbowR = 58f + b;
            p.armLTwist = p.armRTwist = -18f;
            p.armLOut = p.armROut = 10f;
            p.hip.Y = 0.002f * Sin(t);
        }

        public static void ShoeChange(float t, ref HumanPose p)
        {
            Sit(ref p);
            p.Lean(38f);
            // The right foot up on the left knee.
            p.legRSwing = 38f + 100f;
            p.kneeR = 110f;
            p.legRSpread = 20f;
            float w = 8f * Sin(t);
            p.armLRaise = 62f;
            p.armRRaise = 58f;
            p.elbowL = 25f + w;
            p.elbowR = 30f - w;
            p.armLTwist = p.armRTwist = -15f;
        }

        public static void ClothTrial(float t, ref HumanPose p)
        {
            // Hands on the hips, turning this way and that before the mirror.
            p.yaw = 32f * Sin(t);
            p.roll = 2f * Sin(t * 2f);
            p.armLOut = p.armROut = 40f;
            p.armLTwist = p.armRTwist = -90f;
            p.elbowL = p.elbowR = 75f;
            p.legLSpread = p.legRSpread = 4f;
            p.hip.Y = -0.002f;
        }

        public static void TalkPhone(float t, ref HumanPose p)
        {
            Idle(t, ref p);
            p.hip.X = 0.008f * Sin(t);
            p.roll = 2.5f * Sin(t);
            // Right hand at the ear, the left one talking along now and then.
            p.armRRaise = 10f;
            p.armROut = 132f;
            p.armRTwist = 90f;
            p.elbowR = 121f;
            float g = Smooth(2f * Wave(t * 2f) - 0.6f);
            p.armLRaise = 15f + 30f * g;
            p.elbowL = 20f + 60f * g;
            p.armLTwist = -20f * g;
        }

        public static void Client(float t, ref HumanPose p)
        {
            Idle(t, ref p);
            float g = Wave(t * 2f);
            p.armRRaise = 35f + 20f * g;
            p.elbowR = 55f + 30f * Sin(t * 2f);
            p.armRTwist = -25f;
            p.armLRaise = 25f + 15f * Wave(t + 0.25f);
            p.elbowL = 60f;
            p.armLTwist = -25f;
            p.yaw = 8f * Sin(t);
        }

        public static void CleanFloor(float t, ref HumanPose p)
        {
            float s = Sin(t);
            p.Lean(16f);
            p.kneeL = p.kneeR = 14f;
            p.legLSwing += 7f;
            p.legRSwing += 7f;
            p.hip.Y = -0.012f;
            p.yaw = 20f * s;
            // The mop and the vacuum are shaped for this grip: their heads reach the floor ahead.
            p.armRRaise = 40f;
            p.armROut = 5f;
            p.armRTwist = -20f;
            p.elbowR = 50f;
            p.armLRaise = 62f;
            p.armLOut = -30f;
            p.armLTwist = -60f;
            p.elbowL = 55f;
        }

        static void Lie(ref HumanPose p)
        {
            p.hip = new Vector3(0f, BedHip, 0.03f);
            p.pitch = -90f;
            p.grounded = false;
        }

        public static void SleepBack(float t, ref HumanPose p)
        {
            Lie(ref p);
            p.hip.Y += 0.004f * Sin(t);
            p.armLOut = p.armROut = 8f;
            p.elbowL = p.elbowR = 12f;
            p.legLSpread = p.legRSpread = 3f;
        }

        public static void SleepSide(float t, ref HumanPose p)
        {
            Lie(ref p);
            p.roll = 90f;
            p.hip.Y += 0.05f + 0.003f * Sin(t);
            p.legLSwing = 35f;
            p.legRSwing = 45f;
            p.kneeL = p.kneeR = 60f;
            p.armLRaise = p.armRRaise = 70f;
            p.elbowL = p.elbowR = 70f;
        }

        public static void SleepArmsUp(float t, ref HumanPose p)
        {
            Lie(ref p);
            p.hip.Y += 0.004f * Sin(t);
            // Hands behind the head, one knee up.
            p.armLRaise = p.armRRaise = 165f;
            p.armLOut = p.armROut = 38f;
            p.elbowL = p.elbowR = 120f;
            p.legRSwing = 38f;
            p.kneeR = 75f;
        }

        static void Float(ref HumanPose p, float pitch)
        {
            p.hip = new Vector3(0f, -HumanModels.HipHeight + 0.01f, -0.05f);
            p.pitch = pitch;
            p.grounded = false;
        }

        public static void Freestyle(float t, ref HumanPose p)
        {
            Float(ref p, 88f);
            // Arms turn over continuously half a turn apart; the body rolls with them.
            p.armLRaise = 180f - 360f * t;
            p.armRRaise = 360f - 360f * t;
            p.armLOut = p.armROut = 8f;
            p.elbowL = p.elbowR = 14f;
            p.roll = 16f * Sin(t);
            float k = Sin(t * 3f);
            p.legLSwing = 12f * k;
            p.legRSwing = -12f * k;
            p.kneeL = 8f + 8f * MathF.Max(0f, k);
            p.kneeR = 8f + 8f * MathF.Max(0f, -k);
        }

        public static void Breaststroke(float t, ref HumanPose p)
        {
            Float(ref p, 80f);
            float pull = Smooth(t / 0.45f) * (1f - Smooth((t - 0.45f) / 0.35f));
            float kick = Smooth((t - 0.35f) / 0.25f) * (1f - Smooth((t - 0.6f) / 0.3f));
            p.armLRaise = p.armRRaise = 175f - 65f * pull;
            p.armLOut = p.armROut = 8f + 55f * pull;
            p.elbowL = p.elbowR = 5f + 75f * pull;
            p.legLSwing = p.legRSwing = 40f * kick;
            p.legLSpread = p.legRSpread = 4f + 26f * kick;
            p.kneeL = p.kneeR = 5f + 95f * kick;
            p.hip.Y += 0.015f * pull;
        }

        public static void Climbing(float t, ref HumanPose p)
        {
            float s = Sin(t), c = Cos(t);
            p.pitch = -4f;
            p.hip.Y = 0.012f * c;
            p.armLRaise = 160f + 18f * s;
            p.armRRaise = 160f - 18f * s;
            p.armLOut = p.armROut = 22f;
            p.elbowL = 25f + 30f * MathF.Max(0f, -s);
            p.elbowR = 25f + 30f * MathF.Max(0f, s);
            p.legLSwing = 30f + 28f * s;
            p.legRSwing = 30f - 28f * s;
            p.legLSpread = p.legRSpread = 12f;
            p.kneeL = 50f + 40f * s;
            p.kneeR = 50f - 40f * s;
        }

        public static void Sliding(float t, ref HumanPose p)
        {
            p.hip = new Vector3(0f, FloorHip, 0f);
            p.pitch = -25f;
            // Legs out straight along the slide.
            p.legLSwing = p.legRSwing = 90f + p.pitch;
            p.kneeL = p.kneeR = 4f;
            float w = 10f * Sin(t * 2f);
            p.armLRaise = 150f + w;
            p.armRRaise = 150f - w;
            p.armLOut = p.armROut = 32f;
            p.elbowL = p.elbowR = 15f;
            p.grounded = false;
        }

        public static void SlideLying(float t, ref HumanPose p)
        {
            p.hip = new Vector3(0f, FloorHip, 0f);
            p.pitch = -72f;
            p.legLSwing = p.legRSwing = 90f + p.pitch;
            p.kneeL = p.kneeR = 4f;
            p.armLRaise = p.armRRaise = 175f;
            p.armLOut = p.armROut = 20f + 8f * Sin(t);
            p.elbowL = p.elbowR = 8f;
            p.grounded = false;
        }

        public static void Shoot(float t, ref HumanPose p)
        {
            float crouch = Smooth(t / 0.3f) * (1f - Smooth((t - 0.3f) / 0.15f));
            float jump = Smooth((t - 0.35f) / 0.15f) * (1f - Smooth((t - 0.55f) / 0.2f));
            float release = Smooth((t - 0.38f) / 0.14f) * (1f - Smooth((t - 0.75f) / 0.25f));
            p.hip.Y = -0.05f * crouch + 0.07f * jump;
            p.kneeL = p.kneeR = 6f + 55f * crouch;
            p.legLSwing = p.legRSwing = 27f * crouch;
            p.pitch = 6f * crouch;
            p.armLRaise = p.armRRaise = 70f + 100f * release;
            p.elbowL = p.elbowR = 105f - 95f * release;
            p.armLOut = p.armROut = 16f;
            p.armLTwist = p.armRTwist = -20f;
            p.grounded = jump < 0.3f;
        }

        static void DribbleArm(float t, ref HumanPose p)
        {
            float b = Wave(t);
            p.armRRaise = 32f + 10f * b;
            p.armROut = 12f;
            p.elbowR = 25f + 45f * b;
            p.armLRaise = 30f;
            p.armLOut = 28f;
            p.elbowL = 35f;
        }

        public static void Dribble(float t, ref HumanPose p)
        {
            p.Lean(12f);
            p.kneeL = p.kneeR = 30f;
            p.legLSwing += 12f;
            p.legRSwing += 12f;
            p.hip.Y = -0.025f - 0.006f * Wave(t);
            DribbleArm(t, ref p);
        }

        public static void DribbleRun(float t, ref HumanPose p)
        {
            Run(t, ref p);
            p.hip.Y -= 0.01f;
            DribbleArm(t * 2f, ref p);
        }

        public static void Forehand(float t, ref HumanPose p)
        {
            // Back swing, the hit across the body, the follow-through and back to ready.
            float back = Smooth(t / 0.35f);
            float hit = Smooth((t - 0.35f) / 0.2f);
            float ready = Smooth((t - 0.7f) / 0.3f);
            float swing = back * (1f - ready);
            p.kneeL = p.kneeR = 22f;
            p.legLSwing = p.legRSwing = 10f;
            p.hip.Y = -0.02f;
            p.pitch = 6f;
            p.yaw = (-40f * swing + 85f * hit * (1f - ready)) * 0.7f;
            p.armRRaise = 25f + 65f * hit * (1f - ready);
            p.armROut = 20f + 55f * swing * (1f - hit);
            p.armRTwist = -40f * hit * (1f - ready);
            p.elbowR = 25f;
            p.armLRaise = 45f * (1f - hit) + 15f;
            p.armLOut = 20f;
            p.elbowL = 40f;
        }

        public static void TennisReady(float t, ref HumanPose p)
        {
            float b = MathF.Abs(Sin(t));
            p.Lean(14f);
            p.kneeL = p.kneeR = 34f;
            p.legLSwing += 12f;
            p.legRSwing += 12f;
            p.legLSpread = p.legRSpread = 9f;
            p.hip = new Vector3(0.02f * Sin(t * 0.5f), -0.03f + 0.015f * b, 0f);
            p.roll = -4f * Sin(t * 0.5f);
            p.armLRaise = p.armRRaise = 50f;
            p.elbowL = p.elbowR = 62f;
            p.armLTwist = p.armRTwist = -32f;
        }
    }
}
