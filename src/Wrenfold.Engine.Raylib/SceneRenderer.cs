/*
 * Turns one frame of a scene into draw calls, grouping objects into instanced batches by mesh,
 * colour and handedness. Draw first renders the sun's depth map, if shadows are on and there is a
 * sun, then the sky, opaque objects, blob shadows and translucent objects, in that order. Cull
 * face and depth mask are global state, so a step that changes them restores what the next one
 * expects. Meshes reach the GPU through one cache, whose frame counter moves once per Draw.
 */
using System.Numerics;
using Raylib_cs;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using static Raylib_cs.Raylib;
using Camera = Wrenfold.Engine.Rendering.Camera;
using Color = Wrenfold.Engine.Rendering.Color;
using Mesh = Wrenfold.Engine.Rendering.Mesh;

namespace Wrenfold.Engine.Raylib;

/// <summary>Draws a scene's sky, lit renderers, blob shadows and see-through renderers from its main camera.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// The value passed to SetCullFace names the side that is dropped, not the one kept.
    /// </summary>
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly LitShader _shader = new();
    private readonly MeshCache _meshes = new();
    private readonly Mesh _shadowDisc = BuildShadowDisc();
    private readonly ShadowMap? _shadowMap;
    /// <summary>
    /// Keyed by mesh alone, since the depth pass ignores colour and culls neither side.
    /// </summary>
    private readonly InstanceBatches<Mesh> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly InstanceBatches<(Mesh Mesh, Color Color, bool Mirrored)> _opaque = new();
    private readonly InstanceBatches<(Mesh Mesh, Color Color, bool Mirrored)> _blobs = new();
    private readonly InstanceBatches<(Mesh Mesh, Color Color, bool Mirrored)> _translucent = new();

    public SceneRenderer(bool sunShadows) => _shadowMap = sunShadows ? new ShadowMap() : null;

    /// <summary>Renderers drawn in the last frame (for benchmarks and diagnostics).</summary>
    public int DrawnRenderers { get; private set; }

    public void Draw(Scene? scene, int width, int height)
    {
        var settings = scene?.RenderSettings ?? new RenderSettings();
        DrawnRenderers = 0;
        if (scene is null || RenderWorld.Of(scene) is not { MainCamera: { } camera } world)
        {
            // Without a scene, a render world or a main camera only the sky is drawn. The cache
            // still ends its frame, so unused meshes keep ageing towards release.
            DrawSky(settings, width, height);
            _meshes.EndFrame();
            return;
        }
        var sunShadows = _shadowMap is not null && world.Sun is not null;
        // Runs before the sky, because the map draws into its own target and returns drawing to
        // the screen when it ends.
        if (sunShadows)
            RenderShadowMap(world, camera);
        DrawSky(settings, width, height);

        // This camera only serves to enter 3D mode with its depth test; both matrices are replaced
        // just below with those of the scene's camera.
        BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Conversion.Projection(camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane));
        var eye = camera.Transform.Position;
        Rlgl.SetMatrixModelView(Conversion.ToRaylib(Conversion.View(eye, camera.Transform.Forward, camera.Transform.Up)));
        // The view mirrors z, which turns every triangle's winding: keep the faces the mirror made clockwise.
        Rlgl.SetCullFace(CullFaceFront);

        SetLighting(world, settings, eye);
        _shader.SetShadows(sunShadows ? _shadowMap : null);
        if (sunShadows)
            _shadowMap!.Bind();
        var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix);
        _opaque.Begin();
        _translucent.Begin();
        foreach (var renderer in world.Renderers)
        {
            if (renderer.Mesh is not { TriangleCount: > 0 } mesh)
                continue;
            var model = renderer.Transform.LocalToWorldMatrix;
            var (centre, radius) = Frustum.Bounds(mesh, model);
            if (!frustum.Intersects(centre, radius))
                continue;
            // A mirroring placement (a negative scale) turns the winding once more: its faces cull the other way.
            var mirrored = model.GetDeterminant() < 0;
            // Opacity multiplies the material's alpha: 0.8 at opacity 0.5 gives 0.4, which goes to
            // the translucent batches. A renderer without a material is drawn opaque white.
            var color = renderer.Material is { } material ? material.Color with { A = material.Color.A * material.Opacity } : Color.White;
            (color.A < 1 ? _translucent : _opaque).Add((mesh, color, mirrored), mesh, Conversion.ToRaylib(model));
            DrawnRenderers++;
        }
        // Opaque surfaces go first to fill the depth buffer, which both blended passes test
        // against but leave unchanged.
        DrawLit(_opaque);
        DrawBlobShadows(world, settings);
        DrawBlended(_translucent);

        // Flushes what is still queued before the shadow texture and the cull face change under
        // it.
        Rlgl.DrawRenderBatchActive();
        if (sunShadows)
            _shadowMap!.Unbind();
        // The overlays drawn after the scene rely on Raylib's usual back-face culling; with front
        // faces dropped their shapes would vanish.
        Rlgl.SetCullFace(CullFaceBack);
        EndMode3D();
        _meshes.EndFrame();
    }

    /// <summary>
    /// Needs a sun and a shadow map, which Draw checks. Casters are tested against the map's
    /// region, not the camera's frustum, because an object outside the view can still throw its
    /// shadow into it. Covers reads the region that Begin stores, so Begin has to come first.
    /// </summary>
    private void RenderShadowMap(RenderWorld world, Camera camera)
    {
        var sun = Vector3.Normalize(world.Sun!.Direction);
        var view = camera.Transform;
        var region = ShadowRegion.Fit(view.Position, view.Forward, view.Up, camera.FieldOfView, camera.Aspect, sun);
        var map = _shadowMap!;
        map.Begin(region, sun);
        _casters.Begin();
        foreach (var renderer in world.Renderers)
        {
            if (!renderer.CastShadows || renderer.Mesh is not { TriangleCount: > 0 } mesh)
                continue;
            var model = renderer.Transform.LocalToWorldMatrix;
            var (centre, radius) = Frustum.Bounds(mesh, model);
            if (map.Covers(centre, radius))
                _casters.Add(mesh, mesh, Conversion.ToRaylib(model));
        }
        foreach (var (mesh, batch) in _casters.End())
            map.Draw(_meshes.Get(mesh), batch.Models, batch.Count);
        map.End();
    }

    private void SetLighting(RenderWorld world, RenderSettings settings, Vector3 eye)
    {
        var sun = world.Sun;
        // With no sun the direction is still a valid unit vector, but the sun's colour is black.
        var sunDirection = sun is null ? Vector3.Normalize(new Vector3(0.3f, -1, 0.4f)) : Vector3.Normalize(sun.Direction);
        var sunColor = sun is null ? Vector3.Zero : Conversion.Rgb(sun.Color) * sun.Intensity;
        // For a channel with ambient 0.4 and sky 0.8, the upper tint is (0.4 + 0.25 × 0.4) × 1.1 =
        // 0.55 and the lower one 0.26.
        var ambient = Conversion.Rgb(settings.AmbientColor);
        // Hemispheric ambient: faces turned up catch the sky's tint, faces turned down a darker bounce.
        var sky = Vector3.Lerp(ambient, Conversion.Rgb(settings.SkyColor), 0.25f) * 1.1f;
        var ground = ambient * 0.65f;
        _shader.SetScene(sunDirection, sunColor, sky, ground, eye, Conversion.Rgb(settings.FogColor), settings.FogStart,
            settings.FogEnd, settings.FogEnabled);
    }

    /// <summary>One instanced call per mesh, colour and handedness.</summary>
    private void DrawLit(InstanceBatches<(Mesh Mesh, Color Color, bool Mirrored)> batches)
    {
        foreach (var (key, batch) in batches.End())
        {
            // The batches share one material, so its colour must be set right before each call.
            _shader.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Conversion.ToRaylib(key.Color);
            // Expects front-face culling on entry, as Draw sets it; a mirrored batch switches it
            // for its own call only.
            if (key.Mirrored)
                Rlgl.SetCullFace(CullFaceBack);
            DrawMeshInstanced(_meshes.Get(batch.Mesh), _shader.Material, batch.Models, batch.Count);
            if (key.Mirrored)
                Rlgl.SetCullFace(CullFaceFront);
        }
    }

    private void DrawBlobShadows(RenderWorld world, RenderSettings settings)
    {
        if (world.Shadows.Count == 0 || settings.ShadowStrength <= 0)
            return;
        _blobs.Begin();
        foreach (var shadow in world.Shadows)
        {
            var alpha = Math.Clamp(shadow.Opacity * settings.ShadowStrength, 0, 1);
            // A positive radius also keeps the scale's determinant positive, so these discs always
            // go in as not mirrored.
            if (alpha <= 0 || shadow.Radius <= 0)
                continue;
            var position = shadow.Transform.Position + new Vector3(0, shadow.Lift, 0);
            // Scale first, then move; the other way round the position would be scaled too.
            var model = Matrix4x4.CreateScale(shadow.Radius, 1, shadow.Radius) * Matrix4x4.CreateTranslation(position);
            // Quantised darkness, so shadows of equal opacity share one call.
            var quantised = MathF.Round(alpha * 32) / 32;
            // Strengths 0.49 and 0.51 both round to 16/32, so they land in one batch.
            _blobs.Add((_shadowDisc, new Color(0.02f, 0.03f, 0.02f, quantised), false), _shadowDisc, Conversion.ToRaylib(model));
        }
        DrawBlended(_blobs);
    }

    /// <summary>
    /// Over what is already drawn, tested against its depth without writing any, so that a see-through surface
    /// never hides another one drawn after it.
    /// </summary>
    private void DrawBlended(InstanceBatches<(Mesh Mesh, Color Color, bool Mirrored)> batches)
    {
        // Geometry already queued is flushed first, or it would be drawn later with depth writes
        // off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        BeginBlendMode(BlendMode.Alpha);
        DrawLit(batches);
        EndBlendMode();
        // Must be on again before the next frame, because clearing the depth buffer obeys this
        // mask.
        Rlgl.EnableDepthMask();
    }

    private static void DrawSky(RenderSettings settings, int width, int height)
    {
        // The gradient covers the top 55% (550 of 1000 pixels) and ends in the colour the screen
        // was cleared to, so no seam shows. It works in pixel coordinates and so has to run
        // outside 3D mode.
        ClearBackground(Conversion.ToRaylib(settings.HorizonColor));
        DrawRectangleGradientV(0, 0, width, (int)(height * 0.55f), Conversion.ToRaylib(settings.SkyColor),
            Conversion.ToRaylib(settings.HorizonColor));
    }

    /// <summary>A unit disc facing up whose vertex alpha falls from 1 at the centre to 0 at the rim.</summary>
    private static Mesh BuildShadowDisc()
    {
        const int segments = 20;
        const float inner = 0.55f;
        var builder = new MeshBuilder();
        var centre = Color.White;
        var ring = new Color(1, 1, 1, 0.7f);
        var rim = new Color(1, 1, 1, 0);
        // Each 18° slice is one inner triangle and two that form the outer band, 60 in all. Alpha
        // drops gently to 0.7 at radius 0.55, then faster to 0.
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            // Corner order matters: in all three triangles the cross product of the first two
            // edges points to +Y. Reversed, the disc would face down and be culled when seen from
            // above.
            builder.Triangle(Vector3.Zero, d0 * inner, d1 * inner, centre, ring, ring);
            builder.Triangle(d0 * inner, d0, d1, ring, rim, rim);
            builder.Triangle(d0 * inner, d1, d1 * inner, ring, rim, ring);
        }
        return builder.Build("BlobShadow");
    }

    public void Dispose()
    {
        // These release GPU objects, so the window must still be open; RaylibHost disposes the
        // renderer before closing it.
        _shadowMap?.Dispose();
        _meshes.Dispose();
        _shader.Dispose();
    }
}
