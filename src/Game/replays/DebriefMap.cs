/*
 * Paints a debrief into a texture on the CPU, one pixel at a time. Draw takes its scale from
 * FrameFor, then turns each pixel back into a ground point and colours it by the footprints that
 * contain it. Paths and hits go the other way, from ground to pixel, and are stamped on top as
 * discs, so ToPixel and ToGround must stay exact inverses or the lines drift off the footprints.
 * Later paint replaces earlier paint, which makes the drawing order the layering.
 */
using System.Numerics;

namespace Game.Replays;

/// <summary>
/// The debrief's top-down map of the lot, drawn into a texture: the ground, the bay, the obstacles and parked
/// vehicles as their footprints, the solver's path, the player's path and a ring at each hit. North (+Z) is up.
/// </summary>
public static class DebriefMap
{
    public static readonly Color Background = new(0.1f, 0.13f, 0.2f, 1f);
    public static readonly Color Ground = new(0.36f, 0.39f, 0.44f, 1f);
    public static readonly Color Bay = new(0.3f, 0.85f, 0.4f, 1f);
    public static readonly Color Obstacle = new(0.93f, 0.6f, 0.2f, 1f);
    public static readonly Color Parked = new(0.75f, 0.78f, 0.85f, 1f);
    public static readonly Color Player = new(0.35f, 0.7f, 1f, 1f);
    public static readonly Color Solver = new(1f, 0.85f, 0.25f, 1f);
    public static readonly Color Hit = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>Maps ground positions to pixels: the whole ground fits with a margin, keeping its proportions.</summary>
    public readonly record struct Frame(float Scale, Vector2 Centre, int Width, int Height)
    {
        /// <summary>
        /// The vector's Y holds world Z, and one scale serves both axes.
        /// </summary>
        public Vector2 ToPixel(Vector2 ground) => new(Width / 2f + (ground.X - Centre.X) * Scale, Height / 2f + (ground.Y - Centre.Y) * Scale);
        public Vector2 ToGround(float px, float py) => new(Centre.X + (px - Width / 2f) / Scale, Centre.Y + (py - Height / 2f) / Scale);
    }

    public static Frame FrameFor(LevelLayout layout, int width, int height)
    {
        float margin = 0.92f;
        // The tighter side decides: a 40 by 20 ground on 480 by 320 gives min(11.04, 14.72), so
        // 11.04 pixels a metre.
        float scale = MathF.Min(width * margin / layout.Ground.X, height * margin / layout.Ground.Y);
        return new Frame(scale, Vector2.Zero, width, height);
    }

    public static Texture2D Draw(Debrief debrief, LevelLayout layout, int width = 480, int height = 320)
    {
        ArgumentNullException.ThrowIfNull(debrief);
        ArgumentNullException.ThrowIfNull(layout);
        var frame = FrameFor(layout, width, height);
        // Order matters: the last area containing a point wins, so an obstacle covers a parked
        // vehicle, the bay and the ground.
        var areas = new List<(Footprint Area, Color Colour)> { (layout.GroundArea, Ground), (layout.Bay.Area, Bay) };
        areas.AddRange(layout.ParkedCars.Select(c => (c.Area, Parked)));
        areas.AddRange(layout.Obstacles.Select(o => (o.Area, Obstacle)));
        var tex = new Texture2D(width, height) { Name = "DebriefMap", MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The half pixel samples the middle of the pixel, not its corner.
                var g = frame.ToGround(x + 0.5f, y + 0.5f);
                var c = Background;
                foreach (var (area, colour) in areas) if (Inside(area, g)) c = colour;
                tex.SetPixel(x, y, c);
            }
        // The player's path comes second and wider, so it stays visible where the two coincide.
        Polyline(tex, frame, debrief.SolverPath, Solver, 1.5f);
        Polyline(tex, frame, debrief.PlayerPath, Player, 2f);
        foreach (var hit in debrief.Hits)
        {
            var p = frame.ToPixel(hit.Position);
            // Shrinking discs leave a red ring, a white band and a red dot.
            Disc(tex, p, 7f, Hit);
            Disc(tex, p, 4f, Color.White);
            Disc(tex, p, 2.5f, Hit);
        }
        tex.Apply();
        return tex;
    }

    public static bool Inside(Footprint f, Vector2 p)
    {
        var d = p - f.Center;
        // Projects the offset onto the footprint's own axes, so rotated footprints work; both axes
        // must be unit length. Edges count as inside.
        return MathF.Abs(Vector2.Dot(d, f.Right)) <= f.HalfWidth && MathF.Abs(Vector2.Dot(d, f.Forward)) <= f.HalfLength;
    }

    private static void Polyline(Texture2D tex, Frame frame, IReadOnlyList<Vector2> points, Color colour, float radius)
    {
        for (int i = 0; i < points.Count; i++)
        {
            var b = frame.ToPixel(points[i]);
            // The first point pairs with itself, so a one-point path still leaves a dot.
            var a = i > 0 ? frame.ToPixel(points[i - 1]) : b;
            // Discs land at most a pixel apart, leaving no gaps; the minimum of 1 prevents 0/0
            // when points coincide.
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
            for (int s = 0; s <= steps; s++) Disc(tex, Vector2.Lerp(a, b, s / (float)steps), radius, colour);
        }
    }

    private static void Disc(Texture2D tex, Vector2 centre, float radius, Color colour)
    {
        // Rounded up to cover the whole disc: radius 1.5 scans offsets -2 to 2 and keeps a 3 by 3
        // block.
        int r = (int)MathF.Ceiling(radius);
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
                if (dx * dx + dy * dy <= radius * radius) tex.SetPixel((int)centre.X + dx, (int)centre.Y + dy, colour);
    }
}
