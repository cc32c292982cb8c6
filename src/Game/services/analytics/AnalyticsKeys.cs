using System.Text.Json;
using Platform.Analytics;

namespace Tesk.Analytics
{
    /// <summary>
    /// The analytics service's application keys, one per store: the app's own keys (<see cref="BuiltIn"/>) unless
    /// <see cref="FileName"/> in the data folder gives others. A key is never written to the log or the events
    /// file; it goes to the collector only.
    /// </summary>
    /// <remarks>
    /// A file rather than a command-line option: an option's value is in the process list for every user of the
    /// machine to read, the data folder is the player's own. The file is the player's (or a packager's) writing,
    /// so one that can't be used in full is an error line, never half used, and the run goes on with the
    /// built-in keys. The line says what is wrong and never quotes the file.
    /// </remarks>
    public sealed record AnalyticsKeys(string GooglePlay, string Amazon, string Apple)
    {
        public const string FileName = "analytics-keys.json";
        public const int MaxFileBytes = 16 * 1024;

        /// <summary>The file's field of each store.</summary>
        public const string GooglePlayField = "google_play", AmazonField = "amazon", AppleField = "apple";

        /// <summary>The app's own keys, public identifiers of the app that every copy of it carries.</summary>
        public static AnalyticsKeys BuiltIn { get; } = new(
            GooglePlay: "PKM-GP-7Q4XN2R8WD3HZK5VJ6TB",
            Amazon: "PKM-AM-3FYC9M6PLE2SGA8UQ4NX",
            Apple: "PKM-IO-5HDR8K2WZT7BJN4QVC6M");

        /// <summary>
        /// The keys for a run on <paramref name="dataDir"/> (none: the built-in ones): each store's key from the
        /// file where it has one, the built-in key otherwise.
        /// </summary>
        public static AnalyticsKeys Load(string? dataDir)
        {
            if (dataDir == null) return BuiltIn;
            var (keys, why) = Read(dataDir);
            if (why == null) return keys ?? BuiltIn;
            Debug.LogError($"Analytics: {FileName} in the data folder is not used ({why}); the built-in keys are");
            return BuiltIn;
        }

        private static (AnalyticsKeys? Keys, string? Why) Read(string dataDir)
        {
            if (!InsidePath.TryResolve(dataDir, FileName, out var path, out var refused)) return (null, refused);
            // A FIFO would block the read until a writer came: only a plain file of a sane size is opened.
            var (kind, size) = FileProbe.Probe(path);
            if (kind == FileKind.Missing) return (null, null);
            if (kind != FileKind.Regular) return (null, $"it is {FileProbe.Describe(kind)}, not a file");
            if (size > MaxFileBytes) return (null, $"it is over {MaxFileBytes} bytes");
            byte[] text;
            try { text = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"it can't be read: {e.Message}"); }
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    return (null, $"it must be one JSON object with {GooglePlayField}, {AmazonField} and {AppleField}");
                var keys = BuiltIn;
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var field in doc.RootElement.EnumerateObject())
                {
                    if (field.Name is not (GooglePlayField or AmazonField or AppleField))
                        return (null, $"it has a field other than {GooglePlayField}, {AmazonField} and {AppleField}");
                    if (!seen.Add(field.Name)) return (null, $"it gives {field.Name} twice");
                    if (field.Value.ValueKind != JsonValueKind.String || field.Value.GetString() is not { } key || !AnalyticsService.IsValidKey(key))
                        return (null, $"{field.Name} is not a key: text of 1 to 200 visible ASCII characters, no spaces");
                    keys = field.Name switch
                    {
                        GooglePlayField => keys with { GooglePlay = key },
                        AmazonField => keys with { Amazon = key },
                        _ => keys with { Apple = key },
                    };
                }
                return (keys, null);
            }
            // The reader's own message may quote the text it stopped at: only where is said.
            catch (JsonException e) { return (null, $"it is not valid JSON (line {(e.LineNumber ?? 0) + 1})"); }
        }
    }
}
