/*
 * Holds the main light's authored colours, intensities and direction, and records them into a
 * caller's command buffer as three global shader vectors. CustomMainLight writes the direction
 * field directly, and LightingConfiguration calls SetupForwardPass when the frame's lighting is
 * set up. Shaders see the values only once that buffer is executed.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace Quorvel.CustomRenderPipeline.Lighting;

/// <summary>The main light's colour, ambient term and direction, as the forward pass's shaders read them.</summary>
[AuthoredData]
public sealed class DirectionalLightSettings
{
    public static readonly int AmbientColorId = Material.PropertyToId("_AmbientColor");
    public static readonly int DirectionalLightColorId = Material.PropertyToId("_DirectionalLightColor");
    public static readonly int DirectionalLightDirectionId = Material.PropertyToId("_DirectionalLightDirection");

    [Authored] internal Color _lightColor = Color.White;
    [Authored] internal float _lightIntensity = 0.5f;
    [Authored] internal Color _ambientColor = Color.White;
    [Authored] internal float _ambientColorIntensity = 0.5f;
    /// <summary>Overwritten every frame by the main-light component.</summary>
    [Authored] internal Vector3 _direction = new(0.4472136f, -0.8944272f, 0f);

    public Color LightColor { get => _lightColor; set => _lightColor = value; }
    public float LightIntensity { get => _lightIntensity; set => _lightIntensity = value; }
    public Color AmbientColor { get => _ambientColor; set => _ambientColor = value; }
    public float AmbientColorIntensity { get => _ambientColorIntensity; set => _ambientColorIntensity = value; }
    public Vector3 Direction { get => _direction; set => _direction = value; }

    public void SetupForwardPass(CommandBuffer commandBuffer)
    {
        // Intensity scales all four components, alpha included, so the default white at 0.5 is
        // sent as (0.5, 0.5, 0.5, 0.5).
        commandBuffer.SetGlobalVector(AmbientColorId, _ambientColor.ToVector4() * _ambientColorIntensity);
        commandBuffer.SetGlobalVector(DirectionalLightColorId, _lightColor.ToVector4() * _lightIntensity);
        // The vector's w is 0, the usual form for a direction as opposed to a position.
        commandBuffer.SetGlobalVector(DirectionalLightDirectionId, new Vector4(_direction, 0f));
    }
}
