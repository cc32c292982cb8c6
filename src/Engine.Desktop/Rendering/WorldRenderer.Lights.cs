using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>Light choice: the camera's nearest lights (up to the shader's 16), and per object the strongest that reach it within the quality's budget.</summary>
public sealed unsafe partial class WorldRenderer
{
    // Each lit object's picks as a run of (count, index, index, ...) into the camera's lights.
    private int[] _lightLists = new int[(MaxLights + 1) * 256];
    private int _lightListCount;
    private readonly Light[] _camLights = new Light[MaxLights];
    private readonly float[] _camLightDist = new float[MaxLights];
    private int _camLightCount;
    // The camera's lights as the shaders' uniform arrays take them.
    private readonly Vector4[] _lightPos = new Vector4[MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[MaxLights];
    // Best-so-far while picking one object's lights.
    private readonly int[] _pick = new int[MaxLights];
    private readonly float[] _pickScore = new float[MaxLights];

    /// <summary>The lights that can reach what the camera sees, nearest first, packed as the shaders take them.</summary>
    private void GatherLights(RenderWorld world, Camera cam)
    {
        _camLightCount = 0;
        var sun = _ps.Sun;
        var lights = world.Lights;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (l == sun || l.Intensity <= 0f) continue;
            float dist;
            if (l.Type == LightType.Directional) dist = 0f;
            else
            {
                var p = l.Transform.Position;
                if (!SphereInFrustum(p, l.Range)) continue;
                dist = MathF.Max(0f, Vector3.Distance(p, _ps.CamPos) - l.Range);
            }
            // Keep the nearest ones when there are more than fit.
            int at = _camLightCount < MaxLights ? _camLightCount++ : MaxLights;
            if (at == MaxLights)
            {
                if (dist >= _camLightDist[MaxLights - 1]) continue;
                at = MaxLights - 1;
            }
            while (at > 0 && _camLightDist[at - 1] > dist)
            {
                _camLights[at] = _camLights[at - 1]; _camLightDist[at] = _camLightDist[at - 1];
                at--;
            }
            _camLights[at] = l; _camLightDist[at] = dist;
        }
        for (int i = 0; i < _camLightCount; i++)
        {
            var l = _camLights[i];
            var c = l.Color;
            float k = l.Intensity;
            if (l.Type == LightType.Directional)
            {
                // A far-away point light with endless range lights like a directional one.
                var dir = l.Transform.Forward;
                _lightPos[i] = new Vector4(_ps.CamPos - dir * 1e5f, 1e9f);
                _lightColor[i] = new Vector4(c.R * k, c.G * k, c.B * k, 1f);
                _lightDir[i] = new Vector4(dir, -2f);
                continue;
            }
            _lightPos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            if (l.Type == LightType.Spot)
            {
                float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
                float cosOuter = MathF.Cos(half);
                float cosInner = MathF.Cos(half * Math.Clamp(l.SpotInnerFraction, 0f, 0.99f));
                _lightColor[i] = new Vector4(c.R * k, c.G * k, c.B * k, cosInner);
                _lightDir[i] = new Vector4(l.Transform.Forward, cosOuter);
            }
            else
            {
                _lightColor[i] = new Vector4(c.R * k, c.G * k, c.B * k, 1f);
                _lightDir[i] = new Vector4(0, -1, 0, -2f);
            }
        }
    }

    /// <summary>Chooses up to the quality's budget of the camera's lights that reach the box, strongest first.</summary>
    private int PickLights(Bounds b)
    {
        int budget = Math.Clamp(_ps.Quality.PixelLightCount, 0, MaxLights);
        int offset = _lightListCount * (MaxLights + 1);
        if (offset + MaxLights + 1 > _lightLists.Length) Array.Resize(ref _lightLists, _lightLists.Length * 2);
        _lightListCount++;
        int n = 0;
        if (budget > 0)
        {
            for (int i = 0; i < _camLightCount; i++)
            {
                var l = _camLights[i];
                float score;
                if (l.Type == LightType.Directional) score = l.Intensity * 1e6f;
                else
                {
                    float d2 = b.SqrDistance(l.Transform.Position);
                    float r = l.Range;
                    if (d2 >= r * r) continue;
                    score = l.Intensity * (1f - MathF.Sqrt(d2) / r);
                }
                // Insertion into the best-so-far list.
                int at = n < budget ? n++ : budget;
                if (at == budget && score <= _pickScore[budget - 1]) continue;
                if (at == budget) at = budget - 1;
                while (at > 0 && _pickScore[at - 1] < score)
                {
                    _pick[at] = _pick[at - 1]; _pickScore[at] = _pickScore[at - 1];
                    at--;
                }
                _pick[at] = i; _pickScore[at] = score;
            }
        }
        _lightLists[offset] = n;
        for (int i = 0; i < n; i++) _lightLists[offset + 1 + i] = _pick[i];
        return offset;
    }
}
