/*
 * Checks how renderers and lights enter and leave the render world's lists, and what they work out
 * from their own settings. The first two tests switch objects off and on and destroy them, then
 * read the lists back: switching acts at once, destroying only when a frame has run. The others
 * set up one object and read its colour, bounds, line points or light direction without running a
 * frame. Each test has its own TestRuntime, so no registration carries over.
 */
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

        // No frame runs between the switch and the checks, so the lists have to be right as soon
        // as SetActive returns.
        go.SetActive(false);
        Assert.DoesNotContain(mr, render.MeshRenderers);
        Assert.DoesNotContain(line, render.LineRenderers);
        go.SetActive(true);
        Assert.Contains(mr, render.MeshRenderers);

        GameObject.Destroy(go);
        GameObject.Destroy(light.GameObject);
        // Destroy only queues the object, so the lists are checked after the frame that carries it
        // out.
        t.Frames(1);
        Assert.Empty(render.MeshRenderers);
        Assert.Empty(render.LineRenderers);
        Assert.Null(render.MainLight);
    }

    [Fact]
    public void RegistrationOrderSurvivesSwitchingOffAndOn()
    {
        using var t = new TestRuntime();
        var render = t.Runtime.Render;
        var parts = Enumerable.Range(0, 6).Select(i => t.Runtime.CreateObject($"p{i}")).ToArray();
        var meshes = parts.Select(p => p.AddComponent<MeshRenderer>()).ToArray();
        // Only the first three objects carry a light, so the light order can be checked beside the
        // longer mesh order.
        var lights = parts.Take(3).Select(p => p.AddComponent<DirectionalLight>()).ToArray();
        Assert.Equal(meshes, render.MeshRenderers);

        parts[1].SetActive(false);
        parts[3].SetActive(false);
        // Switching off one component must drop it from the list just as switching off its whole
        // object does.
        meshes[4].Enabled = false;
        Assert.Equal([meshes[0], meshes[2], meshes[5]], render.MeshRenderers);
        Assert.Same(lights[0], render.MainLight);
        // Back on: at the end, in the order they came back; twice on is once.
        parts[3].SetActive(true);
        meshes[4].Enabled = true;
        parts[1].SetActive(true);
        Assert.Equal([meshes[0], meshes[2], meshes[5], meshes[3], meshes[4], meshes[1]], render.MeshRenderers);
        Assert.Equal([lights[0], lights[2], lights[1]], render.Lights);
        parts[0].SetActive(false);
        // The main light is the first one in the list. With [0, 2, 1] registered, switching 0 off
        // leaves 2 in front, and 0 then comes back at the end, so 2 stays the main light.
        Assert.Same(lights[2], render.MainLight);
        parts[0].SetActive(true);
        Assert.Same(lights[2], render.MainLight);
        Assert.Equal([lights[2], lights[1], lights[0]], render.Lights);

        // Many switches without anyone reading between them leave one entry each.
        for (int round = 0; round < 50; round++)
            foreach (var p in parts)
            {
                p.SetActive(false);
                p.SetActive(true);
            }
        // The distinct count shows that no renderer was lost, and the plain count below shows that
        // none is listed twice.
        Assert.Equal(parts.Length, render.MeshRenderers.Distinct().Count());
        Assert.Equal(parts.Length, render.MeshRenderers.Count);
        GameObject.Destroy(parts[2]);
        t.Frames(1);
        Assert.DoesNotContain(meshes[2], render.MeshRenderers);
        Assert.Equal(5, render.MeshRenderers.Count);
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
        // The colour's own alpha and the renderer's Alpha multiply: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, mr.FinalColor.A, 1e-5f);
        // The box reaches 0.5 each way from its centre. Scale 2 makes that 1 along X, so around x
        // = 10 it spans 9 to 11, while Y and Z keep ±0.5.
        Assert.Equal(new Vector3(9, -0.5f, -0.5f), mr.WorldBounds.Min);
        Assert.Equal(new Vector3(11, 0.5f, 0.5f), mr.WorldBounds.Max);
        // A renderer with a mesh is still left out once it is fully transparent.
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
        // Points count as world positions by default, so the object's place at (0, 5, 0) has no
        // effect yet.
        Assert.Equal(Vector3.UnitX, line.GetWorldPoint(1));
        line.UseWorldSpace = false;
        // The local point (1, 0, 0) plus the object's position (0, 5, 0) gives (1, 5, 0).
        Assert.Equal(new Vector3(1, 5, 0), line.GetWorldPoint(1));
    }

    [Fact]
    public void DirectionalLightShinesAlongForward()
    {
        using var t = new TestRuntime();
        var light = t.Runtime.CreateObject("Sun").AddComponent<DirectionalLight>();
        light.Transform.LookAt(new Vector3(0, -1, 0));
        // The tolerance allows for rounding in the rotation that LookAt sets.
        Assert.Equal(-1f, light.Direction.Y, 1e-4f);
    }
}
