/*
 * Checks logging through the whole engine, from Debug calls to the host's captured lines and the
 * files in the data folder. One test runs two hosts in turn on the same folder to see the earlier
 * log set aside; the other blocks the log folder and sees the game play on.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Lines_reach_sinks_and_the_log_file_and_the_previous_run_is_kept()
    {
        using (var host = new EngineHost(withDataDir: true))
        {
            var dir = host.DataDir!; // removed by the first host at the end
            Debug.Log("first run");
            // Ends the first run and its hold on the log before the second host opens the same
            // path. The host object itself lives on, as it removes the folder when disposed.
            host.Runtime.Dispose();
            // Same folder again: a second run.
            using var second = new EngineHost(dataDir: dir, expectErrors: ["broken line"]);
            Debug.Log("plain line");
            Debug.LogError("broken line");
            Debug.Log(true);
            Debug.Log(0.5f);
            Assert.Contains(second.Lines, l => l is { Kind: LogKind.Error, Message: "broken line" });
            Assert.Contains(second.Lines, l => l is { Kind: LogKind.Log, Message: "True" });
            Assert.Contains(second.Lines, l => l.Message == "0.5");
            // The runtime is shut down first so that the log is complete when read.
            second.Runtime.Dispose();
            var text = File.ReadAllText(Path.Combine(dir, "logs", "game.log"));
            Assert.Contains("plain line", text);
            Assert.Contains("ERROR broken line", text);
            Assert.DoesNotContain("first run", text);
            Assert.Contains("first run", File.ReadAllText(Path.Combine(dir, "logs", "game.previous.log")));
        }
    }

    [Fact]
    public void A_runtime_whose_log_folder_cannot_be_made_starts_and_plays_and_says_so_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A file under the folder's name makes creating the folder fail.
        File.WriteAllText(Path.Combine(dir, "logs"), "a file where the log folder goes");
        try
        {
            using var host = new EngineHost(dataDir: dir);
            for (int i = 0; i < 30; i++) // a line a second: past several retries
            {
                host.RunFor(1);
                Debug.Log($"still logging {i}");
            }
            // One notice in 30 seconds shows that failed retries stay quiet.
            Assert.Single(host.Lines, l => l.Message.Contains("can't be written", StringComparison.Ordinal));
            Assert.True(host.Logged("still logging 29"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
