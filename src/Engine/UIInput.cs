/*
 * Process raycasts the canvases once per frame into Hovered, then handles press, hold, release,
 * wheel and typed keys in that order. A press stores the control and the scroll view found above
 * the hit, and these two fields carry the gesture across frames until release clears them. While
 * the button is held, a long enough move hands the gesture from the control to the scroll view.
 * Focus is separate state, changed only through SetFocus, so that the old field's edit ends when
 * another takes over.
 */
namespace CardTable.Engine;

/// <summary>
/// Routes the primary pointer to UI elements (top canvas first, last-drawn element first) and the keyboard
/// to the focused input field. Runs once per frame before the scripts.
/// </summary>
public sealed class UIInput
{
    /// <summary>
    /// Compared with raw pointer positions, so it is in screen pixels, unlike WheelStep.
    /// </summary>
    const float DragThreshold = 10f;
    /// <summary>How far one notch of the wheel scrolls, in reference pixels.</summary>
    public const float WheelStep = 70f;
    Selectable? _pressed;
    ScrollRect? _scroll;
    Vector2 _downAt;
    bool _dragging;
    Vector2 _dragLast;
    readonly PointerEventData _drag = new();
    InputField? _focused;
    readonly List<Canvas> _sorted = new();

    /// <summary>The UI element under the pointer this frame, if any.</summary>
    public GameObject? Hovered { get; private set; }
    public bool PointerOverUI => Hovered != null;
    public InputField? Focused => _focused != null && _focused ? _focused : null;

    internal void SetFocus(InputField? field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        // _focused is already replaced here, so an end-edit listener that asks for the same focus
        // again stops at the guard above and the edit does not end twice. A destroyed field gets
        // no end-edit call.
        if (old != null && old) { old.isFocused = false; old.EndEdit(); }
        if (field != null) field.isFocused = true;
    }

    internal void Process(Host host)
    {
        var input = host.Input;
        var p = input.PointerPosition;
        Hovered = Raycast(host, p);

        if (input.GetButtonDown(0))
        {
            _downAt = p;
            _dragging = false;
            // Looked up separately from the scroll view, so a button inside a list gets the press
            // while the list can still take over the drag.
            _pressed = FindUp<Selectable>(Hovered, s => s is not ScrollRect && s.IsInteractable());
            _scroll = FindUp<ScrollRect>(Hovered, s => s.IsInteractable());
            if (_pressed != null) { _pressed.pressed = true; _pressed.PointerDown(p); }
            _scroll?.PointerDown(p);
            if (_focused != null && (_pressed == null || _pressed != _focused)) SetFocus(null);
        }
        else if (input.GetButton(0))
        {
            // A move of exactly 10 does not start a drag: from (100,100), (106,108) stays a press
            // and (107,108) scrolls. A pressed slider keeps the pointer.
            if (!_dragging && _scroll != null && Vector2.Distance(p, _downAt) > DragThreshold && _pressed is not Slider)
            {
                _dragging = true;
                // Dropping the control means it gets no PointerUp, so scrolling a list by one of
                // its buttons does not click it.
                if (_pressed != null) { _pressed.pressed = false; _pressed = null; }
                // The first drag event therefore reports a zero delta, although the content itself
                // moves by the whole distance since the press.
                _dragLast = p;
                Tell<IBeginDragHandler>(_scroll, p, h => h.OnBeginDrag(_drag));
            }
            if (_dragging && _scroll != null && _scroll)
            {
                _scroll.PointerDrag(p);
                Tell<IDragHandler>(_scroll, p, h => h.OnDrag(_drag));
            }
            else _pressed?.PointerDrag(p);
        }
        if (input.GetButtonUp(0))
        {
            var s = _pressed;
            _pressed = null;
            if (_dragging && _scroll != null && _scroll) Tell<IEndDragHandler>(_scroll, p, h => h.OnEndDrag(_drag));
            _dragging = false;
            _scroll = null;
            if (s != null && s)
            {
                s.pressed = false;
                // The rectangle test alone would accept a release over something covering the
                // control, so the hit must also be the control or its descendant.
                bool inside = s.transform is RectTransform rt && rt.ContainsScreenPoint(p) && IsUnder(Hovered, s.gameObject);
                s.PointerUp(p, inside);
            }
        }

        if (input.ScrollDelta != 0 && !_dragging)
        {
            // The wheel scrolls the vertical scroll view under the pointer, a notch a fixed distance.
            var wheel = FindUp<ScrollRect>(Hovered, s => s.IsInteractable() && s.vertical);
            // One notch up at content Y 100 gives 30; at Y 50 a clamped view stops at 0, its top.
            wheel?.ScrollBy(new Vector2(0, -input.ScrollDelta * WheelStep));
        }

        if (_focused != null)
        {
            if (!_focused || !_focused.isActiveAndEnabled) SetFocus(null);
            else _focused.TakeKeys(input);
        }
    }

    // The drag handlers on the scroll view's own object.
    void Tell<T>(ScrollRect scroll, Vector2 p, Action<T> call) where T : class
    {
        // One event object is reused for all calls, so a handler must copy values it wants to
        // keep.
        _drag.delta = p - _dragLast;
        _drag.position = p;
        _dragLast = p;
        var list = scroll.gameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not T handler || c.IsDestroyed || c is Behaviour { enabled: false }) continue;
            try { call(handler); }
            catch (Exception e) { Log.Error("drag handler " + c.GetType().Name + ": " + e); }
        }
    }

    static bool IsUnder(GameObject? hit, GameObject target)
    {
        for (var t = hit?.transform; t != null; t = t.parent) if (t.gameObject == target) return true;
        return false;
    }

    /// <summary>
    /// Returns the nearest accepted component, starting at the object itself; a rejected one does
    /// not stop the climb.
    /// </summary>
    static T? FindUp<T>(GameObject? go, Func<T, bool> accept) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T s && !c.IsDestroyed && accept(s)) return s;
        return null;
    }

    /// <summary>The topmost raycast-target UI element under a screen point.</summary>
    public GameObject? Raycast(Host host, Vector2 p)
    {
        _sorted.Clear();
        _sorted.AddRange(host.Render.canvases);
        // Top canvas first; among equal orders the later-enabled one (drawn last) first. Stable insertion sort.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            // Moving equal orders back puts later canvases first: A(0), B(5), C(0) becomes B, C,
            // A.
            while (j >= 0 && _sorted[j].sortingOrder <= c.sortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        foreach (var c in _sorted)
        {
            if (!c.isActiveAndEnabled) continue;
            var hit = HitInTree(c.transform, p);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject? HitInTree(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return null;
        bool masked = go.GetComponent<Mask>() is { enabled: true };
        if (masked && t is RectTransform mr && !mr.ContainsScreenPoint(p)) return null;
        // Children are tried before their parent, last first, because they draw over it. Without a
        // mask they can be hit outside the parent's rectangle.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = HitInTree(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget && t is RectTransform rt && rt.ContainsScreenPoint(p)) return go;
        return null;
    }

    public static UIInput Current => Host.Current.UI;
    public static void Focus(InputField? field) => Host.Current.UI.SetFocus(field);
}
