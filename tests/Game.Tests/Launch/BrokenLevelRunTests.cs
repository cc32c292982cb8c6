/*
 * Puts the launcher through level files in which car-01 has lost a comma, while car-00 and car-02
 * are copies of the built-in text. Two tests go through Run, which hands GameLauncher.Main a
 * headless backend and a setup callback that swaps the level source. The third builds the Runtime
 * itself and calls Prepare, then Play, to see the stop reason and frame count that Main doesn't
 * return. xUnit makes a new instance per test case, so folders and writers aren't shared.
 */
using Game.Launch;
using Game.Tests.Levels;

namespace Game.Tests.Launch;

/// <summary>The executable's run, headless, over level files with one broken: that level fails the run; the others play.</summary>
public sealed class BrokenLevelRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "broken-level-run-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new(), _err = new();
    private readonly LevelFolder _levels = new LevelFolder()
        .Write("car-00.json", LevelSource.BuiltIn.ReadText("car-00.json"))
        .Write("car-01.json", LevelFolder.Valid.Replace("[40, 60],", "[40, 60]"))
        .Write("car-02.json", LevelSource.BuiltIn.ReadText("car-02.json"));

    public void Dispose()
    {
        _levels.Dispose();
        // DirectoryNotFoundException is an IOException, so a run that never made the folder still
        // cleans up quietly.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string Solution(string name) => Path.Combine(AppContext.BaseDirectory, "solutions", name);

    private int Run(params string[] args) => GameLauncher.Main([.. args, "--headless", "--data-dir", _data],
        cl => new HeadlessBackend(cl.Width, cl.Height), _out, _err, setUp: rt =>
        {
            // The runtime is made current before the level source is replaced; the last test keeps
            // the same order.
            rt.MakeCurrent();
            LevelDataLoader.Source = _levels.Source;
        });

    [Theory]
    [InlineData("--frames", "600")]
    [InlineData("--input-script", "car-00.input")]
    public void A_broken_level_fails_the_run_with_code_1_naming_the_file_and_the_line(string option, string value)
    {
        // Only a script name is resolved to a path; a frame count such as 600 passes through
        // unchanged.
        int exit = Run("--level", "car", "1", option, option == "--input-script" ? Solution(value) : value);
        Assert.Equal(GameLauncher.ExitFailed, exit);
        Assert.Equal("ParkingGame: the level couldn't be loaded: car-01.json: line 4: is not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'",
            _err.ToString().TrimEnd());
    }

    [Fact]
    public void The_other_levels_of_the_class_still_play_to_their_stored_result()
    {
        int exit = Run("--level", "car", "0", "--print-prefs", "--input-script", Solution("car-00.input"));
        Assert.True(exit == GameLauncher.ExitOk, _err.ToString());
        Assert.Contains("Stars0\tint\t3", _out.ToString().Split('\n'));
    }

    [Fact]
    public void A_headless_run_ends_at_the_error_panel_instead_of_running_on()
    {
        using var runtime = new Runtime(new RuntimeOptions { DataDir = _data, LogToConsole = false, LogToFile = false }, new HeadlessBackend());
        runtime.MakeCurrent();
        LevelDataLoader.Source = _levels.Source;
        var cl = CommandLine.Parse(["--level", "car", "1", "--headless", "--frames", "600"]);
        GameLauncher.Prepare(runtime, cl);
        var result = GameLauncher.Play(runtime, cl, null);
        Assert.Equal(FrameLoopStop.QuitRequested, result.StoppedBy);
        // The limit is 600 frames, so stopping within 3 shows that the error panel ended the run.
        Assert.InRange(result.Frames, 1, 3);
    }
}
