/// <summary>
/// A menu screen's plate preview: shows the first picture of the plate folder, creating the folder when it is
/// missing so the player finds where to put pictures. Without a usable picture the image keeps what it showed.
/// </summary>
public class ImageLoader : Behaviour
{
    public Image? Plate;
    /// <summary>The picture folder; empty means <c>Plate/</c> in the data folder.</summary>
    public string path = "";

    /// <summary>The load under way or done, for hosts that wait for it.</summary>
    public BackgroundJob? Loading { get; private set; }

    protected override void Start()
    {
        var folder = PlateFolder.Resolve(path);
        try { Directory.CreateDirectory(folder); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var files = PlateFolder.List(folder);
        if (files.Count == 0) return;
        Loading = PlateFolder.Load(files[0], this, nameof(ImageLoader), picture =>
        {
            if (Plate.IsAlive()) Plate.Sprite = Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), Vector2.Zero, 100f);
        });
    }
}
