namespace CardTable.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// A canvas: the root of UI elements, drawn in hierarchy order at its sorting order, in one ordering with world sprites.
/// A screen canvas lays out on the reference resolution (1920x1080), scaled to fit the screen.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder { get; set; }
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);

    public float ScaleFactor
    {
        get
        {
            float sx = Screen.width / referenceResolution.X, sy = Screen.height / referenceResolution.Y;
            float s = MathF.Min(sx, sy);
            return s <= 0 ? 1f : s;
        }
    }

    public Vector2 CanvasSize => new(Screen.width / ScaleFactor, Screen.height / ScaleFactor);

    internal override void CallAwake()
    {
        if (transform is RectTransform rt) rt.rootCanvas = this;
    }

    internal override void CallEnable() => Host.Current.Render.canvases.Add(this);
    internal override void CallDisable() => Host.Current.Render.canvases.Remove(this);

    /// <summary>A screen-space canvas object filling the screen, optionally under a parent.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Fades and blocks a subtree of UI.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips its children to its rectangle (scroll views).</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic { get; set; } = true;
}

/// <summary>Sizes the element to cover its parent at a fixed aspect ratio ("envelope parent").</summary>
public sealed class AspectRatioFitter : MonoBehaviour
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }
    public AspectMode aspectMode { get; set; } = AspectMode.EnvelopeParent;
    public float aspectRatio { get; set; } = 1f;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform p) return;
        var ps = p.rect.size;
        if (ps.X <= 0 || ps.Y <= 0 || aspectRatio <= 0) return;
        float w = ps.X, h = ps.X / aspectRatio;
        bool cover = aspectMode == AspectMode.EnvelopeParent;
        if (cover ? h < ps.Y : h > ps.Y) { h = ps.Y; w = ps.Y * aspectRatio; }
        if (aspectMode is AspectMode.EnvelopeParent or AspectMode.FitInParent)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(w, h);
        }
    }
}

/// <summary>A drawable UI element with a colour; raycast targets take the pointer.</summary>
public abstract class Graphic : Behaviour, IColored
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Alpha after every canvas group above it.</summary>
    public float EffectiveAlpha()
    {
        float a = color.a;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled) a *= g.alpha;
        }
        return a;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite in a UI rectangle; filled images show a fraction (horizontal, vertical or radial).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    public float fillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool fillClockwise { get; set; } = true;
    /// <summary>Radial fill start: 0 bottom, 1 right, 2 top, 3 left. Horizontal: 0 left, 1 right.</summary>
    public int fillOrigin { get; set; }
    public bool preserveAspect { get; set; }
    float _fill = 1f;
}

/// <summary>Text measuring, provided by the window (font metrics); headless it estimates.</summary>
public static class TextMetrics
{
    /// <summary>Width and height of one line of text at a font size (reference pixels).</summary>
    public static Func<string, float, Vector2> MeasureLine { get; set; } = (s, size) => new Vector2(s.Length * size * 0.55f, size * 1.2f);

    public static float LineHeight(float size) => MeasureLine("Ag", size).Y;
}

public enum TextOverflow { Wrap, Overflow }

/// <summary>
/// A text label with a rich-text subset: "&lt;size=N&gt;", "&lt;color=#rrggbb&gt;", "&lt;b&gt;", "&lt;sprite=0&gt;" (the coin) and line breaks.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize { get; set; } = 36;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public TextOverflow overflow { get; set; } = TextOverflow.Wrap;
    public bool richText { get; set; } = true;
    public bool bold { get; set; }
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the font to fit the rectangle, down to this size (0 = off).</summary>
    public float minFontSize { get; set; }

    public Text() { raycastTarget = false; }

    /// <summary>The height the text needs at a width (the element's own width when none is given).</summary>
    public float PreferredHeight(float? width = null)
    {
        float w = width ?? rectTransform.rect.width;
        return TextLayout.Layout(this, w, fontSize).Height;
    }

    public float preferredHeight => PreferredHeight();
    public float preferredWidth => TextLayout.Layout(this, float.MaxValue, fontSize).Width;
}

/// <summary>A click event with replaceable listeners.</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Error("UI listener: " + e); }
        }
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Log.Error("UI listener: " + e); }
        }
    }
}

/// <summary>A UI element the pointer can use.</summary>
public abstract class Selectable : MonoBehaviour
{
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    internal bool pressed;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool inside) { }
}

public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside && IsInteractable()) onClick.Invoke();
    }
}

public sealed class Toggle : Selectable
{
    bool _isOn;
    public Graphic? graphic { get; set; }
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (graphic != null) graphic.enabled = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (graphic != null) graphic.enabled = value;
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside && IsInteractable()) isOn = !isOn;
    }
}

