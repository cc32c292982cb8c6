namespace Engine.Desktop.Rendering;

/// <summary>
/// For the render benchmark only (bench/RenderBench.cs), which draws the same scene with bare raylib calls
/// beside the renderer: the engine's programs loaded with a camera's pass, and the shadow pass's depth
/// program and map. Nothing else calls these.
/// </summary>
public sealed unsafe partial class WorldRenderer
{
    /// <summary>
    /// Loads a camera's shared values (lights, sun, fog, ambient, shadow map) into the programs the
    /// renderer would use for these shader kinds, so benchmarks can draw the same scene with raw raylib
    /// calls. Returns the programs by kind and the shadow frame, if the sun casts shadows.
    /// </summary>
    internal Dictionary<ShaderKind, GpuProgram> PrepareExternalPass(Runtime rt, Camera cam, out ShadowFrame? shadow, out uint shadowFbo, out uint shadowTexture, out int lightCount)
    {
        EnsureInit();
        var world = rt.Rendering;
        var q = world.Quality.Effective;
        BeginPass(world, cam, q);
        shadow = null;
        var sun = _ps.Sun;
        if (sun != null && sun.Shadows != LightShadows.None && q.Shadows != ShadowQuality.Disable && q.ShadowResolution > 0)
        {
            EnsureShadowMap(q.ShadowResolution);
            if (_shadowFbo != 0)
            {
                shadow = ComputeShadowFrame(cam, sun, _shadowSize, q.ShadowDistance);
                _ps.Shadows = true;
                _ps.ShadowMatrix = shadow.Value.ShadowMatrix;
                _ps.ShadowWorldTexel = shadow.Value.WorldTexel;
            }
        }
        shadowFbo = _shadowFbo;
        shadowTexture = _shadowTex;
        lightCount = Math.Min(_camLightCount, q.PixelLightCount);
        var result = new Dictionary<ShaderKind, GpuProgram>();
        var all = stackalloc int[MaxLights];
        for (int i = 0; i < MaxLights; i++) all[i] = i;
        foreach (var kind in Enum.GetValues<ShaderKind>())
        {
            var p = ProgramFor(kind, q, _ps.Shadows && kind is not (ShaderKind.Unlit or ShaderKind.Additive));
            Gl.UseProgram(p.Id);
            UploadPass(p);
            // Raw drawing can't pick lights per object: every object takes the first ones.
            Gl.Uniform1i(p.ObjLightCount, lightCount);
            if (lightCount > 0) Gl.Uniform1iv(p.ObjLights, lightCount, all);
            result[kind] = p;
        }
        Gl.UseProgram(0);
        return result;
    }

    internal (uint Id, int ViewProj) DepthProgram => (_depthShader.Id, _depthViewProj);
    internal Raylib_cs.Shader DepthShader => _depthShader;
    internal int ShadowMapSize => _shadowSize;

    internal int CameraLightCount => _camLightCount;
}
