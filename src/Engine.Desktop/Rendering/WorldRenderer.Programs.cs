/*
 * Compiles the renderer's shaders and hands out the program that fits a material kind and quality.
 * EnsureInit runs the set-up once and remembers success or failure. ProgramFor looks first in
 * _variants by a packed number, then in _programs by the text from Defines, and compiles only when
 * both miss. Whatever Defines reads must also be in VariantKey, or two different variants would
 * share a key and the wrong program would come back.
 */
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Set-up: the fixed programs (depth, sky, blit) and the lit and unlit variants by shader kind and quality, compiled once.</summary>
public sealed unsafe partial class WorldRenderer
{
    /// <summary>
    /// Keyed by the define text, with one entry per compiled program.
    /// </summary>
    private readonly Dictionary<string, GpuProgram> _programs = new();
    /// <summary>
    /// Keyed by VariantKey; several keys can lead to the same program.
    /// </summary>
    private readonly Dictionary<int, GpuProgram> _variants = new();

    private bool EnsureInit()
    {
        if (_initialised) return true;
        // A failed start is final for this renderer, so the error is logged once and not on every
        // call.
        if (_initFailed) return false;
        try
        {
            if (!Gl.Load()) throw new InvalidOperationException("OpenGL entry points were not found in raylib");
            _depthShader = Compile(ShaderSource.DepthVertex, ShaderSource.DepthFragment, "shadow depth");
            _depthViewProj = Raylib.GetShaderLocation(_depthShader, "u_viewProj");
            _depthModel = Raylib.GetShaderLocation(_depthShader, "matModel");
            _skyShader = Compile(ShaderSource.FullscreenVertex, ShaderSource.SkyFragment, "sky");
            int S(string n) => Raylib.GetShaderLocation(_skyShader, n);
            _skyInvViewProj = S("u_invViewProj"); _skyTop = S("u_skyTop"); _skyHorizon = S("u_skyHorizon"); _skyGround = S("u_skyGround");
            _skySunDir = S("u_sunDir"); _skySunColor = S("u_sunColor"); _skySunDisc = S("u_sunDisc"); _skyStars = S("u_stars");
            _skyFog = S("u_fog"); _skyFogColor = S("u_fogColor");
            _blitShader = Compile(ShaderSource.FullscreenVertex, ShaderSource.BlitFragment, "blit");
            _blitSource = Raylib.GetShaderLocation(_blitShader, "u_source");
            _blitTexel = Raylib.GetShaderLocation(_blitShader, "u_texel");
            _blitFxaa = Raylib.GetShaderLocation(_blitShader, "u_fxaa");
            _emptyVao = Rlgl.LoadVertexArray();
            _whiteTexture = Rlgl.GetTextureIdDefault();
            // The main variants compile now so the first frames don't stutter.
            foreach (var kind in Enum.GetValues<ShaderKind>()) ProgramFor(kind, QualitySettings.Presets[QualitySettings.DefaultLevel], true);
            // Set last, so an exception anywhere above leaves the renderer marked as failed.
            _initialised = true;
            return true;
        }
        catch (Exception e)
        {
            _initFailed = true;
            Debug.LogError($"The 3D renderer couldn't start: {e.Message}");
            return false;
        }
    }

    private static Raylib_cs.Shader Compile(string vs, string fs, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // When compiling fails raylib can hand back its default shader instead of id 0, so both
        // are checked.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"the {what} shader didn't compile (see the log above)");
        return s;
    }

    /// <summary>Everything <see cref="Defines"/> reads, packed, so the per-draw lookup builds no text.</summary>
    private static int VariantKey(ShaderKind kind, QualityPreset q, bool shadows) =>
        (int)kind << 4 | (shadows ? 1 : 0) | (q.Specular ? 2 : 0) | (q.Shadows == ShadowQuality.All ? 4 : 0) | (q.PerPixelFog ? 8 : 0);

    /// <summary>
    /// Builds the #define lines placed in the shader source. Standard with specular, full shadows
    /// and no per-pixel fog gives LIT, EMISSIVE, SPECULAR, SHADOWS, SOFT_SHADOWS, VERTEX_FOG. The
    /// text is also a cache key, so the order of the names must stay the same for equal input.
    /// </summary>
    internal static string Defines(ShaderKind kind, QualityPreset q, bool shadows)
    {
        var d = new List<string>();
        switch (kind)
        {
            case ShaderKind.Standard:
            case ShaderKind.Emissive:
                d.Add("LIT"); d.Add("EMISSIVE"); if (q.Specular) d.Add("SPECULAR"); break;
            case ShaderKind.SimpleLit:
            case ShaderKind.Transparent:
                d.Add("LIT"); break;
            case ShaderKind.Water:
                d.Add("LIT"); d.Add("WATER"); d.Add("SPECULAR"); break;
            case ShaderKind.Unlit:
                d.Add("UNLIT"); break;
            case ShaderKind.Additive:
                d.Add("UNLIT"); d.Add("ADDITIVE"); break;
        }
        // Unlit kinds ignore the shadow flag, so their text is the same with and without it.
        if (shadows && d.Contains("LIT"))
        {
            d.Add("SHADOWS");
            if (q.Shadows == ShadowQuality.All) d.Add("SOFT_SHADOWS");
        }
        if (!q.PerPixelFog) d.Add("VERTEX_FOG");
        return string.Concat(d.Select(x => $"#define {x}\n"));
    }

    /// <summary>The program for a shader kind under the given quality (compiled on first use).</summary>
    internal GpuProgram ProgramFor(ShaderKind kind, QualityPreset q, bool shadows)
    {
        // The low four bits hold the flags and the kind sits above them: kind 2 with shadows and
        // specular gives 32 + 1 + 2 = 35.
        int key = VariantKey(kind, q, shadows);
        if (_variants.TryGetValue(key, out var p)) return p;
        // Kinds with the same defines share one program.
        var defines = Defines(kind, q, shadows);
        if (!_programs.TryGetValue(defines, out p))
        {
            // Compile throws before either cache is touched, so a variant that failed is tried
            // again on the next request.
            var shader = Compile(ShaderSource.Vertex(defines), ShaderSource.Fragment(defines), kind.ToString());
            // The count is read before the program is added, so programs are numbered from 0 in
            // the order they were compiled.
            p = new GpuProgram(shader, _programs.Count);
            _programs[defines] = p;
        }
        _variants[key] = p;
        return p;
    }
}
