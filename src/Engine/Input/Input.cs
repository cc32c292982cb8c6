/*
 * Forwards static input queries to the input system of the current runtime, so game code can read
 * keys, pointer, axes, touches, tilt and pads without holding a reference to it. It keeps no state
 * of its own.
 */
using System.Numerics;

namespace Engine;

/// <summary>The running game's input (see <see cref="InputSystem"/>).</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every call rather than cached, so queries follow Runtime.Current if it changes.
    /// </summary>
    private static InputSystem S => Runtime.Current.Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    /// <summary>
    /// A tap that starts and ends between two frames is not lost: the device queue applies one
    /// change per key per frame, so the release lands a frame after the press.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetKey(string name) => S.GetKey(name);
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public static Vector3 MousePosition => new(S.MousePosition, 0f);
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool MousePresent => S.MousePresent;

    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    /// <summary>
    /// The setter writes through to the shared input system, so it changes touch handling for every
    /// reader, not just the caller.
    /// </summary>
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    /// <summary>
    /// A constant, not a device query, so it can't tell whether a touch screen is present.
    /// </summary>
    public static bool TouchSupported => true;

    /// <summary>Device acceleration in g (a device lying flat reads (0, 0, -1)); see <see cref="InputSystem.TiltFromKeys"/>.</summary>
    public static Vector3 Acceleration => S.Acceleration;

    public static string[] GetJoystickNames() => S.GetJoystickNames();
    public static bool IsGamepadConnected(int pad = 0) => S.IsGamepadConnected(pad);
    public static float GetGamepadAxis(GamepadAxis axis, int pad = 0) => S.GetGamepadAxis(axis, pad);
    /// <summary>
    /// Pad buttons also fill key slots, so a press edge can be read with
    /// GetKeyDown(KeyCode.JoystickButton0 + n); Start, n = 7, is JoystickButton0 + 7.
    /// </summary>
    public static bool GetGamepadButton(GamepadButton button, int pad = 0) => S.GetGamepadButton(button, pad);
}
