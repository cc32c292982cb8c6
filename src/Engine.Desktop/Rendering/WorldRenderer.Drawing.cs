/*
 * Draws a run of sorted items, sending the GPU only what differs from the item before. DrawRange
 * remembers the last program, blend mode, material and shadow strength; it calls UploadPass the
 * first time a program is used in a pass and UploadMaterial when the material or its version
 * changes. The pass state in _ps, the sorted _order, the light lists and the packed camera lights
 * must all be filled beforehand, because these methods only read them.
 */
using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>The sorted draw items drawn with as few state changes as they allow: per-pass, per-material and per-object uniforms.</summary>
public sealed unsafe partial class WorldRenderer
{
    /// <summary>
    /// The range covers positions in _order, not in _items, and leaves out the one at to.
    /// </summary>
    private void DrawRange(int from, int to)
    {
        GpuProgram? program = null;
        Material? material = null;
        int materialVersion = -1;
        // Real strengths lie in 0 to 1, so -1 makes the first lit item send its own.
        float receive = -1f;
        // Null matches neither blend mode, so the first transparent item sets the blend function
        // whatever was set earlier.
        bool? additive = null;
        for (int k = from; k < to; k++)
        {
            ref var it = ref _items[_order[k]];
            if (it.Program != program)
            {
                program = it.Program;
                Gl.UseProgram(program.Id);
                // A GL program keeps its uniform values while others are in use, so one upload per
                // pass is enough even when the sort returns to it.
                if (program.PassStamp != _pass) UploadPass(program);
                // Material and shadow uniforms belong to the program, so what was sent to the
                // previous one says nothing about this one.
                material = null;
                receive = -1f;
            }
            if (it.Transparent && additive != it.Additive)
            {
                additive = it.Additive;
                if (it.Additive) Gl.BlendFunc(Gl.ONE, Gl.ONE);
                else Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
            }
            // The version catches a material edited since its last upload, which comparing
            // references alone would miss.
            if (it.Material != material || it.Material.Version != materialVersion)
            {
                material = it.Material;
                materialVersion = material.Version;
                UploadMaterial(program, material);
            }
            var r = it.Renderer;
            var tr = r.Transform;
            var model = tr.LocalToWorldMatrix;
            // The inverse transpose keeps normals perpendicular under uneven scale: a scale of (2,
            // 1, 1) becomes (0.5, 1, 1). It is cached on the renderer until the transform's
            // version moves on.
            if (r.NormalMatrixVersion != tr.Version)
            {
                Matrix4x4.Invert(model, out var inv);
                r.NormalMatrix = Matrix4x4.Transpose(inv);
                r.NormalMatrixVersion = tr.Version;
            }
            Gl.Matrix(program.Model, model);
            Gl.Matrix(program.NormalM, r.NormalMatrix);
            if (it.LightList >= 0)
            {
                // The list starts with its count; the indices after it point into the light arrays
                // that UploadPass sent.
                int n = _lightLists[it.LightList];
                Gl.Uniform1i(program.ObjLightCount, n);
                if (n > 0) fixed (int* p = &_lightLists[it.LightList + 1]) Gl.Uniform1iv(program.ObjLights, n, p);
                if (_ps.Shadows)
                {
                    // An object that doesn't receive shadows gets strength 0 and keeps using the
                    // same program.
                    float rec = r.ReceiveShadows && _ps.Sun != null ? Math.Clamp(_ps.Sun.ShadowStrength, 0f, 1f) : 0f;
                    if (rec != receive)
                    {
                        receive = rec;
                        // The four values go up together, so the other three repeat what
                        // UploadPass sent.
                        Gl.Uniform4f(program.ShadowParams, _ps.ShadowWorldTexel, 1f / Math.Max(1, _shadowSize), rec, _ps.Quality.ShadowDistance * 0.8f);
                    }
                }
            }
            Gl.BindVertexArray(it.Piece.Vao);
            // The null pointer is an offset of zero into the index buffer that the vertex array
            // holds.
            Gl.DrawElements(Gl.TRIANGLES, it.Piece.IndexCount, Gl.UNSIGNED_SHORT, null);
            _drawCalls++;
        }
    }

