using System.Globalization;
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tesk.Core.DataManagement;

namespace Tesk.CrossPromotions
{
    /// <summary>The promotions document of this run: which games to promote, in order, and where.</summary>
    public class MetaData
    {
        public const string promosPath = "promos/";
        public const int SupportedVersion = 1;

        /// <summary>A deeper document is no promotions document: it is refused before it is walked.</summary>
        public const int MaxDepth = 16;

        public int plugin_version;
        public string host = "";
        public Promotion[] promotions = [];

        /// <summary>
        /// The document as a JSON object, or null when the text is no promotions document: unreadable, nested
        /// deeper than <see cref="MaxDepth"/>, not an object, "promotions" missing or not an array of objects, or a
        /// member of the wrong type. Such a document is neither stored nor used.
        /// </summary>
        public static JsonObject? Read(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            try
            {
                var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth, AllowDuplicateProperties = false });
                return node is JsonObject o && WellFormed(o) && TextsRead(o) ? o : null;
            }
            // A node parses lazily: a duplicate name (in a promotion, a placement list) or a broken \u escape only
            // throws when it is read, which must happen here and not in the middle of a fetch.
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                return null;
            }
        }

        private static bool WellFormed(JsonObject doc)
        {
            if (doc[Constants.MD_Promotions] is not JsonArray list) return false;
            foreach (var p in list)
            {
                if (p is not JsonObject promo) return false;
                foreach (var name in Promotion.StringMembers)
                    if (promo[name] is { } v && !IsString(v)) return false;
                if (promo["placements"] is { } placements)
                {
                    if (placements is not JsonObject byLocation) return false;
                    foreach (var (_, placement) in byLocation)
                        if (placement is not JsonObject) return false;
                }
            }
            return true;
        }

        /// <summary>Reads every string of the document once, so a text that can't be decoded throws while it is checked.</summary>
        private static bool TextsRead(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    foreach (var (_, v) in o) TextsRead(v);
                    break;
                case JsonArray a:
                    foreach (var v in a) TextsRead(v);
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    _ = v.GetValue<string>();
                    break;
            }
            return true;
        }

        private static bool IsString(JsonNode n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String;

        /// <summary>Checks the version, then builds the model; null (after a log line) for another version.</summary>
        public static MetaData? Parse(JsonObject json)
        {
            ArgumentNullException.ThrowIfNull(json);
            int version = ReadInteger(json["plugin_version"]);
            if (version != SupportedVersion)
            {
                Debug.Log("plugin_version mismatch. Supported version : 1, given : " + version.ToString(CultureInfo.InvariantCulture));
                return null;
            }
            var md = new MetaData { plugin_version = version, host = PromotionManager.HostURL };
            var list = new List<Promotion>();
            if (json[Constants.MD_Promotions] is JsonArray promos)
                foreach (var p in promos)
                    if (p is JsonObject o && Promotion.Parse(o, md) is { } promo) list.Add(promo);
            md.promotions = [.. list];
            return md;
        }

        /// <summary>A number truncated toward zero (clamped to 32 bits); 0 when missing or not a number.</summary>
        internal static int ReadInteger(JsonNode? node)
        {
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d) || double.IsNaN(d)) return 0;
            return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        }

        internal static string ReadString(JsonObject o, string name) =>
            o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
    }

    /// <summary>One promoted game: its package, its page, its video and its placement per screen.</summary>
    public class Promotion
    {
        internal static readonly string[] StringMembers = ["game_code", "package_name", "download_url", Constants.MD_ThumbVideo];

        public string game_code = "";
        public string package_name = "";
        public string download_url = "";
        public ThumbVideo? thumb_video;
        public Placement[] placements = [];

        /// <summary>The promotion, or null (after a log line) when its video's name could put a file outside "promos/".</summary>
        internal static Promotion? Parse(JsonObject o, MetaData md)
        {
            string src = MetaData.ReadString(o, Constants.MD_ThumbVideo);
            if (src.Length > 0 && ThumbVideo.Unsafe(src) is { } why)
            {
                Debug.Log($"Promotions >> dropped the promotion of '{Printable(MetaData.ReadString(o, "package_name"))}': thumb_video '{Printable(src)}' {why}");
                return null;
            }
            var promo = new Promotion
            {
                game_code = MetaData.ReadString(o, "game_code"),
                package_name = MetaData.ReadString(o, "package_name"),
                download_url = MetaData.ReadString(o, "download_url"),
            };
            promo.thumb_video = new ThumbVideo(src, md, promo);
            if (o["placements"] is { } node) promo.placements = Placement.Parse(node, promo);
            return promo;
        }

        public bool Validate() => thumb_video != null && thumb_video.Validate();

        public IEnumerator CacheResources()
        {
            if (thumb_video == null) yield break;
            yield return thumb_video.CacheResources();
        }

        /// <summary>A name for a log line: control characters shown as '?', cut to a sane length.</summary>
        internal static string Printable(string s)
        {
            var chars = s.Length > 80 ? s[..80].ToCharArray() : s.ToCharArray();
            for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
            return new string(chars) + (s.Length > 80 ? "..." : "");
        }
    }

    /// <summary>A promotion's video: where it is on the host and where it is kept under the data folder.</summary>
    public class ThumbVideo
    {
        /// <summary>Longer names are not video names.</summary>
        public const int MaxNameLength = 100;

        /// <summary>A video larger than this is refused: it is no short promotion clip.</summary>
        public const long MaxVideoBytes = 50L << 20;

        public string src;
        public string videoDownloadPath;
        public string videoStoragePath;
        private readonly MetaData _metaData;
        private readonly Promotion _promotion;

        public ThumbVideo(string src, MetaData metaData, Promotion promotion)
        {
            this.src = src;
            _metaData = metaData;
            _promotion = promotion;
            videoDownloadPath = metaData.host + src;
            videoStoragePath = MetaData.promosPath + src;
        }

        /// <summary>
        /// Why <paramref name="name"/> is no plain file name (a folder part, a dot name, a rooted or drive path,
        /// a control character, too long), or null when it is one.
        /// </summary>
        public static string? Unsafe(string name)
        {
            if (name.Length > MaxNameLength) return $"is longer than {MaxNameLength} characters";
            foreach (char c in name)
            {
                if (char.IsControl(c)) return "holds a control character";
                if (c is '/' or '\\') return "has a folder part";
                if (c == ':') return "names a drive or a scheme";
            }
            if (name is "." or ".." || name.Trim().Length == 0) return "is no file name";
            if (name.EndsWith(".part", StringComparison.OrdinalIgnoreCase)) return "is the name of an unfinished download";
            return null;
        }

        public bool Validate() => Storage.FileExists(videoStoragePath);

        // The downloads of this run by stored path. A download outlives the activation that started it (leaving the
        // screen stops only the wait), so a screen shown again while the file is still arriving joins that download:
        // a second one of the same file would fail at once on the first one's part file and leave the video hidden.
        private static readonly RuntimeLocal<Dictionary<string, FileDownload>?> s_downloads = new();

        /// <summary>Downloads the video into "promos/", or joins the download of it already under way; ends when that download has.</summary>
        public IEnumerator CacheResources()
        {
            var downloads = s_downloads.Value ??= new Dictionary<string, FileDownload>(StringComparer.Ordinal);
            if (!downloads.TryGetValue(videoStoragePath, out var download) || download.Job is not { IsDone: false })
            {
                Debug.Log("Downloading video " + videoDownloadPath + " => " + videoStoragePath);
                download = Storage.DownloadFile(videoDownloadPath, videoStoragePath, MaxVideoBytes);
                // The first step starts it; a refused path ends it there.
                if (!download.MoveNext()) yield break;
                downloads[videoStoragePath] = download;
            }
            while (download.Job is { IsDone: false }) yield return null;
            if (downloads.TryGetValue(videoStoragePath, out var current) && current == download) downloads.Remove(videoStoragePath);
        }

        public override string ToString() => $"{_promotion.package_name}: {src} from {_metaData.host}";
    }

    /// <summary>Where a promotion's video goes on one screen, in that screen's UI layout.</summary>
    public class Placement
    {
        public Promotion promotion;
        public string name;
        public Vector2 anchor, size, pivot, position;

        public Placement(Promotion promotion, string name)
        {
            this.promotion = promotion;
            this.name = name;
        }

        /// <summary>One placement per member of <paramref name="node"/>, in member order; none unless it is an object.</summary>
        public static Placement[] Parse(JsonNode node, Promotion promotion)
        {
            if (node is not JsonObject byLocation) return [];
            var list = new List<Placement>(byLocation.Count);
            foreach (var (location, value) in byLocation)
            {
                var o = value as JsonObject;
                list.Add(new Placement(promotion, location)
                {
                    anchor = ReadVector(o?["anchor"]),
                    size = ReadVector(o?["size"]),
                    pivot = ReadVector(o?["pivot"]),
                    position = ReadVector(o?["position"]),
                });
            }
            return [.. list];
        }

        /// <summary>{"x": .., "y": ..} or [x, y]; anything else is (0, 0).</summary>
        public static Vector2 ReadVector(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o when Number(o["x"], out float x) && Number(o["y"], out float y):
                    return new Vector2(x, y);
                case JsonArray a when a.Count == 2 && Number(a[0], out float x) && Number(a[1], out float y):
                    return new Vector2(x, y);
                default:
                    return Vector2.Zero;
            }
        }

        private static bool Number(JsonNode? n, out float value)
        {
            value = 0;
            if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d) || !double.IsFinite(d)) return false;
            value = (float)d;
            return float.IsFinite(value);
        }
    }
}
