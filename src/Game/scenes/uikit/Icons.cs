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
}
