/// <summary>
/// A thin upright thing of the scenery (a lamp post, a mast, a tree) as an upright cylinder from
/// <see cref="Bottom"/> to <see cref="Top"/>, world metres. The scenery merges these into shared meshes without
/// colliders, so the chase camera's ray cast never sees them; the camera asks this list instead.
/// </summary>
public readonly record struct SightPost(float X, float Z, float Radius, float Bottom, float Top);

/// <summary>How far out along a line of sight the camera may stand before a post comes between it and the vehicle.</summary>
public static class SightPosts
{
    /// <summary>
    /// The distance along <paramref name="dir"/> (a unit vector from <paramref name="focus"/>) at which the camera still
    /// sees the focus past every post, at most <paramref name="distance"/>. A post the line passes within
    /// <paramref name="margin"/> of puts the camera just this side of it; one it passes a little wider draws the camera
    /// in part of the way, fully at <paramref name="margin"/> and not at all at <paramref name="margin"/> +
    /// <paramref name="lead"/>, so the camera glides in as the line sweeps towards a post instead of jumping.
    /// </summary>
    public static float Reach(IReadOnlyList<SightPost> posts, Vector3 focus, Vector3 dir, float distance,
        float margin, float lead, float nearest)
    {
        var flat = new Vector2(dir.X, dir.Z);
        float flatLength = flat.Length();
        if (flatLength < 1e-3f || distance <= nearest) return distance;
        flat /= flatLength;
        float reach = distance;
        // By index: the camera asks every frame, and an enumerator over the list would be garbage each time.
        for (int i = 0; i < posts.Count; i++)
        {
            var post = posts[i];
            var p = new Vector2(post.X - focus.X, post.Z - focus.Z);
            float along = Vector2.Dot(p, flat);
            if (along <= 0f) continue;
            float pad = post.Radius + margin;
            float front = (along - pad) / flatLength;           // along the line, where it meets the padded post
            if (front >= distance) continue;
            float side = MathF.Abs(flat.X * p.Y - flat.Y * p.X);
            float height = focus.Y + dir.Y * along / flatLength;
            float clearance = MathF.Max(side - pad, MathF.Max(height - post.Top - margin, post.Bottom - margin - height));
            if (clearance >= lead) continue;
            float pull = clearance <= 0f ? 1f : 1f - Smooth(clearance / lead);
            float stand = MathF.Max(front, nearest);
            reach = MathF.Min(reach, distance + (stand - distance) * pull);
        }
        return MathF.Max(reach, MathF.Min(nearest, distance));
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