    /// <summary>
    /// Sends what stays the same for the whole pass. The program must already be in use, since GL
    /// writes uniforms to the current one; writes to a location of -1 are ignored, so variants
    /// lacking a uniform need no check.
    /// </summary>
    private void UploadPass(GpuProgram p)
    {
        p.PassStamp = _pass;
        var env = _ps.Env;
        Gl.Matrix(p.ViewProj, _ps.ViewProj);
        Gl.Uniform3f(p.CamPos, _ps.CamPos.X, _ps.CamPos.Y, _ps.CamPos.Z);
        SetFog(p.Fog, p.FogColor, env);
        var sun = _ps.Sun;
        if (sun != null)
        {
            var d = Mathf.SafeNormalize(sun.Transform.Forward);
            var c = sun.Color;
            float k = sun.Intensity;
            Gl.Uniform3f(p.SunDir, d.X, d.Y, d.Z);
            Gl.Uniform3f(p.SunColor, c.R * k, c.G * k, c.B * k);
        }
        else
        {
            // Without a sun the colour must still be cleared, or the program would keep the one
            // from an earlier pass.
            Gl.Uniform3f(p.SunDir, 0, -1, 0);
            Gl.Uniform3f(p.SunColor, 0, 0, 0);
        }
        float ai = env.AmbientIntensity;
        // Flat ambient sends one colour to all three slots, so the shader needs no separate case.
        if (env.AmbientMode == AmbientMode.Flat)
        {
            var a = env.AmbientLight;
            Gl.Uniform3f(p.AmbSky, a.R * ai, a.G * ai, a.B * ai);
            Gl.Uniform3f(p.AmbEquator, a.R * ai, a.G * ai, a.B * ai);
            Gl.Uniform3f(p.AmbGround, a.R * ai, a.G * ai, a.B * ai);
        }
        else
        {
            Gl.Uniform3f(p.AmbSky, env.AmbientSkyColor.R * ai, env.AmbientSkyColor.G * ai, env.AmbientSkyColor.B * ai);
            Gl.Uniform3f(p.AmbEquator, env.AmbientEquatorColor.R * ai, env.AmbientEquatorColor.G * ai, env.AmbientEquatorColor.B * ai);
            Gl.Uniform3f(p.AmbGround, env.AmbientGroundColor.R * ai, env.AmbientGroundColor.G * ai, env.AmbientGroundColor.B * ai);
        }
        if (_camLightCount > 0)
        {
            // The three arrays share one index per light, the same index the object lists hold.
            fixed (Vector4* lp = _lightPos) Gl.Uniform4fv(p.LightPos, _camLightCount, (float*)lp);
            fixed (Vector4* lc = _lightColor) Gl.Uniform4fv(p.LightColor, _camLightCount, (float*)lc);
            fixed (Vector4* ld = _lightDir) Gl.Uniform4fv(p.LightDir, _camLightCount, (float*)ld);
        }
        Gl.Uniform1i(p.ObjLightCount, 0);
        if (_ps.Shadows && p.ShadowMap >= 0)
        {
            // The shadow map stays on unit 1 while materials change unit 0, which is made active
            // again afterwards.
            Gl.ActiveTexture(Gl.TEXTURE0 + 1);
            Gl.BindTexture(Gl.TEXTURE_2D, _shadowTex);
            Gl.ActiveTexture(Gl.TEXTURE0);
            Gl.Uniform1i(p.ShadowMap, 1);
            Gl.Matrix(p.ShadowMatrix, _ps.ShadowMatrix);
            // Strength 1 is only a start: DrawRange has reset its remembered strength and sends
            // the object's own before drawing a lit item.
            Gl.Uniform4f(p.ShadowParams, _ps.ShadowWorldTexel, 1f / Math.Max(1, _shadowSize), 1f, _ps.Quality.ShadowDistance * 0.8f);
            Gl.Uniform1f(p.ShadowFar, _ps.Quality.ShadowDistance);
        }
        Gl.Uniform3f(p.SkyTop, env.SkyTopColor.R, env.SkyTopColor.G, env.SkyTopColor.B);
        Gl.Uniform3f(p.SkyHorizon, env.SkyHorizonColor.R, env.SkyHorizonColor.G, env.SkyHorizonColor.B);
        Gl.Uniform1f(p.Time, _ps.Time);
        Gl.Uniform1i(p.Texture0, 0);
    }

    private static void SetFog(int fogLoc, int colorLoc, EnvironmentState env)
    {
        // The shader gets the mode as a number: 0 for no fog, 1 linear, 2 exponential, 3 for any
        // other mode.
        float mode = !env.Fog ? 0f : env.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        Gl.Uniform4f(fogLoc, mode, env.FogStartDistance, env.FogEndDistance, env.FogDensity);
        Gl.Uniform3f(colorLoc, env.FogColor.R, env.FogColor.G, env.FogColor.B);
    }

    private void UploadMaterial(GpuProgram p, Material m)
    {
        var c = m.Color;
        Gl.Uniform4f(p.Color, c.R, c.G, c.B, c.A);
        var kind = m.Shader.Kind;
        float intensity = m.GetFloat("_Intensity");
        switch (kind)
        {
            case ShaderKind.Standard:
            {
                var e = m.GetColor("_EmissionColor");
                float k = m.IsSet("_Intensity") || e != Engine.Color.Black ? intensity : 1f;
                Gl.Uniform3f(p.Emission, e.R * k, e.G * k, e.B * k);
                break;
            }
            case ShaderKind.Emissive:
            {
                // With no emission colour set, the material glows in its main colour.
                var e = m.IsSet("_EmissionColor") ? m.GetColor("_EmissionColor") : c;
                Gl.Uniform3f(p.Emission, e.R * intensity, e.G * intensity, e.B * intensity);
                break;
            }
            case ShaderKind.Additive:
                // Additive materials have no emission colour; their intensity travels in the first
                // component instead.
                Gl.Uniform3f(p.Emission, intensity, 0f, 0f);
                break;
        }
        float gloss = m.GetFloat("_Glossiness");
        float metallic = m.GetFloat("_Metallic");
        // The second value grows with gloss and shrinks with metallic: gloss 0 gives 0.35, gloss 1
        // with metallic 0 gives 1, and gloss 0.5 with metallic 1 gives 0.5125. Water is fixed at
        // 1.
        Gl.Uniform2f(p.Gloss, gloss, kind == ShaderKind.Water ? 1f : 0.35f + 0.65f * gloss * (1f - 0.5f * metallic));
        var st = m.GetST("_MainTex");
        Gl.Uniform4f(p.MainST, st.X, st.Y, st.Z, st.W);
        if (kind == ShaderKind.Water)
        {
            var sh = m.GetColor("_ShallowColor");
            Gl.Uniform3f(p.Shallow, sh.R, sh.G, sh.B);
            Gl.Uniform4f(p.Water, m.GetFloat("_WaveHeight"), m.GetFloat("_WaveSpeed"), m.GetFloat("_WaveScale"), 0f);
        }
        Gl.ActiveTexture(Gl.TEXTURE0);
        // TextureId may upload the texture here on first use or after a change, and gives the
        // white texture for null.
        Gl.BindTexture(Gl.TEXTURE_2D, TextureId(m.MainTexture));
    }
}
