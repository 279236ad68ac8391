using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// A depth map of the scene seen from the sun, over the <see cref="ShadowRegion"/> the camera sees. The lit
/// shader compares against it for soft-edged sun shadows. Casters are drawn instanced, one call per mesh,
/// with a depth-only shader: only depth counts, and software renderers pay mostly per call.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int TextureUnit = 10;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        // Kept clear of the lit shader's attributes: Raylib leaves the instance attributes enabled on the
        // mesh's vertex array, where they would otherwise shadow the normals and colours.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly RenderTexture2D _target;
    private readonly Shader _depthShader;
    private Material _depthMaterial;
    private Vector3 _centre;
    private Vector3 _right;
    private Vector3 _upInMap;
    private float _halfWidth;
    private float _halfHeight;

    public ShadowMap(int size = 1024)
    {
        Size = size;
        var framebuffer = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(depth);
            throw new InvalidOperationException("The shadow map framebuffer is incomplete.");
        }
        _target = new RenderTexture2D
        {
            Id = framebuffer,
            // Texture-mode drawing takes its viewport from the colour texture's size.
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        _depthShader = LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = GetShaderLocation(_depthShader, "mvp");
        // Raylib feeds per-instance matrices to the attribute found in the model-matrix slot.
        _depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_depthShader, "instanceTransform");
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    public int Size { get; }

    public uint DepthTexture => _target.Depth.Id;

    /// <summary>World to the map's clip space, column-vector form (what the shader multiplies by).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The map's axes across the sun's rays: its right and its up, both unit and square to the rays.</summary>
    public static (Vector3 Right, Vector3 Up) Basis(Vector3 sunDirection)
    {
        var up = MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sunDirection));
        return (right, Vector3.Cross(sunDirection, right));
    }

    /// <summary>
    /// Starts drawing the map from the sun over <paramref name="region"/>; casters that pass <see cref="Covers"/> are
    /// drawn with <see cref="Draw"/> until <see cref="End"/>.
    /// </summary>
    public void Begin(ShadowRegion region, Vector3 sunDirection)
    {
        // Snap the centre to whole texels so shadow edges do not crawl as the camera moves.
        (_halfWidth, _halfHeight) = (region.HalfWidth, region.HalfHeight);
        (_right, _upInMap) = Basis(sunDirection);
        var x = MathF.Round(Vector3.Dot(region.Centre, _right) / (2 * _halfWidth / Size)) * (2 * _halfWidth / Size);
        var y = MathF.Round(Vector3.Dot(region.Centre, _upInMap) / (2 * _halfHeight / Size)) * (2 * _halfHeight / Size);
        var depthAlong = Vector3.Dot(region.Centre, sunDirection);
        _centre = (_right * x) + (_upInMap * y) + (sunDirection * depthAlong);
        const float reach = 80f;
        var eye = _centre - (sunDirection * reach);

        var view = Conversion.ToRaylib(Conversion.View(eye, sunDirection, _upInMap));
        var projection = Orthographic(_halfWidth, _halfHeight, 1f, reach * 2);
        LightViewProjection = projection * view;

        BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45, CameraProjection.Orthographic));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        // Both faces cast: open shapes (a roof of two slopes) must shadow too; the lit shader's normal offset
        // and bias keep surfaces from shadowing themselves.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Whether a world sphere falls in the map begun last.</summary>
    public bool Covers(Vector3 point, float radius)
    {
        var offset = point - _centre;
        return MathF.Abs(Vector3.Dot(offset, _right)) <= _halfWidth + radius
               && MathF.Abs(Vector3.Dot(offset, _upInMap)) <= _halfHeight + radius;
    }

    /// <summary>Draws one mesh's casters; <paramref name="models"/> are in Raylib's layout.</summary>
    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4[] models, int count)
    {
        if (count > 0)
            DrawMeshInstanced(mesh, _depthMaterial, models, count);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        EndTextureMode();
    }

    /// <summary>Binds the depth texture to <see cref="TextureUnit"/> for the lit pass.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.EnableTexture(DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>OpenGL orthographic projection (depth −1..1), column-vector form.</summary>
    private static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1 / halfWidth, 0, 0, 0,
        0, 1 / halfHeight, 0, 0,
        0, 0, -2 / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    public void Dispose()
    {
        MemFree(_depthMaterial.Maps);
        UnloadShader(_depthShader);
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
    }
}
