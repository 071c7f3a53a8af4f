using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Tests.Engine;

public class RenderWorldTests
{
    [Fact]
    public void RenderersRegisterWhileActiveAndEnabled()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("Hull");
        var mr = go.AddComponent<MeshRenderer>();
        var line = go.AddComponent<LineRenderer>();
        var light = t.Runtime.CreateObject("Sun").AddComponent<DirectionalLight>();
        var render = t.Runtime.Render;
        Assert.Contains(mr, render.MeshRenderers);
        Assert.Contains(line, render.LineRenderers);
        Assert.Same(light, render.MainLight);

        go.SetActive(false);
        Assert.DoesNotContain(mr, render.MeshRenderers);
        Assert.DoesNotContain(line, render.LineRenderers);
        go.SetActive(true);
        Assert.Contains(mr, render.MeshRenderers);

        GameObject.Destroy(go);
        GameObject.Destroy(light.GameObject);
        t.Frames(1);
        Assert.Empty(render.MeshRenderers);
        Assert.Empty(render.LineRenderers);
        Assert.Null(render.MainLight);
    }

    [Fact]
    public void MeshRendererColourAndBoundsFollowItsSettings()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("Hull");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var mr = go.AddComponent<MeshRenderer>();
        Assert.False(mr.ShouldDraw); // no mesh yet
        mr.Mesh = MeshBuilder.Box(1f);
        mr.Color = Color.FromHex("#F7F7F2").WithAlpha(0.5f);
        mr.Alpha = 0.5f;

        Assert.True(mr.ShouldDraw);
        Assert.Equal(0.25f, mr.FinalColor.A, 1e-5f);
        Assert.Equal(new Vector3(9, -0.5f, -0.5f), mr.WorldBounds.Min);
        Assert.Equal(new Vector3(11, 0.5f, 0.5f), mr.WorldBounds.Max);
        mr.Alpha = 0f;
        Assert.False(mr.ShouldDraw);
    }

    [Fact]
    public void LineRendererLocalPointsMoveWithTheObject()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("Route");
        go.Transform.Position = new Vector3(0, 5, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPoints([Vector3.Zero, Vector3.UnitX]);
        Assert.Equal(Vector3.UnitX, line.GetWorldPoint(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 5, 0), line.GetWorldPoint(1));
    }

    [Fact]
    public void DirectionalLightShinesAlongForward()
    {
        using var t = new TestRuntime();
        var light = t.Runtime.CreateObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.LookAt(new Vector3(0, -1, 0));
        Assert.Equal(-1f, light.Direction.Y, 1e-4f);
    }
}
