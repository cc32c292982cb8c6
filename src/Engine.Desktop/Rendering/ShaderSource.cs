/*
 * Supplies the GLSL text for world surfaces, depth-only drawing, the sky and the full-screen copy.
 * Vertex and Fragment are a pair and should get the same defines: WATER, for example, moves the
 * surface in one and shades its crests in the other. FullscreenVertex emits v_ndc, which
 * SkyFragment and BlitFragment read as their only input. Uniform names are the contract with the
 * C# side: GpuProgram looks up the world shaders' uniforms by string, so a rename here must be
 * made there too.
 */
namespace Engine.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the world shaders. One lit source is compiled into variants by defines
/// (LIT, SPECULAR, SHADOWS, EMISSIVE, WATER, VERTEX_FOG, UNLIT, ADDITIVE). Attribute and matrix names are
/// raylib's, so the same program also works with raylib's own DrawMesh.
/// Colours are worked in display space, as low-poly content is authored; a soft shoulder keeps bright
/// lamps from clipping to flat white.
/// </summary>
internal static class ShaderSource
{
    /// <summary>
    /// Fragment writes this number into the source as MAX_LIGHTS, which sizes the camera's light
    /// arrays and the per-object index list alike. Entries of u_objLights are indices into those
    /// arrays, so they must stay within 0..15, and u_objLightCount must not exceed 16.
    /// </summary>
    public const int MaxLights = 16;

    /// <summary>
    /// The defines are pasted straight after the version line, so each needs its own line and the
    /// text must end in a newline. Under WATER the three sines can sum to 1 + 0.5 + 0.25 = 1.75,
    /// hence the division that keeps v_wave within -1..1. The slope weights are amplitude times
    /// frequency, 0.5 × 1.7 = 0.85 and 0.25 × 2.9 = 0.725, so changing a wave means changing its
    /// slope term too. Linear fog from 10 to 50 gives 0.5 at distance 30.
    /// </summary>
    public static string Vertex(string defines) => "#version 330\n" + defines + """
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 u_viewProj;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 u_mainST;
uniform vec3 u_camPos;
uniform vec4 u_fog;        // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density
uniform float u_time;
uniform vec4 u_water;      // wave height, speed, scale, unused

out vec3 v_world;
out vec3 v_normal;
out vec2 v_uv;
out vec4 v_color;
out float v_fog;
out float v_wave;

float fogFactor(float dist) {
    if (u_fog.x < 0.5) return 0.0;
    if (u_fog.x < 1.5) return clamp((dist - u_fog.y) / max(u_fog.z - u_fog.y, 0.001), 0.0, 1.0);
    float d = u_fog.w * dist;
    if (u_fog.x < 2.5) return 1.0 - exp(-d);
    return 1.0 - exp(-d * d);
}

void main() {
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
    v_wave = 0.0;
#ifdef WATER
    // Three travelling sine waves; the normal follows their slopes.
    float h = u_water.x, k = u_water.z, t = u_time * u_water.y;
    vec2 p = world.xz;
    vec2 d1 = vec2(0.8, 0.6), d2 = vec2(-0.4, 0.9), d3 = vec2(0.95, -0.3);
    float a1 = dot(d1, p) * k + t * 1.1, a2 = dot(d2, p) * k * 1.7 + t * 1.6, a3 = dot(d3, p) * k * 2.9 + t * 2.3;
    float wave = sin(a1) + 0.5 * sin(a2) + 0.25 * sin(a3);
    world.y += h * wave;
    v_wave = wave / 1.75;
    vec2 slope = h * k * (d1 * cos(a1) + 0.85 * d2 * cos(a2) + 0.725 * d3 * cos(a3));
    n = normalize(vec3(-slope.x, 1.0, -slope.y));
#endif
    v_world = world.xyz;
    v_normal = n;
    v_uv = vertexTexCoord * u_mainST.xy + u_mainST.zw;
    v_color = vertexColor;
    v_fog = fogFactor(distance(u_camPos, world.xyz));
    gl_Position = u_viewProj * world;
}
""";

