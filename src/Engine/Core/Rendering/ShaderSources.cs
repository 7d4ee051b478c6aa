/*
 * Holds the GLSL text of four vertex and fragment pairs: lit surfaces, shadow casters, a shadow
 * lookup test and a flat error colour. Within a pair, each input of the fragment stage must match
 * a vertex output in name and type, or the program does not link. Uniform names are the contract
 * with the code that sets them; one that is not set reads as zero. The lit fragment has a second
 * form, compiled when MAIN_LIGHT_SHADOWS is defined ahead of its text.
 */
namespace Engine.Rendering;

/// <summary>
/// GLSL 330 sources of the built-in shaders, without their version line: the renderer puts
/// "#version 330" and, for the low-quality variant, "#define LOW_QUALITY" in front.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The normal is transformed with w = 0, so translation does not affect it. Only fragWorld has
    /// its z mirrored (5 becomes -5); fragNormal is passed on unmirrored and the fragment stage
    /// flips it. Change both flips together, or light and shadow positions disagree.
    /// </summary>
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            // Back into the game's left-handed world, where the light and shadow values live.
            fragWorld = vec3(w.x, w.y, -w.z);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light is ambient plus directional times ndl times s, where s is 1 when lit and 0 in full
    /// shadow. Points outside the map count as lit, and surfaces facing away skip the lookup,
    /// keeping s at 1. The slope factor grows as light grazes: ndl 0.6 gives 0.8 / 0.6 = 1.33,
    /// while ndl 0.05 would give about 20 and is capped at 8. A zero light direction falls back to
    /// straight up.
    /// </summary>
    public const string LitFragment = """
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec4 _DirectionalLightDirection;
        uniform vec4 _DirectionalLightColor;
        uniform vec4 _AmbientColor;
        uniform vec4 _MudColor;
        uniform float _MudAmount;
        uniform vec4 _OverlayColor;
        uniform float _IgnoreVertexColor;
        uniform vec4 _ShadowColor;
        out vec4 finalColor;

        #ifdef MAIN_LIGHT_SHADOWS
        uniform sampler2DShadow _ShadowMap;
        uniform float _ShadowsOn;
        uniform mat4 _ShadowLightDecodeMatrix;
        uniform float _NormalBias;
        uniform float _SlopeBias;

        float ShadowAt(vec3 world, vec3 n, float ndl)
        {
            if (_ShadowsOn < 0.5) return 1.0;
            vec4 c = _ShadowLightDecodeMatrix * vec4(world + n * _NormalBias, 1.0);
            vec3 p = c.xyz / c.w;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = clamp(sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.05), 0.0, 8.0);
            p.z += _SlopeBias * slope;
            // One comparison tap: the map's bilinear comparison already ramps an edge over a texel,
            // and a software rasteriser pays for every further tap on every lit fragment.
            return texture(_ShadowMap, p);
        }
        #else
        // Compiled without shadows: no map is bound, and the lookup costs nothing.
        float ShadowAt(vec3 world, vec3 n, float ndl) { return 1.0; }
        #endif

        void main()
        {
            vec4 vertexTint = mix(fragColor, vec4(1.0), clamp(_IgnoreVertexColor, 0.0, 1.0));
            // Materials carry no texture: the colour and the vertex tint are the albedo, with no texture fetch per fragment.
            vec4 albedo = colDiffuse * vertexTint;
            albedo.rgb = mix(albedo.rgb, _MudColor.rgb, clamp(_MudAmount, 0.0, 1.0));
            vec3 g = normalize(fragNormal);
            vec3 n = vec3(g.x, g.y, -g.z);
            vec3 toLight = length(_DirectionalLightDirection.xyz) > 0.0 ? -normalize(_DirectionalLightDirection.xyz) : vec3(0.0, 1.0, 0.0);
            float ndl = max(dot(n, toLight), 0.0);
            float s = ndl > 0.0 ? ShadowAt(fragWorld, n, ndl) : 1.0;
            vec3 lit = albedo.rgb * (_AmbientColor.rgb + _DirectionalLightColor.rgb * ndl * s);
        #ifdef MAIN_LIGHT_SHADOWS
            lit = mix(lit * _ShadowColor.rgb, lit, s);
        #endif
            // The highlight is additive in its colour alone: the play mat's highlight colour has alpha 0.
            lit += _OverlayColor.rgb;
            finalColor = vec4(lit, albedo.a);
        }
        """;

    /// <summary>
    /// The model matrix must apply first, since _ShadowMatrix takes world positions on to clip
    /// space. No z is mirrored here, unlike fragWorld in the lit pair.
    /// </summary>
    public const string CasterVertex = """
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 _ShadowMatrix;
        void main()
        {
            gl_Position = _ShadowMatrix * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The constant colour carries no information; the depth written by rasterising is what a
    /// shadow map needs.
    /// </summary>
    public const string CasterFragment = """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The mesh's own x and y serve as clip coordinates, so it covers the target only if it spans
    /// -1 to 1. The matrices affect just the coordinate used for the lookup.
    /// </summary>
    public const string FilterTestVertex = """
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 _ShadowMatrix;
        out vec4 shadowCoord;
        void main()
        {
            shadowCoord = _ShadowMatrix * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Shows the comparison result as grey: 1 is white, 0 black, and values between come from
    /// filtered comparisons. The offset moves only the lookup's x and y, leaving the compared depth
    /// unchanged.
    /// </summary>
    public const string FilterTestFragment = """
        in vec4 shadowCoord;
        uniform sampler2DShadow _ShadowMap;
        uniform vec4 _HalfTexelOffset;
        out vec4 finalColor;
        void main()
        {
            vec3 p = shadowCoord.xyz / shadowCoord.w;
            float s = texture(_ShadowMap, vec3(p.xy + _HalfTexelOffset.xy, p.z));
            finalColor = vec4(s, s, s, 1.0);
        }
        """;

    /// <summary>
    /// Needs only positions and mvp, so it can draw a mesh that has no normals or vertex colours.
    /// </summary>
    public const string ErrorVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Opaque magenta whatever the light or material, so it stands out in a scene.
    /// </summary>
    public const string ErrorFragment = """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0, 0.0, 1.0, 1.0);
        }
        """;
}
