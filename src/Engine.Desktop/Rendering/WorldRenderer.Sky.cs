/*
 * Paints the sky for the camera pass whose state is already in `_ps`, so `_ps.Env` and `_ps.Sun`
 * must be set before `DrawSky` runs. It uploads the colours, sun, stars and fog as uniforms and
 * draws three vertices with an empty vertex array. Depth writes and face culling are off only
 * during the draw and are both on again when it returns.
 */
using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>The gradient sky with sun disc, stars and fog, one full-screen triangle behind the opaque surfaces.</summary>
public sealed unsafe partial class WorldRenderer
{
    private Raylib_cs.Shader _skyShader;
    private int _skyInvViewProj, _skyTop, _skyHorizon, _skyGround, _skySunDir, _skySunColor, _skySunDisc, _skyStars, _skyFog, _skyFogColor;

    private void DrawSky(Camera cam)
    {
        var env = _ps.Env;
        Gl.DepthMask(0);
        Gl.Disable(Gl.CULL_FACE);
        Gl.UseProgram(_skyShader.Id);
        // The sky's own matrix ignores the camera position so far-plane precision can't show.
        var view = cam.WorldToCameraMatrix;
        // The translation sits in the fourth row; zeroing it leaves only the camera's rotation.
        view.M41 = view.M42 = view.M43 = 0f;
        Matrix4x4.Invert(view * cam.ProjectionMatrix, out var inv);
        Gl.Matrix(_skyInvViewProj, inv);
        Gl.Uniform3f(_skyTop, env.SkyTopColor.R, env.SkyTopColor.G, env.SkyTopColor.B);
        Gl.Uniform3f(_skyHorizon, env.SkyHorizonColor.R, env.SkyHorizonColor.G, env.SkyHorizonColor.B);
        Gl.Uniform3f(_skyGround, env.SkyGroundColor.R, env.SkyGroundColor.G, env.SkyGroundColor.B);
        var sun = _ps.Sun;
        if (sun != null)
        {
            var d = Mathf.SafeNormalize(sun.Transform.Forward);
            Gl.Uniform3f(_skySunDir, d.X, d.Y, d.Z);
            Gl.Uniform3f(_skySunColor, sun.Color.R * sun.Intensity, sun.Color.G * sun.Intensity, sun.Color.B * sun.Intensity);
        }
        else
        {
            // Uniforms keep their last values, so a scene without a sun must overwrite the
            // previous one with black.
            Gl.Uniform3f(_skySunDir, 0, -1, 0);
            Gl.Uniform3f(_skySunColor, 0, 0, 0);
        }
        // The size is the disc's full angle in degrees, sent as the cosine of half of it: 2 gives
        // cos(1°), about 0.99985.
        Gl.Uniform1f(_skySunDisc, env.SunDiscSize > 0f ? MathF.Cos(env.SunDiscSize * 0.5f * Mathf.Deg2Rad) : 1f);
        Gl.Uniform1f(_skyStars, env.StarIntensity);
        SetFog(_skyFog, _skyFogColor, env);
        Gl.BindVertexArray(_emptyVao);
        Gl.DrawArrays(Gl.TRIANGLES, 0, 3);
        _drawCalls++;
        Gl.Enable(Gl.CULL_FACE);
        Gl.DepthMask(1);
    }
}