    /// <summary>
    /// Opaque light adds up in diffuse and specular, then fog and shoulder finish the colour;
    /// ADDITIVE returns early and fades to black in fog, since adding the fog colour would brighten
    /// the scene. At half a light's range x2 is 0.25, so the window is 0.9375 squared and the
    /// result about 0.25. The window reaches zero at the range, which lets the loop skip farther
    /// lights without a visible edge. Smoothness 0 to 1 gives a shininess of 4 to 2048. Shoulder
    /// maps 1.0 to about 0.93. The fog formula repeats the one in Vertex, so change both together.
    /// </summary>
    public static string Fragment(string defines) => "#version 330\n" + defines + $"#define MAX_LIGHTS {MaxLights}\n" + """
in vec3 v_world;
in vec3 v_normal;
in vec2 v_uv;
in vec4 v_color;
in float v_fog;
in float v_wave;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 u_emission;
uniform vec2 u_gloss;          // smoothness 0..1, specular strength
uniform vec3 u_camPos;
uniform vec4 u_fog;
uniform vec3 u_fogColor;
uniform vec3 u_sunDir;         // direction the sunlight travels
uniform vec3 u_sunColor;       // colour × intensity (0 when there is no sun)
uniform vec3 u_ambSky;
uniform vec3 u_ambEquator;
uniform vec3 u_ambGround;
uniform vec4 u_lightPos[MAX_LIGHTS];    // xyz, range
uniform vec4 u_lightColor[MAX_LIGHTS];  // rgb × intensity, cos of the full-bright spot cone
uniform vec4 u_lightDir[MAX_LIGHTS];    // spot axis, cos of the outer spot cone (-2 for point lights)
uniform int u_objLightCount;
uniform int u_objLights[MAX_LIGHTS];
uniform sampler2DShadow u_shadowMap;
uniform mat4 u_shadowMatrix;
uniform vec4 u_shadow;         // texel in world units, texel in map units, strength (0 = not received), fade start
uniform float u_shadowFar;
uniform vec3 u_skyTop;
uniform vec3 u_skyHorizon;
uniform vec3 u_shallow;
uniform float u_time;

out vec4 finalColor;

vec3 ambient(vec3 n) {
    float up = n.y;
    return up >= 0.0 ? mix(u_ambEquator, u_ambSky, up) : mix(u_ambEquator, u_ambGround, -up);
}

float fogAmount() {
#ifdef VERTEX_FOG
    return v_fog;
#else
    if (u_fog.x < 0.5) return 0.0;
    float dist = distance(u_camPos, v_world);
    if (u_fog.x < 1.5) return clamp((dist - u_fog.y) / max(u_fog.z - u_fog.y, 0.001), 0.0, 1.0);
    float d = u_fog.w * dist;
    if (u_fog.x < 2.5) return 1.0 - exp(-d);
    return 1.0 - exp(-d * d);
#endif
}

vec3 shoulder(vec3 c) {
    // Exact below 0.8, then an exponential roll-off towards 1.
    vec3 over = max(c - 0.8, 0.0);
    return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
}

#ifdef SHADOWS
float sunShadow(vec3 n) {
    if (u_shadow.z <= 0.0) return 1.0;
    float dist = distance(u_camPos, v_world);
    if (dist > u_shadowFar) return 1.0;
    // Normal offset: push the lookup off the surface by about a texel to stop acne.
    vec3 p = v_world + n * (u_shadow.x * 1.5);
    vec4 sc = u_shadowMatrix * vec4(p, 1.0);
    vec3 c = sc.xyz / sc.w;
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
    float texel = u_shadow.y;
#ifdef SOFT_SHADOWS
    float s = 0.0;
    s += texture(u_shadowMap, c + vec3(-0.5, -0.5, 0.0) * texel * 1.5);
    s += texture(u_shadowMap, c + vec3( 0.5, -0.5, 0.0) * texel * 1.5);
    s += texture(u_shadowMap, c + vec3(-0.5,  0.5, 0.0) * texel * 1.5);
    s += texture(u_shadowMap, c + vec3( 0.5,  0.5, 0.0) * texel * 1.5);
    s *= 0.25;
#else
    float s = texture(u_shadowMap, c);
#endif
    float fade = clamp((dist - u_shadow.w) / max(u_shadowFar - u_shadow.w, 0.001), 0.0, 1.0);
    return mix(1.0, s, u_shadow.z * (1.0 - fade));
}
#endif

void main() {
    vec4 tex = texture(texture0, v_uv);
    vec4 albedo = colDiffuse * tex * v_color;
#ifdef UNLIT
    vec3 color = albedo.rgb;
#ifdef ADDITIVE
    color *= u_emission.x;
    finalColor = vec4(color * (1.0 - fogAmount()) * albedo.a, 1.0);
    return;
#endif
#else
    vec3 n = normalize(v_normal);
    vec3 v = normalize(u_camPos - v_world);
#ifdef WATER
    // Two scrolling ripple layers on top of the waves.
    vec2 q = v_world.xz;
    float t = u_time;
    vec2 r1 = vec2(sin(q.x * 1.9 + t * 1.3 + sin(q.y * 0.7)), cos(q.y * 2.3 - t * 1.1 + sin(q.x * 0.9)));
    vec2 r2 = vec2(sin(q.y * 4.1 - t * 2.1 + q.x * 0.5), cos(q.x * 3.7 + t * 1.7 - q.y * 0.3));
    n = normalize(n + vec3(r1.x + 0.5 * r2.x, 0.0, r1.y + 0.5 * r2.y) * 0.06);
    float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    float crest = clamp(v_wave * 0.5 + 0.5, 0.0, 1.0);
    albedo.rgb = mix(albedo.rgb, u_shallow, crest * 0.6);
#endif
    float sunN = max(dot(n, -u_sunDir), 0.0);
    float shadow = 1.0;
#ifdef SHADOWS
    if (sunN > 0.0) shadow = sunShadow(n);
#endif
    vec3 diffuse = ambient(n) + u_sunColor * sunN * shadow;
    vec3 specular = vec3(0.0);
#ifdef SPECULAR
    float shininess = exp2(u_gloss.x * 9.0 + 2.0);
    float norm = (shininess + 8.0) / 25.0;
    vec3 hSun = normalize(v - u_sunDir);
    specular += u_sunColor * pow(max(dot(n, hSun), 0.0), shininess) * norm * sunN * shadow;
#endif
    for (int i = 0; i < u_objLightCount; i++) {
        int li = u_objLights[i];
        vec4 lp = u_lightPos[li];
        vec3 toL = lp.xyz - v_world;
        float d2 = dot(toL, toL);
        float r2 = lp.w * lp.w;
        if (d2 >= r2) continue;
        vec3 l = toL * inversesqrt(max(d2, 1e-6));
        float x2 = d2 / r2;
        // Smooth window to zero at the range, with a soft inverse-square body.
        float win = clamp(1.0 - x2 * x2, 0.0, 1.0);
        float atten = win * win / (1.0 + 10.0 * x2);
        vec4 ld = u_lightDir[li];
        if (ld.w > -1.5) {
            float cd = dot(-l, ld.xyz);
            atten *= smoothstep(ld.w, u_lightColor[li].w, cd);
        }
        float ndl = max(dot(n, l), 0.0);
        diffuse += u_lightColor[li].rgb * ndl * atten;
#ifdef SPECULAR
        vec3 hL = normalize(v + l);
        specular += u_lightColor[li].rgb * pow(max(dot(n, hL), 0.0), shininess) * norm * ndl * atten;
#endif
    }
    vec3 color = albedo.rgb * diffuse + specular * u_gloss.y;
#ifdef WATER
    vec3 sky = mix(u_skyHorizon, u_skyTop, clamp(reflect(-v, n).y, 0.0, 1.0));
    color = mix(color, sky, fres * 0.7);
    vec3 hW = normalize(v - u_sunDir);
    color += u_sunColor * pow(max(dot(n, hW), 0.0), 180.0) * 1.5 * shadow;
#endif
#ifdef EMISSIVE
    color += u_emission * v_color.rgb * tex.rgb;
#endif
#endif
    color = mix(color, u_fogColor, fogAmount());
    finalColor = vec4(shoulder(color), albedo.a);
}
""";

