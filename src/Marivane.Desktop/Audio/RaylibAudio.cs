using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Raylib_cs;

namespace Marivane.Desktop.Audio;

/// <summary>
/// Sound effects and music through Raylib's audio device. Without a device (no sound card,
/// CI) everything is accepted and nothing is heard: no call ever throws.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    // Copies of each effect so quick repeats overlap instead of restarting one another.
    const int Voices = 3;

    sealed class Clip
    {
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
    }

    readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    readonly HashSet<string> _warnedMissing = new(StringComparer.Ordinal);
    readonly HashSet<string> _names = new(StringComparer.Ordinal);
    readonly bool _ownsDevice;
    float _listenerVolume = 1f;
    Clip? _music;
    bool _musicLoops;
    float _musicVolume = 1f;
    bool _disposed;

    RaylibAudio(bool available, bool ownsDevice)
    {
        IsAvailable = available;
        _ownsDevice = ownsDevice;
    }

    /// <summary>
    /// Opens the default sound device. When there is none, the returned instance is silent
    /// (<see cref="IsAvailable"/> false) and the game runs as usual.
    /// </summary>
    public static RaylibAudio Create()
    {
        if (!SoundOutputLikely())
        {
            // Opening the device here would only print the sound library's probe errors.
            Log.Warning("Audio: no sound device found; running silent");
            return new RaylibAudio(false, false);
        }
        try
        {
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            if (!ready) Log.Warning("Audio: no sound device; running silent");
            else Log.Info("Audio: sound device ready");
            return new RaylibAudio(ready, ready);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: Raylib could not be loaded ({e.Message}); running silent");
            return new RaylibAudio(false, false);
        }
    }

    /// <summary>
    /// On Linux: false when there is neither an ALSA device nor a sound-server socket (a CI
    /// machine, a bare container). Elsewhere always true.
    /// </summary>
    internal static bool SoundOutputLikely() =>
        !OperatingSystem.IsLinux() || SoundOutputLikely("/dev/snd",
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    internal static bool SoundOutputLikely(string devSnd, string? runtimeDir, string? pulseServer)
    {
        try
        {
            if (Directory.Exists(devSnd) && Directory.EnumerateFileSystemEntries(devSnd).Any()) return true;
            if (!string.IsNullOrEmpty(pulseServer)) return true;
            if (string.IsNullOrEmpty(runtimeDir)) return false;
            return File.Exists(Path.Combine(runtimeDir, "pulse", "native"))
                   || File.Exists(Path.Combine(runtimeDir, "pipewire-0"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // can't tell: let the sound library try
        }
    }

    /// <summary>A silent instance that never touches the sound device.</summary>
    public static RaylibAudio CreateSilent() => new(false, false);

    /// <inheritdoc />
    public bool IsAvailable { get; private set; }

    /// <summary>Names of the registered sounds (kept while silent too).</summary>
    public IReadOnlyCollection<string> RegisteredNames => _names;

    /// <inheritdoc />
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (IsAvailable) Raylib.SetMasterVolume(_listenerVolume);
        }
    }

    /// <inheritdoc />
    public unsafe void Register(string name, float[] monoSamples, int sampleRate)
    {
        if (string.IsNullOrEmpty(name) || monoSamples == null) return;
        _names.Add(name);
        if (!IsAvailable || monoSamples.Length == 0 || sampleRate <= 0) return;
        Unload(name);
        var pcm = Pcm.ToInt16(monoSamples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy of the samples, so the pinned array may go.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Audio: sound '{name}' could not be loaded");
            return;
        }
        var clip = new Clip { Sound = sound, Aliases = new Sound[Voices - 1] };
        for (int i = 0; i < clip.Aliases.Length; i++) clip.Aliases[i] = Raylib.LoadSoundAlias(sound);
        _clips[name] = clip;
    }

    /// <inheritdoc />
    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!IsAvailable || name == null) return;
        if (!_clips.TryGetValue(name, out var clip))
        {
            if (_warnedMissing.Add(name)) Log.Warning($"Audio: no sound named '{name}'");
            return;
        }
        var voice = clip.Next == 0 ? clip.Sound : clip.Aliases[clip.Next - 1];
        clip.Next = (clip.Next + 1) % (clip.Aliases.Length + 1);
        Raylib.SetSoundVolume(voice, Clamp01(volume));
        Raylib.SetSoundPitch(voice, float.IsNaN(pitch) || pitch <= 0 ? 1f : Math.Clamp(pitch, 0.1f, 4f));
        Raylib.PlaySound(voice);
    }

    /// <inheritdoc />
    public void PlayMusic(string name, bool loop, float volume)
    {
        StopMusic();
        _musicLoops = loop;
        _musicVolume = Clamp01(volume);
        if (!IsAvailable || name == null || !_clips.TryGetValue(name, out var clip)) return;
        _music = clip;
        Raylib.SetSoundVolume(clip.Sound, _musicVolume);
        Raylib.SetSoundPitch(clip.Sound, 1f);
        Raylib.PlaySound(clip.Sound);
    }

    /// <inheritdoc />
    public void StopMusic()
    {
        if (_music != null && IsAvailable) Raylib.StopSound(_music.Sound);
        _music = null;
    }

    /// <inheritdoc />
    public void SetMusicVolume(float volume)
    {
        _musicVolume = Clamp01(volume);
        if (_music != null && IsAvailable) Raylib.SetSoundVolume(_music.Sound, _musicVolume);
    }

    /// <summary>Once a frame: restarts looping music that reached its end.</summary>
    public void Update()
    {
        if (!IsAvailable || _music == null) return;
        if (Raylib.IsSoundPlaying(_music.Sound)) return;
        if (_musicLoops) Raylib.PlaySound(_music.Sound);
        else _music = null;
    }

    void Unload(string name)
    {
        if (!_clips.Remove(name, out var clip)) return;
        if (_music == clip) StopMusic();
        foreach (var a in clip.Aliases) Raylib.UnloadSoundAlias(a);
        Raylib.UnloadSound(clip.Sound);
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    /// <summary>Frees the sounds and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsAvailable)
        {
            StopMusic();
            foreach (var name in _clips.Keys.ToArray()) Unload(name);
        }
        if (_ownsDevice) Raylib.CloseAudioDevice();
        IsAvailable = false;
    }
}
