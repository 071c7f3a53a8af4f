/*
 * Covers sound output and text measuring in three test classes. The audio tests check the
 * conversion of float samples to 16 bits, then send one shared list of good and bad calls through
 * both a silent and a real RaylibAudio. The probe tests build a small folder tree that imitates
 * the places where a sound device or sound server shows up. The font tests measure strings with
 * the system's DejaVu fonts and fail with an install hint if those are missing.
 */
using Marivane.Desktop.Audio;
using Marivane.Desktop.Rendering;

namespace Marivane.Tests.Desktop;

public class WindowAudioTests
{
    /// <summary>
    /// The scale is 32767 on both sides, so -1 gives -32767 and not short.MinValue. Halves round
    /// away from zero here: 0.5 * 32767 = 16383.5 becomes 16384, and -0.25 gives -8191.75, which
    /// becomes -8192.
    /// </summary>
    [Theory]
    [InlineData(0f, (short)0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, (short)-32767)]
    [InlineData(0.5f, (short)16384)]
    [InlineData(-0.25f, (short)-8192)]
    [InlineData(3f, short.MaxValue)]   // clipped, not wrapped round
    [InlineData(-3f, (short)-32767)]
    [InlineData(float.NaN, (short)0)]
    [InlineData(float.PositiveInfinity, short.MaxValue)]
    public void Float_samples_become_clipped_16_bit_pcm(float sample, short expected) =>
        Assert.Equal(expected, Pcm.ToInt16(sample));

    [Fact]
    public void A_buffer_converts_sample_for_sample()
    {
        Assert.Equal([0, 32767, -32767, 0], Pcm.ToInt16([0f, 1.5f, -1f, float.NaN]));
        Assert.Empty(Pcm.ToInt16([]));
    }

    /// <summary>
    /// Mixes valid calls with an empty sound, a sample rate of 0, a NaN, a negative number and
    /// names that were not registered. It asserts nothing itself: the calling test fails if any of
    /// these calls throws.
    /// </summary>
    static void PlayEverything(RaylibAudio audio)
    {
        // 2205 samples at 22050 per second make a tone of a tenth of a second.
        var tone = new float[2205];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 0.1f) * 0.5f;
        audio.Register("click", tone, 22050);
        audio.Register("empty", [], 22050);
        audio.Register("bad-rate", tone, 0);
        audio.Play("click", 0.8f, 1.2f);
        audio.Play("click", float.NaN, -1f);
        audio.Play("never-registered");
        audio.PlayMusic("click", loop: true, volume: 2f);
        audio.Update();
        audio.SetMusicVolume(0.3f);
        audio.StopMusic();
        audio.PlayMusic("missing", loop: false, volume: 1f);
        audio.Update();
    }

    [Fact]
    public void Silent_audio_accepts_every_call_and_keeps_the_listener_volume()
    {
        using var audio = RaylibAudio.CreateSilent();
        Assert.False(audio.IsAvailable);
        PlayEverything(audio);
        // Registering works without a device: the name is kept although nothing can be played.
        Assert.Contains("click", audio.RegisteredNames);
        // The listener volume is clamped to the range 0 to 1 when set, so 1.7 reads back as 1 and
        // -1 as 0.
        audio.ListenerVolume = 1.7f;
        Assert.Equal(1f, audio.ListenerVolume);
        audio.ListenerVolume = -1f;
        Assert.Equal(0f, audio.ListenerVolume);
        audio.ListenerVolume = 0.4f;
        Assert.Equal(0.4f, audio.ListenerVolume);
    }

    [Fact]
    public void The_real_device_path_never_throws_with_or_without_a_sound_card()
    {
        // On machines without sound this is the silent path Raylib takes; with a card, real playback.
        var audio = RaylibAudio.Create();
        // A try with finally takes the place of a using here, because the checks after it need the
        // audio object once it has been disposed.
        try
        {
            PlayEverything(audio);
            audio.ListenerVolume = 0.5f;
            Assert.Equal(0.5f, audio.ListenerVolume);
        }
        finally
        {
            audio.Dispose();
        }
        Assert.False(audio.IsAvailable);
        audio.Play("click"); // after disposal: still no throw
    }
}