    /// <summary>
    /// Needs only positions, so it declares neither the other attributes nor any defines. It
    /// applies matModel and then u_viewProj in the same order as Vertex, which keeps static
    /// geometry at matching places in both. The wave displacement of WATER is not part of it, so
    /// depth drawn with this program shows a flat water surface. The version directive has to stay
    /// the first line of the text, as GLSL allows only comments and white space before it.
    /// </summary>
    public const string DepthVertex = """
#version 330
in vec3 vertexPosition;
uniform mat4 u_viewProj;
uniform mat4 matModel;
void main() { gl_Position = u_viewProj * (matModel * vec4(vertexPosition, 1.0)); }
""";

    /// <summary>
    /// Depth is written by the fixed part of the pipeline, not by this code, so a constant colour
    /// is enough. Nothing is discarded and no texture is read: a surface with see-through texels
    /// leaves the depth of its full triangles.
    /// </summary>
    public const string DepthFragment = """
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
""";

    /// <summary>A triangle that covers the screen, from the vertex id alone.</summary>
    public const string FullscreenVertex = """
#version 330
out vec2 v_ndc;
void main() {
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
    v_ndc = p;
    gl_Position = vec4(p, 1.0, 1.0);
}
""";

    /// <summary>
    /// Turns each pixel into a view direction by unprojecting its near and far points and
    /// subtracting them, so u_invViewProj must be the inverse of the camera's own matrix. The sun's
    /// colour is divided by its largest channel to get a tint independent of intensity; with a
    /// black sun the glow and disc both drop out. Stars appear only above the horizon, in cells
    /// whose hash reaches 0.996, about 4 in 1000. Fog covers up to 85% of the sky at the horizon
    /// and fades out where the direction's height reaches 0.12, which hides the seam with fogged
    /// ground.
    /// </summary>
    public const string SkyFragment = """
#version 330
in vec2 v_ndc;
uniform mat4 u_invViewProj;
uniform vec3 u_skyTop;
uniform vec3 u_skyHorizon;
uniform vec3 u_skyGround;
uniform vec3 u_sunDir;
uniform vec3 u_sunColor;
uniform float u_sunDisc;   // cos of the disc radius (1 hides it)
uniform float u_stars;
uniform vec4 u_fog;
uniform vec3 u_fogColor;
out vec4 finalColor;

float hash(vec3 p) { return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453); }

void main() {
    vec4 far = u_invViewProj * vec4(v_ndc, 1.0, 1.0);
    vec4 near = u_invViewProj * vec4(v_ndc, -1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
    float y = dir.y;
    vec3 sky = y >= 0.0
        ? mix(u_skyHorizon, u_skyTop, pow(clamp(y, 0.0, 1.0), 0.55))
        : mix(u_skyHorizon, u_skyGround, smoothstep(0.0, 0.15, -y));
    vec3 toSun = -u_sunDir;
    float cs = dot(dir, toSun);
    float sunLum = max(max(u_sunColor.r, u_sunColor.g), u_sunColor.b);
    vec3 sunTint = sunLum > 0.0 ? u_sunColor / sunLum : vec3(0.0);
    // Soft glow around the sun, then the disc itself.
    sky += sunTint * pow(max(cs, 0.0), 48.0) * 0.25 * step(0.0001, sunLum);
    if (u_sunDisc < 1.0) {
        float edge = (1.0 - u_sunDisc) * 0.15;
        sky = mix(sky, mix(sunTint, vec3(1.0), 0.6), smoothstep(u_sunDisc - edge, u_sunDisc + edge, cs) * step(0.0001, sunLum));
    }
    if (u_stars > 0.0 && y > 0.0) {
        // Sparse cells of a fine grid hold one small round star each.
        vec3 g = dir * 420.0;
        vec3 cell = floor(g);
        float h = hash(cell);
        float d = length(fract(g) - 0.5);
        float star = step(0.996, h) * (1.0 - smoothstep(0.15, 0.45, d)) * smoothstep(0.02, 0.3, y);
        sky += vec3(0.85, 0.9, 1.0) * star * u_stars * (0.4 + 0.6 * fract(h * 97.0));
    }
    if (u_fog.x > 0.5) sky = mix(sky, u_fogColor, (1.0 - smoothstep(0.0, 0.12, abs(y))) * 0.85);
    finalColor = vec4(sky, 1.0);
}
""";

