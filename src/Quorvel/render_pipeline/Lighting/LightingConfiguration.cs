/*
 * Keeps the lighting a frame uses and sends it to the shaders. The singleton manager puts a base
 * configuration at the bottom of a static stack, and SetMainLight swaps the settings inside that
 * base. SetupRender records the top configuration into one command buffer, executes it and empties
 * it, so a configuration pushed above the base overrides it until popped.
 */
using Engine.Rendering;

namespace Quorvel.CustomRenderPipeline.Lighting;

/// <summary>A main light and its shadow settings.</summary>
public sealed class LightingConfiguration
{
    internal DirectionalLightSettings _mainLight = new();
    internal DirectionalLightShadowSettings _mainLightShadowSettings = new();

    public DirectionalLightSettings MainLight => _mainLight;
    public DirectionalLightShadowSettings MainLightShadowSettings => _mainLightShadowSettings;

    /// <summary>White light and ambient of intensity 0.5 along the normalised (1, -2, 0), no shadows.</summary>
    public static LightingConfiguration CreateDefault() => new()
    {
        _mainLight = new DirectionalLightSettings(),
        _mainLightShadowSettings = new DirectionalLightShadowSettings { _shadowsEnabled = false },
    };

    public void SetupRender(CommandBuffer commandBuffer)
    {
        _mainLight.SetupForwardPass(commandBuffer);
        _mainLightShadowSettings.SetupForwardPass(commandBuffer);
    }

    public void Cleanup() => _mainLightShadowSettings.Cleanup();
}

/// <summary>The lighting the frame uses: a stack whose top is the current configuration.</summary>
public sealed class LightingManager
{
    private static LightingManager? _instance;

    internal LightingConfiguration? _defaultLightingConfiguration;
    internal LightingConfiguration _baseLightingConfiguration = null!;
    private readonly CommandBuffer _commandBuffer = new("Lighting");

    /// <summary>
    /// The base entry is pushed by Reset, which first runs when Instance creates the manager.
    /// </summary>
    public static readonly Stack<LightingConfiguration> LightingStack = new();

    private LightingManager() => Init();

    public static LightingManager Instance => _instance ??= new LightingManager();

    /// <summary>
    /// An emptied stack falls back to the base configuration, so the result is not null after one
    /// pop too many.
    /// </summary>
    public LightingConfiguration CurrentLightingConfiguration => LightingStack.Count > 0 ? LightingStack.Peek() : _baseLightingConfiguration;

    public void Init()
    {
        _defaultLightingConfiguration = LightingConfiguration.CreateDefault();
        Reset();
    }

    /// <summary>
    /// Drops the settings a light registered as well: the new base holds defaults until
    /// SetMainLight is called again.
    /// </summary>
    public void Reset()
    {
        _baseLightingConfiguration = LightingConfiguration.CreateDefault();
        LightingStack.Clear();
        LightingStack.Push(_baseLightingConfiguration);
    }

    /// <summary>
    /// Stores references, so later changes to either object reach the shaders at the next
    /// SetupRender without another call.
    /// </summary>
    public void SetMainLight(DirectionalLightSettings lightSettings, DirectionalLightShadowSettings shadowSettings)
    {
        _baseLightingConfiguration._mainLight = lightSettings;
        _baseLightingConfiguration._mainLightShadowSettings = shadowSettings;
    }

    public void SetupRender()
    {
        CurrentLightingConfiguration.SetupRender(_commandBuffer);
        Commit();
    }

    /// <summary>Runs the lighting buffer at once, so the values are in place before the cameras draw.</summary>
    public void Commit()
    {
        Graphics.ExecuteCommandBuffer(_commandBuffer);
        // The buffer is reused, so commands left in it would run again at the next commit.
        _commandBuffer.Clear();
    }
}
