/*
 * Checks the application ids that AndroidBridge.GetListOfInstalledApps returns through the class
 * registered with DeviceBridge. The list tests build fixture folders or a list file, pass their
 * paths to InstalledApps.Register and compare the returned array, while the failure theory
 * registers a faulty method of its own, or nothing. Registration has to come before a call that
 * should succeed, since a call without it gives null and an error line. Each test case runs on its
 * own host, data folder and fixture root.
 */
using Game.Launch;
using Game.Tests.Support;
using Platform;
using Tesk.Core.Natives.Android;

namespace Game.Tests.Services;

/// <summary>
/// The installed-applications list through the service library's bridge class: on desktop the Flatpak
/// application folders of fixture installations plus the data folder's list file; every failure of the call
/// gives no list at all and one error line.
/// </summary>
public sealed class InstalledAppsTests : IDisposable
{
    private readonly GameHost _host = new(withDataDir: true);
    private readonly string _roots = Path.Combine(Path.GetTempPath(), "flatpak-test-" + Guid.NewGuid().ToString("N"));
    private string SystemApps => Path.Combine(_roots, "system", "app");
    private string UserApps => Path.Combine(_roots, "user", "app");

    public void Dispose()
    {
        _host.Dispose();
        // A test that never calls Install has no such folder; the exception for that is an
        // IOException, so cleanup passes over it.
        try { Directory.Delete(_roots, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Install(string root, params string[] ids)
    {
        foreach (var id in ids) Directory.CreateDirectory(Path.Combine(root, id, "current"));
    }

    [Fact]
    public void Desktop_lists_flatpak_applications_of_both_installations_then_the_list_file_each_once()
    {
        // Only the first two ids are expected back, in name order rather than the order they are
        // made in. The others have no dot, only two parts, or a part that starts with a digit.
        Install(SystemApps, "org.gnome.Maps", "com.example.Game", "not-an-id", "two.parts", "org.3d.Viewer");
        // A plain file with a well-formed id as its name is not listed: an application has to be a
        // folder.
        File.WriteAllText(Path.Combine(SystemApps, "org.stray.File"), "");
        Install(UserApps, "io.github.Foo", "com.example.Game");
        // Padding, blank lines and both kinds of line ending must not show in the entries, and
        // com.example.Game, here for the third time, keeps its first position.
        File.WriteAllText(Path.Combine(_host.DataDir!, InstalledApps.ListFileName), "  com.tesk.parking \n\n\t\ncom.velmondrix.bus\r\ncom.example.Game\n");
        // The third folder doesn't exist and must add nothing, without failing the call.
        InstalledApps.Register(_host.DataDir, [SystemApps, UserApps, Path.Combine(_roots, "missing", "app")]);

        var apps = AndroidBridge.GetListOfInstalledApps();

        Assert.Equal(["com.example.Game", "org.gnome.Maps", "io.github.Foo", "com.tesk.parking", "com.velmondrix.bus"], Assert.IsType<string[]>(apps));
        // Read afresh each time: an application installed while the game runs counts.
        Install(UserApps, "org.later.App");
        Assert.Contains("org.later.App", AndroidBridge.GetListOfInstalledApps()!);
    }

    [Fact]
    public void A_list_file_that_is_no_plain_file_is_skipped_and_the_rest_still_listed()
    {
        Install(SystemApps, "org.gnome.Maps");
        Directory.CreateDirectory(Path.Combine(_host.DataDir!, InstalledApps.ListFileName));
        InstalledApps.Register(_host.DataDir, [SystemApps]);

        Assert.Equal(["org.gnome.Maps"], Assert.IsType<string[]>(AndroidBridge.GetListOfInstalledApps()));
        lock (_host.Lines) Assert.Contains(_host.Lines, l => l.Message.Contains("installed-apps.txt is skipped: it is a folder", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "unregistered", "ClassNotFoundException: com.tesk.android.TESK_AndroidBridge" },
        { "no method", "NoSuchMethodError: com.tesk.android.TESK_AndroidBridge.a_getListOfInstalledApps" },
        { "throws", "a_getListOfInstalledApps failed: the package manager is gone" },
        { "wrong type", "returned Int32, not String[]" },
        { "null", "returned null, not String[]" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Any_failure_of_the_call_gives_no_list_and_logs_its_full_description(string failure, string description)
    {
        if (failure != "unregistered")
        {
            // The last arm serves two cases: for "null" it is the answer, and for "no method" it
            // sits under another name, so the call never reaches it.
            DeviceBridge.RegisterStatic(InstalledApps.BridgeClass, new Dictionary<string, Func<object?[], object?>>
            {
                [failure == "no method" ? "somethingElse" : InstalledApps.ListMethod] = failure switch
                {
                    "throws" => _ => throw new InvalidOperationException("the package manager is gone"),
                    "wrong type" => _ => 42,
                    _ => _ => null,
                },
            });
        }
        _host.ExpectError("AndroidBridge >> GetListOfInstalledApps");

        Assert.Null(AndroidBridge.GetListOfInstalledApps());

        var line = Assert.Single(_host.Errors).Message;
        Assert.Contains(description, line, StringComparison.Ordinal);
        // The full description: the exception's type and where it was thrown.
        Assert.Contains(nameof(DeviceBridgeException), line, StringComparison.Ordinal);
        Assert.Contains(" at ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_class_that_was_missing_is_looked_up_again_on_the_next_call()
    {
        _host.ExpectError("ClassNotFoundException");
        Assert.Null(AndroidBridge.GetListOfInstalledApps());

        File.WriteAllText(Path.Combine(_host.DataDir!, InstalledApps.ListFileName), "com.example.Game\n");
        // No application folders are given, so the list file alone makes up the answer and the
        // array can be compared whole.
        InstalledApps.Register(_host.DataDir, []);

        Assert.Equal(["com.example.Game"], Assert.IsType<string[]>(AndroidBridge.GetListOfInstalledApps()));
    }

    [Fact]
    public void The_launcher_registers_the_desktop_list_on_the_runs_data_folder()
    {
        File.WriteAllText(Path.Combine(_host.DataDir!, InstalledApps.ListFileName), "com.example.Game\n");

        GameLauncher.Prepare(_host.Runtime, CommandLine.Parse(["--headless"]));

        // Only containment is checked, because this test doesn't choose the application folders
        // and the machine's own may add ids.
        Assert.Contains("com.example.Game", Assert.IsType<string[]>(AndroidBridge.GetListOfInstalledApps()));
    }
}
