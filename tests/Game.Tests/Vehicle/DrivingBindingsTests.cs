/*
 * Checks the driving key bindings at two levels: as stored values, through a bare GameHost, and as
 * they act on a running car, through the Driving helper. DrivingBindings is static and works on
 * the current host's preferences, so a host must exist before a binding is read or written, and
 * each test makes its own to start from the standard keys. Slots 0 and 1 take keyboard keys and
 * slot 2 a gamepad button. Tests that steer or accelerate need the engine started and the belt on
 * first.
 */
using Game.Tests.Support;

namespace Game.Tests.Vehicle;

/// <summary>The player's driving keys: what a remap does to the store, the keys that drive, the steering scales, and a restart.</summary>
public class DrivingBindingsTests
{
    /// <summary>
    /// The before callback runs once the host exists and ahead of the scene, so scales set there
    /// are already stored when the vehicle starts. The caller disposes the fixture.
    /// </summary>
    private static LevelPartsFixture Driving(Action? before = null)
    {
        var f = new LevelPartsFixture(before: before);
        f.Run(0.5f);
        var v = f.Host.Runtime.Input.Virtual;
        // The key is looked up rather than written out, so the start still works if the callback
        // has remapped the engine.
        v.TapKey(DrivingBindings.Get(DrivingAction.Engine, 0)); // engine
        f.Run(0.2f);
        v.TapKey(DrivingBindings.Get(DrivingAction.Engine, 0)); // belt
        f.Run(0.2f);
        return f;
    }

    // No key may sit on two slots, whatever a sequence of binds did.
    private static void AssertEveryKeyOnOneSlot()
    {
        var seen = new Dictionary<KeyCode, string>();
        foreach (var a in DrivingBindings.Actions)
            for (int s = 0; s < DrivingBindings.Slots; s++)
            {
                var k = DrivingBindings.Get(a, s);
                // Empty slots are skipped because several actions may have one at the same time;
                // only real keys must be unique.
                if (k == KeyCode.None) continue;
                // TryAdd is false on the second sight of a key, and the stored text then names the
                // slot that had it first.
                Assert.True(seen.TryAdd(k, $"{a}{s}"), $"{k} is on {seen.GetValueOrDefault(k)} and {a}{s}");
            }
    }

    [Theory]
    // key free: bound, the old key is off the action
    [InlineData(DrivingAction.Throttle, 0, KeyCode.I, BindOutcome.Bound, null, null)]
    // W drives by default: putting it on the brake swaps, the throttle's slot takes the brake's S
    [InlineData(DrivingAction.Brake, 1, KeyCode.W, BindOutcome.Swapped, DrivingAction.Throttle, KeyCode.S)]
    // an action's two slots swap among themselves
    [InlineData(DrivingAction.Throttle, 0, KeyCode.W, BindOutcome.Swapped, DrivingAction.Throttle, KeyCode.UpArrow)]
    // Space to a slot that held nothing: the handbrake is left without a key there
    [InlineData(DrivingAction.Gear, 1, KeyCode.Space, BindOutcome.Swapped, DrivingAction.Handbrake, KeyCode.None)]
    [InlineData(DrivingAction.Throttle, 2, KeyCode.JoystickButton4, BindOutcome.Swapped, DrivingAction.Brake, KeyCode.JoystickButton0)]
    [InlineData(DrivingAction.Brake, 2, KeyCode.JoystickButton1, BindOutcome.Refused, null, null)]                // pad B is Back
    [InlineData(DrivingAction.Throttle, 0, KeyCode.UpArrow, BindOutcome.Unchanged, null, null)]
    [InlineData(DrivingAction.Pause, 0, KeyCode.Escape, BindOutcome.Refused, null, null)]
    [InlineData(DrivingAction.Camera, 0, KeyCode.M, BindOutcome.Refused, null, null)]
    [InlineData(DrivingAction.Gear, 0, KeyCode.F12, BindOutcome.Refused, null, null)]
    [InlineData(DrivingAction.Throttle, 0, KeyCode.H, BindOutcome.Refused, null, null)]           // H clears the store
    [InlineData(DrivingAction.Gear, 0, KeyCode.JoystickButton3, BindOutcome.Refused, null, null)] // a pad button on a key slot
    [InlineData(DrivingAction.Gear, 2, KeyCode.G, BindOutcome.Refused, null, null)]               // a key on the pad slot
    public void A_key_bound_twice_swaps_and_a_reserved_or_wrong_kind_is_refused(
        DrivingAction action, int slot, KeyCode key, BindOutcome outcome, DrivingAction? other, KeyCode? otherGets)
    {
        using var host = new GameHost();
        var before = DrivingBindings.Get(action, slot);
        // The slot that gives up its key must be found before the bind, since the key has moved
        // afterwards. For W to the brake this finds throttle slot 1, which must then hold S. The
        // target slot is left out of the search, and Single throws if the case data names an
        // action that doesn't hold the key exactly once.
        var otherSlot = other is { } o ? Enumerable.Range(0, DrivingBindings.Slots).Single(s => (o, s) != (action, slot) && DrivingBindings.Get(o, s) == key) : -1;

        var result = DrivingBindings.Bind(action, slot, key);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(other, result.Other);
        Assert.False(string.IsNullOrWhiteSpace(result.Message));
        // A refused bind leaves the slot as it was. In the other outcomes it holds the asked key,
        // which for Unchanged was there already.
        Assert.Equal(outcome == BindOutcome.Refused ? before : key, DrivingBindings.Get(action, slot));
        if (other is { } was) Assert.Equal(otherGets, DrivingBindings.Get(was, otherSlot));
        AssertEveryKeyOnOneSlot();
    }

