/*
 * Proves that key bindings saved in the store are the ones the built executable drives with. One
 * test writes the remap through an in-process GameHost, then starts the game on the same folder
 * with a rewritten or unchanged solution script. The other lets a walkthrough script do the
 * remapping on the controls screen and then drive. Both judge the run by the preferences the game
 * prints on standard output.
 */
using System.Text.RegularExpressions;
using Game.Tests.Support;

namespace Game.Tests.Executable;

/// <summary>Car level 0's solution with every key it presses moved to other keys, played by the built executable on a store holding that remap.</summary>
public sealed class RemappedKeysRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("remapped-run-").FullName;
    private string Data => Path.Combine(_dir, "data");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Was is the key name as the solution script has it, and Now is its replacement in both the
    /// script and the store. No Now key may equal a later row's Was, because the script is
    /// rewritten row by row and that key would be replaced twice.
    /// </summary>
    private static readonly (DrivingAction Action, KeyCode Was, KeyCode Now)[] Remap =
    [
        (DrivingAction.Engine, KeyCode.Return, KeyCode.O),
        (DrivingAction.Throttle, KeyCode.UpArrow, KeyCode.I),
        (DrivingAction.Brake, KeyCode.DownArrow, KeyCode.K),
    ];

    private string Script(bool remapped)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "solutions", "car-00.input"));
        // The word boundaries keep a key name from matching inside a longer word.
        if (remapped)
            foreach (var (_, was, now) in Remap) text = Regex.Replace(text, @"\b" + was + @"\b", now.ToString());
        var path = Path.Combine(_dir, remapped ? "remapped.input" : "standard.input");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData(true, true)]    // the new keys drive and park
    [InlineData(false, false)]  // the standard keys no longer start the engine or drive
    public async Task The_executable_drives_on_the_keys_the_store_holds(bool newKeys, bool parks)
    {
        Directory.CreateDirectory(Data);
        // The block ends before the game starts, so the host is disposed and the remap is on disk
        // when the new process reads the folder.
        using (var setup = new GameHost(dataDir: Data))
        {
            foreach (var (action, _, now) in Remap)
            {
                DrivingBindings.Bind(action, 0, now);
                // Emptying the second slot leaves the new key as the action's only keyboard key.
                DrivingBindings.Bind(action, 1, KeyCode.None);
            }
            Assert.True(setup.Runtime.Prefs.Save());
        }

        using var game = new GameProcess(["--level", "car", "0", "--headless", "--print-prefs", "--data-dir", Data, "--input-script", Script(newKeys)]);
        var (code, output, err) = await game.Exit();
        // Exit code 1 is accepted only for the run that isn't expected to park; other codes fail
        // in both cases.
        Assert.True(code == 0 || (!parks && code == 1), $"exit code {code}: {string.Join(" | ", err)}");
        // The park stores the level's stars; a run that never moved stores none.
        Assert.Equal(parks, Regex.IsMatch(output, @"\bStars0\b.*\b3\b"));
    }

    [Fact]
    public async Task Keys_moved_on_the_controls_screen_are_stored_and_drive_the_level_to_its_three_stars()
    {
        // No store is prepared here, so the bindings checked below can only come from the script's
        // own steps.
        using var game = new GameProcess(["--headless", "--print-prefs", "--data-dir", Data,
            "--input-script", Path.Combine(AppContext.BaseDirectory, "walkthroughs", "remap-and-drive.input")]);
        var (code, output, err) = await game.Exit();
        Assert.True(code == 0, $"exit code {code}: {string.Join(" | ", err)}");
        // Lines with exactly three tab-separated fields are taken as preferences, the first field
        // being the key and the third the value; other output is dropped.
        var prefs = output.Split('\n').Select(l => l.Split('\t')).Where(f => f.Length == 3).ToDictionary(f => f[0], f => f[2]);
        // Bindings are stored as the key code's decimal number, not its name.
        foreach (var (action, _, now) in Remap)
            Assert.Equal(((int)now).ToString(System.Globalization.CultureInfo.InvariantCulture), prefs[DrivingBindings.PrefKey(action, 0)]);
        Assert.Equal("3", prefs["Stars0"]);
    }
}
