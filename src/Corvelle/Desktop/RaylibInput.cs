/*
 * Polls raylib for the pointer, wheel, held buttons, held keys and typed text, and returns them in
 * a fresh InputSnapshot. Held keys are found by walking a table built once by the static
 * initializer, while typed text comes from emptying raylib's character queue, so a second Read in
 * the same frame would find no text.
 */
using System.Collections.Immutable;
using Kelvora.Platform.UserInput;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>Reads the mouse and keyboard into the engine's per-frame snapshot.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// A key without a pair here is never reported as held.
    /// </summary>
    private static readonly ImmutableArray<(Key Key, KeyboardKey Raylib)> Keys = BuildKeys();

    public static InputSnapshot Read()
    {
        var snapshot = new InputSnapshot
        {
            PointerPosition = Raylib.GetMousePosition(),
            ScrollWheel = Raylib.GetMouseWheelMove(),
        };
        snapshot.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        snapshot.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        snapshot.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // Keys that are up are not written, which relies on a new snapshot starting with none
        // held.
        foreach (var (key, raylib) in Keys)
            if (Raylib.IsKeyDown(raylib)) snapshot.SetKey(key, true);
        snapshot.Typed = TypedCharacters();
        return snapshot;
    }

    /// <summary>What was typed since the last frame, as text: raylib queues each character with its layout applied.</summary>
    private static string? TypedCharacters()
    {
        System.Text.StringBuilder? typed = null;
        // Zero means the queue is empty. A code point above 0xFFFF, such as 0x1F600, becomes two
        // chars; with nothing typed the builder is never created and the result is null.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            (typed ??= new System.Text.StringBuilder()).Append(char.ConvertFromUtf32(c));
        return typed?.ToString();
    }

    private static ImmutableArray<(Key, KeyboardKey)> BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.LeftControl, KeyboardKey.LeftControl), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        };
        // These loops need both enums to number each run consecutively in the same order: i = 25
        // pairs Key.A + 25 with raylib's 65 + 25 = 90, its Z.
        for (var i = 0; i < 26; i++) keys.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) keys.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) keys.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. keys];
    }
}
