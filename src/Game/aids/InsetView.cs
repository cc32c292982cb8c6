using static Game.Scenes.UiKit;

/// <summary>
/// What the aids' small views share: a camera drawing into a texture the size of its place on the screen, flipped as
/// a mirror or a reversing camera shows it; the framed picture of that texture among the heads-up display; and turns
/// at refreshing, so a frame draws only some of the views.
/// </summary>
internal static class InsetView
{
    /// <summary>
    /// A camera on <paramref name="go"/> drawing into a texture the size of <paramref name="place"/> (a rectangle of
    /// the screen, 0..1), mirrored, without shadows or the headlight beams, off until shown.
    /// </summary>
    public static Camera Camera(GameObject go, Rect place, string name)
    {
        var cam = go.AddComponent<Camera>();
        var (w, h) = TextureSize(place, Screen.Width, Screen.Height);
        cam.TargetTexture = new RenderTexture(w, h) { Name = name };
        cam.MirrorImage = true;
        cam.DrawShadows = false;
        cam.CullingMask = ~(1 << VehicleFactory.BeamLayer);
        cam.Enabled = false;
        return cam;
    }

    /// <summary>A texture the size of the view's place on the screen, so its picture is as sharp as a view drawn there.</summary>
    public static (int W, int H) TextureSize(Rect place, int screenW, int screenH) =>
        (Math.Clamp((int)MathF.Round(place.Width * screenW), 1, Texture2D.MaxSize),
         Math.Clamp((int)MathF.Round(place.Height * screenH), 1, Texture2D.MaxSize));

    /// <summary>Remakes a view's texture when the window's size no longer matches it; true when it did.</summary>
    public static bool FitTexture(Camera cam, Rect place)
    {
        var (w, h) = TextureSize(place, Screen.Width, Screen.Height);
        if (cam.TargetTexture is { IsDisposed: false } t && t.Width == w && t.Height == h) return false;
        cam.TargetTexture?.Dispose();
        cam.TargetTexture = new RenderTexture(w, h) { Name = cam.Name };
        return true;
    }

    /// <summary>
    /// Whether a view refreshes on <paramref name="frame"/>: on even frames or on odd ones, and on the frame it first
    /// shows (or after its texture was remade) whatever the frame, so it never shows an old or empty picture.
    /// </summary>
    public static bool Refreshes(int frame, bool firstFrame, bool onEvenFrames) => firstFrame || ((frame & 1) == 0) == onEvenFrames;

    /// <summary>A dark frame over <paramref name="place"/> among the heads-up display (so the level's panels cover it), hidden.</summary>
    public static RectTransform Frame(RectTransform canvas, string name, Rect place)
    {
        var frame = RectTransform.Create(name, SensorBars.Hud(canvas));
        frame.Set(new Vector2(place.X, place.Y), new Vector2(place.XMax, place.YMax), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        foreach (var (edgeName, min, max) in new[]
        {
            ("Top", new Vector2(0, 1), new Vector2(1, 1)), ("Bottom", new Vector2(0, 0), new Vector2(1, 0)),
            ("Left", new Vector2(0, 0), new Vector2(0, 1)), ("Right", new Vector2(1, 0), new Vector2(1, 1)),
        })
        {
            var edge = Img(frame, edgeName, new Color(0.1f, 0.1f, 0.12f, 0.9f));
            edge.RaycastTarget = false;
            edge.RectTransform.Set(min, max, new Vector2(0.5f), Vector2.Zero, new Vector2(6f));
        }
        frame.GameObject.SetActive(false);
        return frame;
    }

    /// <summary>The view's picture over the whole frame, under its edges.</summary>
    public static RawImage Picture(RectTransform frame)
    {
        var rt = RectTransform.Create("Picture", frame);
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        rt.SetAsFirstSibling();
        return rt.GameObject.AddComponent<RawImage>();
    }
}
