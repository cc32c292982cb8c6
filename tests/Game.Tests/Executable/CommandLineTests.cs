/*
 * Checks CommandLine without starting the game. Parse must turn an argument list into typed
 * options or throw a CommandLineException whose message names the problem, and DefaultDataDir must
 * choose the data folder from the environment.
 */
using ParkingGame;

namespace Game.Tests.Executable;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        // One list mixes options that take a value with bare flags, so a parser that consumed one
        // argument too many or too few would upset the options after it.
        var c = CommandLine.Parse(["--data-dir", "/tmp/d", "--size", "1920x1080", "--scene", "MainMenu", "--frames", "120", "--screenshot", "a.png", "--fullscreen", "--print-prefs", "--tv"]);
        Assert.Equal("/tmp/d", c.DataDir);
        Assert.Equal((1920, 1080), (c.Width, c.Height));
        Assert.Equal("MainMenu", c.Scene);
        Assert.Equal(120, c.Frames);
        Assert.Equal("a.png", c.Screenshot);
        Assert.True(c.FullScreen);
        Assert.True(c.PrintPrefs && c.Tv);
        Assert.False(c.Headless);
    }

    [Theory]
    [InlineData("--size 1920", "--size expects")]
    [InlineData("--size 0x720", "--size expects")]
    [InlineData("--size -5x720", "--size expects")]
    [InlineData("--frames many", "--frames expects")]
    [InlineData("--frames 0", "--frames expects")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--headless --fullscreen", "exclude each other")]
    public void Bad_options_are_rejected_with_a_clear_message(string args, string message)
    {
        // Splitting on single spaces makes "--scene --headless" two arguments, so the second must
        // be refused as a value for the first. Only part of the message is compared, which leaves
        // its wording free elsewhere.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Data_folder_follows_xdg_data_home_when_it_is_absolute()
    {
        // The variable belongs to the whole process, so it is restored afterwards; a null old
        // value removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/parking-master", CommandLine.DefaultDataDir());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            // A relative path is ignored and the folder falls back to the one under .local/share.
            Assert.EndsWith(".local/share/parking-master", CommandLine.DefaultDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
