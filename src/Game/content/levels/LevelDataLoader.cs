using System.Globalization;
using System.Text.Json;

/// <summary>
/// A level data file that cannot be used. The message is one line, <c>&lt;file&gt;: &lt;field&gt;: &lt;problem&gt;</c>, or
/// <c>&lt;file&gt;: line &lt;n&gt;: &lt;problem&gt;</c> for a JSON syntax error; it goes to the log and the level's error panel as it is.
/// </summary>
public sealed class LevelDataException : Exception
{
    public string FileName { get; }
    /// <summary>Path of the offending field, such as "obstacles[2].kind"; empty for the file as a whole.</summary>
    public string Field { get; }
    /// <summary>Line of a syntax error, counted from 1; null when the problem is not at one place in the text.</summary>
    public int? Line { get; }

    public LevelDataException(string fileName, string field, string problem, Exception? inner = null, int? line = null)
        : base(OneLine(Compose(fileName, field, problem, line)), inner)
    {
        FileName = fileName;
        Field = field;
        Line = line;
    }

    private static string Compose(string file, string field, string problem, int? line) =>
        line is int n ? string.Create(CultureInfo.InvariantCulture, $"{file}: line {n}: {problem}")
        : field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}";

    /// <summary>Quoted file content can hold line breaks and control characters; a log line must stay one line.</summary>
    private static string OneLine(string s)
    {
        static bool Unprintable(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
        if (!s.Any(Unprintable)) return s;
        var b = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (!Unprintable(c)) b.Append(c);
            else b.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}") });
        }
        return b.ToString();
    }
}

/// <summary>
/// Reads level layouts. The shipped files are embedded in the game as "levels/&lt;class&gt;-&lt;NN&gt;.json";
/// every failure, whatever its cause, comes out as a <see cref="LevelDataException"/>.
/// </summary>
public static class LevelDataLoader
{
    private const string ResourcePrefix = "levels/";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Parts of a layout file at most this long are read; anything larger is not a layout.</summary>
    public const int MaxFileLength = 1 << 20;

    /// <summary>Most obstacles, or parked cars, a layout may hold.</summary>
    public const int MaxEntries = 500;

    public static readonly IReadOnlyDictionary<ObstacleKind, Vector3?> ObstacleSizes = new Dictionary<ObstacleKind, Vector3?>
    {
        [ObstacleKind.Cone] = new Vector3(0.4f, 0.7f, 0.4f),
        [ObstacleKind.Bollard] = new Vector3(0.25f, 1.0f, 0.25f),
        [ObstacleKind.Barrier] = new Vector3(2.0f, 1.0f, 0.5f),
        [ObstacleKind.Pillar] = new Vector3(0.6f, 3.0f, 0.6f),
        // No sensible default: a wall or a kerb is as long as the level needs.
        [ObstacleKind.Wall] = null,
        [ObstacleKind.Kerb] = null,
    };

