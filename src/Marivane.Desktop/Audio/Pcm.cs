namespace Marivane.Desktop.Audio;

/// <summary>Sample format conversion for synthesised sounds.</summary>
public static class Pcm
{
    /// <summary>
    /// Mono float samples (−1..1) as signed 16-bit PCM. Out-of-range values clip and
    /// not-a-number becomes silence, so a bad generator can't make a loud click.
    /// </summary>
    public static short[] ToInt16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToInt16(samples[i]);
        return pcm;
    }

    /// <summary>One sample as signed 16-bit.</summary>
    public static short ToInt16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        float s = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(s * short.MaxValue);
    }
}
