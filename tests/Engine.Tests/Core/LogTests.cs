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
            second.Runtime.Dispose();
            var text = File.ReadAllText(Path.Combine(dir, "logs", "game.log"));
            Assert.Contains("plain line", text);
            Assert.Contains("ERROR broken line", text);
            Assert.DoesNotContain("first run", text);
            Assert.Contains("first run", File.ReadAllText(Path.Combine(dir, "logs", "game.previous.log")));
        }
    }
}
