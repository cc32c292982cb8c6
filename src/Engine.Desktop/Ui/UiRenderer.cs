/*
 * Turns the UI's collected draw items into raylib calls, in the order they arrive. `Draw` is the
 * entry point: it refreshes layout, sets the clip for each item and passes it to the image, camera
 * picture or text path. Shapes go through `SetShape`, which loads the uniforms, and then `Quad`,
 * which emits the vertices; text, sliced sprites and the fallback leave shader mode first. Raylib
 * batches draws, so the active clip and shader are tracked in fields and the batch is flushed
 * before state changes under it. GPU copies of pictures and fonts are cached between frames and
 * freed by `Sweep` or `Dispose`.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RFont = Raylib_cs.Font;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Ui;

// Raylib's GPU types, not the engine's of the same names.
using Texture2D = Raylib_cs.Texture2D;
using Shader = Raylib_cs.Shader;

/// <summary>
/// Draws every active canvas over the world, back to front: rounded rectangles and pictures through a
/// distance-field shader (smooth corners, soft shadows, outlines, gradients, fills), text with the
/// shipped typefaces loaded at the exact pixel size each label needs, and scroll views clipped with the
/// scissor. Engine coordinates have y up from the bottom edge; raylib's go down from the top.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private Shader _shader;
    /// <summary>
    /// The first flag limits compilation to one attempt; the second says whether the shader can be
    /// used.
    /// </summary>
    private bool _shaderTried, _shaderOk;
    private int _locHalf, _locRadius, _locSoft, _locTop, _locBottom, _locOutW, _locOutC, _locTextured, _locUv, _locFill, _locFillAmt, _locFillOrigin;
    private readonly FontCache _fonts = new();
    // Held weakly: a level's pictures (seat belt, icons, stars) are made anew with each load, and a strong table
    // kept every one of them and its GPU copy for the whole session. Sweep frees the copies of the dead ones.
    private readonly ConditionalWeakTable<Engine.Texture2D, UiTexture> _textures = new();
    /// <summary>
    /// The weak table serves lookups by picture; this list keeps each entry reachable after its
    /// picture has died, so the GPU copy can still be freed.
    /// </summary>
    private readonly List<UiTexture> _uploaded = new();
    private int _drawsSinceSweep;
    private const int DrawsPerSweep = 60;

    /// <summary>
    /// The source is held weakly because `_uploaded` holds the entry strongly; a plain reference
    /// here would keep every picture alive and `Sweep` would find nothing to free.
    /// </summary>
    private sealed class UiTexture(Engine.Texture2D source, Texture2D tex, int version)
    {
        public readonly WeakReference<Engine.Texture2D> Source = new(source);
        public readonly Texture2D Tex = tex;
        /// <summary>
        /// The picture's version at the last upload; `TextureFor` uploads again when the two
        /// differ.
        /// </summary>
        public int Version = version;
    }
    /// <summary>
    /// The clip now in force, in engine coordinates, or null when the scissor is off. Only
    /// `SetClip` and the reset in `Draw` write it.
    /// </summary>
    private Rect? _scissor;
    /// <summary>
    /// Read once per `Draw`; every flip from y-up to y-down in the drawing methods subtracts from
    /// it.
    /// </summary>
    private int _screenH;
    private bool _inShader;
    private bool _measurerInstalled;

    public void Draw(Runtime rt)
    {
        // The measurer has to be in place before `UpdateLayout` below, so that layout measures
        // text with the fonts it will be drawn in.
        if (!_measurerInstalled) { rt.Ui.TextMeasurer = _fonts; _measurerInstalled = true; }
        if (++_drawsSinceSweep >= DrawsPerSweep) { _drawsSinceSweep = 0; Sweep(); }
        EnsureShader();
        rt.Ui.UpdateLayout();
        _screenH = Raylib.GetScreenHeight();
        var items = rt.Ui.CollectDrawItems();
        // Leaving here is only possible because no render state has been changed yet.
        if (items.Count == 0) return;
        // Whatever is still queued was meant for the old state, so it is drawn before culling and
        // depth testing go off.
        Rlgl.DrawRenderBatchActive();
        // A negative scale mirrors a rectangle and reverses its winding; with culling on it would
        // vanish.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _scissor = null;
        foreach (var it in items)
        {
            SetClip(it.Clip);
            // A graphic that throws is logged and the rest are still drawn. Shader mode may be
            // left on by the failure, which is harmless to the next item because `_inShader` still
            // records it.
            try
            {
                switch (it.Graphic)
                {
                    case Image img: DrawImage(img, it); break;
                    case RawImage raw: DrawRaw(raw, it); break;
                    case Text txt: DrawText(txt, it); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, it.Graphic); }
        }
        // Shader and scissor are closed before the last flush, and culling returns only after it,
        // so that the final queued quads are drawn without culling.
        EndShader();
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- state ----

    private void SetClip(Rect? clip)
    {
        // Neighbouring items often share a clip, and each change costs a flush, so an equal clip
        // does nothing.
        if (clip == _scissor) return;
        // Quads already queued belong to the old clip and must be drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
        {
            // Edges are rounded outwards so partly covered pixels stay visible: 10.3 to 20.6
            // becomes 10 to 21, a width of 11.
            int x0 = (int)MathF.Floor(c.XMin), x1 = (int)MathF.Ceiling(c.XMax);
            int y0 = (int)MathF.Floor(c.YMin), y1 = (int)MathF.Ceiling(c.YMax);
            // The scissor's top is measured downwards: with a 600-pixel screen and a clip top of
            // 500.2, `y1` is 501 and the scissor starts at 99. An inverted clip becomes an empty
            // one rather than a negative size.
            Raylib.BeginScissorMode(x0, _screenH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private void EnsureShader()
    {
        if (_shaderTried) return;
        // Set before loading, so a shader that fails isn't compiled again on each frame.
        _shaderTried = true;
        _shader = Raylib.LoadShaderFromMemory(UiShapes.Vertex, UiShapes.Fragment);
        // Raylib hands back its default shader when compilation fails, so a non-zero id alone
        // doesn't prove success.
        _shaderOk = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_shaderOk) { Debug.LogWarning("UI shader didn't compile; rounded corners fall back to plain shapes"); return; }
        // These names must match the uniforms in `UiShapes`; a name that isn't found gives -1, and
        // values set to it are ignored without an error.
        _locHalf = Raylib.GetShaderLocation(_shader, "halfSize");
        _locRadius = Raylib.GetShaderLocation(_shader, "radius");
        _locSoft = Raylib.GetShaderLocation(_shader, "softness");
        _locTop = Raylib.GetShaderLocation(_shader, "colorTop");
        _locBottom = Raylib.GetShaderLocation(_shader, "colorBottom");
        _locOutW = Raylib.GetShaderLocation(_shader, "outlineWidth");
        _locOutC = Raylib.GetShaderLocation(_shader, "outlineColor");
        _locTextured = Raylib.GetShaderLocation(_shader, "textured");
        _locUv = Raylib.GetShaderLocation(_shader, "uvRect");
        _locFill = Raylib.GetShaderLocation(_shader, "fillMethod");
        _locFillAmt = Raylib.GetShaderLocation(_shader, "fillAmount");
        _locFillOrigin = Raylib.GetShaderLocation(_shader, "fillOrigin");
    }

    private void BeginShader()
    {
        // Shader mode stays on across consecutive shapes; the drawing paths that need raylib's own
        // shader call `EndShader` first.
        if (_inShader) return;
        Raylib.BeginShaderMode(_shader);
        _inShader = true;
    }

    private void EndShader()
    {
        if (!_inShader) return;
        Raylib.EndShaderMode();
        _inShader = false;
    }

    // ---- images ----

    private void DrawImage(Image img, in UiDrawItem it)
    {
        var rt = img.RectTransform;
        var r = rt.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float alpha = it.Alpha;
        var tint = img.EffectiveColor;
        var top = tint.WithAlpha(tint.A * alpha);
        var bottom = img.GradientBottom is { } gb ? (gb * img.Tint).WithAlpha(gb.A * img.Tint.A * img.Alpha * alpha) : top;
        // A transparent fill can still have an outline or a shadow, so both must be absent before
        // the image is skipped.
        if (top.A <= 0.001f && bottom.A <= 0.001f && img.OutlineWidth <= 0f && img.ShadowColor.A <= 0f) return;

        var m = rt.LocalToWorldMatrix;
        // The length of a matrix row is the scale along that axis whatever the rotation: scale 2
        // turned by 90 degrees gives the row (0, 2), still length 2.
        float sx = new Vector2(m.M11, m.M12).Length() * it.Scale;
        float sy = new Vector2(m.M21, m.M22).Length() * it.Scale;
        float k = MathF.Min(sx, sy);
        // The radius is capped at half the shorter side before scaling: 30 on a 200 by 40
        // rectangle becomes 20, and 30 pixels when `k` is 1.5.
        float radius = MathF.Min(img.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f) * k;

        // This comes before the shader check because nine-patches don't use the shader. Of the
        // styling above, only the top colour reaches them; shadow, gradient, outline and corner
        // radius are not drawn.
        if (img.Type == ImageType.Sliced && img.Sprite is { } sliced)
        {
            DrawSliced(img, sliced, it, top);
            return;
        }

        if (!_shaderOk)
        {
            DrawFallback(rt, it, top, radius);
            return;
        }

        var half = new Vector2(r.Width * sx, r.Height * sy) * 0.5f;
        // Drawn first so that the shape covers it.
        if (img.ShadowColor.A > 0f)
        {
            var sc = img.ShadowColor;
            float soft = MathF.Max(0f, img.ShadowSoftness * k);
            var offset = img.ShadowOffset * k;
            SetShape(half, radius, soft, sc.WithAlpha(sc.A * alpha * img.Alpha), sc.WithAlpha(sc.A * alpha * img.Alpha), 0f, Color.Clear, null, -1, 1f, 0);
            // The quad grows by twice the softness plus 2 pixels to give the blur room, while
            // `half` keeps the shape's true size.
            Quad(rt, it, r, soft * 2f + 2f, offset, half, Rlgl.GetTextureIdDefault());
        }

        uint tex = Rlgl.GetTextureIdDefault();
        Vector4? uv = null;
        Texture2D? wrapTexture = null;
        var wrap = TextureWrap.Clamp;
        if (img.Sprite is { } sp)
        {
            var t = TextureFor(sp.Texture);
            tex = t.Id;
            float w = sp.Texture.Width, h = sp.Texture.Height;
            var o = img.TextureOffset;
            // The offset is in units of the sprite's own region. Its y is negated because v runs
            // down the uploaded picture while engine y runs up.
            float du = o.X * sp.Rect.Width / w, dv = -o.Y * sp.Rect.Height / h;
            // Half a texel in from a region's edges, so smoothing doesn't pull in the neighbouring pixels.
            float iu = sp.Rect.Width < w && Smooth(sp.Texture) ? 0.5f / w : 0f, iv = sp.Rect.Height < h && Smooth(sp.Texture) ? 0.5f / h : 0f;
            // Order is left, bottom, right, top. For a smooth 64 by 64 texture and a region from
            // (16, 0) to (32, 16), without offset, u runs from 0.2578 to 0.4922 and v from 0.9922
            // at the bottom to 0.7578 at the top.
            uv = new Vector4(sp.Rect.XMin / w + du + iu, 1f - sp.Rect.YMin / h + dv - iv, sp.Rect.XMax / w + du - iu, 1f - sp.Rect.YMax / h + dv + iv);
            wrapTexture = t;
            // An offset can push coordinates past the texture's edge, where repeating lets the
            // picture scroll round.
            wrap = o == Vector2.Zero ? TextureWrap.Clamp : TextureWrap.Repeat;
        }
        // -1 tells the shader that no partial fill applies.
        int fill = img.Type == ImageType.Filled ? (int)img.FillMethod : -1;
        var oc = img.OutlineColor;
        SetShape(half, radius, 0f, top, bottom, img.OutlineWidth * k, oc.WithAlpha(oc.A * alpha * img.Alpha), uv, fill, img.FillAmount, img.FillOrigin);
        // After the flush in SetShape, so earlier quads keep their own wrap mode.
        if (wrapTexture is { } wt) Raylib.SetTextureWrap(wt, wrap);
        Quad(rt, it, r, 1.5f, Vector2.Zero, half, tex);
    }

    /// <summary>A camera's picture over the rectangle; nothing until a camera has drawn it.</summary>
    private void DrawRaw(RawImage raw, in UiDrawItem it)
    {
        if (raw.Texture is not { } source || Rendering.WorldRenderer.DrawnTexture(source) is not { } tex) return;
        var rt = raw.RectTransform;
        var r = rt.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var tint = raw.EffectiveColor;
        tint = tint.WithAlpha(tint.A * it.Alpha);
        if (tint.A <= 0.001f) return;
        // Camera pictures have no fallback: without the shader they are left out.
        if (!_shaderOk) return;
        var m = rt.LocalToWorldMatrix;
        var half = new Vector2(r.Width * new Vector2(m.M11, m.M12).Length(), r.Height * new Vector2(m.M21, m.M22).Length()) * (0.5f * it.Scale);
        // A framebuffer's rows run bottom to top, unlike uploaded pictures': v runs up with the rectangle here.
        SetShape(half, 0f, 0f, tint, tint, 0f, Color.Clear, new Vector4(0f, 0f, 1f, 1f), -1, 1f, 0);
        Quad(rt, it, r, 0f, Vector2.Zero, half, tex.Id);
    }

    /// <summary>
    /// Must run before each `Quad`. Uniforms apply to a whole batch when it is drawn, so the flush
    /// comes first; otherwise quads already queued would take on the new shape's values.
    /// </summary>
    private unsafe void SetShape(Vector2 half, float radius, float soft, Color top, Color bottom, float outline, Color outlineColor,
        Vector4? uv, int fill, float fillAmount, int fillOrigin)
    {
        Rlgl.DrawRenderBatchActive();
        BeginShader();
        Raylib.SetShaderValue(_shader, _locHalf, half, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locSoft, soft, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locTop, top.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locBottom, bottom.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locOutW, outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locOutC, outlineColor.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locTextured, uv.HasValue ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locUv, uv ?? Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locFill, fill, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locFillAmt, fillAmount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locFillOrigin, fillOrigin, ShaderUniformDataType.Int);
    }

    /// <summary>One quad over the rectangle grown by <paramref name="growPx"/> pixels, carrying pixel offsets from the centre.</summary>
    private void Quad(RectTransform rt, in UiDrawItem it, Rect r, float growPx, Vector2 offsetPx, Vector2 half, uint texture)
    {
        var m = rt.LocalToWorldMatrix;
        float sx = new Vector2(m.M11, m.M12).Length() * it.Scale;
        float sy = new Vector2(m.M21, m.M22).Length() * it.Scale;
        // Converts the margin from pixels to local units: 3 pixels at scale 2 is 1.5 units. The
        // lower bound avoids dividing by zero when the rectangle is scaled to nothing.
        float gx = growPx / MathF.Max(sx, 1e-4f), gy = growPx / MathF.Max(sy, 1e-4f);
        var c = r.Center;
        Span<Vector2> local = stackalloc Vector2[4];
        local[0] = new(r.XMin - gx, r.YMax + gy); // top-left
        local[1] = new(r.XMin - gx, r.YMin - gy); // bottom-left
        local[2] = new(r.XMax + gx, r.YMin - gy); // bottom-right
        local[3] = new(r.XMax + gx, r.YMax + gy); // top-right
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        // Vertices are white because the colours travel as uniforms.
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(new Vector3(local[i], 0f), m);
            // The offset is added after the transform, so a shadow falls in the same screen
            // direction however the rectangle is turned.
            var s = it.Apply(new Vector2(w.X, w.Y)) + offsetPx;
            // Measured before rotation, so the shader sees an upright shape. For a 100-unit width
            // at scale 2 grown by 3 pixels, the right edge is (50 + 1.5) * 2 = 103, against a
            // `half.X` of 100.
            var px = new Vector2((local[i].X - c.X) * sx, (local[i].Y - c.Y) * sy);
            // The texture coordinate slot carries these pixel offsets, not picture coordinates;
            // those are worked out from `uvRect`.
            Rlgl.TexCoord2f(px.X, px.Y);
            Rlgl.Vertex2f(s.X, _screenH - s.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Covers the graphic's screen bounds with a single colour, so rotation, gradient, picture,
    /// outline and shadow are not shown.
    /// </summary>
    private void DrawFallback(RectTransform rt, in UiDrawItem it, Color c, float radiusPx)
    {
        EndShader();
        var b = rt.ScreenBounds();
        var min = it.Apply(b.Min); var max = it.Apply(b.Max);
        var rec = new Rectangle(min.X, _screenH - max.Y, max.X - min.X, max.Y - min.Y);
        // Raylib takes roundness from 0 to 1 relative to half the shorter side: a 10-pixel radius
        // on 100 by 40 gives 20 / 40 = 0.5.
        float round = rec.Width > 0 && rec.Height > 0 ? Math.Clamp(radiusPx * 2f / MathF.Min(rec.Width, rec.Height), 0f, 1f) : 0f;
        if (round > 0f) Raylib.DrawRectangleRounded(rec, round, 12, ToRl(c));
        else Raylib.DrawRectangleRec(rec, ToRl(c));
    }

    private void DrawSliced(Image img, Sprite sp, in UiDrawItem it, Color c)
    {
        EndShader();
        var tex = TextureFor(sp.Texture);
        var b = img.RectTransform.ScreenBounds();
        var min = it.Apply(b.Min); var max = it.Apply(b.Max);
        // Sprite regions count y from the bottom and raylib's source rectangle from the top: rows
        // 16 to 32 of a 64-high texture start at 64 - 32 = 32.
        var src = new Rectangle(sp.Rect.XMin, sp.Texture.Height - sp.Rect.YMax, sp.Rect.Width, sp.Rect.Height);
        var info = new NPatchInfo
        {
            Source = src,
            Left = (int)sp.Border.X, Bottom = (int)sp.Border.Y, Right = (int)sp.Border.Z, Top = (int)sp.Border.W,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(tex, info, new Rectangle(min.X, _screenH - max.Y, max.X - min.X, max.Y - min.Y), Vector2.Zero, 0f, ToRl(c));
    }

    private static bool Smooth(Engine.Texture2D t) => t.FilterMode != FilterMode.Point;

    private Texture2D TextureFor(Engine.Texture2D img)
    {
        if (_textures.TryGetValue(img, out var e))
        {
            if (e.Version == img.Version) return e.Tex;
            // The existing GPU texture is rewritten in place, at the size it was created with, so
            // its id stays valid.
            Raylib.UpdateTexture(e.Tex, TopDown(img));
            e.Version = img.Version;
            return e.Tex;
        }
        // The blank image only gives the texture its size and four-byte pixel format; the real
        // pixels follow in `UpdateTexture`.
        var image = Raylib.GenImageColor(img.Width, img.Height, new RColor(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(tex, TopDown(img));
        Raylib.SetTextureFilter(tex, Smooth(img) ? TextureFilter.Bilinear : TextureFilter.Point);
        var entry = new UiTexture(img, tex, img.Version);
        _textures.Add(img, entry);
        _uploaded.Add(entry);
        return tex;
    }

    /// <summary>Frees the GPU copies of pictures the game no longer holds.</summary>
    private void Sweep()
    {
        // Runs backwards so that removing an entry doesn't shift one that is still to be checked.
        // The weak table drops its dead keys by itself.
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].Source.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_uploaded[i].Tex);
            _uploaded.RemoveAt(i);
        }
    }

    // Reused across uploads: a playing video uploads every frame and must not allocate for it.
    private byte[] _topDown = [];

    /// <summary>Engine pictures store rows bottom-up; raylib textures top-down. Only runs on upload.</summary>
    private byte[] TopDown(Engine.Texture2D img)
    {
        var src = img.RawData;
        // The buffer only grows, so it may be longer than the picture; the upload reads just width
        // * height * 4 bytes. It is shared, so its contents last only until the next call.
        if (_topDown.Length < src.Length) _topDown = new byte[src.Length];
        var dst = _topDown;
        int row = img.Width * 4;
        // Row 0 goes to the last row: with three rows, 0, 1, 2 land at 2, 1, 0.
        for (int y = 0; y < img.Height; y++)
            Buffer.BlockCopy(src, y * row, dst, (img.Height - 1 - y) * row, row);
        return dst;
    }

    // ---- text ----

    private void DrawText(Text txt, in UiDrawItem it)
    {
        if (string.IsNullOrEmpty(txt.Value)) return;
        var layout = txt.GetLayout();
        if (layout.Lines.Count == 0) return;
        EndShader();
        var rt = txt.RectTransform;
        var m = rt.LocalToWorldMatrix;
        float scale = new Vector2(m.M11, m.M12).Length() * it.Scale;
        float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        // Fonts are loaded at whole pixel sizes: 16 at scale 1.28 is 20.48, so 20. The bounds also
        // limit how large an atlas one label can ask for.
        int px = Math.Clamp((int)MathF.Round(layout.FontSize * scale), 4, 400);
        var font = _fonts.Get(txt.Face, px);
        float spacing = txt.LetterSpacing * scale;
        var c = txt.EffectiveColor;
        c = c.WithAlpha(c.A * it.Alpha);
        if (c.A <= 0.001f) return;
        var shadow = txt.ShadowColor;
        var outline = txt.OutlineColor;
        float ow = txt.OutlineWidth * scale;
        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.Text.Length == 0) continue;
            // Raylib places text by its top-left corner, so the anchor is moved up by one font
            // size from the line's origin, in local space, where rotation and scale then apply to
            // it.
            var w = Vector3.Transform(new Vector3(line.Origin.X, line.Origin.Y + layout.FontSize, 0f), m);
            var s = it.Apply(new Vector2(w.X, w.Y));
            var pos = new Vector2(s.X, _screenH - s.Y);
            // Unrotated text is snapped to whole pixels, because the bilinear filter would blur
            // glyphs that fall between them.
            if (angle == 0f) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            if (shadow.A > 0f)
            {
                var o = txt.ShadowOffset * scale;
                // The angle is negated because raylib turns clockwise for positive values. The
                // shadow's alpha is multiplied by the text's, so both fade together.
                Raylib.DrawTextPro(font, line.Text, pos + new Vector2(o.X, -o.Y), Vector2.Zero, -angle, px, spacing, ToRl(shadow.WithAlpha(shadow.A * c.A)));
            }
            if (ow > 0f && outline.A > 0f)
            {
                var oc = ToRl(outline.WithAlpha(outline.A * c.A));
                // The outline is eight copies of the line, 45 degrees apart at distance `ow`, with
                // the face drawn over them. For `i` = 1 the shift is about (0.71, 0.71) * `ow`.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Raylib.DrawTextPro(font, line.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, Vector2.Zero, -angle, px, spacing, oc);
                }
            }
            Raylib.DrawTextPro(font, line.Text, pos, Vector2.Zero, -angle, px, spacing, ToRl(c));
        }
    }

    private static RColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        // All of this releases GPU objects, so it has to run while raylib's window and graphics
        // context still exist.
        _fonts.Dispose();
        foreach (var t in _uploaded) Raylib.UnloadTexture(t.Tex);
        _uploaded.Clear();
        _textures.Clear();
        if (_shaderOk) Raylib.UnloadShader(_shader);
    }

    /// <summary>The shipped typefaces by pixel size, and text measurement on the real glyph advances.</summary>
    private sealed class FontCache : ITextMeasurer, IDisposable
    {
        /// <summary>
        /// Text is measured at this one size and scaled, so widths grow in proportion to the
        /// requested size and measuring loads one font per file.
        /// </summary>
        private const int MeasureSize = 64;
        private static readonly int[] Codepoints = BuildCodepoints();
        /// <summary>
        /// Holds the built-in font too, under the key of a face that failed.
        /// </summary>
        private readonly Dictionary<(string File, int Px), RFont> _fonts = new();
        private readonly HashSet<string> _failed = new();

        private static int[] BuildCodepoints()
        {
            // Only these 206 characters are put in an atlas: 95 from ASCII, 96 from Latin-1 and 15
            // extra dashes, quotes, arrows and symbols. Text using others needs them added here.
            var list = new List<int>();
            for (int c = 32; c < 127; c++) list.Add(c);
            for (int c = 160; c < 256; c++) list.Add(c);
            list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715]);
            return list.ToArray();
        }

        public RFont Get(Engine.Font face, int px)
        {
            if (_fonts.TryGetValue((face.File, px), out var f)) return f;
            var path = Path.Combine(AppContext.BaseDirectory, face.File);
            RFont font;
            // A file that failed at one size is not tried again at another.
            if (_failed.Contains(face.File) || !File.Exists(path)) font = Fail(face, path);
            else
            {
                // Tall glyphs ('|') make the atlas packer warn once per size; those lines say nothing useful.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                // The finally block sets the level to Warning even if loading throws, whatever the
                // level was before.
                try { font = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
                // A file raylib can't read comes back as the built-in font, not as an error.
                if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) font = Fail(face, path);
                else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            // Fallbacks are stored as well, so the file system is asked only once for each file
            // and size.
            _fonts[(face.File, px)] = font;
            return font;
        }

        private RFont Fail(Engine.Font face, string path)
        {
            // `Add` returns true only the first time, so each file is reported once however many
            // sizes fail.
            if (_failed.Add(face.File)) Debug.LogWarning($"Font '{face.Name}' couldn't be loaded from {path}; using the built-in font");
            return Raylib.GetFontDefault();
        }

        public float Measure(Engine.Font font, float size, ReadOnlySpan<char> text)
        {
            if (text.Length == 0) return 0f;
            var f = Get(font, MeasureSize);
            // Raylib scales the 64-pixel advances linearly: text 320 wide at 64 measures 80 at
            // size 16. Spacing is 0, so letter spacing is not part of the result.
            return Raylib.MeasureTextEx(f, text.ToString(), size, 0f).X;
        }

        public void Dispose()
        {
            // Failed faces share raylib's built-in font, which raylib itself owns, so those
            // entries are skipped.
            var def = Raylib.GetFontDefault().Texture.Id;
            foreach (var f in _fonts.Values)
                if (f.Texture.Id != def) Raylib.UnloadFont(f);
            _fonts.Clear();
        }
    }
}
