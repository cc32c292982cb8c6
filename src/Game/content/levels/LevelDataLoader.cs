using System.Globalization;
using System.Reflection;
using System.Text.Json;

/// <summary>A level data file that cannot be used; the message names the file and the field.</summary>
public sealed class LevelDataException : Exception
{
    public string FileName { get; }
    /// <summary>Path of the offending field, such as "obstacles[2].kind"; empty for the file as a whole.</summary>
    public string Field { get; }

    public LevelDataException(string fileName, string field, string problem, Exception? inner = null)
        : base(field.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {field}: {problem}", inner)
    {
        FileName = fileName;
        Field = field;
    }
}

/// <summary>
/// Reads level layouts. The shipped files are embedded in the game as "levels/&lt;class&gt;-&lt;NN&gt;.json";
/// every failure, whatever its cause, comes out as a <see cref="LevelDataException"/>.
/// </summary>
public static class LevelDataLoader
{
    private const string ResourcePrefix = "levels/";
    private static readonly Dictionary<VehicleType, IReadOnlyList<LevelLayout>> Cache = new();

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Parts of a layout file at most this long are read; anything larger is not a layout.</summary>
    public const int MaxFileLength = 1 << 20;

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

    /// <summary>The class's layouts in level order, read once per run.</summary>
    public static IReadOnlyList<LevelLayout> LoadClass(VehicleType type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var list = ReadClass(type);
            Cache[type] = list;
            return list;
        }
    }

    /// <summary>The layout at <paramref name="index"/>, or null when the class has no such level.</summary>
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

    private static List<LevelLayout> ReadClass(VehicleType type)
    {
        var layouts = new List<LevelLayout>();
        var asm = typeof(LevelDataLoader).Assembly;
        foreach (var resource in ResourceNames(type))
        {
            string file = resource.Substring(ResourcePrefix.Length);
            string digits = file[(ClassName(type).Length + 1)..^".json".Length];
            if (digits.Length != 2 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                throw new LevelDataException(file, "", "file names are <class>-NN.json with a two-digit level index");
            if (index != layouts.Count)
                throw new LevelDataException(file, "", $"level files must be numbered without gaps; {ClassName(type)}-{layouts.Count:00}.json is missing");
            string text;
            try
            {
                using var stream = asm.GetManifestResourceStream(resource)!;
                using var reader = new StreamReader(stream);
                text = reader.ReadToEnd();
            }
            catch (Exception e) { throw new LevelDataException(file, "", "could not be read: " + e.Message, e); }
            var layout = Parse(file, text, type);
            layouts.Add(new LevelLayout
            {
                FileName = layout.FileName, Class = layout.Class, Index = index, Name = layout.Name, Ground = layout.Ground,
                Start = layout.Start, Bay = layout.Bay, Obstacles = layout.Obstacles, ParkedCars = layout.ParkedCars,
                TimeLimit = layout.TimeLimit, Minutes = layout.Minutes, DistanceToHide = layout.DistanceToHide,
                ReverseNotice = layout.ReverseNotice,
            });
        }
        return layouts;
    }

    /// <summary>
    /// Reads one layout. <paramref name="fileName"/> only names the file in messages.
    /// With <paramref name="expected"/> set, a layout of another class is rejected.
    /// </summary>
    public static LevelLayout Parse(string fileName, string json, VehicleType? expected = null)
    {
        try
        {
            if (json.Length > MaxFileLength) throw new LevelDataException(fileName, "", $"is larger than {MaxFileLength} characters");
            using var doc = JsonDocument.Parse(json, DocumentOptions);
            return new Reader(fileName).Layout(doc.RootElement, expected);
        }
        catch (LevelDataException) { throw; }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" (line {line + 1})" : "";
            throw new LevelDataException(fileName, "", $"is not valid JSON{where}: {FirstSentence(e.Message)}", e);
        }
        catch (Exception e)
        {
            throw new LevelDataException(fileName, "", "could not be read: " + e.Message, e);
        }
    }

    public static string ClassName(VehicleType type) => type switch
    {
        VehicleType.Car => "car",
        VehicleType.Bus => "bus",
        VehicleType.Truck => "truck",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such vehicle class"),
    };

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i].TrimEnd('.') : message;
    }

    private sealed class Reader(string file)
    {
        private LevelDataException Fail(string field, string problem) => new(file, field, problem);

        public LevelLayout Layout(JsonElement root, VehicleType? expected)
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
                FileName = file, Class = type, Name = name, Ground = ground, Start = start, Bay = bay,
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
            var list = new List<T>();
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (i >= 500) throw Fail(path, "has more than 500 entries");
                list.Add(item(x, $"{path}[{i++}]"));
            }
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
