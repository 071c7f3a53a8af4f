using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;
using Marivane.Services;

namespace Marivane.Voyage;

/// <summary>The game's sound effects, by index into <see cref="SoundHandler.allSfx"/>.</summary>
public enum SFX
{
    PASS_SPAWN = 0,
    SHIP_BOARD = 1,
    BUTTON_CLICK = 2,
    WRONG = 3,
    DRILL = 4,
    HAMMER1 = 5,
    HAMMER2 = 6,
    HAMMER3 = 7,
    HAMMER4 = 8,
    LATHE = 9,
    RUB = 10,
    SPARKLE = 11,
}

/// <summary>A registered sound and how long it lasts.</summary>
public sealed record AudioClip(string name, float length);

/// <summary>One voice that plays a clip at a time; it is busy until the clip has run out.</summary>
public sealed class AudioSource
{
    readonly IAudio _audio;
    readonly Func<double> _now;
    double _busyUntil;

    public AudioSource(IAudio audio, Func<double> now)
    {
        _audio = audio;
        _now = now;
    }

    public bool isPlaying => _now() < _busyUntil;

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        _audio.Play(clip.name, volume);
        _busyUntil = _now() + clip.length;
    }
}

/// <summary>
/// Plays the effects and the background music. Playing an effect with sound on also offers an
/// interstitial, when the ad manager allows one.
/// </summary>
public sealed class SoundHandler : Component
{
    public const int PRIMARY_SFX = 0;
    public const int SECONDARY_SFX = 1;

    static readonly ScopedStatic<SoundHandler?> s_INSTANCE = new(default(SoundHandler?));
    /// <summary>The live instance, or null.</summary>
    public static SoundHandler? INSTANCE { get => s_INSTANCE.Value; private set => s_INSTANCE.Value = value; }

    /// <summary>The clips by <see cref="SFX"/> value.</summary>
    public readonly List<AudioClip> allSfx = new();

    /// <summary>The effect voices (primary, secondary).</summary>
    public readonly List<AudioSource> SFX = new();

    /// <summary>The coin-burst jingle (played with the coin effect).</summary>
    public AudioClip? coins;

    bool _musicPlaying;

    /// <summary>Whether the background music is playing.</summary>
    public bool bgPlaying => _musicPlaying;

    internal static void ResetInstance() => INSTANCE = null;

    protected override void Awake()
    {
        if (INSTANCE != null && INSTANCE != this && !INSTANCE.IsDestroyed)
        {
            Enabled = false;
            GameObject.Destroy(GameObject);
            return;
        }
        INSTANCE = this;
        var audio = Runtime.Services.Audio;
        foreach (var (name, samples) in SoundBank.Effects())
        {
            audio.Register(name, samples, SoundBank.SampleRate);
            var clip = new AudioClip(name, samples.Length / (float)SoundBank.SampleRate);
            if (name == SoundBank.Coins) coins = clip;
            else allSfx.Add(clip);
        }
        audio.Register(SoundBank.Music, SoundBank.MusicLoop(), SoundBank.SampleRate);
        SFX.Add(new AudioSource(audio, () => Runtime.Clock.UnscaledTime));
        SFX.Add(new AudioSource(audio, () => Runtime.Clock.UnscaledTime));
    }

    protected override void OnDestroy()
    {
        if (INSTANCE == this) INSTANCE = null;
        if (_musicPlaying) Runtime.Services.Audio.StopMusic();
        _musicPlaying = false;
    }

    static GameData? Data => GameHandler.Instance?.gData;

    /// <summary>
    /// A button click buzzes when vibration is on; with sound on the clip plays and an
    /// interstitial is offered. With sound off nothing plays and no interstitial is asked for.
    /// </summary>
    public void PlaySFX(SFX clip)
    {
        var data = Data;
        if (clip == Voyage.SFX.BUTTON_CLICK && (data?.isHaptic ?? true))
            Runtime.Services.Haptics.Play(HapticType.SoftImpact);
        if (!(data?.isSound ?? true)) return;
        int index = (int)clip;
        if (allSfx.Count > 0 && index >= 0 && index < allSfx.Count) PlaySFX(allSfx[index]);
        var ads = AdsManager.GetInstance();
        if (ads != null && ads.CanDisplayInterstitialAd()) ads.DisplayInterstitial();
    }

    /// <summary>Plays a clip on the primary voice, or the secondary while the primary is busy.</summary>
    public void PlaySFX(AudioClip clip)
    {
        if (!(Data?.isSound ?? true)) return;
        var source = SFX[PRIMARY_SFX].isPlaying ? SFX[SECONDARY_SFX] : SFX[PRIMARY_SFX];
        source.PlayOneShot(clip);
    }

    /// <summary>Starts or stops the music to match the music setting.</summary>
    public void UpdateBackgroundSound()
    {
        var audio = Runtime.Services.Audio;
        if (!(Data?.isMusic ?? true))
        {
            if (_musicPlaying) audio.StopMusic();
            _musicPlaying = false;
            return;
        }
        if (_musicPlaying) return;
        audio.PlayMusic(SoundBank.Music, true, 0.35f);
        _musicPlaying = true;
    }
}
