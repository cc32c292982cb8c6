namespace Game.Scenes;

/// <summary>Small white icons drawn in code from signed distances, tinted by their image.</summary>
internal static class Icons
{
    /// <summary>A square icon whose opacity at each point comes from <paramref name="alpha"/> over -1..1 on both axes.</summary>
    public static Sprite Icon(string name, int size, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(size, size) { Name = name };
        tex.Fill((u, v) => new Color(1f, 1f, 1f, Mathf.Clamp01(alpha(u * 2f - 1f, v * 2f - 1f))));
        return Sprite.Create(tex);
    }

    /// <summary>Soft edge of a signed distance (negative inside), in icon units.</summary>
    public static float Edge(float d) => Mathf.Clamp01(0.5f - d * 40f);

    /// <summary>A triangle pointing left or right.</summary>
    public static Sprite Arrow(bool left) => Icon(left ? "ArrowLeft" : "ArrowRight", 96, (x, y) =>
    {
        if (left) x = -x;
        // A triangle pointing right: inside the two slanted edges and the back edge.
        float back = -0.45f - x;
        float upper = (y - 0.62f * (0.6f - x)) * 0.85f;
        float lower = (-y - 0.62f * (0.6f - x)) * 0.85f;
        return Edge(MathF.Max(back, MathF.Max(upper, lower)));
    });

    /// <summary>A cog wheel with a hole: the settings.</summary>
    public static Sprite Gear() => Icon("Gear", 96, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x);
        // Eight teeth: the rim's radius steps out where the cosine of eight times the angle is high.
        float tooth = MathF.Cos(a * 8f) > 0.2f ? 0.9f : 0.68f;
        float outer = r - tooth;
        float hole = 0.3f - r;
        return Edge(MathF.Max(outer, hole));
    });

    /// <summary>A quaver: the menu music.</summary>
    public static Sprite Note() => Icon("Note", 96, (x, y) =>
    {
        // An oval head at the lower left, a stem up its right side and a flag off the stem's top.
        float hx = (x + 0.22f) / 1.25f, hy = y + 0.5f;
        float head = MathF.Sqrt(hx * hx + hy * hy) - 0.3f;
        float stem = MathF.Max(MathF.Abs(x - 0.13f) - 0.08f, MathF.Max(-0.5f - y, y - 0.78f));
        float fx = x - 0.2f, fy = y - 0.55f + fx * 0.6f;
        float flag = MathF.Max(MathF.Abs(fy) - 0.12f, MathF.Max(-fx, fx - 0.45f));
        return Edge(MathF.Min(head, MathF.Min(stem, flag)));
    });

    /// <summary>A diagonal bar across the icon: laid over another to say "off".</summary>
    public static Sprite Slash() => Icon("Slash", 96, (x, y) =>
    {
        float d = MathF.Abs(x + y) / MathF.Sqrt(2f) - 0.09f;
        return Edge(MathF.Max(d, MathF.Sqrt(x * x + y * y) - 0.92f));
    });

    /// <summary>The power sign: a ring open at the top with a bar through the gap (leaving the game).</summary>
    public static Sprite Power() => Icon("Power", 96, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        float ring = MathF.Abs(r - 0.62f) - 0.11f;
        // The gap: the sector above, a little wider than the bar.
        float gap = 0.34f - MathF.Abs(x) - MathF.Max(0f, -y) * 2f;
        if (y > 0f) ring = MathF.Max(ring, gap);
        float bar = MathF.Max(MathF.Abs(x) - 0.1f, MathF.Max(-0.05f - y, y - 0.92f));
        return Edge(MathF.Min(ring, bar));
    });
}
