using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;

namespace Marivane.Content;

/// <summary>The parts every outdoor scene shares: the sun and the sky behind the sea.</summary>
public static class Scenery
{
    /// <summary>A warm sun from above and behind the viewer, with a cool ambient light.</summary>
    public static DirectionalLight AddSun(Runtime runtime)
    {
        var sunObject = runtime.CreateObject("Directional Light");
        sunObject.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(new Vector3(0.5f, -1f, 0.7f)), Vector3.UnitY);
        var sun = sunObject.AddComponent<DirectionalLight>();
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.AmbientColor = new Color(0.5f, 0.56f, 0.62f);
        return sun;
    }

    /// <summary>An unlit gradient backdrop centred at <paramref name="position"/>.</summary>
    public static GameObject AddSky(Runtime runtime, Vector3 position, float width, float height)
    {
        var sky = runtime.CreateObject("Sky");
        sky.Transform.Position = position;
        var renderer = sky.AddComponent<MeshRenderer>();
        // The sun stands low ahead and to the right, where the cameras look out over the quays,
        // facing them (they look along about (0.6, 0, 0.8)).
        renderer.Mesh = SceneryModels.SkyWithSun(width, height, new Vector3(width * 0.13f, height * 0.15f, -45f), height * 0.06f, MathF.Asin(0.6f));
        renderer.Unlit = true;
        return sky;
    }

    /// <summary>A moving sea of <paramref name="size"/> units square, lighter near the viewer, centred at <paramref name="position"/>.</summary>
    public static SeaWaves AddSea(Runtime runtime, Vector3 position, float size, int subdivisions)
    {
        var seaObject = runtime.CreateObject("Sea");
        seaObject.Transform.Position = position;
        var mesh = MeshBuilder.Plane(size, size, subdivisions);
        var vertices = mesh.Vertices;
        var colors = new Color[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            colors[i] = SeaColor(new Vector2(vertices[i].X + position.X, vertices[i].Z + position.Z).Length());
        mesh.Colors = colors;
        seaObject.AddComponent<MeshRenderer>().Mesh = mesh;
        var sea = seaObject.AddComponent<SeaWaves>();
        sea.Mesh = mesh;
        return sea;
    }

    /// <summary>The still sea out to the horizon, deepening with distance and paling into the haze at the far edge.</summary>
    public static GameObject AddFarSea(Runtime runtime, float size)
    {
        var farSea = runtime.CreateObject("FarSea");
        farSea.Transform.Position = new Vector3(0f, -0.35f, 0f);
        var mesh = MeshBuilder.Plane(size, size, 24);
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++) colors[i] = SeaColor(new Vector2(v[i].X, v[i].Z).Length());
        mesh.Colors = colors;
        farSea.AddComponent<MeshRenderer>().Mesh = mesh;
        return farSea;
    }

    /// <summary>
    /// The sea's colour at a distance from the ship: bright and clear close by, deep blue further
    /// out, then fading into the pale haze towards the horizon. Both seas use it, so they meet
    /// without a seam.
    /// </summary>
    public static Color SeaColor(float distance)
    {
        if (distance < 60f) return Color.Lerp(Palette.SeaNear, Palette.SeaLight, distance / 60f);
        if (distance < 140f) return Color.Lerp(Palette.SeaLight, Palette.SeaDeep, (distance - 60f) / 80f);
        return Color.Lerp(Palette.SeaDeep, Palette.SeaHaze, Math.Clamp((distance - 140f) / 260f, 0f, 1f));
    }
}