public sealed class Slider : Selectable
{
    float _value;
    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    public RectTransform? fillRect { get; set; }
    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            UpdateFill();
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);

    void UpdateFill()
    {
        if (fillRect != null) fillRect.anchorMax = new Vector2(normalizedValue, fillRect.anchorMax.Y);
    }

    internal override void PointerDown(Vector2 p) => SetFromPointer(p);
    internal override void PointerDrag(Vector2 p) => SetFromPointer(p);

    void SetFromPointer(Vector2 p)
    {
        if (!IsInteractable() || transform is not RectTransform rt) return;
        var r = rt.WorldRect();
        if (r.width <= 0) return;
        value = minValue + Math.Clamp((p.X - r.x) / r.width, 0f, 1f) * (maxValue - minValue);
    }
}

/// <summary>The pointer as the drag handlers of a scroll view see it, in screen pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the last drag event.</summary>
    public Vector2 delta;
}

/// <summary>Told when a drag of the scroll view on the same object begins.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Told on every frame of a drag of the scroll view on the same object, after the content moved.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>Told when a drag of the scroll view on the same object ends.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A scroll view: dragging moves the content inside the viewport (kept inside its bounds unless unrestricted).</summary>
public sealed class ScrollRect : Selectable
{
    public enum MovementType { Unrestricted, Clamped }

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Clamped;
    public UIEvent<Vector2> onValueChanged { get; } = new();
    Vector2 _last;

    RectTransform View => viewport ?? (RectTransform)transform;

    /// <summary>0 = bottom / left, 1 = top / right.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            float overflow = content.rect.height - View.rect.height;
            if (overflow <= 0) return 1;
            return 1f - Math.Clamp(content.anchoredPosition.Y / overflow, 0f, 1f);
        }
        set
        {
            if (content == null) return;
            float overflow = Math.Max(0, content.rect.height - View.rect.height);
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, (1f - Math.Clamp(value, 0f, 1f)) * overflow);
            onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            float overflow = content.rect.width - View.rect.width;
            if (overflow <= 0) return 0;
            return Math.Clamp(-content.anchoredPosition.X / overflow, 0f, 1f);
        }
        set
        {
            if (content == null) return;
            float overflow = Math.Max(0, content.rect.width - View.rect.width);
            content.anchoredPosition = new Vector2(-Math.Clamp(value, 0f, 1f) * overflow, content.anchoredPosition.Y);
        }
    }

    internal override void PointerDown(Vector2 p) => _last = p;

    internal override void PointerDrag(Vector2 p)
    {
        if (content == null) return;
        var d = (p - _last) / ((RectTransform)transform).lossyScale.X;
        _last = p;
        ScrollBy(new Vector2(horizontal ? d.X : 0, vertical ? d.Y : 0));
    }

    /// <summary>Moves the content by reference pixels, kept inside its bounds unless unrestricted.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (content == null) return;
        var pos = content.anchoredPosition + delta;
        if (movementType == MovementType.Clamped)
        {
            float maxY = Math.Max(0, content.rect.height - View.rect.height);
            float maxX = Math.Max(0, content.rect.width - View.rect.width);
            if (vertical) pos.Y = Math.Clamp(pos.Y, 0, maxY);
            if (horizontal) pos.X = Math.Clamp(pos.X, -maxX, 0);
        }
        content.anchoredPosition = pos;
        onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
    }
}

/// <summary>A single-line (or multi-line) text entry that takes keyboard input while focused.</summary>
public sealed class InputField : Selectable
{
    string _text = "";
    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public int characterLimit { get; set; }
    public bool multiLine { get; set; }
    public bool isFocused { get; internal set; }
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit)
                v = v[..(char.IsHighSurrogate(v[characterLimit - 1]) ? characterLimit - 1 : characterLimit)];
            if (v == _text) return;
            _text = v;
            Refresh();
            onValueChanged.Invoke(v);
        }
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    public void ActivateInputField() { if (IsInteractable()) UIInput.Focus(this); }
    public void DeactivateInputField() { if (isFocused) UIInput.Focus(null); }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside) ActivateInputField();
    }

    internal void TakeKeys(InputState input)
    {
        var typed = input.TypedText;
        var t = _text;
        foreach (var c in typed)
        {
            if (c == '\n' || c == '\r') { if (!multiLine) continue; }
            else if (char.IsControl(c)) continue;
            t += c;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && t.Length > 0) t = t[..^1];
        text = t;
        if (input.GetKeyDown(KeyCode.Return) && !multiLine) UIInput.Focus(null);
    }

    internal void EndEdit() => onEndEdit.Invoke(_text);

    protected override void OnDisable() { if (isFocused) UIInput.Focus(null); }
}
