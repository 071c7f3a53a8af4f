using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.WorldMap;

/// <summary>Makes a glow breathe: its size and opacity swing gently on a slow wave.</summary>
public sealed class GlowPulse : Component
{
    MeshRenderer? _glow;
    float _size, _grow, _alphaLow, _alphaHigh, _period = 1f, _time;

    /// <summary>Pulses <paramref name="glow"/> round <paramref name="size"/> (± <paramref name="grow"/> of it) between two opacities, once a <paramref name="period"/>.</summary>
    public void Set(MeshRenderer glow, float size, float grow, float alphaLow, float alphaHigh, float period, float phase)
    {
        _glow = glow;
        _size = size;
        _grow = grow;
        _alphaLow = alphaLow;
        _alphaHigh = alphaHigh;
        _period = MathF.Max(period, 0.05f);
        _time = phase;
        Apply();
    }

    protected override void Update()
    {
        _time += Runtime.Clock.DeltaTime;
        Apply();
    }

    void Apply()
    {
        if (_glow == null) return;
        float wave = 0.5f + 0.5f * MathF.Sin(_time * 2f * MathF.PI / _period);
        _glow.Transform.LocalScale = new Vector3(_size * (1f + _grow * (2f * wave - 1f)));
        _glow.Alpha = MathF.Min(GlobeScene.GlowAlpha, _alphaLow + (_alphaHigh - _alphaLow) * wave);
    }
}
