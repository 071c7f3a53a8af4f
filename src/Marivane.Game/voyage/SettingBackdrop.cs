using Marivane.Engine.Ui;

namespace Marivane.Voyage;

/// <summary>
/// Named float properties a renderer reads to draw an effect ("_Size" of the frosted backdrop).
/// Copy it before changing it when the original may be shared.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new();

    public Material(string shader) => this.shader = shader ?? "";

    /// <summary>A copy of <paramref name="source"/> that changes independently of it.</summary>
    public Material(Material source) : this(source.shader)
    {
        foreach (var (key, value) in source._floats) _floats[key] = value;
    }

    /// <summary>The effect the renderer draws with it.</summary>
    public readonly string shader;

    public bool HasProperty(string name) => _floats.ContainsKey(name);

    /// <summary>The property's value, 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets the property; a value that is not a finite number counts as 0.</summary>
    public void SetFloat(string name, float value) => _floats[name] = float.IsFinite(value) ? value : 0f;
}

/// <summary>
/// An image drawn as a frosted copy of what lies beneath it: the renderer blurs the picture
/// under its rectangle by the material's "_Size" (0 = no blur), then fills it with its colour.
/// </summary>
public sealed class UiBlurImage : UiImage
{
    public const string SizeProperty = "_Size";
    public const string FrostedShader = "UI/FrostedBlur";

    public UiBlurImage(string name) : base(name) { }

    /// <summary>The material the renderer reads; null draws a plain image.</summary>
    public Material? material { get; set; }

    /// <summary>The blur radius to draw now, in canvas units of one step (0..).</summary>
    public float BlurSize => Math.Max(0f, material?.GetFloat(SizeProperty) ?? 0f);
}