public class SoundDeviceProbeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));

    public SoundDeviceProbeTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("device", null, null, true)]   // an ALSA device node
    [InlineData("", null, null, false)]        // an empty /dev/snd, no sound server
    [InlineData(null, null, null, false)]      // no /dev/snd at all
    [InlineData(null, "pulse/native", null, true)]
    [InlineData(null, "pipewire-0", null, true)]
    [InlineData(null, null, "tcp:host", true)] // PULSE_SERVER names a remote server
    public void Sound_output_is_expected_only_with_a_device_or_a_sound_server(string? devEntry, string? socket, string? pulseServer, bool expected)
    {
        // A null entry leaves the folder missing, an empty string makes it but leaves it empty,
        // and a name puts a file in it. Those are three different answers the probe can meet.
        var dev = Path.Combine(_dir, "snd");
        if (devEntry != null)
        {
            Directory.CreateDirectory(dev);
            if (devEntry.Length > 0) File.WriteAllText(Path.Combine(dev, devEntry), "");
        }
        var run = Path.Combine(_dir, "run");
        if (socket != null)
        {
            // A name such as "pulse/native" has a folder of its own, which must exist before the
            // file can be written.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(run, socket))!);
            // An ordinary file takes the place of the socket, so the probe must go by the path
            // being there and not by trying to connect.
            File.WriteAllText(Path.Combine(run, socket), "");
        }
        Assert.Equal(expected, Marivane.Desktop.Audio.RaylibAudio.SoundOutputLikely(dev, run, pulseServer));
    }
}

public class WindowFontMetricsTests
{
    static FontMetrics Load()
    {
        var m = FontMetrics.TryLoadSystem();
        // TryLoadSystem gives null when the fonts are missing. The assert turns that into a
        // message naming the folder and package, where the caller would otherwise meet a null
        // reference.
        Assert.True(m != null, $"DejaVu fonts missing from {FontMetrics.DejaVuFolder} (Debian package fonts-dejavu-core)");
        return m!;
    }

    [Fact]
    public void Missing_font_files_give_null_so_the_estimate_stays()
    {
        Assert.Null(FontMetrics.TryLoad("/no/such/font.ttf", "/no/such/bold.ttf"));
        // GetTempFileName creates the file with zero bytes, so this is a font that exists but
        // cannot be parsed. It must be deleted afterwards.
        var empty = Path.GetTempFileName();
        try { Assert.Null(FontMetrics.TryLoad(empty, empty)); }
        finally { File.Delete(empty); }
    }

    [Fact]
    public void Widths_scale_with_the_size_and_bold_is_wider()
    {
        var m = Load();
        var at48 = m.Measure("Idle Marivane", 48, false);
        var at96 = m.Measure("Idle Marivane", 96, false);
        Assert.Equal(48f, at48.Y);
        // Width is proportional to size, so doubling 48 to 96 doubles X, compared to two decimals.
        Assert.Equal(at48.X * 2, at96.X, 2);
        Assert.True(m.Measure("Idle Marivane", 48, true).X > at48.X);
        // A proportional face: "W" is wider than "i".
        Assert.True(m.Measure("WWWW", 48, false).X > m.Measure("iiii", 48, false).X * 2);
    }

    [Fact]
    public void Lines_measure_as_the_widest_and_stack_in_height()
    {
        var m = Load();
        // Two lines of size 40 are 80 high, and the width is that of the longer line. An empty
        // string still counts as one line: width 0, height 40.
        var two = m.Measure("short\na much longer line", 40, false);
        Assert.Equal(80f, two.Y);
        Assert.Equal(m.Measure("a much longer line", 40, false).X, two.X, 3);
        Assert.Equal(new System.Numerics.Vector2(0, 40), m.Measure("", 40, false));
    }

    [Fact]
    public void Characters_without_a_glyph_take_the_question_mark_width()
    {
        var m = Load();
        // The fallback shows in the width alone: this character measures like "?", while those
        // below must differ from it to prove they have their own glyphs.
        Assert.Equal(m.Measure("?", 50, false).X, m.Measure("\u4E2D", 50, false).X, 3);
        // Latin-1 and the symbols the screens use have glyphs of their own.
        Assert.NotEqual(m.Measure("?", 50, false).X, m.Measure("é", 50, false).X);
        Assert.NotEqual(m.Measure("?", 50, false).X, m.Measure("\u2026", 50, false).X);
    }
}
