/*
 * Follows the command line's television settings into the game. The --tv switch goes through
 * GameLauncher.Prepare to the bridge that AndroidTV asks, while --device-model goes through the
 * runtime options to Application.DeviceModel and Utility.IsFireTV. Without that option the model
 * is read from a product-name file, with a fixed fallback.
 */
using Script;
using Game.Launch;
using Game.Tests.Support;

namespace Game.Tests.Tv;

/// <summary>How the desktop tells the game it is a television: the --tv switch and the device model.</summary>
public class DesktopTelevisionTests
{
    [Theory]
    [InlineData(new[] { "--tv" }, true)]
    [InlineData(new string[0], false)]
    public void The_tv_switch_answers_through_the_bridge_and_is_cached(string[] args, bool tv)
    {
        using var host = new GameHost();
        // The host's own bridge answers false, so the --tv row passes only if Prepare changes that
        // answer.
        GameLauncher.Prepare(host.Runtime, CommandLine.Parse([.. args, "--headless", "--scene", "MainMenu"]));
        Assert.Equal(tv, AndroidTV.IsAndroidOrFireTv());
        // Answered by the bridge, not by a platform test: the bridge's answer is the one kept.
        Assert.Equal(tv, AndroidTV.isTv);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(new[] { "--device-model", "AFTMM" }, "AFTMM", true)]
    [InlineData(new[] { "--device-model", "Living Room TV" }, "Living Room TV", false)]
    public void The_device_model_option_feeds_the_model_and_the_fire_tv_test(string[] args, string model, bool fireTv)
    {
        var options = GameLauncher.OptionsFor(CommandLine.Parse(args));
        Assert.Equal(model, options.DeviceModel);
        using var host = new GameHost(deviceModel: options.DeviceModel);
        Assert.Equal(model, Application.DeviceModel);
        // "Living Room TV" gives false: a model that merely mentions TV is not taken for a Fire
        // TV.
        Assert.Equal(fireTv, Utility.IsFireTV());
    }

    [Theory]
    [InlineData("ThinkPad X1 Carbon Gen 11\n", "ThinkPad X1 Carbon Gen 11")]
    [InlineData("  AFTKA \n", "AFTKA")]
    [InlineData("\n", CommandLine.FallbackDeviceModel)]
    [InlineData("To be filled by O.E.M.\n", CommandLine.FallbackDeviceModel)]
    [InlineData(null, CommandLine.FallbackDeviceModel)]
    public void Without_the_option_the_model_is_the_machines_product_name(string? dmi, string model)
    {
        var file = Path.Combine(Path.GetTempPath(), "product-name-" + Guid.NewGuid().ToString("N"));
        try
        {
            // For the null row no file is written, which tests a missing path; File.Delete below
            // accepts that too.
            if (dmi != null) File.WriteAllText(file, dmi);
            Assert.Equal(model, CommandLine.MachineDeviceModel(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Help_lists_the_device_model_option()
    {
        Assert.Contains("--device-model TEXT", CommandLine.Usage);
        // The option stands last with no value after it, which must be rejected.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--device-model"]));
    }
}
