/*
 * Fits an orthographic view from the sun around the part of the scene a camera sees, and draws the
 * casters' depth into a texture. EnsureShadowMap must have made the map first, because
 * RenderShadowMap uses its framebuffer and size. RenderShadowMap gets its matrices from
 * ComputeShadowFrame and leaves the shadow matrix and texel size in _ps, where UploadPass picks
 * them up, so it has to run before the lit items are drawn.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>The sun's shadow map: where it looks for a camera, its depth-only framebuffer and the pass that fills it.</summary>
public sealed unsafe partial class WorldRenderer
{
    private Raylib_cs.Shader _depthShader;
    private int _depthViewProj, _depthModel;
    private uint _shadowFbo, _shadowTex;
    /// <summary>
    /// Side length in texels; 0 when there is no map, and negative after a map of that size
    /// couldn't be created.
    /// </summary>
    private int _shadowSize;

    private void EnsureShadowMap(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size) return;
        ReleaseShadowMap();
        // The last argument asks for a texture and not a renderbuffer, as the lit shaders have to
        // sample it.
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Gl.BindTexture(Gl.TEXTURE_2D, _shadowTex);
        // Hardware depth compare with linear filtering: every lookup is a 2×2 soft test.
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        // With compare mode on, a lookup returns the result of the depth test instead of the
        // stored depth.
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _shadowFbo);
        // There is no colour attachment, so drawing and reading colour are turned off; some
        // drivers call the framebuffer incomplete otherwise.
        Gl.DrawBuffer(Gl.NONE);
        Gl.ReadBuffer(Gl.NONE);
        bool complete = Rlgl.FramebufferComplete(_shadowFbo);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        _shadowSize = size;
        if (!complete)
        {
            ReleaseShadowMap();
            // Must follow the release, which resets the size to 0.
            _shadowSize = -size;
            Debug.LogError($"The {size}x{size} shadow map couldn't be created; shadows are off");
        }
    }

    private void ReleaseShadowMap()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        // Clearing the ids makes a second release harmless and has EnsureShadowMap build a new
        // map.
        _shadowFbo = 0; _shadowTex = 0; _shadowSize = 0;
    }

    /// <summary>Where the sun's shadow map looks for a camera.</summary>
    internal readonly record struct ShadowFrame(Matrix4x4 LightView, Matrix4x4 LightViewProj, Matrix4x4 ShadowMatrix, float Radius, float Depth, float WorldTexel);

    internal static ShadowFrame ComputeShadowFrame(Camera cam, Light sun, int mapSize, float shadowDistance)
    {
        // A sphere around the visible slice up to the shadow distance: its size doesn't change as the
        // camera turns, and snapping its centre to whole texels keeps shadow edges from crawling.
        float near = cam.NearClipPlane, far = MathF.Min(cam.FarClipPlane, shadowDistance);
        Span<Vector3> corners = stackalloc Vector3[8];
        SliceCorners(cam, near, far, corners);
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= corners.Length;
        float radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, center));
        // Rounding up hides tiny float differences between frames, which would change the texel
        // size and undo the snapping.
        radius = MathF.Ceiling(radius);

        var dir = Mathf.SafeNormalize(sun.Transform.Forward);
        // A nearly vertical sun is almost parallel to the Y axis, which then can't serve as the up
        // direction, so Z takes over.
        var rot = Quat.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var invRot);
        // Mirrored like the camera view, so the same faces are culled in both passes.
        var lightView0 = invRot * Matrix4x4.CreateScale(1f, 1f, -1f);
        var c0 = Vector3.Transform(center, lightView0);
        float texel = 2f * radius / mapSize;
        // With a texel of 0.5, a centre at 3.7 snaps to 3.5, so the map moves only in whole texel
        // steps.
        float snapX = MathF.Floor(c0.X / texel) * texel, snapY = MathF.Floor(c0.Y / texel) * texel;
        float back = radius + 60f;   // casters up to 60 m beyond the slice, towards the sun
        // Puts the centre at z = -back, looking down negative Z. With radius 42, back is 102 and
        // depth 144, so the sphere fills z from -60 to -144 and the first 60 units are left for
        // casters in front of it.
        var lightView = lightView0 * Matrix4x4.CreateTranslation(-snapX, -snapY, -(c0.Z + back));
        float depth = back + radius;
        var lightViewProj = lightView * Camera.OrthographicProjection(radius, radius, 0.05f, depth);
        // Maps clip coordinates from -1..1 to the 0..1 of texture lookups and stored depth: -1
        // becomes 0 and 1 becomes 1.
        var bias = new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1f);
        return new ShadowFrame(lightView, lightViewProj, lightViewProj * bias, radius, depth, texel);
    }

    private void RenderShadowMap(Camera cam, Light sun, QualityPreset q)
    {
        var sf = ComputeShadowFrame(cam, sun, _shadowSize, q.ShadowDistance);
        _ps.ShadowMatrix = sf.ShadowMatrix;
        _ps.ShadowWorldTexel = sf.WorldTexel;
        var lightView = sf.LightView;
        var lightViewProj = sf.LightViewProj;
        float radius = sf.Radius, depth = sf.Depth;

        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _shadowFbo);
        // A leftover scissor box would limit the clear as well as the drawing.
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.Viewport(0, 0, _shadowSize, _shadowSize);
        // Depth writes must be on before the clear, since GL applies the depth mask to it too.
        Gl.DepthMask(1);
        Gl.Clear(Gl.DEPTH_BUFFER_BIT);
        Gl.ColorMask(0, 0, 0, 0);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Disable(Gl.BLEND);
        Gl.Enable(Gl.CULL_FACE);
        Gl.CullFace(Gl.BACK);
        // Pushes the stored depth slightly away from the sun, so lit surfaces don't shadow
        // themselves.
        Gl.Enable(Gl.POLYGON_OFFSET_FILL);
        Gl.PolygonOffset(1.5f, 3f);
        Gl.UseProgram(_depthShader.Id);
        Gl.Matrix(_depthViewProj, lightViewProj);

        int count = 0;
        foreach (var r in _casters)
        {
            var lb = r.Bounds.Transformed(lightView);
            var min = lb.Min; var max = lb.Max;
            // In light space the map covers -radius to radius in X and Y and 0 down to -depth in
            // Z; a box wholly outside on one axis is skipped.
            if (min.X > radius || max.X < -radius || min.Y > radius || max.Y < -radius || max.Z < -depth || min.Z > 0f) continue;
            var gpu = GetGpuMesh(r.DrawMesh!);
            // A mesh whose upload failed has no GPU copy and casts nothing.
            if (gpu == null) continue;
            var model = r.Transform.LocalToWorldMatrix;
            Gl.Matrix(_depthModel, model);
            for (int s = 0; s < gpu.SubMeshes.Length; s++)
            {
                var slots = r.MaterialSlots;
                // Submeshes beyond the last slot reuse it: with 2 slots, submesh 3 takes slot 1.
                // With no slots the material is null and the submesh still casts.
                var mat = slots.Length == 0 ? null : slots[Math.Min(s, slots.Length - 1)];
                if (mat != null && (mat.RenderQueue >= 2500 || !mat.Shader.IsLit)) continue;
                foreach (var piece in gpu.SubMeshes[s])
                {
                    Gl.BindVertexArray(piece.Vao);
                    Gl.DrawElements(Gl.TRIANGLES, piece.IndexCount, Gl.UNSIGNED_SHORT, null);
                    _drawCalls++;
                }
            }
            count++;
        }
        // Adds to the running total, so several shadow passes sum up; a caster counts even if its
        // materials were all skipped.
        _shadowCasterCount += count;
        // Only the polygon offset and colour mask are put back. The framebuffer, viewport, culling
        // and depth state stay as set here, so the next pass must set its own.
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Gl.ColorMask(1, 1, 1, 1);
    }

    private static void SliceCorners(Camera cam, float near, float far, Span<Vector3> result)
    {
        // Fills eight entries, the four near corners first and then the far ones, so result must
        // have room for 8.
        int i = 0;
        for (int z = 0; z <= 1; z++)
            for (int y = 0; y <= 1; y++)
                for (int x = 0; x <= 1; x++)
                    result[i++] = cam.ViewportToWorldPoint(new Vector3(x, y, z == 0 ? near : far));
    }
}
