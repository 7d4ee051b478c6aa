using Engine.Content;
using Engine.Scene;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

namespace Quorvel.CustomRenderPipeline.DynamicShadows;

/// <summary>
/// Picks one of two light set-ups by whether the GPU filters shadow-map comparisons. Before the
/// self-test is read it takes the unfiltered set-up and chooses again when the result arrives.
/// </summary>
public sealed class LightSettingsSelector : Component
{
    [Authored] internal CustomMainLight? _default_light_settings;
    [Authored] internal CustomMainLight? _no_shadow_map_filter_light_settings;
    private bool _waiting;

    protected override void OnCreate()
    {
        Select();
        if (SystemRenderSettings.ShadowMapFilteringSupported == null)
        {
            _waiting = true;
            SystemRenderSettings.ShadowMapFilteringResolved += OnResolved;
        }
    }

    protected override void OnDestroy() => StopWaiting();

    private void OnResolved()
    {
        StopWaiting();
        if (!IsDestroyed) Select();
    }

    private void StopWaiting()
    {
        if (!_waiting) return;
        _waiting = false;
        SystemRenderSettings.ShadowMapFilteringResolved -= OnResolved;
    }

    private void Select()
    {
        var supported = SystemRenderSettings.ShadowMapFilteringSupported == true;
        // Disable first, so the light enabled last (the one in use) is the chosen one.
        if (supported)
        {
            if (_no_shadow_map_filter_light_settings != null) _no_shadow_map_filter_light_settings.Enabled = false;
            if (_default_light_settings != null) _default_light_settings.Enabled = true;
        }
        else
        {
            if (_default_light_settings != null) _default_light_settings.Enabled = false;
            if (_no_shadow_map_filter_light_settings != null) _no_shadow_map_filter_light_settings.Enabled = true;
        }
    }
}
