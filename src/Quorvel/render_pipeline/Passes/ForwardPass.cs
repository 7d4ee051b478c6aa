/*
 * Draws one camera in a fixed order: clear, opaque renderers, then transparent ones, which blend
 * over what is already there. The caller must have set the camera and its culling results in the
 * rendering data.
 */
using Engine.Rendering;

namespace Quorvel.CustomRenderPipeline.Passes;

/// <summary>One camera's clear and its opaque then transparent draws with the default pass.</summary>
public sealed class ForwardPass
{
    public readonly string defaultShaderPass = ShaderLibrary.DefaultPass;
    public readonly RenderQueueRange opaqueFilteringSettings = RenderQueueRange.Opaque;
    public readonly RenderQueueRange transparentFilteringSettings = RenderQueueRange.Transparent;

    public void RenderCamera(RenderContext context, ref RenderingData renderingData)
    {
        var camera = renderingData._camera!;
        var cmd = CommandBufferPool.Get("ForwardPass");
        // Compared as a number below: values under 3 clear depth and colour, 3 clears depth alone,
        // and 4 or more clears neither.
        var flags = (int)camera.EffectiveClearFlags;
        // A sky box is cleared with the background colour; no sky is drawn.
        cmd.ClearRenderTarget(flags < 4, flags < 3, camera.BackgroundColor);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);

        var drawing = new DrawingSettings(defaultShaderPass, SortingCriteria.CommonOpaque)
        {
            EnableInstancing = renderingData._gpuInstancingEnabled,
            EnableDynamicBatching = renderingData._dynamicBatchingEnabled,
        };
        context.DrawRenderers(renderingData._cullingResults, drawing, new FilteringSettings(opaqueFilteringSettings, camera.CullingMask));
        // Only the sorting changes here; the shader pass and the instancing and batching switches
        // carry over from the opaque draw.
        drawing.Sorting = SortingCriteria.CommonTransparent;
        context.DrawRenderers(renderingData._cullingResults, drawing, new FilteringSettings(transparentFilteringSettings, camera.CullingMask));
    }
}
