/*
 * Holds the GLSL source of a vertex and fragment pair that shades one rectangle per draw from
 * uniforms. The vertex stage hands each pixel its offset from the centre, and the fragment stage
 * turns that into a signed distance, negative inside, and then a coverage. Colour is built in
 * order: vertical gradient, texture tint, then an outline lying inside the edge, which the texture
 * therefore doesn't tint. The fill cuts coverage only, and a fillMethod other than 0, 1 or 2
 * leaves the shape whole. Coverage scales alpha but not rgb, so the output is not premultiplied.
 */
namespace Engine.Desktop.Ui;

/// <summary>The shader that draws UI rectangles: a rounded-box distance field gives smooth corners, soft shadows, outlines, gradients and fills.</summary>
internal static class UiShapes
{
    /// <summary>
    /// The texture coordinate carries a pixel offset, not a 0..1 uv; the fragment stage derives
    /// uv01 from it. For halfSize (50, 20), the right edge has x = 50, giving 50 / 100 + 0.5 = 1. A
    /// soft shape needs a quad larger than halfSize: with softness 8, coverage is 0.5 at the edge
    /// and reaches 0 only 8 pixels outside, so corners at (±50, ±20) would cut the blur off.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragLocal;
        void main() {
            fragLocal = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragLocal: pixels from the rectangle's centre, y up.
    public const string Fragment = """
        #version 330
        in vec2 fragLocal;
        uniform sampler2D texture0;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float softness;
        uniform vec4 colorTop;
        uniform vec4 colorBottom;
        uniform float outlineWidth;
        uniform vec4 outlineColor;
        uniform int textured;
        uniform vec4 uvRect;
        uniform int fillMethod;
        uniform float fillAmount;
        uniform int fillOrigin;
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            vec2 p = fragLocal;
            float d = roundBox(p, halfSize, radius);
            float aa = max(fwidth(d), 0.0001) * 0.75;
            float cover = softness > 0.0 ? 1.0 - smoothstep(-softness, softness, d) : 1.0 - smoothstep(-aa, aa, d);
            vec2 uv01 = p / (2.0 * halfSize) + 0.5;
            vec4 col = mix(colorBottom, colorTop, clamp(uv01.y, 0.0, 1.0));
            if (textured == 1) {
                vec2 uv = vec2(mix(uvRect.x, uvRect.z, uv01.x), mix(uvRect.y, uvRect.w, uv01.y));
                col *= texture(texture0, uv);
            }
            if (outlineWidth > 0.0) {
                float inner = 1.0 - smoothstep(-aa, aa, d + outlineWidth);
                col = mix(outlineColor, col, inner);
            }
            if (fillMethod == 0) {
                float x = fillOrigin == 0 ? uv01.x : 1.0 - uv01.x;
                cover *= step(x, fillAmount);
            } else if (fillMethod == 1) {
                float y = fillOrigin == 0 ? uv01.y : 1.0 - uv01.y;
                cover *= step(y, fillAmount);
            } else if (fillMethod == 2) {
                // Clockwise from the top.
                float a = atan(p.x, p.y) / 6.2831853;
                if (a < 0.0) a += 1.0;
                if (fillOrigin == 1) a = 1.0 - a;
                cover *= step(a, fillAmount);
            }
            finalColor = vec4(col.rgb, col.a * cover);
        }
        """;
}
