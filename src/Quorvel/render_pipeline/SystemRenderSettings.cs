using Engine.Rendering;

namespace Quorvel.CustomRenderPipeline;

/// <summary>Process-wide render facts and the quality switch.</summary>
public static class SystemRenderSettings
{
    private static bool? _shadowMapFilteringSupported;

    /// <summary>Whether the device uses a reversed depth buffer; read once.</summary>
    public static readonly bool ReverseZBuffer = GraphicsDevice.UsesReversedZBuffer;

    /// <summary>None until the shadow filtering self-test has been read back, then fixed.</summary>
    public static bool? ShadowMapFilteringSupported
    {
        get => _shadowMapFilteringSupported;
        internal set
        {
            _shadowMapFilteringSupported = value;
            ShadowMapFilteringResolved?.Invoke();
        }
    }

    /// <summary>Raised when the self-test's result becomes known, so components that chose early can choose again.</summary>
    public static event Action? ShadowMapFilteringResolved;

    /// <summary>Set once at start-up from the GPU score; the developer menu flips it.</summary>
    public static bool LowQuality { get; set; }

    internal static void ResetForTests()
    {
        _shadowMapFilteringSupported = null;
        ShadowMapFilteringResolved = null;
        LowQuality = false;
    }
}
