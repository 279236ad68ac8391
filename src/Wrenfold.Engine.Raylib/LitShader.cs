/*
 * Compiles and owns one shader program for instanced lit drawing, together with the material that
 * carries it. The constructor looks up the uniform locations once; SetScene and SetShadows then
 * write values to those locations, and the values stay in the program until they are written
 * again. A draw made with Material therefore uses whatever the last calls to both methods left
 * behind. Everything here needs a live graphics context, including Dispose.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// The one lit shader: a directional sun with a little wrap-around, hemispheric ambient (sky above, ground
/// below), vertex colours times the material colour, and distance fog into the horizon colour. Lighting is
/// worked out in world axes; only the view mirrors.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The instance matrix is applied here, so mvp must take world positions to clip space and hold
    /// no per-instance part. The inverse transpose keeps normals perpendicular to surfaces under
    /// uneven scale: with scale (2, 1, 1), normal (1, 1, 0) becomes (0.5, 1, 0) before normalising.
    /// A mat4 attribute fills four locations, 10 to 13.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // Every draw is instanced; the attribute sits past Raylib's standard ones (see the shadow map).
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The sun term blends 65% direct with 35% wrapped light. Fully facing the sun it is 1 when lit
    /// and 0.35 × 0.55 = 0.1925 in full shadow; edge-on (facing 0) it is about 0.1, and it reaches
    /// 0 at facing -0.4. The shadow test shifts the point along its normal and subtracts a small
    /// depth bias so surfaces do not shadow themselves. Tent weights sum to 1 per axis: f.x = 0.25
    /// gives 0.375, 0.5, 0.125. Fog is eased: a quarter of the way through the range gives 0.156.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform vec2 shadowParams;
        out vec4 finalColor;

        // 1 in sunlight, 0 in shadow. The 3 × 3 texels around the point are compared and weighed by a tent
        // centred on it (two bilinear samples a texel apart on each axis), so edges are smooth and a little soft
        // rather than stepped; it fades out at the map's border. Kept to nine taps: software renderers pay for
        // every one.
        float SunVisibility(vec3 n)
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec4 light = lightVP * vec4(fragPosition + n * 0.05, 1.0);
            vec3 c = light.xyz / light.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            vec2 texel = c.xy / shadowParams.y - 1.0;
            vec2 f = fract(texel);
            ivec2 base = clamp(ivec2(floor(texel)), ivec2(0), textureSize(shadowMap, 0) - 3);
            float depth = c.z - 0.0006;
            vec3 wx = vec3(1.0 - f.x, 1.0, f.x) * 0.5;
            vec3 wy = vec3(1.0 - f.y, 1.0, f.y) * 0.5;
            float visible = 0.0;
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    visible += wx[i] * wy[j] * step(depth, texelFetch(shadowMap, base + ivec2(i, j), 0).r);
            vec2 edge = min(c.xy, 1.0 - c.xy);
            return mix(1.0, visible, clamp(min(edge.x, edge.y) * 20.0, 0.0, 1.0));
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -sunDirection);
            float direct = max(facing, 0.0);
            float wrapped = max((facing + 0.4) / 1.4, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec4 base = colDiffuse * fragColor;
            float sunlight = facing > 0.0 ? SunVisibility(n) : 1.0;
            vec3 lit = base.rgb * (ambient + sunColor * mix(direct * sunlight, wrapped * mix(0.55, 1.0, sunlight), 0.35));
            float distanceToEye = length(fragPosition - viewPosition);
            float fog = fogRange.z * clamp((distanceToEye - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    /// <summary>
    /// Uniform locations in the linked program. A name the program does not use gives -1, and
    /// OpenGL silently ignores writes to it.
    /// </summary>
    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _ambientSky;
    private readonly int _ambientGround;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _lightViewProjection;
    private readonly int _shadowMap;
    private readonly int _shadowParams;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (Shader.Id == 0 || !IsShaderValid(Shader))
            throw new DisplayUnavailableException("the lit shader did not compile (OpenGL 3.3 is required)");
        // Raylib feeds per-instance matrices to the attribute found in the model-matrix slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
        // These strings must match the uniform names in FragmentSource exactly; a mismatch raises
        // no exception, the value just never arrives.
        _sunDirection = GetShaderLocation(Shader, "sunDirection");
        _sunColor = GetShaderLocation(Shader, "sunColor");
        _ambientSky = GetShaderLocation(Shader, "ambientSky");
        _ambientGround = GetShaderLocation(Shader, "ambientGround");
        _viewPosition = GetShaderLocation(Shader, "viewPosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogRange = GetShaderLocation(Shader, "fogRange");
        _lightViewProjection = GetShaderLocation(Shader, "lightVP");
        _shadowMap = GetShaderLocation(Shader, "shadowMap");
        _shadowParams = GetShaderLocation(Shader, "shadowParams");
        Material = LoadMaterialDefault();
        // Copies the struct, but its Locs pointer is shared, so the instance attribute slot set
        // above applies to the material too.
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>A material using this shader, drawn with instancing only; its diffuse colour is set per call.</summary>
    public Material Material;

    /// <summary>
    /// Sun direction is the way the light travels, since the shader negates it, and must have unit
    /// length because the shader does not normalise it. Positions and distances are in world units.
    /// </summary>
    public void SetScene(Vector3 sunDirection, Vector3 sunColor, Vector3 ambientSky, Vector3 ambientGround,
        Vector3 viewPosition, Vector3 fogColor, float fogStart, float fogEnd, bool fog)
    {
        SetShaderValue(Shader, _sunDirection, sunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambientSky, ambientSky, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambientGround, ambientGround, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        // The third component multiplies the fog amount, so 0 switches fog off whatever the
        // distances are.
        SetShaderValue(Shader, _fogRange, new Vector3(fogStart, fogEnd, fog ? 1 : 0), ShaderUniformDataType.Vec3);
    }

    /// <summary>Turns sun shadows on with the map's matrix and texel size, or off.</summary>
    public void SetShadows(ShadowMap? map)
    {
        if (map is null)
        {
            // A first component below 0.5 makes the shader return full sunlight before it divides
            // by the second one or samples the map, so the stale matrix and sampler do no harm.
            SetShaderValue(Shader, _shadowParams, Vector2.Zero, ShaderUniformDataType.Vec2);
            return;
        }
        // Must be the matrix the map's depths were rendered with, or the comparison looks up the
        // wrong texels.
        SetShaderValueMatrix(Shader, _lightViewProjection, map.LightViewProjection);
        // A sampler uniform takes a texture unit number, not a texture id; this binds no texture.
        SetShaderValue(Shader, _shadowMap, ShadowMap.TextureUnit, ShaderUniformDataType.Int);
        // Dividing by the texel size turns map coordinates into texels: at size 2048, coordinate
        // 0.5 becomes 1024.
        SetShaderValue(Shader, _shadowParams, new Vector2(1, 1f / map.Size), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        // The material's maps were allocated by raylib; the shader is ours to unload.
        MemFree(Material.Maps);
        // Also frees the Locs array that Material.Shader points to, so the material must not be
        // drawn afterwards.
        UnloadShader(Shader);
    }
}
