/*
 * Turns the program's arguments into one object of typed options, and works out two defaults that
 * depend on the machine: the device model and the data folder. Parse walks the arguments left to
 * right, checks each value as it is read, and tests combinations of options once the loop is done.
 * Input it refuses ends in a CommandLineException whose message is written for the player.
 * Properties have private setters, so the result is fixed once Parse returns. MachineDeviceModel
 * and DefaultDataDir are separate from Parse, which leaves DeviceModel and DataDir null when their
 * options are absent.
 */
using System.Globalization;

namespace Game.Launch;

/// <summary>The executable's options. <see cref="Parse"/> rejects anything it does not understand.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Only a flag: Parse goes on reading after it, so "--help --nonsense" still throws.
    /// </summary>
    public bool Help { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Three states: null when neither --windowed nor --fullscreen was given, otherwise the value
    /// of whichever came last.
    /// </summary>
    public bool? FullScreen { get; private set; }
    /// <summary>
    /// This default and the height below are repeated by hand in the Usage text, so change them
    /// together.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null when no limit was asked for; a value that is set is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>A WAV file that receives the whole mix (<c>--audio-out</c>).</summary>
    public string? AudioOut { get; private set; }
    public bool PrintPrefs { get; private set; }
    public bool Tv { get; private set; }
    /// <summary>The device model the game is told (--device-model); null for the machine's own.</summary>
    public string? DeviceModel { get; private set; }
    /// <summary>The level that --level opens: its vehicle class and index.</summary>
    public (VehicleType Type, int Index)? Level { get; private set; }
    /// <summary>Developer option, not in the help: bring up a level screen for a look (pause, saveme, result, failed).</summary>
    public string? ShowPanel { get; private set; }
    public string? InputScript { get; private set; }
    /// <summary>Developer option, not in the help: open a home screen by name over home for a look (a level list deep in the menus).</summary>
    public string? ShowScreen { get; private set; }
    /// <summary>An HTTP collector that receives the analytics events besides the file; none by default.</summary>
    public Uri? AnalyticsCollector { get; private set; }
    /// <summary>
    /// Kept as typed rather than as a Uri, because the word localhost is accepted here besides a
    /// web address.
    /// </summary>
    public string? PromotionsHost { get; private set; }
    /// <summary>The advert networks the run's build holds (<c>--ad-networks</c>); null keeps the package's own list, all three.</summary>
    public Platform.Ads.AdsConfiguration? AdNetworks { get; private set; }

    /// <summary>The smallest window the game lays out in: the desktop window cannot be made smaller either.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>
    /// Plain text, with nothing filled in from the code: the default size, the 640x360 minimum and
    /// the 0 to 39 level range must be edited here when the constants behind them change. The
    /// indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: ParkingGame [options]

          --help               show this help and exit
          --data-dir DIR       keep preferences, downloads and logs in DIR
                               (default: $XDG_DATA_HOME/parking-master or ~/.local/share/parking-master)
          --windowed           start in a window (default)
          --fullscreen         start full screen (F11 switches at any time)
          --size WxH           window size, for example 1920x1080 (default 1280x720, at least 640x360)
          --scene NAME         start in the named scene
          --level CLASS INDEX  open a level as the level list would: CLASS is car, bus or truck,
                               INDEX counts from 0 (0 to 39)
          --tv                 behave as on a television box (remote-driven menus)
          --device-model TEXT  the device model the game sees (default: the machine's DMI product
                               name, else "Desktop PC"); one containing "aft" counts as a Fire TV
          --headless           no window and no sound device (--audio-out still records); each frame
                               is 1/60 s of game time
          --frames N           quit after N frames
          --screenshot PATH    save the last frame as a PNG image
          --audio-out FILE     record everything the game plays to FILE (WAV, 48 kHz stereo 16-bit),
                               with or without a sound device; headless on the 1/60 s clock
          --print-prefs        print every stored key at exit: key<TAB>int|float|string<TAB>value
          --input-script FILE  replay timed key and pointer events from FILE (format in
                               src/Game/content/solutions/README.md); a headless run ends after its
                               last event, a window stays open until it is closed
          --analytics-collector URL
                               also send the analytics events to this https address (or http on
                               this machine: 127.0.0.1, ::1, localhost)
          --promotions-host URL|localhost
                               fetch cross-promotions from this http or https address (the folder
                               holding gp/<app id>/), or localhost for http://127.0.0.1:8080/tesk_promos/
                               (tools/PromoHost); off by default
          --ad-networks LIST   the advert networks present, for example A,C, or none (default A,B,C);
                               adverts are the game's own and never reach a network
        """;

    /// <summary>
    /// Stops at the first problem by throwing, so a caller gets either a complete object or none.
    /// An option given twice is not an error: the later value overwrites the earlier one.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Value() also moves i, so an option's value is not read again as an option on the next
        // turn.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and steps over it. It shares i and a
            // with the loop, so each call consumes one more argument and its errors name the
            // option being read.
            string Value()
            {
                // A following option counts as a missing value: "--data-dir --tv" is refused
                // instead of using a folder called "--tv". A value that starts with a single dash
                // is let through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{a} needs a value");
                // An unset shell variable ("--data-dir $DIR") arrives as empty text: never a folder, file or name.
                if (args[i + 1].Length == 0) throw new CommandLineException($"{a} needs a value, not empty text");
                return args[++i];
            }
            // Matching is exact and case-sensitive, and a value must be its own argument:
            // "--size=800x600" lands in the default branch as unknown.
            switch (a)
            {
                case "--help": case "-h": c.Help = true; break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--windowed": c.FullScreen = false; break;
                case "--fullscreen": c.FullScreen = true; break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    // The count is tested first, so parts[1] is read only when it exists;
                    // "1920x1080x2" gives three parts and fails there. 16384 itself is still
                    // accepted on either side.
                    if (parts.Length != 2 || !TryPositive(parts[0], out int w) || !TryPositive(parts[1], out int h) || w > 16384 || h > 16384)
                        throw new CommandLineException($"--size expects WIDTHxHEIGHT such as 1920x1080, not '{Printable(v)}'");
                    // Either side alone can fail this: 640x360 passes, 1920x300 does not.
                    if (w < MinWidth || h < MinHeight)
                        throw new CommandLineException($"--size {v} is too small: the game needs at least {MinWidth}x{MinHeight}");
                    c.Width = w; c.Height = h;
                    break;
                }
                case "--scene": c.Scene = Value(); break;
                case "--level":
                {
                    var kind = Value();
                    VehicleType type = kind switch
                    {
                        "car" => VehicleType.Car,
                        "bus" => VehicleType.Bus,
                        "truck" => VehicleType.Truck,
                        _ => throw new CommandLineException($"--level expects the class car, bus or truck, not '{Printable(kind)}'"),
                    };
                    // Second value of the same option: for "--level bus 12" the first call took
                    // "bus", this one takes "12", and the loop resumes after it.
                    var v = Value();
                    // NumberStyles.None admits digits only, so "-1" already fails to parse and
                    // just the upper bound needs a test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= LevelCatalog.LevelsPerClass)
                        throw new CommandLineException($"--level {kind} expects a level index from 0 to {LevelCatalog.LevelsPerClass - 1}, not '{Printable(v)}'");
                    c.Level = (type, index);
                    break;
                }
                case "--show-panel":
                {
                    var v = Value();
                    if (!LevelPreview.Panels.Contains(v)) throw new CommandLineException($"--show-panel expects one of {string.Join(", ", LevelPreview.Panels)}, not '{Printable(v)}'");
                    c.ShowPanel = v;
                    break;
                }
                case "--show-screen": c.ShowScreen = Value(); break;
                case "--tv": c.Tv = true; break;
                case "--device-model": c.DeviceModel = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--frames":
                {
                    var v = Value();
                    if (!TryPositive(v, out int n)) throw new CommandLineException($"--frames expects a positive whole number, not '{Printable(v)}'");
                    c.Frames = n;
                    break;
                }
                case "--screenshot": c.Screenshot = Value(); break;
                case "--audio-out": c.AudioOut = Value(); break;
                case "--print-prefs": c.PrintPrefs = true; break;
                case "--input-script": c.InputScript = Value(); break;
                case "--analytics-collector":
                {
                    var v = Value();
                    // The scheme test is needed besides TryCreate, which also accepts absolute
                    // addresses of other kinds, such as ftp or file ones.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new CommandLineException($"--analytics-collector expects an http or https address, not '{Printable(v)}'");
                    // A non-null result is the reason for refusal, worded to complete the sentence
                    // "the collector ...".
                    if (Platform.Analytics.AnalyticsService.CollectorProblem(uri) is { } why)
                        throw new CommandLineException($"--analytics-collector {Printable(v)}: the collector {why}");
                    c.AnalyticsCollector = uri;
                    break;
                }
                case "--promotions-host":
                {
                    var v = Value();
                    if (!string.Equals(v, Tesk.CrossPromotions.CrossPromotions.LocalhostWord, StringComparison.OrdinalIgnoreCase)
                        && !Tesk.CrossPromotions.CrossPromotions.IsWebAddress(v))
                        throw new CommandLineException($"--promotions-host expects an http or https address or localhost, not '{Printable(v)}'");
                    c.PromotionsHost = v;
                    break;
                }
                case "--ad-networks":
                {
                    var v = Value();
                    // Null from ParsePresent means the list was not understood, so it becomes an
                    // error here and is not mistaken for the property's null, which stands for an
                    // absent option.
                    c.AdNetworks = Platform.Ads.AdsConfiguration.ParsePresent(v)
                        ?? throw new CommandLineException($"--ad-networks expects networks such as A,B,C or none, not '{Printable(v)}'");
                    break;
                }
                default: throw new CommandLineException($"Unknown option '{Printable(a)}'");
            }
        }
        // These checks wait until all arguments are read because options may come in any order:
        // "--show-panel pause --level car 0" is valid.
        if (c.ShowPanel != null && c.Level == null) throw new CommandLineException("--show-panel needs --level");
        if (c.Level != null && c.Scene != null) throw new CommandLineException("--level and --scene exclude each other");
        if (c.Headless && c.Screenshot != null) throw new CommandLineException("--screenshot needs a window; leave out --headless (use xvfb-run on a machine without a display)");
        // Compared with true because FullScreen may be null; --windowed together with --headless
        // is accepted.
        if (c.Headless && c.FullScreen == true) throw new CommandLineException("--fullscreen and --headless exclude each other");
        return c;
    }

    /// <summary>Text from the command line in a message: cut at <paramref name="max"/> characters, control characters shown as '?'.</summary>
    internal static string Printable(string text, int max = 200)
    {
        // One extra place for the ellipsis: with the default limit, a text of 201 characters
        // becomes 200 plus the mark.
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 1);
        foreach (var c in text.Length > max ? text[..max] : text) sb.Append(char.IsControl(c) ? '?' : c);
        if (text.Length > max) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>
    /// Digits only, in the same form for every culture: "+5", " 5" and "1,000" fail, as do "0" and
    /// numbers too large for an int.
    /// </summary>
    private static bool TryPositive(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>What a machine that says nothing about itself is called.</summary>
    public const string FallbackDeviceModel = "Desktop PC";

    /// <summary>The machine's product name from its firmware tables (DMI), or <see cref="FallbackDeviceModel"/>.</summary>
    public static string MachineDeviceModel(string dmiFile = "/sys/class/dmi/id/product_name")
    {
        // The name is optional, so a file that is missing, unreadable or without a usable name
        // ends at the fallback instead of stopping the start.
        try
        {
            if (File.Exists(dmiFile))
            {
                // Trim removes the line break at the end of the file, which would otherwise become
                // part of the name and spoil the comparison below.
                var name = File.ReadAllText(dmiFile).Trim();
                // Vendors leave placeholders in the table; those name no model.
                if (name.Length > 0 && name.Length <= 200 && !name.Equals("To be filled by O.E.M.", StringComparison.OrdinalIgnoreCase)) return name;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return FallbackDeviceModel;
    }

    /// <summary>$XDG_DATA_HOME/parking-master, or ~/.local/share/parking-master.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an unset one, so the data folder doesn't depend
        // on the directory the game was started from. With /srv/data the result is
        // /srv/data/parking-master. The path is only computed here, not created.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "parking-master");
    }
}

/// <summary>
/// Its own type lets a caller tell a mistyped command line from other failures and show the message
/// as it stands.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
