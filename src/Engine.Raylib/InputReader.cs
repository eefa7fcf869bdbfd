/*
 * Samples raylib's input once per Read call and writes it into the InputState it is given. Held
 * keys are set first, since the key queue is then compared with them to find taps that began and
 * ended between two frames. Repeats, typed characters and a clipboard paste follow, with all text
 * going through AddCodepoint except the newline for Enter. Both raylib queues are drained on each
 * call, so nothing is left over for the next one.
 */
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CardTable.Engine.Raylib;

/// <summary>Copies raylib's mouse and keyboard state into the engine's input for the coming frame.</summary>
internal static class InputReader
{
    static readonly (KeyCode key, KeyboardKey raylib)[] Keys = BuildMap();
    /// <summary>
    /// Must stay below Keys, because static fields initialise in textual order. ToDictionary throws
    /// on a repeated raylib key, so each may be mapped only once.
    /// </summary>
    static readonly Dictionary<int, KeyCode> ByRaylib = Keys.ToDictionary(k => (int)k.raylib, k => k.key);
    // Keys whose auto-repeat reaches the input fields as fresh presses.
    static readonly (KeyCode key, KeyboardKey raylib)[] Repeating =
    {
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
    };

    static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F12, KeyboardKey.F12),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
        };
        // Relies on letters and digits being consecutive in both enums: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }

    public static void Read(InputState input, int screenHeight)
    {
        var m = RL.GetMousePosition();
        // Raylib's y runs down and the engine's runs up: at height 720, y 20 becomes 700.
        input.PointerPosition = new Vector2(m.X, screenHeight - m.Y);
        input.SetButton(0, RL.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        input.ScrollDelta = RL.GetMouseWheelMove();

        foreach (var (key, rk) in Keys)
            input.SetKey(key, RL.IsKeyDown(rk) || (key == KeyCode.Return && RL.IsKeyDown(KeyboardKey.KpEnter)));
        // A key pressed and released between two frames is only in raylib's queue: a press and release in this frame.
        bool enter = false;
        int queued;
        while ((queued = RL.GetKeyPressed()) != 0)
        {
            if (queued is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) enter = true;
            // Keypad Enter has no entry in the map, so it is folded into Enter before the lookup.
            if (queued == (int)KeyboardKey.KpEnter) queued = (int)KeyboardKey.Enter;
            // A key still held was already set by the loop above; only a finished tap needs
            // PressKey.
            if (ByRaylib.TryGetValue(queued, out var code) && !input.GetKey(code)) input.PressKey(code);
        }
        foreach (var (key, rk) in Repeating)
        {
            if (RL.IsKeyPressedRepeat(rk))
            {
                // A repeat is a release and a new press within the frame.
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
        }

        int cp;
        while ((cp = RL.GetCharPressed()) != 0) AddCodepoint(input, cp);
        // AddCodepoint drops control characters, so Enter adds its newline directly, once per
        // frame at most.
        if (enter) input.AddTyped('\n');

        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && input.GetKeyDown(KeyCode.V))
        {
            string? clip = RL.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip))
                foreach (var r in clip.EnumerateRunes())
                    if (!Rune.IsControl(r)) AddCodepoint(input, r.Value);
        }
    }

    static void AddCodepoint(InputState input, int cp)
    {
        // Rejects control characters, DEL and surrogate values, for which the Rune constructor
        // would throw.
        if (cp < 0x20 || cp == 0x7F || !Rune.IsValid(cp)) return;
        var r = new Rune(cp);
        // Two chars are enough for any rune: U+1F600 arrives as two AddTyped calls.
        Span<char> buf = stackalloc char[2];
        int n = r.EncodeToUtf16(buf);
        for (int i = 0; i < n; i++) input.AddTyped(buf[i]);
    }
}
