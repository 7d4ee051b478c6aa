using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

namespace Quorvel.CustomRenderPipeline.Lighting;

/// <summary>The run-time values of one frame's shadow map.</summary>
public struct DynamicShadowPassSettings
{
    public int _shadowMapResolutionX;
    public int _shadowMapResolutionY;
    public Matrix4x4 _shadowLightEncodeMatrix;
    public Matrix4x4 _shadowLightDecodeMatrix;
    public float _normalBias;
    public float _slopeBias;
}

/// <summary>
/// The main light's shadow map: an orthographic box along the light, its resolution, biases and
/// the matrices casters and receivers use. Matrices are in System.Numerics' row-vector form, so a
/// product A × B of column-vector maths is written B * A here.
/// </summary>
[AuthoredData]
public sealed class DirectionalLightShadowSettings
{
    public const string ShadowMapPropertyName = "_ShadowMap";
    public static readonly int ShadowMapId = Material.PropertyToId(ShadowMapPropertyName);
    public static readonly int NormalBiasId = Material.PropertyToId("_NormalBias");
    public static readonly int SlopeBiasId = Material.PropertyToId("_SlopeBias");
    public static readonly int MainLightShadowOffset0Id = Material.PropertyToId("_MainLightShadowOffset0");
    public static readonly int MainLightShadowOffset1Id = Material.PropertyToId("_MainLightShadowOffset1");
    public static readonly int ShadowColorId = Material.PropertyToId("_ShadowColor");
    public static readonly int ShadowLightDecodeMatrixId = Material.PropertyToId("_ShadowLightDecodeMatrix");

    [Authored] internal float _size = 12f;
    [Authored] internal float _farClipPlane = 30f;
    [Authored] internal int _resolutionX = 1024;
    [Authored] internal int _resolutionY = 1024;
    [Authored] internal float _cullBias;
    [Authored] internal Color _shadowColor = new(0.55f, 0.58f, 0.7f);
    [Authored] internal Quaternion _lightRotationOffset = Quaternion.Identity;
    [Authored] internal float _normalBias = 1f;
    [Authored] internal float _slopeBias = 0.002f;
    [Authored] internal ShadowMapScaleType _scaleType = ShadowMapScaleType.DownscaleYFromX;
    [Authored] internal float _downscaleXMultiplier = 1f;
    [Authored] internal bool _shadowsEnabled;

    internal Matrix4x4 _lightLocalToWorldMatrix = Matrix4x4.Identity;
    internal float _mainCameraAspect = 1f;
    internal DynamicShadowPassSettings _dynamicShadowPassSettings;
    internal RenderTexture? _shadowMap;

