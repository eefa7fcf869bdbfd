/*
 * Holds pointer, key, text and scroll input for one frame and serves it to scripts through static
 * accessors on the current host. SetButton and SetKey turn a held state into one-frame down and up
 * marks. Host.Step calls EndFrame after scripts and drawing, which clears the marks, typed text
 * and scroll but keeps the pointer position and whatever is still held.
 */
namespace CardTable.Engine;

public enum KeyCode
{
    None, Space, Return, Escape, Backspace, Delete, Tab, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, F1, F2, F12, LeftControl,
}

/// <summary>
/// The pointer and keyboard for the current frame. The window fills it before each frame;
/// tests drive it with <see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/> and <see cref="Type"/>.
/// </summary>
public sealed class InputState
{
    readonly bool[] _held = new bool[3], _down = new bool[3], _up = new bool[3];
    readonly HashSet<KeyCode> _keysHeld = new(), _keysDown = new(), _keysUp = new();
    readonly System.Text.StringBuilder _typed = new();
    string _typedText = "";

    /// <summary>Pointer position in screen pixels, origin at the bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }
    public float ScrollDelta { get; set; }

    public bool GetButton(int b) => b is >= 0 and < 3 && _held[b];
    public bool GetButtonDown(int b) => b is >= 0 and < 3 && _down[b];
    public bool GetButtonUp(int b) => b is >= 0 and < 3 && _up[b];
    public bool GetKey(KeyCode k) => _keysHeld.Contains(k);
    public bool GetKeyDown(KeyCode k) => _keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => _keysUp.Contains(k);
    public string TypedText => _typedText;

    /// <summary>
    /// Here b must be 0 to 2, while the getters answer false for other numbers. Repeating a state
    /// adds no mark. A press and release within one frame leaves both marks set and held false.
    /// </summary>
    public void SetButton(int b, bool held)
    {
        if (_held[b] == held) return;
        _held[b] = held;
        if (held) _down[b] = true; else _up[b] = true;
    }

    public void SetKey(KeyCode k, bool held)
    {
        // Add returns false for a key already held, so a repeated key-down gives no second mark.
        if (held) { if (_keysHeld.Add(k)) _keysDown.Add(k); }
        else if (_keysHeld.Remove(k)) _keysUp.Add(k);
    }

    public void AddTyped(char c) { _typed.Append(c); _typedText = _typed.ToString(); }

    public void PointerDown(Vector2 screen) { PointerPosition = screen; SetButton(0, true); }
    public void PointerMove(Vector2 screen) => PointerPosition = screen;
    public void PointerUp(Vector2 screen) { PointerPosition = screen; SetButton(0, false); }
    public void Type(string text) { foreach (var c in text) AddTyped(c); }
    /// <summary>
    /// A whole keystroke in one frame: GetKeyDown and GetKeyUp are true while GetKey is already
    /// false.
    /// </summary>
    public void PressKey(KeyCode k) { SetKey(k, true); _keysUp.Add(k); _keysHeld.Remove(k); }

    internal void EndFrame()
    {
        Array.Clear(_down); Array.Clear(_up);
        _keysDown.Clear(); _keysUp.Clear();
        if (_typed.Length > 0) { _typed.Clear(); _typedText = ""; }
        ScrollDelta = 0;
    }
}

/// <summary>Static input access in the shape scripts expect.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so it follows a change of host and throws when none is running.
    /// </summary>
    static InputState S => Host.Current.Input;
    public static Vector3 mousePosition => new(S.PointerPosition, 0);
    public static bool GetMouseButton(int b) => S.GetButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static string inputString => S.TypedText;
    /// <summary>
    /// The release frame still counts as a touch, so scripts can see it end: 1 while held, 1 on
    /// release, then 0.
    /// </summary>
    public static int touchCount => S.GetButton(0) || S.GetButtonUp(0) ? 1 : 0;
}
