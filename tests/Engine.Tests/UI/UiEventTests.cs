/*
 * Checks that changing listeners during a run leaves that run's own set alone, for UiEvent and for
 * EventTrigger. Callbacks edit the listeners while being called, and the recorded calls or
 * counters show who ran. A second firing then confirms that the edit did take effect.
 */
using Engine.Tests.Support;

namespace Engine.Tests.UI;

/// <summary>Events run the listeners they had when they fired, whatever a listener changes, and run again from inside one.</summary>
public class UiEventTests
{
    [Fact]
    public void A_listener_that_rewires_the_event_or_fires_it_again_sees_each_run_keep_its_own_listeners()
    {
        using var host = new EngineHost();
        var e = new UiEvent<int>();
        var calls = new List<string>();
        void Late(int v) => calls.Add($"late {v}");
        void First(int v)
        {
            calls.Add($"first {v}");
            // Stops First from firing again if a nested run were still to reach it.
            if (v != 1) return;
            e.RemoveListener(First);
            e.AddListener(Late);
            // A nested run sees the listeners as they are now.
            e.Invoke(2);
        }
        e.AddListener(First);
        e.AddListener(v => calls.Add($"second {v}"));

        // Run 1 starts with First and second. First swaps itself for Late, so run 2 calls second
        // and Late; run 1 then finishes with second and no "late 1".
        e.Invoke(1);
        Assert.Equal(["first 1", "second 2", "late 2", "second 1"], calls);
        calls.Clear();
        e.Invoke(3);
        Assert.Equal(["second 3", "late 3"], calls);
    }

    [Fact]
    public void A_trigger_callback_that_adds_an_entry_does_not_run_it_in_the_same_event()
    {
        using var host = new EngineHost();
        EventTrigger? trigger = null;
        host.WithScene(_ => trigger = new GameObject("T").AddComponent<EventTrigger>());
        int downs = 0, added = 0;
        trigger!.AddListener(EventTriggerType.PointerDown, _ =>
        {
            downs++;
            // The condition adds the entry once, so the second event gives (2, 1).
            if (downs == 1) trigger.AddListener(EventTriggerType.PointerDown, _ => added++);
        });
        var data = new PointerEventData(null);
        trigger.OnPointerDown(data);
        Assert.Equal((1, 0), (downs, added));
        trigger.OnPointerDown(data);
        Assert.Equal((2, 1), (downs, added));
    }
}
