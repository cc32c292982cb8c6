/// <summary>
/// Beside a vehicle's two number plates: on its first frame it puts picture <see cref="FileIndex"/> of the plate
/// folder on both. A missing or empty folder, too few pictures or a refused picture leave the default plates.
/// </summary>
public class PlateLoader : Behaviour
{
    /// <summary>The front and the back plate, each drawn with its own material.</summary>
    public GameObject? target1, target2;
    /// <summary>Which picture of the folder's sorted list to use.</summary>
    public int FileIndex;
    /// <summary>The picture folder; empty means <c>Plate/</c> in the data folder.</summary>
    public string path = "";

    /// <summary>The picture on the plates, once one has loaded.</summary>
    public Texture2D? Picture { get; private set; }
    /// <summary>The load under way or done, for hosts that wait for it.</summary>
    public BackgroundJob? Loading { get; private set; }

    protected override void Start()
    {
        var files = PlateFolder.List(PlateFolder.Resolve(path));
        if (FileIndex < 0 || FileIndex >= files.Count) return;
        Loading = PlateFolder.Load(files[FileIndex], this, nameof(PlateLoader), Put);
    }

    private void Put(Texture2D picture)
    {
        Picture = picture;
        foreach (var target in new[] { target1, target2 })
        {
            if (!target.IsAlive() || target.GetComponent<MeshRenderer>()?.SharedMaterial is not { } m) continue;
            // The picture shows in its own colours, not tinted by the blank plate's paint.
            m.Color = Color.White;
            m.MainTexture = picture;
        }
    }
}