    /// <summary>Parked vehicle models and their size (width, height, length).</summary>
    public static readonly IReadOnlyDictionary<string, Vector3> ParkedModels = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        // The cars are the player's saloon and SUV at their own size, and the hatchback a little smaller (4.0 m).
        ["hatchback"] = new(1.75f, 1.5f, 4.0f),
        ["sedan"] = new(1.8f, 1.42f, 4.3f),
        ["suv"] = new(1.95f, 1.78f, 4.3f),
        ["van"] = new(2.0f, 2.2f, 5.3f),
        ["bus"] = new(2.5f, 3.2f, 11.0f),
        ["lorry"] = new(2.5f, 3.5f, 8.0f),
    };

    /// <summary>Where this run's level scenes read their levels: the built-in files unless a test or a tool chose a folder.</summary>
    public static LevelSource Source
    {
        get => s_source.Value;
        set => s_source.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
    private static readonly RuntimeLocal<LevelSource> s_source = new(LevelSource.BuiltIn);

    /// <summary>The levels of a class from this run's <see cref="Source"/>, each file loaded or failed on its own.</summary>
    public static LevelSet Levels(VehicleType type) => Source.Levels(type);

    /// <summary>The built-in layouts of a class in level order; throws the first broken file's error.</summary>
    public static IReadOnlyList<LevelLayout> LoadClass(VehicleType type) => LevelSource.BuiltIn.Levels(type).AllOrThrow();

    /// <summary>The built-in layout at <paramref name="index"/>, or null when the class has no such level.</summary>
    public static LevelLayout? TryGetLevel(VehicleType type, int index)
    {
        var all = LoadClass(type);
        return index >= 0 && index < all.Count ? all[index] : null;
    }

    /// <summary>Names of the embedded layout files of a class, in level order.</summary>
    public static IReadOnlyList<string> ResourceNames(VehicleType type)
    {
        string prefix = ResourcePrefix + ClassName(type) + "-";
        return typeof(LevelDataLoader).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Reads one layout. <paramref name="fileName"/> only names the file in messages.
    /// With <paramref name="expected"/> set, a layout of another class is rejected; <paramref name="index"/> is its
    /// place in its class's level list (-1 for a file read on its own).
    /// </summary>
    public static LevelLayout Parse(string fileName, string json, VehicleType? expected = null, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            if (json.Length > MaxFileLength) throw new LevelDataException(fileName, "", $"is larger than {MaxFileLength} characters");
            using var doc = JsonDocument.Parse(json, DocumentOptions);
            return new Reader(fileName).Layout(doc.RootElement, expected, index);
        }
        catch (LevelDataException) { throw; }
        catch (JsonException e) { throw SyntaxError(fileName, json, e); }
        catch (Exception e)
        {
            throw new LevelDataException(fileName, "", "could not be read: " + e.Message, e);
        }
    }

    /// <summary>
    /// A JSON syntax error at a line counted from 1, as editors count. The parser counts from 0 and repeats its own
    /// position at the end of its message; only the converted line is kept, so every message says one number.
    /// A file that ends too soon is reported at its last line with content, where the cut shows.
    /// </summary>
    private static LevelDataException SyntaxError(string fileName, string json, JsonException e)
    {
        int line = e.LineNumber is long l ? (int)Math.Min(l, int.MaxValue - 1) + 1 : 1;
        if (e.LineNumber is long at && e.BytePositionInLine is long column && IsEndOfText(json, at, column))
            line = LastContentLine(json);
        return new LevelDataException(fileName, "", $"is not valid JSON: {WithoutPosition(e.Message)}", e, line);
    }

    private static bool IsEndOfText(string json, long line, long column)
    {
        int lastBreak = json.LastIndexOf('\n');
        int lines = json.AsSpan().Count('\n');
        return line == lines && column >= System.Text.Encoding.UTF8.GetByteCount(json.AsSpan(lastBreak + 1));
    }

    private static int LastContentLine(string json)
    {
        int i = json.Length - 1;
        while (i >= 0 && char.IsWhiteSpace(json[i])) i--;
        return i < 0 ? 1 : json.AsSpan(0, i + 1).Count('\n') + 1;
    }

    private static string WithoutPosition(string message)
    {
        int cut = message.Length;
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            int i = message.IndexOf(marker, StringComparison.Ordinal);
            if (i >= 0) cut = Math.Min(cut, i);
        }
        return message[..cut].TrimEnd(' ', '.');
    }

    public static string ClassName(VehicleType type) => type switch
    {
        VehicleType.Car => "car",
        VehicleType.Bus => "bus",
        VehicleType.Truck => "truck",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such vehicle class"),
    };

    private sealed class Reader(string file)
    {
        private LevelDataException Fail(string field, string problem) => new(file, field, problem);

        public LevelLayout Layout(JsonElement root, VehicleType? expected, int index)
        {
            Fields(root, "", ["class", "name", "ground", "start", "bay", "obstacles", "parkedCars", "timeLimit", "minutes", "distanceToHide", "reverseNotice"]);
            var type = Class(Required(root, "", "class"), "class");
            if (expected is VehicleType want && want != type)
                throw Fail("class", $"is \"{ClassName(type)}\" but this file is a {ClassName(want)} level");
            var size = VehicleSize.Of(type);

            string name = Optional(root, "", "name") is JsonElement n ? Text(n, "name", 60) : "";
            var ground = Vec2(Required(root, "", "ground"), "ground", 10, 1000);
            var start = Pose(Required(root, "", "start"), "start");
            var bay = Bay(Required(root, "", "bay"), "bay", type, size);
            var obstacles = List(Required(root, "", "obstacles"), "obstacles", Obstacle);
            var parked = List(Required(root, "", "parkedCars"), "parkedCars", Parked);
            bool timeLimit = Bool(Required(root, "", "timeLimit"), "timeLimit");
            int minutes = Integer(Required(root, "", "minutes"), "minutes", 0, 30);
            float distanceToHide = Number(Required(root, "", "distanceToHide"), "distanceToHide", 1, 100);
            bool reverse = Optional(root, "", "reverseNotice") is JsonElement r && Bool(r, "reverseNotice");

            var layout = new LevelLayout
            {
                FileName = file, Class = type, Index = index, Name = name, Ground = ground, Start = start, Bay = bay,
                Obstacles = obstacles, ParkedCars = parked, TimeLimit = timeLimit, Minutes = minutes,
                DistanceToHide = distanceToHide, ReverseNotice = reverse,
            };
            Arrangement(layout);
            return layout;
        }

        /// <summary>Where things stand relative to each other: all on the ground, the start and the bay clear.</summary>
        private void Arrangement(LevelLayout l)
        {
            var ground = l.GroundArea;
            var start = l.StartFootprint;
            var bay = l.Bay.Area;
            if (!ground.Contains(bay)) throw Fail("bay", "lies partly off the ground");
            if (!ground.Contains(start)) throw Fail("start", $"puts the {ClassName(l.Class)} partly off the ground");
            if (start.Overlaps(bay)) throw Fail("start", "the vehicle's start overlaps the bay");
            for (int i = 0; i < l.Obstacles.Count; i++)
                Clear($"obstacles[{i}]", l.Obstacles[i].Area, ground, start, bay);
            for (int i = 0; i < l.ParkedCars.Count; i++)
                Clear($"parkedCars[{i}]", l.ParkedCars[i].Area, ground, start, bay);
        }

        private void Clear(string field, Footprint thing, Footprint ground, Footprint start, Footprint bay)
        {
            if (!ground.Contains(thing)) throw Fail(field, "lies partly off the ground");
            if (thing.Overlaps(start)) throw Fail(field, "overlaps the vehicle's start");
            if (thing.Overlaps(bay)) throw Fail(field, "blocks the bay");
        }

        private LayoutBay Bay(JsonElement e, string path, VehicleType type, VehicleSize vehicle)
        {
            Object(e, path);
            Fields(e, path, ["position", "yaw", "size"]);
            var position = Position(Required(e, path, "position"), path + ".position");
            float yaw = Yaw(Required(e, path, "yaw"), path + ".yaw");
            var size = Vec2(Required(e, path, "size"), path + ".size", 0.5f, 100);
            var min = BayVolumes.MinimumSize(vehicle.Width, vehicle.Length);
            var max = BayVolumes.MaximumSize(vehicle.Width, vehicle.Length);
            string cls = ClassName(type);
            if (size.X < min.X) throw Fail(path + ".size", $"the bay is too small for a {cls}: {Num(size.X)} m wide, needs at least {Num(min.X)} m");
            if (size.Y < min.Y) throw Fail(path + ".size", $"the bay is too small for a {cls}: {Num(size.Y)} m long, needs at least {Num(min.Y)} m");
            if (size.X > max.X) throw Fail(path + ".size", $"{Num(size.X)} m wide is out of range for a {cls} bay (at most {Num(max.X)} m, or its corners can't all be covered)");
            if (size.Y > max.Y) throw Fail(path + ".size", $"{Num(size.Y)} m long is out of range for a {cls} bay (at most {Num(max.Y)} m, or its corners can't all be covered)");
            return new LayoutBay(position, yaw, size.X, size.Y);
        }

        private LayoutObstacle Obstacle(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, ["kind", "position", "yaw", "size"]);
            string kindText = Text(Required(e, path, "kind"), path + ".kind", 20);
            if (!TryKind(kindText, out var kind))
                throw Fail(path + ".kind", $"unknown obstacle kind \"{kindText}\" (known: {string.Join(", ", Enum.GetNames<ObstacleKind>().Select(k => k.ToLowerInvariant()))})");
            var position = Position(Required(e, path, "position"), path + ".position");
            float yaw = Optional(e, path, "yaw") is JsonElement y ? Yaw(y, path + ".yaw") : 0f;
            Vector3 size;
            if (Optional(e, path, "size") is JsonElement s) size = Size(s, path + ".size");
            else size = ObstacleSizes[kind] ?? throw Fail(path + ".size", $"is required for a {kindText}");
            if (kind == ObstacleKind.Kerb && size.Y > 0.3f) throw Fail(path + ".size", $"a kerb is at most 0.3 m high, not {Num(size.Y)} m");
            return new LayoutObstacle(kind, position, yaw, size);
        }

        private static bool TryKind(string text, out ObstacleKind kind)
        {
            foreach (var k in Enum.GetValues<ObstacleKind>())
                if (string.Equals(k.ToString().ToLowerInvariant(), text, StringComparison.Ordinal)) { kind = k; return true; }
            kind = default;
            return false;
        }

        private ParkedVehicle Parked(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, ["model", "position", "yaw", "color"]);
            string model = Text(Required(e, path, "model"), path + ".model", 20);
            if (!ParkedModels.TryGetValue(model, out var size))
                throw Fail(path + ".model", $"unknown parked vehicle \"{model}\" (known: {string.Join(", ", ParkedModels.Keys)})");
            var position = Position(Required(e, path, "position"), path + ".position");
            float yaw = Yaw(Required(e, path, "yaw"), path + ".yaw");
            var color = Colour(Required(e, path, "color"), path + ".color");
            return new ParkedVehicle(model, position, yaw, color, size);
        }

        private LayoutPose Pose(JsonElement e, string path)
        {
            Object(e, path);
            Fields(e, path, ["position", "yaw"]);
            return new LayoutPose(Position(Required(e, path, "position"), path + ".position"), Yaw(Required(e, path, "yaw"), path + ".yaw"));
        }

        private VehicleType Class(JsonElement e, string path)
        {
            string text = Text(e, path, 10);
            foreach (var t in Enum.GetValues<VehicleType>())
                if (ClassName(t) == text) return t;
            throw Fail(path, $"must be \"car\", \"bus\" or \"truck\", not \"{text}\"");
        }

        // ---- field access ----

        private void Object(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"must be an object, not {Kind(e)}");
        }

        private void Fields(JsonElement e, string path, string[] allowed)
        {
            Object(e, path.Length == 0 ? "(top level)" : path);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string field = Join(path, p.Name);
                if (Array.IndexOf(allowed, p.Name) < 0) throw Fail(field, "unknown field");
                if (!seen.Add(p.Name)) throw Fail(field, "appears twice");
            }
        }

        private JsonElement Required(JsonElement e, string path, string name) =>
            e.TryGetProperty(name, out var v) ? v : throw Fail(Join(path, name), "missing field");

        private static JsonElement? Optional(JsonElement e, string path, string name) =>
            e.TryGetProperty(name, out var v) ? v : null;

        private List<T> List<T>(JsonElement e, string path, Func<JsonElement, string, T> item)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"must be an array, not {Kind(e)}");
            // Counted before any entry is read: an absurd list is refused as a whole, not entry by entry.
            if (e.GetArrayLength() > MaxEntries) throw Fail(path, $"has more than {MaxEntries} entries");
            var list = new List<T>();
            int i = 0;
            foreach (var x in e.EnumerateArray()) list.Add(item(x, $"{path}[{i++}]"));
            return list;
        }

        private float Number(JsonElement e, string path, float min, float max)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(path, $"must be a number, not {Kind(e)}");
            if (!e.TryGetDouble(out double v) || !double.IsFinite(v)) throw Fail(path, $"{e.GetRawText()} is not a usable number");
            if (v < min || v > max) throw Fail(path, $"{Num(v)} is out of range ({Num(min)} to {Num(max)})");
            return (float)v;
        }

        private int Integer(JsonElement e, string path, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(path, $"must be a whole number, not {Kind(e)}");
            if (!e.TryGetInt32(out int v)) throw Fail(path, $"must be a whole number, not {e.GetRawText()}");
            if (v < min || v > max) throw Fail(path, $"{v} is out of range ({min} to {max})");
            return v;
        }

        private bool Bool(JsonElement e, string path) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(path, $"must be true or false, not {Kind(e)}"),
        };

        private string Text(JsonElement e, string path, int maxLength)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(path, $"must be a string, not {Kind(e)}");
            string s = e.GetString()!;
            if (s.Length > maxLength) throw Fail(path, $"is longer than {maxLength} characters");
            return s;
        }

        private float Yaw(JsonElement e, string path) => Number(e, path, -360, 360);

        private float[] Numbers(JsonElement e, string path, int count, float min, float max)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
                throw Fail(path, $"must be an array of {count} numbers, not {Kind(e)}");
            var values = new float[count];
            int i = 0;
            foreach (var x in e.EnumerateArray()) { values[i] = Number(x, $"{path}[{i}]", min, max); i++; }
            return values;
        }

        private Vector2 Vec2(JsonElement e, string path, float min, float max)
        {
            var v = Numbers(e, path, 2, min, max);
            return new Vector2(v[0], v[1]);
        }

        private Vector3 Position(JsonElement e, string path)
        {
            var v = Numbers(e, path, 3, -500, 500);
            if (v[1] < -5 || v[1] > 50) throw Fail(path + "[1]", $"height {Num(v[1])} is out of range (-5 to 50)");
            return new Vector3(v[0], v[1], v[2]);
        }

        private Vector3 Size(JsonElement e, string path)
        {
            var v = Numbers(e, path, 3, 0.05f, 500);
            if (v[1] > 20) throw Fail(path + "[1]", $"height {Num(v[1])} is out of range (0.05 to 20)");
            return new Vector3(v[0], v[1], v[2]);
        }

        private Color Colour(JsonElement e, string path)
        {
            string s = Text(e, path, 7);
            if (s.Length != 7 || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
                throw Fail(path, $"must be a colour such as \"#3366CC\", not \"{s}\"");
            return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        }

        private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };

        private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