    public bool ShadowsEnabled { get => _shadowsEnabled; set => _shadowsEnabled = value; }
    public float Size { get => _size; set => _size = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    public int ResolutionX { get => _resolutionX; set => _resolutionX = value; }
    public ShadowMapScaleType ScaleType { get => _scaleType; set => _scaleType = value; }
    public float DownscaleXMultiplier { get => _downscaleXMultiplier; set => _downscaleXMultiplier = value; }
    public float NormalBias { get => _normalBias; set => _normalBias = value; }
    public float SlopeBias { get => _slopeBias; set => _slopeBias = value; }
    public Color ShadowColor { get => _shadowColor; set => _shadowColor = value; }
    public DynamicShadowPassSettings RuntimeSettings => _dynamicShadowPassSettings;
    public RenderTexture? ShadowMap => _shadowMap;

    /// <summary>The map height: derived from the width and the camera's aspect, or as authored.</summary>
    public int ResolutionY
    {
        get => _scaleType == ShadowMapScaleType.DownscaleYFromX
            ? Math.Max(8, (int)MathF.Ceiling(_downscaleXMultiplier * (_mainCameraAspect * _resolutionX)))
            : _resolutionY;
        set => _resolutionY = value;
    }

    public bool ShadowsEnabledInRuntime => _shadowsEnabled && _dynamicShadowPassSettings._shadowMapResolutionX > 0;

    /// <summary>The GPU projection of the light's box: ±size wide, ±size × (height / width) high, ±far deep.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var r = _resolutionX != 0 ? (float)ResolutionY / _resolutionX : 1f;
            return GraphicsDevice.GetGpuProjectionMatrix(Orthographic(-_size, _size, -_size * r, _size * r, -_farClipPlane, _farClipPlane), true);
        }
    }

    /// <summary>World to light view: the light's frame with its forward axis negated (views look down -z), inverted.</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(_lightLocalToWorldMatrix);

    /// <summary>The view matrix of a light (or camera) frame: its forward axis negated, inverted.</summary>
    public static Matrix4x4 ViewFrom(Matrix4x4 localToWorld)
    {
        {
            var m = localToWorld;
            var flipped = new Matrix4x4(
                m.M11, m.M12, m.M13, m.M14,
                m.M21, m.M22, m.M23, m.M24,
                -m.M31, -m.M32, -m.M33, -m.M34,
                m.M41, m.M42, m.M43, 1f);
            return Matrix4x4.Invert(flipped, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>World to shadow clip space.</summary>
    public Matrix4x4 ShadowLightMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>World to shadow-map coordinates: x, y in 0..1 and the depth as the map stores it.</summary>
    public Matrix4x4 DecodeShadowLightMatrix => ViewMatrix * ProjectionMatrix * ClipToTexture(SystemRenderSettings.ReverseZBuffer);

    /// <summary>The scale and offset from clip space into the map's texture space.</summary>
    internal static Matrix4x4 ClipToTexture(bool reverseZ) => reverseZ
        ? Matrix4x4.CreateScale(0.5f, -0.5f, 1f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0f)
        : Matrix4x4.CreateScale(0.5f, 0.5f, 0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    /// <summary>A GL-style orthographic projection (depth -1..1, view looking down -z), row-vector form.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    public void RecomputeDynamicSettings(Matrix4x4 lightLocalToWorldMatrix, float cameraAspect)
    {
        if (!_shadowsEnabled) return;
        _lightLocalToWorldMatrix = lightLocalToWorldMatrix;
        _mainCameraAspect = 1f / cameraAspect;
        ref var s = ref _dynamicShadowPassSettings;
        s._shadowMapResolutionX = _resolutionX;
        s._shadowMapResolutionY = ResolutionY;
        s._slopeBias = _slopeBias;
        s._normalBias = _normalBias * (2f * _farClipPlane) / Math.Max(s._shadowMapResolutionX, s._shadowMapResolutionY) * 1.4142137f;
        s._shadowLightDecodeMatrix = DecodeShadowLightMatrix;
        s._shadowLightEncodeMatrix = ShadowLightMatrix;
    }

    public void SetupForwardPass(CommandBuffer commandBuffer)
    {
        commandBuffer.SetGlobalTexture(ShadowMapId, _shadowMap);
        // Without a recomputed map size there is nothing valid to hand the receivers.
        if (!ShadowsEnabledInRuntime) return;
        ref var s = ref _dynamicShadowPassSettings;
        commandBuffer.SetGlobalFloat(NormalBiasId, s._normalBias);
        if (!SystemRenderSettings.LowQuality)
        {
            var hx = 0.5f / s._shadowMapResolutionX;
            var hy = 0.5f / s._shadowMapResolutionY;
            commandBuffer.SetGlobalVector(MainLightShadowOffset0Id, new Vector4(-hx, -hy, -hx, hy));
            commandBuffer.SetGlobalVector(MainLightShadowOffset1Id, new Vector4(hx, hy, hx, -hy));
        }
        commandBuffer.SetGlobalFloat(SlopeBiasId, SystemRenderSettings.ReverseZBuffer ? s._slopeBias : -s._slopeBias);
        commandBuffer.SetGlobalColor(ShadowColorId, _shadowColor);
        commandBuffer.SetGlobalMatrix(ShadowLightDecodeMatrixId, s._shadowLightDecodeMatrix);
    }

    /// <summary>Forgets the frame's shadow map.</summary>
    public void Cleanup() => _shadowMap = null;
}
