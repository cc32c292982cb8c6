namespace Engine.Tests.Core;

/// <summary>
/// Paths from content or the network kept inside a folder, links included, checked on a real folder with real
/// symbolic links: one leading inside, one out, one dangling out, one to the folder itself and a loop.
/// </summary>
public sealed class InsidePathTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "inside-path-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(_top, "data");
    private string Outside => Path.Combine(_top, "outside");

    public InsidePathTests()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "promos"));
        Directory.CreateDirectory(Outside);
        Directory.CreateSymbolicLink(Path.Combine(Folder, "in"), Path.Combine(Folder, "promos"));
        Directory.CreateSymbolicLink(Path.Combine(Folder, "out"), Outside);
        Directory.CreateSymbolicLink(Path.Combine(Folder, "up"), "..");
        File.CreateSymbolicLink(Path.Combine(Folder, "dangling"), Path.Combine(Outside, "not-yet"));
        Directory.CreateSymbolicLink(Path.Combine(Folder, "self"), ".");
        File.CreateSymbolicLink(Path.Combine(Folder, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(Folder, "loop-b"), "loop-a");
        // The folder itself reached through a link: the check must compare real paths on both sides.
        Directory.CreateSymbolicLink(Path.Combine(_top, "data-link"), Folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(_top, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("promos/video.mp4", null)]
    [InlineData("promos", null)]
    [InlineData("promos/../prefs.json", null)]
    [InlineData("in/video.mp4", null)]
    [InlineData("new/deeper/file.txt", null)]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("/etc/hostname", "absolute")]
    [InlineData("../outside/x", "climbs out")]
    [InlineData("promos/../../outside/x", "climbs out")]
    [InlineData(".", "the folder itself")]
    [InlineData("promos/..", "the folder itself")]
    [InlineData("out/x", "leads out")]
    [InlineData("out", "leads out")]
    [InlineData("up/outside/x", "leads out")]
    [InlineData("dangling", "leads out")]
    [InlineData("self", "to the folder itself")]
    [InlineData("loop-a/x", "too many symbolic links")]
    public void A_path_is_taken_only_when_it_stays_inside(string relative, string? refusal)
    {
        foreach (var folder in new[] { Folder, Path.Combine(_top, "data-link") })
        {
            bool taken = InsidePath.TryResolve(folder, relative, out var full, out var why);

            if (refusal == null)
            {
                Assert.True(taken, why);
                Assert.Equal(Path.GetFullPath(Path.Combine(folder, relative)).TrimEnd('/'), full);
            }
            else
            {
                Assert.False(taken);
                Assert.Contains(refusal, why, StringComparison.Ordinal);
                Assert.Equal("", full);
            }
        }
        // Checking never creates anything.
        Assert.Empty(Directory.GetFileSystemEntries(Outside));
    }
}
