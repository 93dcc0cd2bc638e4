using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.UserInput;

public enum Key
{
    None,
    Escape, Space, Return, Backspace, Tab,
    LeftAlt, LeftControl, LeftShift,
    Up, Down, Left, Right,
    PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the host read from its devices for one frame. Pointer positions are in screen pixels, origin top-left.</summary>
public struct InputSnapshot
{
    public Vector2 PointerPosition;
    /// <summary>Held mouse buttons as bits: 0 primary, 1 secondary, 2 middle.</summary>
    public int Buttons;
    public float ScrollWheel;
    /// <summary>Held keys as bits indexed by <see cref="Key"/>.</summary>
    public ulong Keys;
    /// <summary>The characters typed this frame, in order (the keyboard layout's, not key names); null when none.</summary>
    public string? Typed;

    public readonly bool IsHeld(Key key) => (Keys & (1UL << (int)key)) != 0;

    public void SetKey(Key key, bool held)
    {
        if (held) Keys |= 1UL << (int)key;
        else Keys &= ~(1UL << (int)key);
    }

    public void SetButton(int button, bool held)
    {
        if (held) Buttons |= 1 << button;
        else Buttons &= ~(1 << button);
    }
}

/// <summary>The input of the current frame and the one before, from which presses and releases follow.</summary>
public sealed class InputState
{
    private InputSnapshot _previous;
    private InputSnapshot _current;
    private bool _hasPrevious;
    private ulong _usedKeys;

    public InputSnapshot Current => _current;

    internal void Begin(InputSnapshot snapshot)
    {
        _usedKeys = 0;
        // Before the first frame nothing was held, and the pointer was where it is now.
        _previous = _hasPrevious ? _current : new InputSnapshot { PointerPosition = snapshot.PointerPosition };
        _current = snapshot;
        _hasPrevious = true;
    }

    public Vector2 PointerPosition => _current.PointerPosition;

    public Vector2 PointerDelta => _current.PointerPosition - _previous.PointerPosition;

    public bool GetMouseButton(int button) => (_current.Buttons & (1 << button)) != 0;

    public bool GetMouseButtonDown(int button) => GetMouseButton(button) && (_previous.Buttons & (1 << button)) == 0;

    public bool GetMouseButtonUp(int button) => !GetMouseButton(button) && (_previous.Buttons & (1 << button)) != 0;

    public bool GetKey(Key key) => _current.IsHeld(key);

    public bool GetKeyDown(Key key) => _current.IsHeld(key) && !_previous.IsHeld(key) && (_usedKeys & (1UL << (int)key)) == 0;

    /// <summary>Marks this frame's press of <paramref name="key"/> as handled: <see cref="GetKeyDown"/> no longer reports it.</summary>
    public void Use(Key key) => _usedKeys |= 1UL << (int)key;

    public bool GetKeyUp(Key key) => !_current.IsHeld(key) && _previous.IsHeld(key);

    /// <summary>The characters typed this frame; empty when none.</summary>
    public string TypedText => _current.Typed ?? "";

    /// <summary>"Mouse X" and "Mouse Y" are pointer movement this frame (screen Y grows upward for "Mouse Y"); "Mouse ScrollWheel" the wheel.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * AxisScale,
        "Mouse Y" => -PointerDelta.Y * AxisScale,
        "Mouse ScrollWheel" => _current.ScrollWheel * 0.1f,
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    // Pixels of pointer travel to axis units, so a brisk drag moves an axis by a few units a frame.
    private const float AxisScale = 0.1f;
}

/// <summary>The running engine's input for this frame.</summary>
public static class Input
{
    private static InputState State => Engine.Current.Input;

    public static Vector2 mousePosition => State.PointerPosition;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static float GetAxis(string name) => State.GetAxis(name);

    /// <summary>The primary pointer held down, as the first touch of a touch screen.</summary>
    public static int touchCount => State.GetMouseButton(0) || State.GetMouseButtonUp(0) ? 1 : 0;
}
