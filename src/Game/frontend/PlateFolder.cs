/// <summary>
/// The number-plate pictures the player puts in the folder <c>Plate/</c> of the data folder (the game never writes
/// there). Listing and loading never throw: a missing or unreadable folder lists nothing, and a picture that is too
/// big, not a PNG or JPEG, or damaged is refused with one log line while the default plate stays.
/// </summary>
public static class PlateFolder
{
    /// <summary>A plate picture file may be at most this large.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;
    /// <summary>A plate picture may be at most this wide and this high.</summary>
    public const int MaxSide = 2048;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The plate folder of the current data folder.</summary>
    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, "Plate");

    /// <summary>The folder a component's <c>path</c> field names; empty means the data folder's plate folder.</summary>
    public static string Resolve(string? path) => string.IsNullOrEmpty(path) ? DefaultPath : path;

    /// <summary>
    /// The picture files of the folder by name, compared ordinally, so every platform and run sees the same order.
    /// Files whose name starts with a dot are the system's, not the player's.
    /// </summary>
    public static IReadOnlyList<string> List(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return [];
            var files = new List<string>();
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                if (name.StartsWith('.')) continue;
                if (Array.Exists(Extensions, e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase))) files.Add(file);
            }
            files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
            return files;
        }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
    }

    /// <summary>
    /// Reads and decodes <paramref name="file"/> off the main thread and hands the texture to <paramref name="onLoaded"/>
    /// on the main thread in a later frame. Nothing arrives once <paramref name="owner"/> is destroyed. A refusal is
    /// logged as "<paramref name="who"/>: plate picture NAME PROBLEM; the default plate stays".
    /// </summary>
    public static BackgroundJob Load(string file, Behaviour owner, string who, Action<Texture2D> onLoaded)
    {
        var name = Path.GetFileName(file);
        return Runtime.Current.Background.Run("plate " + name, ctx => Task.FromResult(Read(file, ctx.Cancellation)), r =>
        {
            if (r.Outcome == BackgroundOutcome.Cancelled) return;
            if (r.Succeeded && r.Value.Succeeded)
            {
                var texture = Texture2D.FromImage(r.Value.Image!.Value, "Plate " + name);
                texture.WrapMode = TextureWrapMode.Clamp;
                onLoaded(texture);
                return;
            }
            var problem = r.Succeeded ? r.Value.Problem : "could not be read (" + r.Error?.Message + ")";
            Debug.Log($"{who}: plate picture {name} {problem}; the default plate stays");
        }, owner);
    }

    private static ImageDecodeResult Read(string file, CancellationToken cancel)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return new ImageDecodeResult(null, "is gone");
            // Refused on its size before a byte is read.
            if (info.Length > MaxFileBytes) return new ImageDecodeResult(null, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is {info.Length / (1024.0 * 1024.0):0.0} MB, over the 8 MB limit"));
            var bytes = File.ReadAllBytes(file);
            cancel.ThrowIfCancellationRequested();
            return ImageDecoding.Decode(bytes, MaxFileBytes, MaxSide);
        }
        catch (IOException e) { return new ImageDecodeResult(null, "could not be read (" + e.Message + ")"); }
        catch (UnauthorizedAccessException e) { return new ImageDecodeResult(null, "could not be read (" + e.Message + ")"); }
    }
}
