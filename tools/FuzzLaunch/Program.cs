/*
 * Fuzzes the game from outside, by building command lines and input scripts, running each in a
 * child process and judging the exit code and standard error. Main parses the options, then makes
 * a temporary work folder and the Fixtures, whose file and folder paths the case builders draw
 * from. The cases are built one after another from a single Random before any of them runs, so the
 * number and order of draws decide what each one contains. Run then plays them in parallel, each
 * in its own folder, and fills one Outcome per case. Report reads the finished array and turns it
 * into the summary and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tools.FuzzLaunch;

/// <summary>
/// Runs the built game headless on hostile command lines and scripts and checks how each run ends: exit code 0 or 2
/// (3 too for a run with a script, which means the game logged an error line; those are listed), nothing that reads
/// like a stack trace or a crash on standard error, and an end before the timeout. The cases come from one seed, so
/// a failure reruns exactly; each case prints as a shell command when it fails.
/// </summary>
public static class Program
{
    /// <summary>
    /// Timeout is in seconds and covers one whole run, SIGTERM grace included; Jobs is how many
    /// runs go at once.
    /// </summary>
    private sealed record Options(int Cases, int Seed, double Timeout, int Jobs, string Dll, bool Verbose);

    /// <summary>
    /// HasScript widens what counts as a normal end: Run accepts exit code 3 only when it is set.
    /// </summary>
    private sealed record Case(string Family, int Index, List<string> Args, bool HasScript);

    /// <summary>
    /// Code is null when the run had to be killed and SignalledCode when it ended after SIGTERM. A
    /// null Failure means the case passed, and ErrorLine is looked for only on exit code 3.
    /// </summary>
    private sealed record Outcome(Case Case, int? Code, double Seconds, string? Failure, string? ErrorLine);

    /// <summary>
    /// Returns 2 for bad options, 1 when at least one case failed and 0 otherwise, so a calling
    /// script can tell a misuse from a finding.
    /// </summary>
    public static int Main(string[] args)
    {
        Options o;
        try { o = ParseOptions(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"FuzzLaunch: {e.Message}");
            Console.Error.WriteLine("Usage: FuzzLaunch [--cases N] [--seed S] [--timeout SECONDS] [--jobs J] [--dll PATH] [--verbose]");
            return 2;
        }
        var work = Directory.CreateTempSubdirectory("fuzz-launch-").FullName;
        try
        {
            var fixtures = new Fixtures(work, RepoRoot());
            var rng = new Random(o.Seed);
            var cases = new List<Case>();
            // Both loops draw from the same generator, command lines first. The script cases
            // therefore depend on --cases as well as --seed: with 300 cases, the first script case
            // starts where the 300th command line left off. An extra draw anywhere in a builder
            // changes the cases after it.
            for (int i = 0; i < o.Cases; i++) cases.Add(CommandLineCase(rng, fixtures, i));
            for (int i = 0; i < o.Cases; i++) cases.Add(ScriptCase(rng, fixtures, i));

            var outcomes = new Outcome[cases.Count];
            int done = 0;
            // Random is not touched in here, since it is not thread-safe and the finishing order
            // would leak into the cases. Each iteration writes only its own slot of the array, so
            // that needs no lock.
            Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, i =>
            {
                outcomes[i] = Run(o, work, cases[i]);
                // Counts finished runs, so the number shown is progress and not the index of the
                // case.
                int n = Interlocked.Increment(ref done);
                if (o.Verbose || outcomes[i].Failure != null)
                    Console.Error.WriteLine($"[{n}/{cases.Count}] {cases[i].Family} {cases[i].Index}: {outcomes[i].Failure ?? "ok"} (code {outcomes[i].Code?.ToString(CultureInfo.InvariantCulture) ?? "-"}, {outcomes[i].Seconds:0.0} s)");
            });
            return Report(o, outcomes);
        }
        finally
        {
            // Clean-up is best effort: an exception thrown from here would replace the result of
            // the report.
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Throws ArgumentException for whatever it cannot accept, which Main turns into the usage
    /// text.
    /// </summary>
    private static Options ParseOptions(string[] args)
    {
        // A third of the processors, but at least one: 16 give 5 jobs, and 2 give 0, which is
        // raised to 1.
        int cases = 300, seed = 1, jobs = Math.Max(1, Environment.ProcessorCount / 3);
        double timeout = 60;
        string? dll = null;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so that the value is not read as an option in the
            // next round. A last argument such as a lone --seed throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // NumberStyles.None takes bare digits only, so "+5", "-1" and " 5" are refused; 0
            // fails the range check, and 2147483648 does not fit an int.
            int Int(string v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"'{v}' is not a positive whole number");
            switch (args[i])
            {
                case "--cases": cases = Int(Next()); break;
                case "--seed": seed = Int(Next()); break;
                case "--jobs": jobs = Int(Next()); break;
                case "--timeout": timeout = Int(Next()); break;
                case "--dll": dll = Next(); break;
                case "--verbose": verbose = true; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // The repository is searched only when --dll was not given.
        dll ??= Path.Combine(RepoRoot(), "src", "ParkingGame", "bin", "Debug", "net10.0", "ParkingGame.dll");
        if (!File.Exists(dll)) throw new ArgumentException($"{dll} is missing: build the solution first (dotnet build ParkingGame.sln)");
        // The path is made absolute because each child starts in a folder of its own, where a
        // relative one would point elsewhere.
        return new Options(cases, seed, timeout, jobs, Path.GetFullPath(dll), verbose);
    }

    /// <summary>
    /// Climbs from the current folder to the root, then does the same from the folder of this
    /// program, and takes the first folder that holds the solution file.
    /// </summary>
    private static string RepoRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "ParkingGame.sln"))) return d.FullName;
        throw new ArgumentException("run from inside the repository (ParkingGame.sln not found above the current folder)");
    }

    // ---- command lines ------------------------------------------------------------------------------------------

    private static readonly string[] KnownOptions =
    [
        "--help", "-h", "--data-dir", "--windowed", "--fullscreen", "--size", "--scene", "--level", "--tv", "--headless",
        "--frames", "--screenshot", "--print-prefs", "--input-script", "--show-panel", "--device-model",
    ];

    /// <summary>
    /// The options in KnownOptions that RandomTokens usually follows with a value. An option
    /// missing here is treated as a plain switch.
    /// </summary>
    private static readonly string[] TakesValue = ["--data-dir", "--size", "--scene", "--level", "--frames", "--screenshot", "--input-script", "--show-panel", "--device-model"];

    /// <summary>
    /// Near misses: none of these equals an entry of KnownOptions, though several differ only by
    /// case, an extra dash, an attached value or a look-alike character.
    /// </summary>
    private static readonly string[] OddOptions =
    [
        "--", "-", "---headless", "--HEADLESS", "--head", "--frames=10", "--data-dir=x", "-headless", "--level=car", "--promotions-host",
        "--help-me", "—headless", "--headless\u0000", "--sizé",
    ];

    /// <summary>
    /// Many entries sit in pairs around a limit: 2147483647 is the largest int and 2147483648
    /// overflows it, 39 is the last level GoodCommandLine draws and 40 the first beyond, and
    /// 639x360 is one pixel narrower than the 640x360 listed as good.
    /// </summary>
    private static readonly string[] OddValues =
    [
        "", " ", "0", "-1", "1", "39", "40", "+5", "2147483647", "2147483648", "-2147483648", "99999999999999999999999", "1e9", "NaN",
        "Infinity", "0x10", "1_000", "٣", "１２", "1920x1080", "640x360", "639x360", "16384x16384", "16385x720", "1280X720", "x", "1280x",
        "x720", "1280x720x1", "car", "bus", "truck", "Car", "boat", "car 1", "MainMenu", "Splash", "Nowhere", "pause", "saveme", "result",
        "failed", "ÿ€𝄞", "\u202ereversed", "🚗🅿️", "\t", "\u001b[31mred", "new\nline", "--", "-5", "%s%s%n", "$(reboot)", "../..",
    ];

    /// <summary>
    /// Looked up by ValueFor. An option with neither a row here nor a case there, such as
    /// --device-model, gets an odd value every time.
    /// </summary>
    private static readonly (string Option, string[] Values)[] GoodValues =
    [
        ("--size", ["1280x720", "640x360", "1920x1080"]),
        ("--scene", ["MainMenu"]),
        ("--frames", ["1", "5", "30"]),
        ("--show-panel", ["pause", "saveme", "result", "failed"]),
    ];

    private static Case CommandLineCase(Random rng, Fixtures f, int index)
    {
        // Three kinds in turn: random tokens, a good command line mutated, and every path-taking option on hostile paths.
        var args = (index % 3) switch
        {
            0 => RandomTokens(rng, f),
            1 => Mutate(rng, f, GoodCommandLine(rng, f)),
            _ => HostilePaths(rng, f),
        };
        // Checked on the final tokens, after any mutation. A cut-off "--input-scr" does not count,
        // while the whole option counts even if its value is junk or absent.
        bool script = args.Contains("--input-script");
        return new Case("command-line", index, args, script);
    }

    /// <summary>
    /// Adds one to six groups of tokens. Of ten picks, six on average are a known option, two an
    /// odd value, one an odd option and one random text. One list in four starts without
    /// --headless.
    /// </summary>
    private static List<string> RandomTokens(Random rng, Fixtures f)
    {
        var args = new List<string>();
        if (rng.Next(4) != 0) args.Add("--headless");
        int n = rng.Next(1, 7);
        for (int i = 0; i < n; i++)
        {
            int pick = rng.Next(10);
            if (pick < 6)
            {
                var opt = KnownOptions[rng.Next(KnownOptions.Length)];
                args.Add(opt);
                // One time in five the value is left out, so the option swallows the next token or
                // ends the line.
                if (TakesValue.Contains(opt) && rng.Next(5) != 0) args.Add(ValueFor(rng, f, opt));
                // --level takes a kind and a number, so a second token follows; without it the
                // level is left incomplete.
                if (opt == "--level" && rng.Next(3) != 0) args.Add(OddValues[rng.Next(OddValues.Length)]);
            }
            else if (pick < 8) args.Add(OddValues[rng.Next(OddValues.Length)]);
            else if (pick < 9) args.Add(OddOptions[rng.Next(OddOptions.Length)]);
            else args.Add(RandomText(rng, rng.Next(1, 40)));
        }
        return args;
    }

    /// <summary>
    /// One time in three the value is odd whatever the option; otherwise it suits the option where
    /// suitable values are known.
    /// </summary>
    private static string ValueFor(Random rng, Fixtures f, string option)
    {
        if (rng.Next(3) == 0) return OddValues[rng.Next(OddValues.Length)];
        switch (option)
        {
            // The entry is a function and is called here, so a fresh data folder gets a new name
            // on each pick.
            case "--data-dir": return f.DataDirs[rng.Next(f.DataDirs.Length)]();
            case "--input-script": case "--screenshot": return f.Files[rng.Next(f.Files.Length)];
            case "--level": return new[] { "car", "bus", "truck" }[rng.Next(3)];
            default:
                foreach (var (o, values) in GoodValues) if (o == option) return values[rng.Next(values.Length)];
                return OddValues[rng.Next(OddValues.Length)];
        }
    }

    /// <summary>
    /// Each of the four shapes carries --frames or a script, so before mutation the run has
    /// something to end it. The fresh data folder keeps one case's saved state out of another's.
    /// </summary>
    private static List<string> GoodCommandLine(Random rng, Fixtures f)
    {
        var kind = new[] { "car", "bus", "truck" }[rng.Next(3)];
        var args = new List<string> { "--headless" };
        switch (rng.Next(4))
        {
            case 0: args.AddRange(["--level", kind, rng.Next(40).ToString(CultureInfo.InvariantCulture), "--frames", "30"]); break;
            case 1: args.AddRange(["--scene", "MainMenu", "--frames", "20", "--print-prefs"]); break;
            case 2: args.AddRange(["--level", kind, "0", "--show-panel", "result", "--frames", "40", "--tv"]); break;
            default:
                var solution = f.Solutions[rng.Next(f.Solutions.Length)];
                args.AddRange(["--level", .. LevelOf(solution), "--input-script", solution, "--print-prefs"]);
                break;
        }
        args.AddRange(["--data-dir", f.FreshDataDir()]);
        return args;
    }

    /// <summary>
    /// Makes one to three edits on the list it was given and returns that same list. Later edits
    /// can hit the results of earlier ones, and the loop stops early if removals empty it.
    /// </summary>
    private static List<string> Mutate(Random rng, Fixtures f, List<string> args)
    {
        int n = rng.Next(1, 4);
        for (int m = 0; m < n && args.Count > 0; m++)
        {
            int at = rng.Next(args.Count);
            switch (rng.Next(7))
            {
                case 0: args.RemoveAt(at); break;
                case 1: args.Insert(at, args[rng.Next(args.Count)]); break;
                case 2: args[at] = OddValues[rng.Next(OddValues.Length)]; break;
                // Keeps a random prefix: the upper bound is exclusive, hence the + 1, so the
                // result can be anything from an empty string to the whole token.
                case 3: args[at] = args[at][..rng.Next(args[at].Length + 1)]; break;
                case 4: args[at] += RandomText(rng, rng.Next(1, 8)); break;
                case 5: args.Insert(at, KnownOptions[rng.Next(KnownOptions.Length)]); break;
                default: args[at] = f.Files[rng.Next(f.Files.Length)]; break;
            }
        }
        return args;
    }

    /// <summary>
    /// The --frames 10 at the front bounds runs in which the game copes with the path and simply
    /// plays on.
    /// </summary>
    private static List<string> HostilePaths(Random rng, Fixtures f)
    {
        var args = new List<string> { "--headless", "--frames", "10" };
        switch (rng.Next(3))
        {
            case 0: args.AddRange(["--data-dir", f.HostileDataDirs[rng.Next(f.HostileDataDirs.Length)]()]); break;
            case 1: args.AddRange(["--data-dir", f.FreshDataDir(), "--input-script", f.Files[rng.Next(f.Files.Length)]]); break;
            default: args.AddRange(["--data-dir", f.HostileDataDirs[rng.Next(f.HostileDataDirs.Length)](), "--input-script", f.Files[rng.Next(f.Files.Length)]]); break;
        }
        return args;
    }

    /// <summary>
    /// The length counts code points: an emoji takes two chars, so 40 of them make a string of 80.
    /// The ranges leave out NUL and stay clear of the surrogates 0xD800 to 0xDFFF, for which
    /// ConvertFromUtf32 throws.
    /// </summary>
    private static string RandomText(Random rng, int length)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < length; i++)
        {
            int c = rng.Next(6) switch
            {
                0 => rng.Next(0x21, 0x7F),
                1 => rng.Next(0x01, 0x20),
                2 => rng.Next(0xA0, 0x2FF),
                3 => rng.Next(0x4E00, 0x4FFF),
                4 => "/.-_ x:,="[rng.Next(9)],
                _ => rng.Next(0x1F600, 0x1F64F),
            };
            sb.Append(char.ConvertFromUtf32(c));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Parsing and reformatting the number drops the leading zero. A solution file must be named
    /// kind-number: a name without a dash or with other text after it throws here while the cases
    /// are being built.
    /// </summary>
    private static string[] LevelOf(string solution)
    {
        // car-07.input → car 7
        var name = Path.GetFileNameWithoutExtension(solution).Split('-');
        return [name[0], int.Parse(name[1], CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)];
    }

    // ---- scripts ------------------------------------------------------------------------------------------------

    private static Case ScriptCase(Random rng, Fixtures f, int index)
    {
        var solution = f.Solutions[rng.Next(f.Solutions.Length)];
        var text = File.ReadAllBytes(solution);
        // The seven kinds take turns by index. The line-based ones decode to text and encode
        // again, which turns invalid bytes into U+FFFD, so broken UTF-8 reaches the game only
        // through the kinds that work on raw bytes.
        byte[] bytes = (index % 7) switch
        {
            6 => Gentle(rng, Encoding.UTF8.GetString(text)),
            0 => MutateLines(rng, Encoding.UTF8.GetString(text)),
            1 => FlipBytes(rng, text),
            2 => text[..rng.Next(text.Length + 1)],
            3 => HugeLine(rng, text),
            4 => RandomBytes(rng),
            _ => MutateLines(rng, Encoding.UTF8.GetString(FlipBytes(rng, text))),
        };
        // Needs the scripts folder that the Fixtures constructor makes. The index keeps the names
        // apart.
        var path = Path.Combine(f.Work, "scripts", $"script-{index:000}.input");
        File.WriteAllBytes(path, bytes);
        // Bounded by frames: a mutated time may legitimately ask for hours of replay, which is no hang.
        var args = new List<string> { "--headless", "--data-dir", f.FreshDataDir(), "--input-script", path, "--frames", "1500" };
        // Four times in five the script runs on the level it was written for; otherwise no level
        // is named at all.
        if (rng.Next(5) != 0) args.InsertRange(0, ["--level", .. LevelOf(solution)]);
        if (rng.Next(2) == 0) args.Add("--print-prefs");
        return new Case("script", index, args, true);
    }

    /// <summary>
    /// Drop-in words for MutateLines. Among the numbers, 1e400 is beyond the largest double and
    /// 1e-320 is below the smallest normal one.
    /// </summary>
    private static readonly string[] OddWords =
    [
        "UpArrow,DownArrow", "uparrow", "273", "+5", "-1", "1e400", "NaN", "-0", "1e-320", "86400", "86401", "1e300", "0x10", "Return,Space",
        "key_down", "click", "end", "#", "A,B", "LeftX", "∞", "١٢", "9999999999999999999999", "", "\u0000", "\u00a0",
    ];

    /// <summary>
    /// Makes one to five edits that may break the syntax, each on a random line, and stops if no
    /// line is left.
    /// </summary>
    private static byte[] MutateLines(Random rng, string text)
    {
        var lines = text.Split('\n').ToList();
        int n = rng.Next(1, 6);
        for (int m = 0; m < n && lines.Count > 0; m++)
        {
            int at = rng.Next(lines.Count);
            // Split returns at least one word even for an empty line, so drawing an index from the
            // list below cannot fail.
            var words = lines[at].Split(' ').ToList();
            switch (rng.Next(6))
            {
                case 0: lines.RemoveAt(at); break;
                case 1: lines.Insert(at, lines[rng.Next(lines.Count)]); break;
                case 2:
                    words[rng.Next(words.Count)] = OddWords[rng.Next(OddWords.Length)];
                    lines[at] = string.Join(' ', words);
                    break;
                case 3: (lines[at], lines[^1]) = (lines[^1], lines[at]); break;
                case 4: lines[at] = lines[at] + " " + OddWords[rng.Next(OddWords.Length)]; break;
                default: lines[at] = RandomText(rng, rng.Next(1, 30)); break;
            }
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    private static readonly string[] Keys = ["UpArrow", "DownArrow", "LeftArrow", "RightArrow", "Space", "R", "C", "Return", "Escape", "W", "S", "A", "D"];

    /// <summary>Changes that keep a script valid, so it plays on and drives the game somewhere its author did not.</summary>
    private static byte[] Gentle(Random rng, string text)
    {
        var lines = text.Split('\n').ToList();
        int n = rng.Next(1, 5);
        // Stops at one line, so removals cannot empty the script.
        for (int m = 0; m < n && lines.Count > 1; m++)
        {
            int at = rng.Next(lines.Count);
            // Empty entries are dropped so that double spaces do not shift the positions: the
            // second word is the event, and the arguments follow it.
            var words = lines[at].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (rng.Next(3) == 0) { lines.RemoveAt(at); continue; }
            if (words.Length >= 3 && words[1].StartsWith("key_", StringComparison.Ordinal))
            {
                words[2] = Keys[rng.Next(Keys.Length)];
                lines[at] = string.Join(' ', words);
            }
            else if (words.Length >= 4 && words[1] is "click" or "pointer_down" or "pointer_up" or "pointer_move")
            {
                // Coordinates run from -100 to 1999 across and -100 to 1199 down, so some land
                // outside the window on the negative side.
                words[2] = rng.Next(-100, 2000).ToString(CultureInfo.InvariantCulture);
                words[3] = rng.Next(-100, 1200).ToString(CultureInfo.InvariantCulture);
                lines[at] = string.Join(' ', words);
            }
            else lines.Insert(at, lines[at]);
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    /// <summary>
    /// Overwrites one to seven bytes with random values in a copy. An empty input comes back empty.
    /// </summary>
    private static byte[] FlipBytes(Random rng, byte[] text)
    {
        var copy = (byte[])text.Clone();
        int n = rng.Next(1, 8);
        for (int i = 0; i < n && copy.Length > 0; i++) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
        return copy;
    }

    private static byte[] HugeLine(Random rng, byte[] text)
    {
        // One line of up to 3 MB: digits (a "time"), letters (an event) or a key name's worth of commas.
        int length = rng.Next(1, 3_000_000);
        var filler = (byte)"9a,#."[rng.Next(5)];
        var line = new byte[length];
        Array.Fill(line, filler);
        // The cut can fall inside a line, and then the filler continues its first half: "ab" cut
        // after one byte with filler 9 becomes "a999…", a newline and "b".
        int at = rng.Next(text.Length + 1);
        return [.. text[..at], .. line, (byte)'\n', .. text[at..]];
    }

    /// <summary>
    /// Up to 4095 bytes; a length of 0 gives an empty script.
    /// </summary>
    private static byte[] RandomBytes(Random rng)
    {
        var bytes = new byte[rng.Next(0, 4096)];
        rng.NextBytes(bytes);
        return bytes;
    }

    // ---- running ------------------------------------------------------------------------------------------------

    private static Outcome Run(Options o, string work, Case c)
    {
        // Family and index make the folder unique, so parallel runs do not meet, and relative
        // paths among the arguments resolve inside it.
        var home = Directory.CreateDirectory(Path.Combine(work, "runs", $"{c.Family}-{c.Index:000}")).FullName;
        var start = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true,
            UseShellExecute = false, WorkingDirectory = home,
        };
        // ArgumentList hands over each argument as it is, with no shell in between, so "$(reboot)"
        // stays plain text and an empty string remains an argument.
        start.ArgumentList.Add(o.Dll);
        foreach (var a in c.Args) start.ArgumentList.Add(a);
        // No display, so a case without --headless ends at the display check rather than opening windows; the
        // default data folder is a fresh one, never the user's.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "xdg");
        start.Environment["HOME"] = home;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // Gives the child end of input at once, so a case that reads /dev/stdin does not wait for
        // this process.
        p.StandardInput.Close();
        // Both pipes are drained while the child runs. If one filled up unread, the child would
        // block on writing and be taken for a hang.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A headless run with nothing to end it (no --frames, no script) plays until it is told to stop, which is no
        // hang: after a third of the timeout it gets SIGTERM and must then end the usual way, with code 0.
        bool ended = p.WaitForExit(TimeSpan.FromSeconds(o.Timeout / 3));
        bool signalled = false;
        if (!ended)
        {
            signalled = Kill(p.Id, SIGTERM) == 0;
            // With the default 60 s, the run has 20 s to end by itself and another 40 s after the
            // signal.
            ended = p.WaitForExit(TimeSpan.FromSeconds(o.Timeout * 2 / 3));
        }
        if (!ended)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        double seconds = clock.Elapsed.TotalSeconds;
        var text = err.GetAwaiter().GetResult();
        // The text is not used; waiting only makes sure the read has finished.
        output.GetAwaiter().GetResult();
        try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!ended) return new Outcome(c, null, seconds, $"no end within {o.Timeout} s{(signalled ? ", SIGTERM included" : "")}", null);

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string? crash = lines.FirstOrDefault(LooksLikeACrash);
        string? failure = null;
        // After SIGTERM only 0 will do. Otherwise 0 and 2 pass, and 3 passes only with a script,
        // as && binds tighter than ||.
        bool codeOk = signalled ? p.ExitCode == 0 : p.ExitCode is 0 or 2 || p.ExitCode == 3 && c.HasScript;
        if (signalled && !lines.Contains("Ended on SIGTERM")) failure = "SIGTERM did not end the run the usual way";
        // A wrong exit code outranks a crash line, and both replace the SIGTERM message set above,
        // so one reason is reported.
        if (!codeOk) failure = $"exit code {p.ExitCode}{(signalled ? " after SIGTERM" : "")}";
        else if (crash != null) failure = "stack trace or crash on standard error";
        if (failure != null) failure += $": {string.Join(" | ", lines.Take(6).Select(l => Cut(l, 300)))}";
        string? errorLine = p.ExitCode == 3 ? lines.LastOrDefault(l => l.StartsWith("ParkingGame: the scripted run logged", StringComparison.Ordinal)) : null;
        // SignalledCode lies outside the 0 to 255 a Unix process can return, so the summary cannot
        // mix it up with a real exit code.
        return new Outcome(c, signalled ? SignalledCode : p.ExitCode, seconds, failure, errorLine);
    }

    /// <summary>Counted apart in the summary: the run ended on the harness's SIGTERM (with code 0).</summary>
    private const int SignalledCode = 1000;

    private const int SIGTERM = 15;

    /// <summary>
    /// Process.Kill ends a process on Unix with SIGKILL, which it cannot handle, so the polite
    /// signal goes through libc. A result of 0 means it was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Stack frames count only at the start of a line, with .NET's three-space indent. "Exception:
    /// " needs "System." on the same line, so a message that merely contains the first does not
    /// match.
    /// </summary>
    private static bool LooksLikeACrash(string line) =>
        line.StartsWith("   at ", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal) ||
        line.Contains("Segmentation fault", StringComparison.Ordinal) || line.Contains("core dumped", StringComparison.Ordinal) ||
        line.Contains("Exception: ", StringComparison.Ordinal) && line.Contains("System.", StringComparison.Ordinal) ||
        line.Contains("Out of memory", StringComparison.OrdinalIgnoreCase);

    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max] + "…";

    /// <summary>
    /// Prints the totals per family, then the logged errors, then the failures with their commands.
    /// Logged errors do not affect the exit code by themselves.
    /// </summary>
    private static int Report(Options o, Outcome[] outcomes)
    {
        Console.WriteLine($"FuzzLaunch: seed {o.Seed}, timeout {o.Timeout} s");
        foreach (var family in outcomes.GroupBy(x => x.Case.Family))
        {
            // A null code sorts as -1, so timeouts come first and runs ended by SIGTERM come last.
            var codes = string.Join(", ", family.GroupBy(x => x.Code).OrderBy(g => g.Key ?? -1)
                .Select(g => $"{g.Key switch { null => "timeout", SignalledCode => "ended on SIGTERM", int k => "exit " + k.ToString(CultureInfo.InvariantCulture) }}: {g.Count()}"));
            Console.WriteLine($"{family.Key}: {family.Count()} cases, {family.Count(x => x.Failure != null)} failures ({codes}); slowest {family.Max(x => x.Seconds):0.0} s");
        }
        // Lines that agree in their first 200 characters are merged into one with a count.
        foreach (var line in outcomes.Where(x => x.ErrorLine != null).GroupBy(x => Cut(x.ErrorLine!, 200)))
            Console.WriteLine($"  logged errors ({line.Count()}x): {line.Key}");
        var failures = outcomes.Where(x => x.Failure != null).ToList();
        foreach (var f in failures)
        {
            Console.WriteLine($"FAIL {f.Case.Family} {f.Case.Index}: {f.Failure}");
            Console.WriteLine($"  dotnet {o.Dll} {string.Join(' ', f.Case.Args.Select(Shell))}");
        }
        Console.WriteLine($"total: {outcomes.Length} cases, {failures.Count} failures");
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plain words print bare; the rest, the empty string included, go in single quotes, with an
    /// inner quote written as '\'': it's becomes 'it'\''s'. Shortening comes before escaping, so it
    /// cannot cut an escape in half.
    /// </summary>
    private static string Shell(string a) => a.Length > 0 && a.All(c => char.IsAsciiLetterOrDigit(c) || "-_./=:,".Contains(c)) ? a : "'" + Cut(a, 200).Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}

/// <summary>The files and folders the cases point at: each kind of thing a path can name.</summary>
internal sealed class Fixtures
{
    public string Work { get; }
    public string[] Solutions { get; }
    public string[] Files { get; }
    /// <summary>
    /// Functions rather than strings, because FreshDataDir must give a new path on each call.
    /// </summary>
    public Func<string>[] DataDirs { get; }
    public Func<string>[] HostileDataDirs { get; }
    private int _fresh;

    /// <summary>
    /// The path goes over as raw bytes, so the caller has to add the terminating zero itself.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MakeFifo(byte[] path, uint mode);

    public Fixtures(string work, string root)
    {
        Work = work;
        Directory.CreateDirectory(Path.Combine(work, "scripts"));
        Directory.CreateDirectory(Path.Combine(work, "data"));
        // The file system promises no order, and the cases pick solutions by index, so sorting is
        // what makes a seed choose the same files again.
        Solutions = Directory.GetFiles(Path.Combine(root, "src", "Game", "content", "solutions"), "*.input").Order(StringComparer.Ordinal).ToArray();

        string At(string name) => Path.Combine(work, name);
        File.WriteAllText(At("empty.input"), "");
        File.WriteAllText(At("comments.input"), "# nothing but a comment\n\n");
        File.WriteAllText(At("file.txt"), "in the way");
        // Setting the length gives 5 MB that read as zeros, without writing them.
        using (var huge = File.Create(At("huge.input"))) huge.SetLength(5 * 1024 * 1024);
        Directory.CreateDirectory(At("folder.input"));
        // Opening a pipe that nobody writes to blocks a plain reader, so this catches a game that
        // opens it without checking. The mode is octal 666, read and write for all, less the
        // umask.
        if (MakeFifo([.. Encoding.UTF8.GetBytes(At("fifo.input")), 0], 0x1B6) != 0) throw new IOException("mkfifo failed");
        File.CreateSymbolicLink(At("zero-link.input"), "/dev/zero");
        File.CreateSymbolicLink(At("dangling.input"), At("nowhere"));
        Directory.CreateDirectory(At("readonly"));
        // Readable and enterable but not writable, so creating something inside it is refused to
        // an ordinary user.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(At("readonly"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Mixes usable scripts with things that are not regular files, do not exist or never end.
        // The last entry is 900 times "deep/", or 4500 characters, past Linux's path limit of
        // 4096.
        Files =
        [
            Solutions[0], Solutions[^1], At("empty.input"), At("comments.input"), At("file.txt"), At("huge.input"), At("folder.input"),
            At("fifo.input"), At("zero-link.input"), At("dangling.input"), At("missing.input"), "/dev/null", "/dev/zero", "/dev/full",
            "/dev/urandom", "/proc/self/status", "/proc/self/mem", "/sys/kernel", "/proc", At("readonly") + "/x.png", "relative.input",
            At("file.txt") + "/below", "/dev/stdin", new string('n', 300), At(string.Concat(Enumerable.Repeat("deep/", 900))),
        ];
        // Two entries aim at length limits: one name of 256 characters, one over the usual 255,
        // and 21 folders of 200 characters, which with their 20 slashes make 4220 and pass 4096
        // though each name is allowed.
        HostileDataDirs =
        [
            () => "/dev/null", () => "/dev/zero", () => "/proc/self", () => "/proc/fuzz", () => "/sys/fuzz", () => "/dev/fuzz",
            () => At("file.txt"), () => At("file.txt") + "/data", () => At("fifo.input"), () => At("zero-link.input"),
            () => At(new string('n', 256)), () => At(string.Join('/', Enumerable.Repeat(new string('p', 200), 21))),
            () => At("readonly") + "/data", () => At("readonly"), () => At("dangling.input"), () => "/proc/self/cwd/data", () => "relative/data",
            () => "\u202e" + At("rtl"), () => At("ÿ€𝄞 data"),
        ];
        // One fresh folder among 20 entries, so a --data-dir chosen from here is nearly always a
        // hostile one.
        DataDirs = [FreshDataDir, .. HostileDataDirs];
    }

    /// <summary>
    /// Only makes up a new name, d1, d2 and so on; the folder itself is not created here.
    /// </summary>
    public string FreshDataDir() => Path.Combine(Work, "data", "d" + Interlocked.Increment(ref _fresh).ToString(CultureInfo.InvariantCulture));
}