    [Fact]
    public void The_standard_keys_hold_no_key_twice_and_a_reset_brings_them_back()
    {
        using var host = new GameHost();
        AssertEveryKeyOnOneSlot();
        // A key and a scale are both moved off their standard values, so the reset has something
        // to undo in each.
        DrivingBindings.Bind(DrivingAction.Throttle, 0, KeyCode.I);
        DrivingBindings.KeySteerSpeed = 2f;
        DrivingBindings.ResetDefaults();
        Assert.Equal(KeyCode.UpArrow, DrivingBindings.Get(DrivingAction.Throttle, 0));
        Assert.Equal(1f, DrivingBindings.KeySteerSpeed);
    }

    [Fact]
    public void Remapped_keys_drive_a_running_level_at_once_and_the_old_keys_stop()
    {
        using var f = Driving();
        var v = f.Host.Runtime.Input.Virtual;
        // Changed while the level runs: the next frame drives on the new keys.
        DrivingBindings.Bind(DrivingAction.Throttle, 0, KeyCode.I);
        // The second slot is emptied too, or W would still accelerate and the check on the old
        // keys would fail.
        DrivingBindings.Bind(DrivingAction.Throttle, 1, KeyCode.None);
        DrivingBindings.Bind(DrivingAction.Right, 0, KeyCode.L);
        DrivingBindings.Bind(DrivingAction.Gear, 0, KeyCode.G);

        // Both old throttle keys are held together, so one zero covers the two slots.
        v.PressKey(KeyCode.UpArrow);
        v.PressKey(KeyCode.W);
        f.Run(0.5f);
        Assert.Equal(0f, f.Input.ThrottleInput);
        v.ReleaseKey(KeyCode.UpArrow);
        v.ReleaseKey(KeyCode.W);

        v.PressKey(KeyCode.I);
        v.PressKey(KeyCode.L);
        f.Run(1.5f);
        Assert.Equal((1f, 1f), (f.Input.ThrottleInput, f.Input.SteerInput));
        var body = f.Car.m_Rigidbody!;
        Assert.True(Vector3.Dot(body.Velocity, body.Transform.Forward) > 1f);
        v.ReleaseKey(KeyCode.I);
        v.ReleaseKey(KeyCode.L);
        f.Run(0.1f);
        Assert.Equal(0f, f.Input.ThrottleInput);

        // The gear's old key has to do nothing before the new one is tried; a single toggle by
        // either would otherwise look the same.
        v.TapKey(KeyCode.R);
        f.Run(0.1f);
        Assert.False(f.Input.ReverseGear);
        v.TapKey(KeyCode.G);
        f.Run(0.1f);
        Assert.True(f.Input.ReverseGear);
    }

    [Fact]
    public void A_remapped_gamepad_button_drives_and_the_old_one_stops()
    {
        using var f = Driving();
        var v = f.Host.Runtime.Input.Virtual;
        v.ConnectGamepad();
        // Pad turns a gamepad button into the KeyCode the store uses; the pad slot accepts only
        // such codes.
        DrivingBindings.Bind(DrivingAction.Throttle, DrivingBindings.PadSlot, DrivingBindings.Pad(GamepadButton.RightBumper));
        v.PressGamepadButton(GamepadButton.A);
        f.Run(0.3f);
        Assert.Equal(0f, f.Input.ThrottleInput);
        v.ReleaseGamepadButton(GamepadButton.A);
        v.PressGamepadButton(GamepadButton.RightBumper);
        f.Run(0.3f);
        Assert.Equal(1f, f.Input.ThrottleInput);
    }

    [Fact]
    public void On_a_standard_gamepad_B_is_Back_and_brakes_nothing_and_the_left_bumper_brakes()
    {
        using var f = Driving();
        var v = f.Host.Runtime.Input.Virtual;
        v.ConnectGamepad();
        v.PressGamepadButton(GamepadButton.B);
        f.Run(0.3f);
        // Braking and backing up show in different values, so both must stay untouched for B to
        // count as doing nothing.
        Assert.Equal((0f, false), (f.Input.BrakeInput, f.Input.isReverseTemp));
        v.ReleaseGamepadButton(GamepadButton.B);
        v.PressGamepadButton(GamepadButton.LeftBumper);
        f.Run(0.3f);
        // The car stands still here, where the brake control may select reverse instead of
        // braking, so either sign of life is accepted.
        Assert.True(f.Input.BrakeInput > 0f || f.Input.isReverseTemp, "the left bumper neither brakes nor backs");
    }

