/*
 * Checks that a RuntimeLocal held in a static field keeps a separate value for each running
 * engine. The tests run hosts one after the other and side by side on two threads, and also read
 * and write with no runtime at all. The current runtime is bound to its thread, and that decides
 * which value a static field yields.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

/// <summary>Values that look static but belong to one running game.</summary>
public class RuntimeLocalTests
{
    private static readonly RuntimeLocal<GameObject?> Shared = new();
    private static readonly RuntimeLocal<int> Gears = new(5);

    [Fact]
    public void A_run_sees_its_own_values_and_the_next_run_starts_from_the_initial_ones()
    {
        Assert.Equal(5, Gears.Value); // no runtime: the initial value
        using (var first = new EngineHost())
        {
            Shared.Value = new GameObject("first");
            Gears.Value = 7;
            first.Frame();
            Assert.Equal("first", Shared.Value!.Name);
            Assert.Equal(7, Gears.Value);
        }
        // With the first runtime gone, the read falls back to the initial value, here null, and
        // not to the dead run's object.
        Assert.Null(Shared.Value);
        using var second = new EngineHost();
        Assert.Null(Shared.Value);
        Assert.Equal(5, Gears.Value);
    }

    [Fact]
    public void Two_runs_at_once_on_two_threads_never_see_each_other()
    {
        using var ready = new Barrier(2);
        string?[] seen = new string?[2];
        int[] gears = new int[2];
        void Run(int i)
        {
            using var host = new EngineHost();
            Shared.Value = new GameObject("run " + i);
            Gears.Value = 10 + i;
            ready.SignalAndWait(); // both have written before either reads
            host.Frames(3);
            seen[i] = Shared.Value?.Name;
            gears[i] = Gears.Value;
        }
        // Each thread creates its own host, since a runtime is current only on its own thread.
        // Joining both before the asserts makes their array writes visible here.
        var a = new Thread(() => Run(0));
        var b = new Thread(() => Run(1));
        a.Start(); b.Start();
        a.Join(); b.Join();
        Assert.Equal(new string?[] { "run 0", "run 1" }, seen);
        Assert.Equal([10, 11], gears);
    }

    [Fact]
    public void Writing_without_a_runtime_is_refused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Gears.Value = 3);
        Assert.Contains("No engine runtime", e.Message);
    }

    [Fact]
    public void A_runtime_is_current_only_on_its_own_thread()
    {
        using var host = new EngineHost();
        // Starts out non-null, so the null found later proves that the other thread ran and saw no
        // runtime.
        Runtime? elsewhere = host.Runtime;
        var t = new Thread(() => elsewhere = Runtime.TryCurrent);
        t.Start();
        t.Join();
        Assert.Null(elsewhere);
        Assert.Same(host.Runtime, Runtime.TryCurrent);
    }
}
