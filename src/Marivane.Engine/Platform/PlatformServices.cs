namespace Marivane.Engine.Platform;

/// <summary>The outside services. (Placeholder: filled in with the platform layer.)</summary>
public sealed class PlatformServices
{
    public static PlatformServices CreateTestDoubles() => new();
}
