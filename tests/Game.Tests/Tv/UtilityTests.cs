using Game.Tests.Support;
using Platform;

namespace Game.Tests.Tv;

public class UtilityTests
{
    [Theory]
    [InlineData("AFTMM", true)]
    [InlineData("aftt", true)]
    [InlineData("Amazon AFTKA", true)]
    [InlineData("Craft Phone", true)] // inside a longer word counts too
    [InlineData("Pixel 7", false)]
    [InlineData("Desktop PC", false)]
    [InlineData("", false)]
    public void Fire_tv_test_looks_for_aft_in_the_device_model(string model, bool expected)
    {
        using var host = new GameHost(deviceModel: model);
        Assert.Equal(expected, Utility.IsFireTV());
    }

    [Fact]
    public void The_debug_flag_of_the_live_utility_makes_any_device_a_fire_tv()
    {
        using var host = new GameHost(deviceModel: "Pixel 7");
        Utility? first = null;
        host.WithScene(_ => first = new GameObject("Utility").AddComponent<Utility>());
        Assert.Same(first, Utility.Instance);
        Assert.False(Utility.IsFireTV());
        first!.debugTV = true;
        Assert.True(Utility.IsFireTV());
        Assert.True(MobileServices.IsInitialized);
    }

    [Fact]
    public void A_second_utility_destroys_its_object_and_the_first_stays()
    {
        using var host = new GameHost();
        Utility? first = null;
        GameObject? second = null;
        host.WithScene(_ =>
        {
            first = new GameObject("Utility").AddComponent<Utility>();
            second = new GameObject("Utility copy");
            second.AddComponent<Utility>();
        });
        host.Frame();
        Assert.Same(first, Utility.Instance);
        Assert.False(second.IsAlive());
        Assert.True(first!.GameObject.IsAlive());
    }
}
