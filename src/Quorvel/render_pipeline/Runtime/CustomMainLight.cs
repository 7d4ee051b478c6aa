/*
 * Feeds a scene object's orientation into the light and shadow settings that the lighting manager
 * uses. Enabling finds a shadow camera, refreshes the settings and hands them to the manager; each
 * update then changes those same objects in place, so no further registration is needed.
 */
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Quorvel.CustomRenderPipeline.Lighting;

namespace Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

/// <summary>
/// The scene's directional light: shines along the object's forward axis and sizes its shadow map
/// by the shadow camera's aspect. The one enabled last is the frame's light; disabling keeps it.
/// </summary>
public sealed class CustomMainLight : Component
{
    [Authored] internal DirectionalLightSettings _lightSettings = new();
    [Authored] internal Camera? _shadowRenderCamera;
    [Authored] internal DirectionalLightShadowSettings _shadowSettings = new();

    public DirectionalLightSettings LightSettings => _lightSettings;
    public DirectionalLightShadowSettings ShadowSettings => _shadowSettings;
    public Camera? ShadowRenderCamera { get => _shadowRenderCamera; set => _shadowRenderCamera = value; }

    public System.Numerics.Vector3 Position => Transform.Position;
    public System.Numerics.Vector3 Direction => Transform.Forward;

    protected override void OnEnable()
    {
        // An assigned camera is kept; the search runs only when there is none.
        _shadowRenderCamera ??= FindCameraInParents();
        UpdateLight();
        LightingManager.Instance.SetMainLight(_lightSettings, _shadowSettings);
    }

    protected override void OnUpdate() => UpdateLight();

    /// <summary>
    /// Starts at the parent, so a camera on this same object is not found; the nearest ancestor
    /// with one wins.
    /// </summary>
    private Camera? FindCameraInParents()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Camera>();
            if (c != null) return c;
        }
        return null;
    }

    private void UpdateLight()
    {
        _lightSettings._direction = Transform.Forward;
        // Without a camera or with shadows off, the last computed shadow values stay as they were.
        // With the default shadow settings, a camera aspect of 2 turns a 1024-wide map into one
        // 512 high.
        if (_shadowRenderCamera != null && _shadowSettings._shadowsEnabled)
            _shadowSettings.RecomputeDynamicSettings(Transform.LocalToWorldMatrix, _shadowRenderCamera.Aspect);
    }
}
