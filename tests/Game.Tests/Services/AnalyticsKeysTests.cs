/*
 * Runs the game once for each row of Files and compares the keys it ends up with, the errors it
 * logs and the text it leaves behind. The row's file is put into a fresh data folder, a host
 * starts on that folder, one event is logged, and the runtime is shut down before anything is
 * checked. A refused file is refused whole: a row with one good key and one bad field still
 * expects all three built-in keys.
 */
using Game.Tests.Support;
using Tesk;
using Tesk.Analytics;

namespace Game.Tests.Services;

/// <summary>
/// The analytics keys as a setting: the game's template takes them from <c>analytics-keys.json</c> in the data folder
/// where it gives them, the built-in ones otherwise, and no key ever reaches the log or the events file.
/// </summary>
public sealed class AnalyticsKeysTests
{
    private static readonly AnalyticsKeys BuiltIn = AnalyticsKeys.BuiltIn;

    // What the data folder holds under the file's name → the three keys (google_play amazon apple, "-" for the built-in
    // one) and the reason the error line gives for a file that is not used.
    public static TheoryData<string, string, string?> Files => new()
    {
        { "", "- - -", null },
        { """{"google_play":"GP-FROM-FILE","amazon":"AM-FROM-FILE","apple":"IO-FROM-FILE"}""", "GP-FROM-FILE AM-FROM-FILE IO-FROM-FILE", null },
        { """{ "amazon": "AM-FROM-FILE" }""", "- AM-FROM-FILE -", null },
        { "{}", "- - -", null },
        { "google_play=GP-FROM-FILE", "- - -", "it is not valid JSON (line 1)" },
        { "{\"amazon\":\"AM-FROM-FILE\"}\n{\"google_play\":\"GP-FROM-FILE\"}", "- - -", "it is not valid JSON (line 2)" },
        { """["GP-FROM-FILE"]""", "- - -", "it must be one JSON object with google_play, amazon and apple" },
        { """{"googleplay":"GP-FROM-FILE","amazon":"AM-FROM-FILE"}""", "- - -", "it has a field other than google_play, amazon and apple" },
        { """{"amazon":"AM-FROM-FILE","amazon":"AM-FROM-FILE-2"}""", "- - -", "it gives amazon twice" },
        { """{"amazon":"AM-FROM-FILE","google_play":"GP FROM FILE"}""", "- - -", "google_play is not a key" },
        // A second header smuggled in with the key.
        { """{"google_play":"GP-FROM-FILE\r\nX-Other: 1"}""", "- - -", "google_play is not a key" },
        { """{"google_play":""}""", "- - -", "google_play is not a key" },
        { """{"apple":12345}""", "- - -", "apple is not a key" },
        { $$"""{"apple":"IO-FROM-FILE{{new string('x', 200)}}"}""", "- - -", "apple is not a key" },
        { "<folder>", "- - -", "it is a folder, not a file" },
        { "<big>", "- - -", $"it is over {AnalyticsKeys.MaxFileBytes} bytes" },
        { "<link out>", "- - -", "a symbolic link on the path leads out of the folder" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_keys_come_from_the_settings_file_where_it_gives_them_and_never_reach_the_log(string file, string expected, string? refused)
    {
        // Two separate folders, so that a link from the first to the second really leaves the data
        // folder.
        string dataDir = Directory.CreateTempSubdirectory("analytics-keys-").FullName;
        string outside = Directory.CreateTempSubdirectory("analytics-keys-outside-").FullName;
        try
        {
            string path = Path.Combine(dataDir, AnalyticsKeys.FileName);
            // The names in angle brackets stand for things that can't be given as file text; an
            // empty string leaves the file out, and other text is written as it is.
            switch (file)
            {
                case "": break;
                case "<folder>": Directory.CreateDirectory(path); break;
                // Spaces after the object are legal JSON, so the size is the only reason to refuse
                // this file.
                case "<big>": File.WriteAllText(path, """{"google_play":"GP-FROM-FILE"}""" + new string(' ', AnalyticsKeys.MaxFileBytes)); break;
                case "<link out>":
                    // The target holds a valid key, so only its place outside the data folder can
                    // get it refused.
                    File.WriteAllText(Path.Combine(outside, "keys.json"), """{"google_play":"GP-FROM-FILE"}""");
                    File.CreateSymbolicLink(path, Path.Combine(outside, "keys.json"));
                    break;
                default: File.WriteAllText(path, file); break;
            }
            string[] keys = expected.Split(' ');
            // Each dash is replaced on its own: "- AM-FROM-FILE -" becomes the built-in Google
            // Play key, the Amazon key from the file and the built-in Apple key.
            var want = new AnalyticsKeys(
                keys[0] == "-" ? BuiltIn.GooglePlay : keys[0], keys[1] == "-" ? BuiltIn.Amazon : keys[1], keys[2] == "-" ? BuiltIn.Apple : keys[2]);

            // The expected error is declared for all rows, accepted files included, so it is the
            // Assert.Empty below that shows a good file logs none.
            using (var host = new GameHost(dataDir: dataDir, expectErrors: [AnalyticsKeys.FileName]))
            {
                TeskTemplate.Register();
                host.WithScene(_ => { });
                var manager = TeskManager.Instance!;
                host.Frame();
                TeskManager.LogEvent("level_start", ["level", "1"]);
                // Shut down inside the using block: the events file is read after the service has
                // ended, while the host's log lines are still at hand.
                host.Runtime.Shutdown();

                var analytics = Assert.IsType<AnalyticsManager>(manager.Analytics);
                // Compares all three keys, including the two this store doesn't use, in the order
                // Google Play, Amazon, Apple.
                Assert.Equal(want, new AnalyticsKeys(analytics.Analytics_Key_Android_GP, analytics.Analytics_Key_Android_AMAZON, analytics.Analytics_Key_iOS));
                // The build's store is Google Play: its key is the one the service started with.
                Assert.Equal(want.GooglePlay, Platform.Analytics.AnalyticsService.Session!.ApiKey);

                var errors = host.Errors.Select(e => e.Message).ToList();
                if (refused == null) Assert.Empty(errors);
                else
                {
                    var line = Assert.Single(errors);
                    // Only the start and the end of the line are fixed, which leaves room for
                    // further detail between the reason and the closing bracket.
                    Assert.StartsWith($"Analytics: {AnalyticsKeys.FileName} in the data folder is not used ({refused}", line, StringComparison.Ordinal);
                    Assert.EndsWith("); the built-in keys are", line, StringComparison.Ordinal);
                }
                // The keys a row expects from its file all contain FROM-FILE, so one text finds
                // any of them; the built-in ones are searched for whole.
                string[] secrets = ["FROM-FILE", BuiltIn.GooglePlay, BuiltIn.Amazon, BuiltIn.Apple];
                // This covers the error lines too, so a refusal may name the field but must not
                // quote the key.
                Assert.DoesNotContain(host.Lines, l => secrets.Any(k => l.Message.Contains(k, StringComparison.Ordinal)));
                string events = File.ReadAllText(LoggedEvents.FileIn(dataDir));
                // Shows first that the event was written, since an empty file would pass the
                // search for keys without proving anything.
                Assert.Contains("level_start", events, StringComparison.Ordinal);
                Assert.DoesNotContain(secrets, k => events.Contains(k, StringComparison.Ordinal));
            }
        }
        finally
        {
            // Reached after the host is disposed, whether the checks passed or not.
            Directory.Delete(dataDir, true);
            Directory.Delete(outside, true);
        }
    }
}