    /// <summary>
    /// Maps screen positions from -1..1 to uv 0..1 and copies the source, optionally smoothing
    /// edges. The fxaa path compares the luminance of the pixel and its four diagonal neighbours
    /// and returns the pixel unchanged when the contrast is low: with a brightest value of 0.8 the
    /// limit is 0.1. Otherwise it blurs along the edge, at most 8 texels per axis. The wider
    /// average b is used only if its luminance stays within the neighbourhood's range; outside it,
    /// b has picked up something beyond the edge, and the narrower a is returned. u_texel must be
    /// the size of one source texel in uv units.
    /// </summary>
    public const string BlitFragment = """
#version 330
in vec2 v_ndc;
uniform sampler2D u_source;
uniform vec2 u_texel;
uniform int u_fxaa;
out vec4 finalColor;

vec3 fxaa(vec2 uv) {
    const vec3 lumaW = vec3(0.299, 0.587, 0.114);
    vec3 nw = texture(u_source, uv + vec2(-1.0, -1.0) * u_texel).rgb;
    vec3 ne = texture(u_source, uv + vec2( 1.0, -1.0) * u_texel).rgb;
    vec3 sw = texture(u_source, uv + vec2(-1.0,  1.0) * u_texel).rgb;
    vec3 se = texture(u_source, uv + vec2( 1.0,  1.0) * u_texel).rgb;
    vec3 m = texture(u_source, uv).rgb;
    float lNW = dot(nw, lumaW), lNE = dot(ne, lumaW), lSW = dot(sw, lumaW), lSE = dot(se, lumaW), lM = dot(m, lumaW);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.0312, lMax * 0.125)) return m;
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
    float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * u_texel;
    vec3 a = 0.5 * (texture(u_source, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(u_source, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(u_source, uv - dir * 0.5).rgb + texture(u_source, uv + dir * 0.5).rgb);
    float lB = dot(b, lumaW);
    return (lB < lMin || lB > lMax) ? a : b;
}

void main() {
    vec2 uv = v_ndc * 0.5 + 0.5;
    finalColor = vec4(u_fxaa != 0 ? fxaa(uv) : texture(u_source, uv).rgb, 1.0);
}
""";
}
