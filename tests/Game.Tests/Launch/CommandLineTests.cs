/*
 * Checks how CommandLine.Parse turns an argument array into typed options, and how it refuses bad
 * ones by throwing CommandLineException. The theories write arguments as one string and split it
 * on spaces, so no value in a row can contain a space. Most rows pin only a fragment of the
 * message, enough to tell which rule fired. Nothing is launched here; the last test alone touches
 * process state, an environment variable that it puts back.
 */
using Game.Launch;

namespace Game.Tests.Launch;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        var c = CommandLine.Parse(["--data-dir", "/tmp/d", "--size", "640x360", "--scene", "MainMenu", "--frames", "120", "--screenshot", "a.png", "--audio-out", "a.wav", "--fullscreen", "--print-prefs", "--tv"]);
        Assert.Equal("/tmp/d", c.DataDir);
        Assert.Equal((640, 360), (c.Width, c.Height));
        Assert.Equal("MainMenu", c.Scene);
        Assert.Equal(120, c.Frames);
        Assert.Equal("a.png", c.Screenshot);
        Assert.Equal("a.wav", c.AudioOut);
        Assert.True(c.FullScreen);
        Assert.True(c.PrintPrefs && c.Tv);
        // Headless wasn't among the arguments, so this covers an option left at its default.
        Assert.False(c.Headless);
    }

    /// <summary>
    /// The size rows separate two rules: 0x720 and -5x720 fail as malformed, while 639x720 and
    /// 1280x359 are well formed but one pixel short of the 640x360 minimum on a single axis. A
    /// following option doesn't count as a value, so "--scene --headless" reports a missing one.
    /// </summary>
    [Theory]
    [InlineData("--size 1920", "--size expects")]
    [InlineData("--size 0x720", "--size expects")]
    [InlineData("--size -5x720", "--size expects")]
    [InlineData("--size 10x10", "--size 10x10 is too small: the game needs at least 640x360")]
    [InlineData("--size 639x720", "too small")]
    [InlineData("--size 1280x359", "too small")]
    [InlineData("--frames many", "--frames expects")]
    [InlineData("--frames 0", "--frames expects")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--audio-out --headless", "--audio-out needs a value")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--headless --fullscreen", "exclude each other")]
    [InlineData("--ad-networks A,Z", "--ad-networks expects networks such as A,B,C or none, not 'A,Z'")]
    [InlineData("--analytics-collector http://collector.example.com/in", "--analytics-collector http://collector.example.com/in: the collector must be an https address unless it is on this machine")]
    public void Bad_options_are_rejected_with_a_clear_message(string args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Index 39 is the highest accepted, and the rejection rows below try 40. Scene stays null
    /// because a level and a scene are exclusive choices.
    /// </summary>
    [Theory]
    [InlineData("car 0", VehicleType.Car, 0)]
    [InlineData("bus 1", VehicleType.Bus, 1)]
    [InlineData("truck 39", VehicleType.Truck, 39)]
    public void Level_names_a_class_and_an_index(string args, VehicleType type, int index)
    {
        var c = CommandLine.Parse(("--level " + args).Split(' '));
        Assert.Equal((type, index), c.Level);
        Assert.Null(c.Scene);
    }

    /// <summary>
    /// Class names are case-sensitive, hence 'Car' fails. The option takes two values, so "car"
    /// alone is incomplete, while -1 is read as an index and fails on its range instead of being
    /// mistaken for an option.
    /// </summary>
    [Theory]
    [InlineData("--level boat 0", "--level expects the class car, bus or truck, not 'boat'")]
    [InlineData("--level Car 0", "not 'Car'")]
    [InlineData("--level car 40", "--level car expects a level index from 0 to 39, not '40'")]
    [InlineData("--level bus -1", "from 0 to 39, not '-1'")]
    [InlineData("--level truck x", "not 'x'")]
    [InlineData("--level car", "--level needs a value")]
    [InlineData("--level car 1 --scene MainMenu", "--level and --scene exclude each other")]
    public void A_bad_level_is_rejected_with_a_clear_message(string args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Help_lists_the_level_option() => Assert.Contains("--level CLASS INDEX", CommandLine.Usage);

    [Fact]
    public void Data_folder_follows_xdg_data_home_when_it_is_absolute()
    {
        // The variable belongs to the whole process, so the old value is restored in the finally
        // block even when an assertion throws; a null old value removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/parking-master", CommandLine.DefaultDataDir());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            // A relative XDG_DATA_HOME is ignored and the path falls back to .local/share.
            Assert.EndsWith(".local/share/parking-master", CommandLine.DefaultDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