    [Theory]
    // keyboard steering speed: how far a right key held for 0.1 s turns (standard: full lock in 0.3 s)
    [InlineData(0.5f, 1f / 6f)]
    [InlineData(1f, 1f / 3f)]
    [InlineData(2f, 2f / 3f)]
    public void The_steering_speed_scales_how_fast_the_keys_turn(float speed, float after)
    {
        using var f = Driving(() => DrivingBindings.KeySteerSpeed = speed);
        f.Host.Runtime.Input.Virtual.PressKey(KeyCode.RightArrow);
        // Six frames of a 0.3 s ramp: at speed 1 that is 0.1 / 0.3 = 1/3, halved or doubled by the
        // scale.
        f.Run(0.1f);
        // The tolerance is less than one frame's turn at standard speed, about 0.056, so a ramp
        // one frame early or late fails there.
        Assert.Equal(after, f.Input.SteerInput, 0.03f);
    }

    [Theory]
    [InlineData(1f, 0.4f, 0.4f)]
    [InlineData(2f, 0.4f, 0.8f)]
    [InlineData(2f, 0.8f, 1f)]   // never past full lock
    [InlineData(0.5f, 0.8f, 0.4f)]
    public void The_sensitivity_scales_the_stick(float sensitivity, float stick, float steer)
    {
        using var f = Driving(() => DrivingBindings.Sensitivity = sensitivity);
        var v = f.Host.Runtime.Input.Virtual;
        v.ConnectGamepad();
        v.SetGamepadAxis(GamepadAxis.LeftX, stick);
        f.Run(0.1f);
        // The stick is multiplied and then limited: 2 x 0.4 gives 0.8, while 2 x 0.8 = 1.6 stops
        // at 1. No ramp is involved, so the tolerance is tight.
        Assert.Equal(steer, f.Input.SteerInput, 0.001f);
    }

    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(1.1f, 1f)]   // to the nearest quarter
    [InlineData(float.NaN, 1f)]
    public void The_steering_scales_stay_in_their_steps(float asked, float stored)
    {
        using var host = new GameHost();
        // Both scales share the same rules: limits of 0.5 and 2, steps of a quarter, and 1 for a
        // value that isn't a number. So 1.1 becomes 1, and 3 becomes 2.
        DrivingBindings.Sensitivity = asked;
        DrivingBindings.KeySteerSpeed = asked;
        Assert.Equal((stored, stored), (DrivingBindings.Sensitivity, DrivingBindings.KeySteerSpeed));
    }

    [Fact]
    public void A_hand_edited_store_with_a_wrong_kind_of_key_reads_the_standard_one()
    {
        using var host = new GameHost();
        // Written straight to the preferences, past the checks in Bind, so Get has to judge the
        // value when it reads it. The three cases are a pad button on a key slot, a key on the pad
        // slot and a reserved key.
        PlayerPrefs.SetInt(DrivingBindings.PrefKey(DrivingAction.Throttle, 0), (int)KeyCode.JoystickButton2);
        PlayerPrefs.SetInt(DrivingBindings.PrefKey(DrivingAction.Brake, 2), (int)KeyCode.S);
        PlayerPrefs.SetInt(DrivingBindings.PrefKey(DrivingAction.Gear, 0), (int)KeyCode.Escape);
        Assert.Equal(KeyCode.UpArrow, DrivingBindings.Get(DrivingAction.Throttle, 0));
        Assert.Equal(KeyCode.JoystickButton4, DrivingBindings.Get(DrivingAction.Brake, 2));
        Assert.Equal(KeyCode.R, DrivingBindings.Get(DrivingAction.Gear, 0));
    }

    [Fact]
    public void Keys_and_scales_survive_a_restart_on_the_same_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("bindings-").FullName;
        try
        {
            // The first host is disposed at the end of this block, before the second opens the
            // same folder, as in a real restart.
            using (var first = new GameHost(dataDir: dir))
            {
                DrivingBindings.Bind(DrivingAction.Brake, 0, KeyCode.K);
                DrivingBindings.Sensitivity = 1.5f;
                DrivingBindings.KeySteerSpeed = 0.75f;
                Assert.True(first.Runtime.Prefs.Save());
            }
            using var second = new GameHost(dataDir: dir);
            Assert.Equal(KeyCode.K, DrivingBindings.Get(DrivingAction.Brake, 0));
            // The brake's other slot was never changed and must still read its standard key beside
            // the stored one.
            Assert.Equal(KeyCode.S, DrivingBindings.Get(DrivingAction.Brake, 1));
            // Both values are whole quarters, so they come back exactly and not rounded to a step.
            Assert.Equal((1.5f, 0.75f), (DrivingBindings.Sensitivity, DrivingBindings.KeySteerSpeed));
        }
        finally { Directory.Delete(dir, true); }
    }
}
