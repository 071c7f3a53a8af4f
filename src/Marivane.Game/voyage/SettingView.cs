using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Voyage;

/// <summary>The settings panel: sound, music and vibration switches, the version and the privacy link.</summary>
public sealed class SettingView : UiNode, IOpenPopup
{
    public const string NodeName = "SettingView";

    /// <summary>The packaged setting holding the privacy-policy address.</summary>
    public const string PrivacyUrlResource = "settings/privacy_url";

    public const string TitleText = "SETTINGS";
    public const float AnimationSeconds = 0.4f;
    public const float BodyHeight = 1060f;
    public const float MaxBlurSize = 6f;

    const float Width = 920f;
    const float HeaderHeight = 150f;
    const float RowHeight = 122f;

    public UiButton soundBtn, musicBtn, hapticBtn, closeBtn;

    /// <summary>Per switch: entry 0 shown while it is on, entry 1 while it is off.</summary>
    public readonly UiImage[] soundSprite, musicSprite, hapticSprite;

    /// <summary>The panel body whose height is animated.</summary>
    public readonly UiImage layout;

    public readonly UiImage tintImage;
    public readonly UiBlurImage blurImage;
    public readonly UiInputBlocker inputBlocker;
    public Color endColor, initColor;

    /// <summary>The panel's own copy of the blur material.</summary>
    public Material? mat;

    /// <summary>The version line.</summary>
    public readonly UiLabel text;

    public readonly UiButton privacyBtn;

    // Stands in for the saved game when the panel is shown without one (nothing is saved then).
    readonly GameData _detached = new();
    float _x;
    bool _started, _closing;
    Tween? _tween;

    public SettingView() : base(NodeName)
    {
        StretchToParent();

        blurImage = AddChild(new UiBlurImage("blurImage")
        {
            Color = Color.Clear,
            material = CreateBlurMaterial(),
        });
        blurImage.StretchToParent();
        // The backdrop takes every touch so nothing under the panel is reached while it is open.
        tintImage = AddChild(new UiImage("tintImage") { Color = Palette.Backdrop, RaycastTarget = true });
        tintImage.StretchToParent();

        // Centred on the canvas when open.
        var panel = CreateChild("panel").Place(UiKit.Center, new Vector2(0, (HeaderHeight + BodyHeight) / 2f), new Vector2(Width, HeaderHeight + BodyHeight));
        panel.Pivot = UiKit.TopCenter;

        layout = panel.AddChild(new UiImage("layout")
        {
            Color = Palette.Popup,
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -18),
            ClipsChildren = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -HeaderHeight), new Vector2(Width, BodyHeight));
        // Square top corners where the body meets the header.
        layout.AddChild(new UiImage("layoutTop") { Color = Palette.Popup }).Place(UiKit.TopCenter, Vector2.Zero, new Vector2(Width, 60f));

