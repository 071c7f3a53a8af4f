using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Match3D;

/// <summary>The treasure game's little shows: the merge pop and a star flying to the counter.</summary>
public static class Match3DEffects
{
    public const string MergeBurstName = "mergeBurst";
    public const string FlyingStarName = "flyingStar";

    static readonly Color[] Confetti =
    [
        Color.FromHex("#FFC83D"), Color.FromHex("#FF6FA8"), Color.FromHex("#2EC4F1"), Color.FromHex("#FFFFFF"),
    ];

    /// <summary>
    /// A burst of sparks at <paramref name="worldPoint"/> under <paramref name="parent"/>; the
    /// object destroys itself after <paramref name="lifetime"/> seconds.
    /// </summary>
    public static GameObject MergePop(Transform parent, Vector3 worldPoint, float lifetime = 2f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(parent.GameObject.Runtime, MergeBurstName, parent);
        go.Transform.Position = worldPoint;
        // Two layers: fast small sparks of every colour, and a slower golden puff.
        for (int i = 0; i < Confetti.Length; i++)
        {
            var fx = go.AddComponent(new ParticleEffect
            {
                PlayOnEnable = false,
                Loop = false,
                MaxParticles = 18,
                Lifetime = 0.6f,
                LifetimeVariance = 0.2f,
                StartSpeed = 7f,
                SpeedVariance = 2.5f,
                Spread = 80f,
                Gravity = new Vector3(0f, -9f, 0f),
                Drag = 2.5f,
                StartSize = 0.34f,
                EndSize = 0.06f,
                StartColor = Confetti[i],
                EndColor = Confetti[i].WithAlpha(0f),
                Shape = ParticleShape.Sphere,
                ShapeRadius = 0.3f,
            });
            fx.Burst(16);
        }
        var puff = go.AddComponent(new ParticleEffect
        {
            PlayOnEnable = false,
            Loop = false,
            MaxParticles = 10,
            Lifetime = 0.4f,
            StartSpeed = 1.6f,
            Spread = 180f,
            StartSize = 1.1f,
            EndSize = 2.4f,
            StartColor = new Color(1f, 0.95f, 0.7f, 0.8f),
            EndColor = new Color(1f, 1f, 1f, 0f),
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.2f,
        });
        puff.Burst(8);
        if (lifetime > 0f) go.Runtime.Scheduler.Schedule(() => GameObject.Destroy(go), lifetime, -1f, puff);
        return go;
    }

    /// <summary>
    /// A star that leaves the screen point of <paramref name="worldFrom"/> (as
    /// <paramref name="camera"/> sees it) after <paramref name="delay"/> seconds and flies
    /// to the centre of <paramref name="target"/> in <paramref name="duration"/> seconds,
    /// easing in. <paramref name="onArrive"/> runs when it lands; the star is removed
    /// <paramref name="removeAfter"/> seconds later.
    /// </summary>
    public static UiImage FlyStar(UiNode layer, Camera camera, Vector3 worldFrom, UiNode target,
        float duration = 0.8f, float delay = 0f, Action? onArrive = null, float removeAfter = 0.3f)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        var runtime = camera.Runtime;
        var start = CanvasPoint(camera, worldFrom);
        var star = layer.AddChild(new UiImage(FlyingStarName)
        {
            Icon = "star",
            IconScale = 1f,
            IconColor = Color.FromHex("#FFC83D"),
            Color = Color.Clear,
        });
        star.SetAnchors(Vector2.Zero, Vector2.Zero);
        star.Pivot = new Vector2(0.5f, 0.5f);
        star.SizeDelta = new Vector2(90f, 90f);
        star.AnchoredPosition = ToLocal(layer, start);
        star.Scale = new Vector2(0.6f);
        var end = ToLocal(layer, target.GetRect().Center);
        runtime.Tweens.ScaleNode(star, Vector2.One, duration * 0.5f).SetDelay(delay).SetEase(Ease.OutBack);
        runtime.Tweens.MoveAnchored(star, end, duration).SetDelay(delay).SetEase(Ease.InCirc).OnComplete(() =>
        {
            onArrive?.Invoke();
            runtime.Scheduler.Schedule(() => { if (!star.IsDestroyed) star.Destroy(); }, removeAfter, -1f, null);
        });
        return star;
    }

    /// <summary>A world point on the canvas as <paramref name="camera"/> sees it (canvas units, bottom-left origin).</summary>
    public static Vector2 CanvasPoint(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // A canvas point as an anchored position under a bottom-left anchor of the layer.
    static Vector2 ToLocal(UiNode layer, Vector2 canvasPoint)
    {
        var r = layer.GetRect();
        var scale = layer.WorldScale;
        return new Vector2(
            (canvasPoint.X - r.Min.X) / MathF.Max(1e-4f, scale.X),
            (canvasPoint.Y - r.Min.Y) / MathF.Max(1e-4f, scale.Y));
    }
}
