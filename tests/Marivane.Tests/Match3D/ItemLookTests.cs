using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Match3D;
using Xunit;

namespace Marivane.Tests.Match3D;

/// <summary>Every kind of treasure item can be told from every other without its colours.</summary>
public class ItemLookTests
{
    static readonly float Span = Match3DItemModels.NominalSize * 1.1f;

    // Below this two kinds are alike in a grey picture from every side. A ball of fruit and
    // a recoloured copy fall far under it; the closest kinds of the game stand a little over.
    const float Alike = 0.38f;

    static GreyLook Look(Mesh mesh) => GreyLook.Of(mesh, Span);
    static GreyLook Look(string id) => Look(Match3DItemModels.Get(id).Mesh);

    [Fact]
    public void NoTwoKindsLookAlikeWithoutTheirColours()
    {
        var ids = Match3DItemModels.ModelIds;
        var looks = ids.Select(Look).ToArray();
        var alike = new List<string>();
        for (int i = 0; i < ids.Count; i++)
            for (int j = i + 1; j < ids.Count; j++)
            {
                float d = GreyLook.Distance(looks[i], looks[j]);
                if (d < Alike) alike.Add($"{ids[i]} ~ {ids[j]} ({d:0.000})");
            }
        Assert.True(alike.Count == 0, "alike in grey: " + string.Join(", ", alike));
    }

    [Fact]
    public void ALookIsTheSameHoweverTheItemLiesAndHoweverLightItIs()
    {
        var apple = Match3DItemModels.Get("apple").Mesh;
        var turned = MeshBuilder.Combine([new MeshPart(apple, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateRotationY(MathF.PI), Color.White)]);
        var darker = MeshBuilder.Tinted(apple, new Color(0.5f, 0.5f, 0.5f));
        float t = GreyLook.Distance(Look(apple), Look(turned)), k = GreyLook.Distance(Look(apple), Look(darker));
        Assert.True(t < 0.05f && k < 0.05f, $"turned {t:0.000}, darker {k:0.000}");
    }

    // The faults the check is there for: a kind made from another by changing its colours,
    // and a round fruit that is a ball with a stalk, like the apple in another colour.
    [Theory]
    [InlineData("#FF8A1E")]
    [InlineData("#3FA34D")]
    [InlineData("#7B3FA6")]
    public void AKindThatDiffersOnlyInColourIsTakenForTheOther(string hex)
    {
        var colour = Color.FromHex(hex);
        var apple = Match3DItemModels.Get("apple").Mesh;
        float d = GreyLook.Distance(Look(apple), Look(MeshBuilder.Tinted(apple, colour)));
        Assert.True(d < Alike, $"recoloured: {d:0.000}");

        var fruit = Fit(
            new MeshPart(MeshBuilder.Sphere(0.5f, 10, 6), Matrix4x4.CreateScale(0.86f), colour),
            new MeshPart(MeshBuilder.Cylinder(0.5f, 1f, 10), Matrix4x4.CreateScale(0.1f, 0.04f, 0.1f) * Matrix4x4.CreateTranslation(0, 0.43f, 0), Color.FromHex("#5E8C2A")),
            new MeshPart(MeshBuilder.Sphere(0.5f, 5, 3), Matrix4x4.CreateScale(0.3f, 0.05f, 0.15f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0.1f, 0.44f, 0.05f), Color.FromHex("#3FA34D")));
        d = GreyLook.Distance(Look(apple), Look(fruit));
        Assert.True(d < Alike, $"a ball of fruit: {d:0.000}");
    }

    // Parts made into one mesh whose largest side is the items' nominal size, as a kind's is.
    static Mesh Fit(params MeshPart[] parts)
    {
        var raw = MeshBuilder.Combine(parts);
        var size = raw.Bounds.Size;
        float k = Match3DItemModels.NominalSize / MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return MeshBuilder.Combine([new MeshPart(raw, Matrix4x4.CreateTranslation(-raw.Bounds.Center) * Matrix4x4.CreateScale(k), Color.White)]);
    }

    [Fact]
    public void KindsOfUnlikeShapeAreFarApart()
    {
        Assert.True(GreyLook.Distance(Look("dice"), Look("banana")) > 0.6f);
        Assert.True(GreyLook.Distance(Look("anchor"), Look("donut")) > 0.6f);
    }
}