        var header = panel.AddChild(new UiImage("header")
        {
            Color = Palette.Navy,
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
        }).Place(UiKit.TopCenter, Vector2.Zero, new Vector2(Width, HeaderHeight));
        header.AddChild(new UiImage("headerBottom") { Color = Palette.Navy }).Place(UiKit.BottomCenter, Vector2.Zero, new Vector2(Width, 60f));
        UiKit.FillLabel(header, "title", TitleText, 78f, Palette.TextLight, 24f);
        closeBtn = header.AddChild(new UiButton("closeBtn")
        {
            Color = Palette.Red,
            CornerRadius = 50f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -6),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
            Icon = "close",
            IconColor = Palette.TextLight,
            IconScale = 0.5f,
            IsBackButton = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-26f, 0), new Vector2(100, 100));

        var content = layout.CreateChild("content").Place(UiKit.TopCenter, Vector2.Zero, new Vector2(Width, BodyHeight));
        (soundBtn, soundSprite) = SwitchRow(content, "sound", "Sound", 0);
        (musicBtn, musicSprite) = SwitchRow(content, "music", "Music", 1);
        (hapticBtn, hapticSprite) = SwitchRow(content, "haptic", "Vibration", 2);

        privacyBtn = content.AddChild(new UiButton("privacyBtn")
        {
            Color = Palette.Popup,
            CornerRadius = 33f,
            OutlineColor = Palette.Navy.WithAlpha(0.35f),
            OutlineWidth = 4f,
        }).Place(UiKit.TopLeft, new Vector2(50f, -458f), new Vector2(420, 68));
        privacyBtn.AddChild(new UiImage("privacyIcon") { Color = Color.Clear, Icon = "shield", IconColor = Palette.Navy, IconScale = 0.78f })
            .Place(new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(50, 50));
        var privacyLabel = UiKit.FillLabel(privacyBtn, "privacyText", "Privacy Policy", 38f, Palette.Navy, 6f);
        privacyLabel.SetAnchors(Vector2.Zero, Vector2.One);
        privacyLabel.SizeDelta = new Vector2(-100, -10);
        privacyLabel.AnchoredPosition = new Vector2(32, 0);

        text = content.AddChild(new UiLabel("text")
        {
            Text = "",
            FontSize = 36f,
            Color = Palette.Disabled,
            HorizontalAlign = HorizontalAlign.Right,
        }).Place(UiKit.TopRight, new Vector2(-56f, -466f), new Vector2(360, 52));

        KeyboardSection(content);

        // Above everything while the panel animates.
        inputBlocker = AddChild(new UiInputBlocker("inputBlocker") { Color = Color.Clear });
        inputBlocker.StretchToParent();
        inputBlocker.SetActive(false);
    }

    /// <summary>Makes the panel under <paramref name="parent"/> at unit scale and opens it with its animation.</summary>
    public static SettingView Open(UiNode parent)
    {
        var view = parent.AddChild(new SettingView());
        view.Scale = Vector2.One;
        view.DisplayWithAnimation();
        view.Start();
        view.RegisterDump();
        return view;
    }

    /// <summary>Key of the state dump's section while the panel is open.</summary>
    public const string DumpKey = "settings";

    Func<object?>? _dump;

    void RegisterDump()
    {
        var runtime = Canvas?.Runtime;
        if (runtime == null) return;
        _dump = () => new Dictionary<string, object?>
        {
            ["isSound"] = data.isSound,
            ["isMusic"] = data.isMusic,
            ["isHaptic"] = data.isHaptic,
            ["musicPlaying"] = SoundHandler.INSTANCE?.bgPlaying ?? false,
            ["progress"] = _x,
            ["inputBlocked"] = inputBlocker.Active,
            ["version"] = text.Text,
        };
        runtime.DumpSections[DumpKey] = _dump;
        _dumpRuntime = runtime;
    }

    Runtime? _dumpRuntime;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _tween?.Kill();
        if (_dumpRuntime != null && _dumpRuntime.DumpSections.TryGetValue(DumpKey, out var section) && section == _dump)
            _dumpRuntime.DumpSections.Remove(DumpKey);
        _dumpRuntime = null;
    }

    public string Title => TitleText;
    public string Message => "";
    public bool IsOpen => !IsDestroyed && !_closing && Active;

    /// <summary>Whether the opening or closing animation is running.</summary>
    public bool IsAnimating => _tween is { IsActive: true };

    /// <summary>The animated value: 0 closed, 1 open.</summary>
    public float progress => _x;

    GameData data => GameHandler.Instance?.gData ?? _detached;

    static Material CreateBlurMaterial()
    {
        var m = new Material(UiBlurImage.FrostedShader);
        m.SetFloat(UiBlurImage.SizeProperty, MaxBlurSize);
        return m;
    }

    static (UiButton button, UiImage[] faces) SwitchRow(UiNode content, string key, string caption, int index)
    {
        var row = content.AddChild(new UiButton(key + "Btn")
        {
            Color = Palette.Navy.WithAlpha(0.07f),
            CornerRadius = RowHeight / 2f,
        }).Place(UiKit.TopCenter, new Vector2(0, -32f - index * (RowHeight + 18f)), new Vector2(Width - 100f, RowHeight));
        var on = Face(row, key + "On", key + "_on", Palette.Navy, Palette.Money, true);
        var off = Face(row, key + "Off", key + "_off", Palette.Disabled, Palette.Disabled, false);
        var label = row.AddChild(new UiLabel(key + "Label")
        {
            Text = caption,
            FontSize = 54f,
            Bold = true,
            Color = Palette.TextDark,
            HorizontalAlign = HorizontalAlign.Left,
        });
        // Left-aligned between the icon and the switch.
        label.SetAnchors(Vector2.Zero, new Vector2(0f, 1f));
        label.Pivot = new Vector2(0f, 0.5f);
        label.AnchoredPosition = new Vector2(134f, 0);
        label.SizeDelta = new Vector2(Width - 100f - 134f - 210f, 0);
        return (row, [on, off]);
    }

    const float KeysTop = -556f, KeyRowHeight = 64f, KeyCapWidth = 150f;

    /// <summary>The keyboard's shortcuts under a rule: a title, then two columns of a key cap and what it does.</summary>
    static void KeyboardSection(UiNode content)
    {
        content.AddChild(new UiImage("keyboardRule") { Color = Palette.Navy.WithAlpha(0.12f), CornerRadius = 2f })
            .Place(UiKit.TopCenter, new Vector2(0, KeysTop), new Vector2(Width - 100f, 4f));
        var section = content.CreateChild("keyboard").Place(UiKit.TopCenter, new Vector2(0, KeysTop - 16f), new Vector2(Width - 100f, 420f));
        section.AddChild(new UiLabel("keyboardTitle")
        {
            Text = "Keyboard",
            FontSize = 46f,
            Bold = true,
            Color = Palette.TextDark,
            HorizontalAlign = HorizontalAlign.Left,
        }).Place(UiKit.TopLeft, Vector2.Zero, new Vector2(400, 60));
        var keys = Ship.VoyageKeys.Shortcuts;
        int rows = (keys.Length + 1) / 2;
        float column = (Width - 100f) / 2f;
        for (int i = 0; i < keys.Length; i++)
        {
            var at = new Vector2(i / rows * column, -70f - i % rows * KeyRowHeight);
            var cap = section.AddChild(new UiImage("key" + i)
            {
                Color = Palette.Navy.WithAlpha(0.08f),
                CornerRadius = 14f,
                OutlineColor = Palette.Navy.WithAlpha(0.4f),
                OutlineWidth = 3f,
            }).Place(UiKit.TopLeft, at, new Vector2(KeyCapWidth, KeyRowHeight - 12f));
            UiKit.FillLabel(cap, "keyCap", keys[i].Keys, 38f, Palette.Navy, 6f);
            section.AddChild(new UiLabel("keyAction" + i)
            {
                Text = keys[i].Action,
                FontSize = 40f,
                Color = Palette.TextDark,
                AutoShrink = true,
                HorizontalAlign = HorizontalAlign.Left,
            }).Place(UiKit.TopLeft, at + new Vector2(KeyCapWidth + 18f, 0), new Vector2(column - KeyCapWidth - 30f, KeyRowHeight - 12f));
        }
    }

    /// <summary>One look of a switch row: the round icon on the left and the switch on the right.</summary>
    static UiImage Face(UiButton row, string name, string icon, Color iconBack, Color track, bool isOn)
    {
        var face = row.AddChild(new UiImage(name) { Color = Color.Clear });
        face.StretchToParent();
        face.AddChild(new UiImage(name + "Icon")
        {
            Color = iconBack,
            CornerRadius = 45f,
            Icon = icon,
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
        }).Place(new Vector2(0f, 0.5f), new Vector2(14f, 0), new Vector2(90, 90));

        var sw = face.AddChild(new UiImage(name + "Switch")
        {
            Color = track,
            CornerRadius = 43f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -4),
            ShadowColor = Palette.Shadow,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-18f, 0), new Vector2(176, 86));
        var knobAnchor = new Vector2(isOn ? 1f : 0f, 0.5f);
        sw.AddChild(new UiImage(name + "Knob")
        {
            Color = Palette.Popup,
            CornerRadius = 35f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -4),
        }).Place(knobAnchor, new Vector2(isOn ? -8f : 8f, 0), new Vector2(70, 70));
        var state = sw.AddChild(new UiLabel(name + "State")
        {
            Text = isOn ? "ON" : "OFF",
            FontSize = 30f,
            Bold = true,
            Color = Palette.TextLight,
        });
        state.Place(new Vector2(isOn ? 0f : 1f, 0.5f), new Vector2(isOn ? 14f : -12f, 0), new Vector2(80, 60));
        return face;
    }

    // ---- opening and closing ----

    /// <summary>Shows the panel: the body unrolls, the backdrop darkens and blurs; touches wait until it is done.</summary>
    public void DisplayWithAnimation()
    {
        inputBlocker.SetActive(true);
        endColor = tintImage.Color;
        initColor = endColor.WithAlpha(0f);
        tintImage.Color = initColor;

        mat = new Material(blurImage.material ?? CreateBlurMaterial());
        blurImage.material = mat;
        mat.SetFloat(UiBlurImage.SizeProperty, 0f);

        SetActive(true);
        text.Text = "Version " + GameInfo.Version;
        Animate(0f, 1f, () => inputBlocker.SetActive(false));
    }

    /// <summary>Sets the face images from the flags and wires the controls (once).</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        UpdateSoundBtn();
        UpdateMusicBtn();
        UpdateHapticBtn();
        // The toggle runs before the click, so switching sound off is silent and vibration on buzzes.
        soundBtn.OnClick.AddListener(ToggleSound);
        soundBtn.OnClick.AddListener(PlayBtnClickSound);
        soundBtn.OnClick.AddListener(UpdateSoundBtn);
        musicBtn.OnClick.AddListener(ToggleMusic);
        musicBtn.OnClick.AddListener(PlayBtnClickSound);
        musicBtn.OnClick.AddListener(UpdateMusicBtn);
        hapticBtn.OnClick.AddListener(ToggleHaptic);
        hapticBtn.OnClick.AddListener(PlayBtnClickSound);
        hapticBtn.OnClick.AddListener(UpdateHapticBtn);
        closeBtn.OnClick.AddListener(OnCloseBtnClicked);
        privacyBtn.OnClick.AddListener(PlayBtnClickSound);
        privacyBtn.OnClick.AddListener(OpenPrivacyPopup);
    }

    void Animate(float from, float to, Action done)
    {
        _tween?.Kill();
        Step(from);
        var runtime = Canvas?.Runtime;
        if (runtime == null)
        {
            // Not on a canvas: no clock to animate on, so land on the end state.
            Step(to);
            done();
            return;
        }
        _tween = runtime.Tweens.To(this, () => _x, Step, to, AnimationSeconds).OnComplete(done);
    }

    void Step(float x)
    {
        _x = x;
        layout.SizeDelta = new Vector2(layout.SizeDelta.X, BodyHeight * x);
        mat?.SetFloat(UiBlurImage.SizeProperty, MaxBlurSize * x);
        tintImage.Color = Color.Lerp(initColor, endColor, x);
    }

    public void OnCloseBtnClicked()
    {
        if (_closing || IsDestroyed) return;
        PlayBtnClickSound();
        HideAndDestory();
    }

    /// <summary>Rolls the panel up with touches blocked, then destroys it.</summary>
    public void HideAndDestory()
    {
        if (_closing || IsDestroyed) return;
        _closing = true;
        inputBlocker.SetActive(true);
        Animate(_x, 0f, () => { if (!IsDestroyed) Destroy(); });
    }

    // ---- switches ----

    public void ToggleSound() => data.isSound = !data.isSound;

    public void ToggleHaptic() => data.isHaptic = !data.isHaptic;

    /// <summary>Flips the music setting and starts or stops the music at once.</summary>
    public void ToggleMusic()
    {
        data.isMusic = !data.isMusic;
        SoundHandler.INSTANCE?.UpdateBackgroundSound();
    }

    public void UpdateSoundBtn() => ShowFace(soundSprite, data.isSound);
    public void UpdateMusicBtn() => ShowFace(musicSprite, data.isMusic);
    public void UpdateHapticBtn() => ShowFace(hapticSprite, data.isHaptic);

    void ShowFace(UiImage[] faces, bool on)
    {
        var shown = faces[on ? 0 : 1];
        bool changed = !shown.Active;
        faces[0].SetActive(on);
        faces[1].SetActive(!on);
        // A small bounce of the switch that just flipped.
        var runtime = Canvas?.Runtime;
        if (changed && runtime != null && shown.ChildCount > 1)
            runtime.Tweens.Pulse(shown.GetChild(1), Vector2.One, 1.1f, 0.07f, null);
    }

    public void PlayBtnClickSound() => SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);

    // ---- privacy ----

    /// <summary>Whether the address may be opened: an http or https address with no blank in it.</summary>
    public static bool IsValidPrivacyUrl(string? url) =>
        // A raw space is never part of an address: such a value is a typing error, not a page.
        url != null && !url.Any(char.IsWhiteSpace) && BrowserUrl.IsAllowed(url);

    /// <summary>Opens the packaged privacy-policy address in the browser; anything but an http(s) address is refused.</summary>
    public void OpenPrivacyPopup()
    {
        var runtime = Canvas?.Runtime;
        if (runtime == null) return;
        string? url;
        try
        {
            url = runtime.Resources.LoadText(PrivacyUrlResource)?.TrimEnd('\r', '\n');
        }
        catch (ArgumentException e)
        {
            Log.Warning($"SettingView : cannot read \"{PrivacyUrlResource}\": {e.Message}");
            return;
        }
        if (url == null)
        {
            Log.Warning($"SettingView : the packaged text \"{PrivacyUrlResource}\" is missing; no privacy policy to open");
            return;
        }
        if (!IsValidPrivacyUrl(url))
        {
            Log.Warning($"SettingView : the privacy policy address '{url}' is not an http or https address; not opened");
            return;
        }
        if (!runtime.Services.Browser.Open(url))
            Log.Warning($"SettingView : the browser did not open {url}");
    }
}
