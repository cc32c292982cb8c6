using Engine.Tests.Support;

namespace Engine.Tests.Core;

public sealed class WebPageOpenerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("opener-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_that_no_shell_reads()
    {
        // A stand-in opener that writes what it was given, one argument a line.
        string got = Path.Combine(_dir, "got.txt"), program = Path.Combine(_dir, "opener.sh");
        // The output is written under a .part name and then renamed, so got.txt exists only once
        // it is complete and the wait below can't read half of it.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{got}.part' && mv '{got}.part' '{got}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var page = new Uri($"https://example.com/it's?q=$(touch {_dir}/pwned)&r=`id`;x");

        Assert.NotNull(WebPageOpener.Open(page, program));

        Assert.True(SpinWait.SpinUntil(() => File.Exists(got), TimeSpan.FromSeconds(30)), "the opener never ran");
        Assert.Equal(["1", page.AbsoluteUri], File.ReadAllLines(got));
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
    }

    [Fact]
    public void A_missing_opener_is_one_log_line_and_no_exception()
    {
        using var host = new EngineHost();
        Assert.Null(WebPageOpener.Open(new Uri("https://example.com/"), Path.Combine(_dir, "no-such-program")));
        Assert.True(host.Logged("No program to open web pages"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void Only_web_addresses_are_given_to_it(string address) =>
        Assert.Throws<ArgumentException>(() => WebPageOpener.Open(new Uri(address)));
}
