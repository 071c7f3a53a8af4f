using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;

namespace Marivane.Tests.Game;

/// <summary>The human figure: its parts, looks and props, and the poses its states put it in.</summary>
public sealed class HumanModelTests : IDisposable
{
    readonly TestRuntime _t = new(seed: 5);

    public void Dispose() => _t.Dispose();

    Runtime Rt => _t.Runtime;

    /// <summary>
    /// No look number is passed, so a test that needs the visible look asks ShownLook or picks one
    /// with ShowLook. The floor object stays at the origin, which lets tests compare world
    /// positions directly with heights and depths of the figure.
    /// </summary>
    GameObject Figure() => HumanModels.Create(Rt, Rt.CreateObject("Floor").Transform);

    /// <summary>
    /// Searches depth first, a child's whole subtree before the next sibling, and the first match
    /// wins; t itself is not tested. A missing name fails the test with a message instead of
    /// returning null.
    /// </summary>
    static Transform Find(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            // The recursion goes through FindOrNull because Find throws: calling it here would end
            // the search at the first branch without the name, before the siblings were tried.
            var below = FindOrNull(c, name);
            if (below != null) return below;
        }
        throw new Xunit.Sdk.XunitException($"no '{name}' below {t.GameObject.Name}");
    }

    static Transform? FindOrNull(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            var below = FindOrNull(c, name);
            if (below != null) return below;
        }
        return null;
    }

    /// <summary>
    /// A renderer counts only if its object and all its ancestors are active and its own Visible
    /// flag is set, which keeps hidden props and unshown looks out of the counts and boxes.
    /// </summary>
    static List<MeshRenderer> VisibleRenderers(GameObject root) =>
        root.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.ActiveInHierarchy && r.Visible).ToList();

    [Fact]
    public void A_figure_has_its_rig_one_look_hidden_props_and_stands_0_9_tall_on_its_origin_facing_z()
    {
        var model = Figure();
        Assert.Equal("Rig", model.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(22, model.Transform.ChildCount);
        Assert.NotNull(model.GetComponent<HumanModelItem>());
        Assert.NotNull(model.GetComponent<Animator>());
        // Range(2, 20) gives children 2 to 21. Single fails both when no look is active and when
        // two are.
        Assert.Single(Enumerable.Range(2, 20), c => model.Transform.GetChild(c).GameObject.ActiveSelf);
        foreach (var name in HumanModelItem.PropNames) Assert.False(Find(model.Transform, name).GameObject.ActiveSelf, name);

        var renderers = VisibleRenderers(model);
        Assert.InRange(renderers.Count, 1, 10);
        // The corners start inside out, so the first renderer's box replaces both of them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The unlit renderer is the shadow, which is not part of the body and would distort the
        // measured box.
        foreach (var r in renderers.Where(r => !r.Unlit))
        {
            min = Vector3.Min(min, r.WorldBounds.Min);
            max = Vector3.Max(max, r.WorldBounds.Max);
        }
        Assert.InRange(min.Y, -0.03f, 0.02f);
        Assert.InRange(max.Y, 0.86f, 0.94f);
        // The face (the eyes, the darkest vertices up on the head) and the toes point +z.
        var look = model.Transform.GetChild(HumanModels.ShownLook(model.Transform));
        var lookMesh = look.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Eye vertices are picked by colour and height: red and green both under 0.15, and more
        // than 0.3 up in the look mesh's own space, which excludes dark clothing lower down.
        var eyes = Enumerable.Range(0, lookMesh.VertexCount)
            .Where(i => lookMesh.Colors![i].R < 0.15f && lookMesh.Colors[i].G < 0.15f && lookMesh.Vertices[i].Y > 0.3f)
            .Select(i => lookMesh.Vertices[i]).ToList();
        // Assert.All passes on an empty list, so the check below would prove nothing without this
        // one.
        Assert.NotEmpty(eyes);
        Assert.All(eyes, v => Assert.True(v.Z > 0.06f, $"eye vertex at {v}"));
        // The lower leg's box must reach at least 0.02 further forward than back. With Z from
        // -0.04 to 0.09, for example, 0.09 is more than 0.04 + 0.02.
        var shinBounds = Find(model.Transform, "KneeL").GameObject.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.True(shinBounds.Max.Z > -shinBounds.Min.Z + 0.02f, "toes point +z");
    }

    [Fact]
    public void Figures_share_their_meshes()
    {
        var a = HumanModels.Create(Rt, Rt.CreateObject("A").Transform, 3);
        var b = HumanModels.Create(Rt, Rt.CreateObject("B").Transform, 3);
        // Passing true brings in inactive objects too, so hidden looks and props are compared as
        // well. Both figures have look 3 and the same build order, so equal indexes mean the same
        // part.
        var ma = a.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Mesh).ToList();
        var mb = b.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Mesh).ToList();
        Assert.Equal(ma.Count, mb.Count);
        for (int i = 0; i < ma.Count; i++) Assert.Same(ma[i], mb[i]);
    }

    // Triangles of the figure's shown parts and the box round them, as drawn at a screen share.
    static (int Triangles, Bounds Box) DrawnAt(GameObject model, float share)
    {
        int triangles = 0;
        // Null until the first lit mesh sets it; starting from a default box would pull the origin
        // into the result.
        Bounds? box = null;
        foreach (var r in VisibleRenderers(model))
        {
            var mesh = r.MeshAt(share)!;
            triangles += mesh.TriangleCount;
            // The triangles are already counted here, so the shadow adds to the total but not to
            // the box. A mesh without vertices has no extent to add.
            if (mesh.VertexCount == 0 || r.Unlit) continue;
            var b = mesh.Bounds.Transformed(r.Transform.WorldMatrix);
            box = box is { } x ? x.Encapsulate(b) : b;
        }
        return (triangles, box!.Value);
    }

    [Fact]
    public void Far_away_a_figure_keeps_its_size_and_place_with_a_fraction_of_its_triangles()
    {
        var model = HumanModels.Create(Rt, Rt.CreateObject("A").Transform, 7);
        var near = DrawnAt(model, 1f);
        var far = DrawnAt(model, HumanModels.FarBelow * 0.9f);
        var tiny = DrawnAt(model, HumanModels.TinyBelow * 0.9f);
        // A share of exactly FarBelow still draws the near meshes; the switch happens only below
        // it.
        Assert.Equal(near.Triangles, DrawnAt(model, HumanModels.FarBelow).Triangles);
        Assert.True(far.Triangles * 2 < near.Triangles, $"far {far.Triangles} against {near.Triangles}");
        Assert.True(tiny.Triangles * 2 < far.Triangles, $"tiny {tiny.Triangles} against {far.Triangles}");
        // The stand-ins fill the same box within a few centimetres: the figure doesn't jump when it switches.
        foreach (var (name, lod) in new[] { ("far", far), ("tiny", tiny) })
            Assert.True(Vector3.Distance(near.Box.Min, lod.Box.Min) < 0.05f && Vector3.Distance(near.Box.Max, lod.Box.Max) < 0.05f,
                $"{name}: {lod.Box} against {near.Box}");
        // No shadow once far.
        Assert.DoesNotContain(VisibleRenderers(model), r => r.Unlit && r.MeshAt(HumanModels.FarBelow * 0.9f)!.TriangleCount > 0);
    }

    /// <summary>
    /// Each row pairs an item with the object names it must show. Dumbles_Both shows two objects,
    /// while NUll shows none and so clears the hands.
    /// </summary>
    public static TheoryData<HumanModelItem.Items, string[]> ItemTable => new()
    {
        { HumanModelItem.Items.NUll, [] },
        { HumanModelItem.Items.Dish_Food, ["Dish_Food"] },
        { HumanModelItem.Items.Dumbles_Left, ["Dumbles"] },
        { HumanModelItem.Items.Dumbles_Right, ["Dumbles.001"] },
        { HumanModelItem.Items.Dumbles_Both, ["Dumbles", "Dumbles.001"] },
        { HumanModelItem.Items.Weight_Lift, ["Weight_Lift"] },
        { HumanModelItem.Items.Hummer, ["Hummer"] },
        { HumanModelItem.Items.Mop_Model, ["Mop_Model"] },
    };

    [Theory]
    [MemberData(nameof(ItemTable))]
    public void UpdateModel_hides_every_prop_then_shows_the_ones_of_the_item(HumanModelItem.Items items, string[] shown)
    {
        var model = Figure();
        // Every prop is switched on first; otherwise the test could not tell hiding a prop from
        // never having shown it.
        foreach (var name in HumanModelItem.PropNames) Find(model.Transform, name).GameObject.SetActive(true);
        model.GetComponent<HumanModelItem>()!.UpdateModel(items);
        var visible = HumanModelItem.PropNames.Where(n => Find(model.Transform, n).GameObject.ActiveSelf).ToArray();
        Assert.Equal(shown.OrderBy(s => s), visible.OrderBy(s => s));
    }

    [Fact]
    public void ResetItems_finds_props_by_name_anywhere_below_and_skips_missing_ones()
    {
        // A bare hierarchy with a single prop two levels down, so nothing depends on the layout
        // HumanModels builds.
        var root = Rt.CreateObject("Custom");
        var hand = root.CreateChild("Arm").CreateChild("Hand");
        var mop = hand.CreateChild("Mop_Model");
        var item = root.AddComponent<HumanModelItem>();
        item.ResetItems();
        // The slots in props have fixed places: Mop_Model belongs in slot 5 even when it is the
        // only prop found, and a name that is not found leaves its slot null.
        Assert.Same(mop, item.props[5]);
        Assert.Null(item.props[0]);
        // This item's slot is null here. The call must pass over it without throwing and still
        // hide the mop.
        item.UpdateModel(HumanModelItem.Items.Dish_Food);
        Assert.False(mop.ActiveSelf);
        item.UpdateModel(HumanModelItem.Items.Mop_Model);
        Assert.True(mop.ActiveSelf);
    }

    public static TheoryData<string> StateNames()
    {
        // The gym machines share three of their names with the activity states; CYCLE is their own.
        var data = new TheoryData<string> { "Walk", "Idle", "CYCLE" };
        // A name added to AllCharacterState becomes a test case by itself, and fails until a
        // looping clip that moves the joints is installed for it.
        foreach (var s in Enum.GetNames<AllCharacterState>()) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(StateNames))]
    public void Every_state_is_installed_looping_and_moves_the_figure(string state)
    {
        var model = Figure();
        var anim = model.GetComponent<Animator>()!;
        Assert.True(anim.HasState(state));
        var clip = anim.GetClip(state)!;
        Assert.True(clip.Loop);
        HumanAnimations.CrossFade(anim, state, 0f);
        var frames = new List<Quaternion[]>();
        // Eight steps of an eighth cover one full cycle: a 2 s clip is sampled every 0.25 s. A
        // difference from the first sample in any joint is enough to count as movement.
        for (int i = 0; i < 8; i++)
        {
            anim.Advance(clip.Duration / 8f);
            frames.Add(Joints(model));
        }
        Assert.True(frames.Skip(1).Any(f => !f.SequenceEqual(frames[0])), $"{state} does not move");
    }

    /// <summary>
    /// The last entry is the position of the hips packed into a quaternion with W at 0, not a
    /// rotation. It lets a state that only shifts the hips count as moving.
    /// </summary>
    static Quaternion[] Joints(GameObject model)
    {
        var rig = model.GetComponent<HumanRig>()!;
        return [rig.hips!.LocalRotation, rig.legL!.LocalRotation, rig.kneeL!.LocalRotation, rig.legR!.LocalRotation,
            rig.kneeR!.LocalRotation, rig.armL!.LocalRotation, rig.elbowL!.LocalRotation, rig.armR!.LocalRotation,
            rig.elbowR!.LocalRotation, new Quaternion(rig.hips.LocalPosition, 0f)];
    }

    [Fact]
    public void Install_fills_any_animator_and_a_second_install_keeps_the_states()
    {
        var model = Figure();
        var anim = model.GetComponent<Animator>()!;
        // Keeping the clip object lets the test prove by reference that a second Install leaves
        // the existing state alone instead of replacing it with an equal one.
        var clip = anim.GetClip("Walk");
        HumanAnimations.Default.Install(anim);
        Assert.Same(clip, anim.GetClip("Walk"));

        var bare = Rt.CreateObject("Bare").AddComponent<Animator>();
        HumanAnimations.Default.Install(bare);
        Assert.All(HumanAnimations.Default.StateNames, s => Assert.True(bare.HasState(s), s));
        // This animator has no rig below it. Playing and advancing must simply not throw, which is
        // all these two lines check.
        bare.Play("SWIMMING");
        bare.Advance(0.5f);
    }

    // What a pose should look like, measured on the figure in model space.
    public enum Shape { Standing, Sitting, Lying, Swimming, HandAtMouth, HandAtEar, HandsOverHead, LegsCircling }

    /// <summary>
    /// A state may appear under several shapes. EATING_SIT, for instance, is tested once for
    /// sitting and once for bringing the hand to the mouth, each time on a new figure.
    /// </summary>
    public static TheoryData<string, Shape> Poses => new()
    {
        { "Idle", Shape.Standing }, { "Walk", Shape.Standing }, { "TALK_PHONE", Shape.Standing }, { "COMPUTER", Shape.Standing },
        { "EATING_SIT", Shape.Sitting }, { "MOBILE_SIT", Shape.Sitting }, { "CHEST_PRESS", Shape.Sitting }, { "BACK_PRESS", Shape.Sitting },
        { "SHOE_CHANGE", Shape.Sitting },
        { "SLEEP", Shape.Lying }, { "SLEEP_1", Shape.Lying }, { "SLEEP_2", Shape.Lying },
        { "SWIMMING", Shape.Swimming }, { "SWIMMING_2", Shape.Swimming },
        { "EATING_SIT", Shape.HandAtMouth }, { "EATING_STAND", Shape.HandAtMouth },
        { "TALK_PHONE", Shape.HandAtEar },
        { "BACK_PRESS", Shape.HandsOverHead }, { "BAKSETBALL", Shape.HandsOverHead }, { "CLIMBING", Shape.HandsOverHead },
        { "CYCLING", Shape.LegsCircling }, { "CYCLE", Shape.LegsCircling },
    };

    /// <summary>
    /// Steps through one full cycle. Shapes that must hold throughout are asserted at every step;
    /// those that need to occur only at some moment collect a smallest or largest value, or a list
    /// of points, which is judged after the loop.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void States_put_the_figure_in_their_pose(string state, Shape shape)
    {
        var model = Figure();
        var anim = model.GetComponent<Animator>()!;
        var rig = model.GetComponent<HumanRig>()!;
        HumanAnimations.CrossFade(anim, state, 0f);
        var clip = anim.GetClip(state)!;
        var head = model.Transform.GetChild(HumanModels.ShownLook(model.Transform));
        // Local functions rather than stored values, so each call follows the look as it moves.
        // The offsets are in the look's own space: the mouth lies 0.03 below the head's centre and
        // 0.09 in front of it.
        Vector3 HeadCentre() => head.TransformPoint(new Vector3(0f, 0.39f, 0f));
        Vector3 Mouth() => head.TransformPoint(new Vector3(0f, 0.36f, 0.09f));
        var handL = Find(model.Transform, "HandL");
        var handR = Find(model.Transform, "HandR");
        var knee = rig.kneeL!;
        var foot = Find(model.Transform, "KneeL");

        float minMouth = float.MaxValue, minEar = float.MaxValue, maxHands = float.MinValue;
        var feet = new List<Vector3>();
        const int steps = 24;
        for (int i = 0; i < steps; i++)
        {
            anim.Advance(clip.Duration / steps);
            // The Y of the hips' up axis is the cosine of their lean from vertical: 0.95 allows
            // about 18 degrees, 0.6 about 53, and a size under 0.2 means within about 12 degrees
            // of flat.
            var up = rig.hips!.Up;
            var front = rig.hips.Forward;
            var hips = rig.hips.Position;
            switch (shape)
            {
                case Shape.Standing:
                    Assert.True(up.Y > 0.95f, $"upright at {i}: {up}");
                    Assert.InRange(hips.Y, 0.35f, 0.45f);
                    break;
                case Shape.Sitting:
                    // Thighs roughly level and forward, the seat near the hips.
                    Assert.True(up.Y > 0.6f, $"upper body up at {i}: {up}");
                    Assert.True(knee.Position.Y > hips.Y - 0.1f && knee.Position.Z > hips.Z + 0.12f, $"knee {knee.Position}, hips {hips}");
                    break;
                case Shape.Lying:
                    Assert.True(MathF.Abs(up.Y) < 0.2f, $"lying at {i}: {up}");
                    Assert.InRange(hips.Y, HumanAnimations.BedHeight, HumanAnimations.BedHeight + 0.15f);
                    break;
                case Shape.Swimming:
                    // A level body alone could also be floating on its back; the forward axis
                    // pointing down rules that out.
                    Assert.True(MathF.Abs(up.Y) < 0.45f && front.Y < -0.7f, $"face down at {i}: up {up}, front {front}");
                    Assert.InRange(hips.Y, -0.1f, 0.1f);
                    break;
                case Shape.HandAtMouth:
                    minMouth = MathF.Min(minMouth, Vector3.Distance(handR.Position, Mouth()));
                    break;
                case Shape.HandAtEar:
                    Assert.True(Vector3.Distance(handR.Position, HeadCentre()) < 0.14f, $"hand {handR.Position}, head {HeadCentre()}");
                    minEar = MathF.Min(minEar, Vector3.Distance(handR.Position, HeadCentre()));
                    break;
                case Shape.HandsOverHead:
                    // Taking the lower hand means both must be above the head at the same moment,
                    // not one after the other.
                    maxHands = MathF.Max(maxHands, MathF.Min(handL.Position.Y, handR.Position.Y) - HeadCentre().Y);
                    break;
                case Shape.LegsCircling:
                    // The foot has no transform of its own here, so its path is followed through a
                    // point a fifth of the figure's height below the knee.
                    feet.Add(foot.TransformPoint(new Vector3(0f, -HumanModels.Height * 0.2f, 0f)));
                    break;
            }
        }
        if (shape == Shape.HandAtMouth) Assert.True(minMouth < 0.07f, $"hand comes within {minMouth} of the mouth");
        if (shape == Shape.HandsOverHead) Assert.True(maxHands > 0.05f, $"hands reach {maxHands} above the head");
        if (shape == Shape.LegsCircling)
        {
            // The foot goes round: it moves up and down and forward and back.
            Assert.True(feet.Max(f => f.Y) - feet.Min(f => f.Y) > 0.08f, "up and down");
            Assert.True(feet.Max(f => f.Z) - feet.Min(f => f.Z) > 0.08f, "forward and back");
        }
    }

    [Theory]
    [InlineData("SLEEP")]
    [InlineData("SWIMMING")]
    [InlineData("Walk")]
    public void The_shown_look_moves_with_the_hips(string state)
    {
        var model = Figure();
        HumanModels.ShowLook(model.Transform, 17);
        var anim = model.GetComponent<Animator>()!;
        HumanAnimations.CrossFade(anim, state, 0f);
        anim.Advance(0.37f);
        var look = model.Transform.GetChild(17);
        var hips = model.GetComponent<HumanRig>()!.hips!;
        // The look is a direct child of the model, not of the hips, so it moves only because the
        // pose is copied to it. Without that the body would stay upright while the limbs lay down.
        Assert.Equal(hips.LocalPosition, look.LocalPosition);
        Assert.Equal(hips.LocalRotation, look.LocalRotation);
        Assert.Single(Enumerable.Range(2, 20), c => model.Transform.GetChild(c).GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_a_shown_look_carries_a_renderer_and_showing_another_dresses_it()
    {
        var model = Figure();
        var t = model.Transform;
        int shown = HumanModels.ShownLook(t);
        // Counts looks with a renderer whether shown or hidden, and counts afresh on each call.
        int Dressed() => Enumerable.Range(HumanModels.FirstLook, HumanModels.LookCount).Count(c => t.GetChild(c).GameObject.GetComponent<MeshRenderer>() != null);
        Assert.Equal(1, Dressed());
        Assert.NotNull(t.GetChild(shown).GameObject.GetComponent<MeshRenderer>());

        // Picks a look that is certainly not the current one, so ShowLook has to dress it.
        int other = shown == 17 ? 5 : 17;
        HumanModels.ShowLook(t, other);
        var renderer = t.GetChild(other).GameObject.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        Assert.NotNull(renderer!.Mesh);
        Assert.Equal(2, renderer.Lods!.Length);
        Assert.Equal(other, HumanModels.ShownLook(t));
        // The earlier look keeps its renderer when hidden, so the count grows from 1 to 2 and
        // going back costs nothing new.
        Assert.Equal(2, Dressed());
        // Showing it again dresses nothing more.
        HumanModels.ShowLook(t, shown);
        HumanModels.ShowLook(t, other);
        Assert.Equal(2, Dressed());
    }

    [Fact]
    public void A_look_switched_by_hand_is_followed_and_tints_the_limbs()
    {
        var model = Figure();
        // Switches the look with plain SetActive, bypassing ShowLook, so the animation has to find
        // the active child by itself.
        for (int c = 2; c < 22; c++) model.Transform.GetChild(c).GameObject.SetActive(c == 5);
        var anim = model.GetComponent<Animator>()!;
        HumanAnimations.CrossFade(anim, "SLEEP", 0f);
        anim.Advance(0.2f);
        var look = model.Transform.GetChild(5);
        Assert.Equal(model.GetComponent<HumanRig>()!.hips!.LocalRotation, look.LocalRotation);
        var thigh = Find(model.Transform, "LegL").GameObject.GetComponent<MeshRenderer>()!;
        // Looks start at child 2, so child 5 is entry 5 - 2 = 3 of the table.
        Assert.Equal(HumanModels.Looks[3].Trousers, thigh.Color);
    }

    [Fact]
    public void A_cross_fade_of_zero_switches_at_once_and_a_play_blends_from_the_last_pose()
    {
        var a = Figure();
        var animA = a.GetComponent<Animator>()!;
        HumanAnimations.CrossFade(animA, "SLEEP", 0f);
        // There is no Advance before this check: a zero-length fade must pose the joints within
        // the call itself.
        Assert.True(MathF.Abs(a.GetComponent<HumanRig>()!.hips!.Up.Y) < 0.1f, "lying at once");

        var b = Figure();
        var animB = b.GetComponent<Animator>()!;
        // One frame of Idle gives the figure an upright pose to blend from.
        animB.Play("Idle");
        _t.Frames(1);
        animB.Play("SLEEP");
        _t.Frames(1);
        float upY = b.GetComponent<HumanRig>()!.hips!.Up.Y;
        // After one frame the hips must have left upright (1) without having reached lying (near
        // 0). A jump would fail the lower bound, a stalled blend the upper one.
        Assert.True(upY > 0.3f && upY < 0.999f, $"on the way down: {upY}");
        _t.Seconds(0.5f);
        Assert.True(MathF.Abs(b.GetComponent<HumanRig>()!.hips!.Up.Y) < 0.1f, "lying after the fade");
    }
}
