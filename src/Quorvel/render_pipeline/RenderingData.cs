using Engine.Content;
using Engine.Rendering;
using Engine.Scene;

namespace Quorvel.CustomRenderPipeline;

/// <summary>Per-camera data; carries nothing yet.</summary>
public struct CameraData
{
}

/// <summary>Camera-side settings for the pipeline.</summary>
public sealed class CameraSettings : Component
{
    internal CameraData _cameraData;
    public CameraData CameraData => _cameraData;
}

/// <summary>What the forward pass gets for one camera.</summary>
public struct RenderingData
{
    public Camera? _camera;
    public CullingResults _cullingResults;
    public bool _gpuInstancingEnabled;
    public bool _dynamicBatchingEnabled;
    /// <summary>The render resolution the DPI rule chose; 0 until the first choice.</summary>
    public int _blitResolutionX;
    public int _blitResolutionY;
    public CameraData _cameraData;

    public void UpdateScreenSize(int width, int height)
    {
        _blitResolutionX = width;
        _blitResolutionY = height;
    }
}
