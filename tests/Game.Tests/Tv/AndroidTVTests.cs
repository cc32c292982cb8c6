/*
 * Checks how AndroidTV.IsAndroidOrFireTv asks the "AndroidBridge" device class whether it runs on
 * a television, when it keeps the answer and what it logs on failure. Each test builds a GameHost
 * first, because its constructor registers the desktop bridge, and only then replaces or removes
 * that registration; the other order would overwrite the fake. FakeBridge counts calls and keeps
 * the objects it made, which tells a cached answer from a repeated one and shows that the object
 * was released.
 */
using Game.Tests.Support;
using Platform;
using Script;

namespace Game.Tests.Tv;

public class AndroidTVTests
{
    /// <summary>
    /// The bridge's own text follows this prefix with no separator. The prefix alone is also the
    /// fragment given to ExpectError, without which the host would throw on the logged error.
    /// </summary>
    private const string Error = "Couldn't Retrieve IsAndroidOrFireTv";

    /// <summary>Registers "AndroidBridge" with an "isTV" body; records every object created and every call.</summary>
    private sealed class FakeBridge
    {
        public readonly List<DeviceObject> Created = new();
        public int Calls;

        /// <summary>
        /// The body is registered under the given method name, and lookup is case-sensitive:
        /// passing "isTv" leaves "isTV" missing.
        /// </summary>
        public FakeBridge(Func<object?> isTv, string method = "isTV")
        {
            DeviceBridge.Register("AndroidBridge", () =>
            {
                var o = new DeviceObject("AndroidBridge", new Dictionary<string, Func<object?[], object?>>
                {
                    [method] = _ => { Calls++; return isTv(); },
                });
                Created.Add(o);
                return o;
            });
        }
    }

    public static TheoryData<string, bool> Answers => new()
    {
        { "Desktop PC", true },
        { "Desktop PC", false },
        // The model plays no part: only the bridge decides.
        { "AFTMM", false },
        { "Nexus Player", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_bridge_answer_is_returned_cached_and_the_object_released(string model, bool answer)
    {
        using var host = new GameHost(deviceModel: model);
        var bridge = new FakeBridge(() => answer);

        Assert.Equal(answer, AndroidTV.IsAndroidOrFireTv());
        Assert.Equal(answer, AndroidTV.IsAndroidOrFireTv());
        Assert.Equal(answer, AndroidTV.IsAndroidOrFireTv());

        // Three queries but one bridge call: the later two are served from AndroidTV.isTv.
        Assert.Equal(1, bridge.Calls);
        Assert.True(Assert.Single(bridge.Created).IsDisposed);
        Assert.Equal(answer, AndroidTV.isTv);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_cached_answer_stays_even_when_the_device_would_answer_otherwise()
    {
        using var host = new GameHost();
        bool tv = true;
        var bridge = new FakeBridge(() => tv);
        Assert.True(AndroidTV.IsAndroidOrFireTv());
        // The fake's lambda captures this variable, so a second bridge call would now return
        // false.
        tv = false;
        Assert.True(AndroidTV.IsAndroidOrFireTv());
        Assert.Equal(1, bridge.Calls);
    }

    [Fact]
    public void Without_the_bridge_class_every_call_logs_the_error_and_answers_false()
    {
        using var host = new GameHost(deviceModel: "AFTMM").ExpectError(Error);
        // True here also proves that the host had registered the class, so its absence below is
        // this line's doing.
        Assert.True(DeviceBridge.Unregister("AndroidBridge"));
        Assert.False(AndroidTV.IsAndroidOrFireTv());
        Assert.False(AndroidTV.IsAndroidOrFireTv());

        Assert.Null(AndroidTV.isTv);
        // Two queries give two lines because a failure leaves isTv null and the next query tries
        // again.
        Assert.Equal(2, host.Errors.Count);
        Assert.All(host.Errors, e => Assert.StartsWith(Error + "ClassNotFoundException: AndroidBridge", e.Message));
    }

    /// <summary>
    /// Each row holds a label, the bridge body, the method name it is registered under and the text
    /// expected after the prefix. The label only names the case; the test discards it.
    /// </summary>
    public static TheoryData<string, Func<object?>, string, string> Failures => new()
    {
        { "throws", () => throw new InvalidOperationException("binder died"), "isTV", "AndroidBridge.isTV failed: binder died" },
        { "wrong type", () => "yes", "isTV", "AndroidBridge.isTV returned String, not Boolean" },
        { "null", () => null, "isTV", "AndroidBridge.isTV returned null, not Boolean" },
        { "no such method", () => true, "isTv", "NoSuchMethodError: AndroidBridge.isTV" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_call_releases_the_object_logs_its_text_answers_false_and_is_retried(
        string _, Func<object?> body, string method, string text)
    {
        using var host = new GameHost().ExpectError(Error);
        var bridge = new FakeBridge(body, method);

        Assert.False(AndroidTV.IsAndroidOrFireTv());
        Assert.Null(AndroidTV.isTv);
        Assert.Equal(Error + text, Assert.Single(host.Errors).Message);
        Assert.True(Assert.Single(bridge.Created).IsDisposed);

        // Not cached: once the device answers, the answer is taken.
        new FakeBridge(() => true);
        Assert.True(AndroidTV.IsAndroidOrFireTv());
        Assert.Single(host.Errors);
    }

    [Fact]
    public void A_constructor_that_fails_is_reported_like_a_missing_class()
    {
        using var host = new GameHost().ExpectError(Error);
        // The throw comes from the factory, before any object exists, so there is none to release.
        DeviceBridge.Register("AndroidBridge", () => throw new InvalidOperationException("no context"));
        Assert.False(AndroidTV.IsAndroidOrFireTv());
        Assert.Equal(Error + "AndroidBridge could not be constructed: no context", Assert.Single(host.Errors).Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_desktop_bridge_answers_the_tv_switch(bool tv)
    {
        using var host = new GameHost();
        // Replaces the bridge the host registered with tv false, so the true row fails unless the
        // later registration wins.
        DesktopDevice.RegisterAndroidBridge(tv);
        Assert.Equal(tv, AndroidTV.IsAndroidOrFireTv());
    }
}
