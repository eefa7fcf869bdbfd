/*
 * Keeps a row of cards inside a scroll view and decides which of them is centred. Awake collects
 * the row's children and lays them out; after that the content's local x is the shared state, with
 * item i centred near -i * ItemDistance. Drags, arrows and side taps end alike: they choose an
 * index in _currentScreen, set _lerpTarget to the matching x and raise _lerp, and Update glides
 * the content there. Update also restyles the cards each frame from the content's x, while
 * ArrangeAnimations switches their animations by index.
 */
using CardTable.Engine;
using CardTable.Game.Anim;

namespace CardTable.Game.Menu;

/// <summary>
/// The lobby's carousel on its scroll view: the row is dragged, the nearest card snaps to the centre, a quick
/// flick moves by one card, the row can wrap around without end, and the centred card is enlarged and brightened
/// while the others shrink and dim. Item 0 is the play-now card, items 1 to 5 the table cards of rooms 0 to 4,
/// item 6 the social-bonus card. Set its fields while its object is inactive: it wakes up when activated.
/// </summary>
public sealed class UI_InfiniteScroll : MonoBehaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    /// <summary>
    /// Awake adds the scroll listener for wrap-around only if this is already true by then.
    /// </summary>
    public bool IsInfinity;
    public bool UseFastSwipe = true;
    public int StartingScreen;
    /// <summary>The distance between neighbouring items, in the content's local units.</summary>
    public float ItemDistance = 7.5f;
    /// <summary>
    /// The share of the remaining distance covered per second: at 7.5 and a frame of 0.02 s, Update
    /// moves the row 15% of the way still left.
    /// </summary>
    public float TransitionSpeed = 7.5f;
    /// <summary>The bounds of a flick's length in screen pixels, both exclusive.</summary>
    public int FastSwipeThresholdMin = 100;
    public int FastSwipeThresholdMax = 200;
    /// <summary>The highlight shown around the centred card.</summary>
    public GameObject? Effects;
    /// <summary>The cards' views in item order.</summary>
    public TableItem[] TableItems = Array.Empty<TableItem>();
    public MainMenuController? MainMenuController;

    ScrollRect? _scrollRect;
    RectTransform? _scrollContent;
    /// <summary>
    /// Filled in Awake in child order, so an item keeps its number when ArrangeChildIndex reorders
    /// the siblings.
    /// </summary>
    readonly List<RectTransform> _items = new();
    int _itemCount;
    /// <summary>
    /// The index shown or scrolled to. With wrap-around it is not kept within the items: one step
    /// left from 0 gives -1, so it must go through Modulo before it indexes an array.
    /// </summary>
    int _currentScreen;
    /// <summary>
    /// The index recorded when a drag began; ArrangeAnimations compares with it to see whether the
    /// centre has moved.
    /// </summary>
    int _oldCurrentScreen;
    Vector3 _lerpTarget;
    bool _lerp = true;
    /// <summary>
    /// True from a release until the first OnDrag, which then runs OnBeginDrag once more, so a
    /// flick is timed and measured from that first move.
    /// </summary>
    bool _startDrag = true;
    bool _fastSwipeTimer;
    int _fastSwipeCounter;
    readonly int _fastSwipeTarget = 30;
    bool _fastSwipe;
    float _toucPosBegin;
    float _touchPosEnd;
    /// <summary>
    /// Half the row's length: an item farther than this from the view's origin wraps to the other
    /// side.
    /// </summary>
    float _disableMarginX;
    Vector2 _newAnchoredPosition;
    Styled[] _styled = Array.Empty<Styled>();

    /// <summary>The parts of an item the styling colours, found once.</summary>
    struct Styled
    {
        public RectTransform item;
        public SkeletonGraphic? graphic;
        public Image? image1, image4;
        public Text? text0, text2, text3;
        public CanvasGroup? group;
        /// <summary>
        /// True when the item has at least three children, so that the info parts and the canvas
        /// group were looked up.
        /// </summary>
        public bool full;
    }

    public int ItemCount => _itemCount;
    public bool IsSnapping => _lerp;
    public bool LastDragWasFlick => _fastSwipe;
    public Vector3 LerpTarget => _lerpTarget;
    public int CurrentScreenIndex => _currentScreen;

    /// <summary>
    /// The order of the steps matters: the margin needs _itemCount, ManageScreenPositions needs the
    /// margin when it wraps items, and CacheStyledParts needs the finished item list.
    /// </summary>
    protected override void Awake()
    {
        _scrollRect = GetComponent<ScrollRect>();
        if (_scrollRect == null)
        {
            // Leaving here keeps _scrollContent null and _itemCount 0, so Update does nothing
            // afterwards.
            Log.Error("UI_InfiniteScroll needs a scroll view on " + name);
            return;
        }
        if (IsInfinity) _scrollRect.onValueChanged.AddListener(OnScroll);
        _scrollContent = _scrollRect.content;
        _items.Clear();
        if (_scrollContent != null)
            for (int i = 0; i < _scrollContent.childCount; i++)
                if (_scrollContent.GetChild(i) is RectTransform rt) _items.Add(rt);
        _itemCount = _items.Count;
        // This only logs. The layout still runs, with the index clamped without wrap-around and
        // reduced by Modulo with it.
        if (StartingScreen >= _itemCount) Log.Error("StartingScreen must be smaller or equal to item count in scroll view content");
        _lerp = true;
        DisableGridComponents();
        ManageAnchors();
        ManageScreenPositions();
        CacheStyledParts();
    }

    protected override void Update()
    {
        if (_scrollContent == null || _itemCount == 0) return;
        if (_lerp)
        {
            // The clamp keeps a long frame from overshooting the target.
            var pos = Vector3.Lerp(_scrollContent.localPosition, _lerpTarget, Math.Clamp(TransitionSpeed * Time.deltaTime, 0f, 1f));
            // Moving by a share of the rest only approaches the target, so the last stretch is
            // jumped and the snap ends here.
            if (Vector3.Distance(pos, _lerpTarget) < 0.005f)
            {
                pos = _lerpTarget;
                _lerp = false;
            }
            _scrollContent.localPosition = pos;
            if (IsInfinity) ArrangeChildIndex();
        }
        if (_fastSwipeTimer) _fastSwipeCounter++;
        StyleItems(_scrollContent.localPosition.X);
    }

    // ---------------- layout ----------------

    public void DisableGridComponents() => _disableMarginX = ItemDistance * _itemCount * 0.5f;

    /// <summary>
    /// With the content's pivot and the items' anchors at the left middle, an item's
    /// anchoredPosition and localPosition are the same. ManageScreenPositions sets the one and
    /// ArrangeChildIndex shifts the other, so they rely on this.
    /// </summary>
    public void ManageAnchors()
    {
        if (_scrollContent == null) return;
        _scrollContent.pivot = new Vector2(0f, 0.5f);
        foreach (var item in _items)
        {
            item.anchorMin = new Vector2(0f, 0.5f);
            item.anchorMax = new Vector2(0f, 0.5f);
        }
    }

    public void ManageScreenPositions()
    {
        if (!IsInfinity || _itemCount < 2)
        {
            for (int i = 0; i < _itemCount; i++) _items[i].localPosition = new Vector3(ItemDistance * i, 0, 0);
            _currentScreen = Math.Clamp(StartingScreen, 0, Math.Max(0, _itemCount - 1));
            return;
        }
        // The starting item and those after it go to the right, the rest to the left in reverse
        // order. With 7 items, start 0 and distance 7.5, items 0 to 2 lie at 0, 7.5 and 15, and
        // items 6 to 3 at -7.5 down to -30.
        int forward = _itemCount / 2;
        for (int k = 0; k < forward; k++)
            _items[Modulo(StartingScreen + k, _itemCount)].localPosition = new Vector3(ItemDistance * k, 0, 0);
        for (int k = 0; k < _itemCount - forward; k++)
            _items[Modulo(StartingScreen - 1 - k, _itemCount)].localPosition = new Vector3(-ItemDistance * (k + 1), 0, 0);
        _currentScreen = StartingScreen;
        // In that example, with the content's origin on the view's, item 3 at -30 is beyond the
        // half length of 26.25, so this call moves it to 22.5.
        ArrangeChildIndex();
    }

    /// <summary>Wrap-around: an item beyond half the row's length on one side goes round to the other side.</summary>
    public void ArrangeChildIndex()
    {
        if (_scrollRect == null || _scrollContent == null || _itemCount < 2) return;
        var view = _scrollRect.transform;
        float span = ItemDistance * _itemCount;
        foreach (var item in _items)
        {
            // Measured in the view's space, so the result includes how far the content has been
            // scrolled.
            float x = view.InverseTransformPoint(item.position).X;
            if (x > _disableMarginX)
            {
                // A shift by the whole row's length puts the item one ItemDistance beyond the
                // opposite end, which keeps the spacing even.
                _newAnchoredPosition = new Vector2(item.anchoredPosition.X - span, item.anchoredPosition.Y);
                item.anchoredPosition = _newAnchoredPosition;
                _scrollContent.GetChild(_itemCount - 1).SetAsFirstSibling();
            }
            else if (x < -_disableMarginX)
            {
                _newAnchoredPosition = new Vector2(item.anchoredPosition.X + span, item.anchoredPosition.Y);
                item.anchoredPosition = _newAnchoredPosition;
                _scrollContent.GetChild(0).SetAsLastSibling();
            }
        }
    }

    /// <summary>The scroll view's value changed (wrap-around).</summary>
    public void OnScroll(Vector2 position) => ArrangeChildIndex();

    // ---------------- styling ----------------

    void CacheStyledParts()
    {
        _styled = new Styled[_itemCount];
        for (int i = 0; i < _itemCount; i++)
        {
            var item = _items[i];
            var s = new Styled { item = item };
            if (item.childCount > 0) s.graphic = item.GetChild(0).gameObject.GetComponent<SkeletonGraphic>();
            if (item.childCount >= 3)
            {
                // The parts are found by child position, so reordering the children of a card
                // changes what gets coloured. A missing part stays null and Style skips it.
                s.full = true;
                var info = item.GetChild(1);
                s.image1 = ChildComponent<Image>(info, 1);
                s.image4 = ChildComponent<Image>(info, 4);
                s.text0 = ChildComponent<Text>(info, 0);
                s.text2 = ChildComponent<Text>(info, 2);
                s.text3 = ChildComponent<Text>(info, 3);
                s.group = ChildComponent<CanvasGroup>(item.GetChild(2), 2);
            }
            _styled[i] = s;
        }
    }

    /// <summary>
    /// Null when the parent has too few children, so callers need no check of their own.
    /// </summary>
    static T? ChildComponent<T>(Transform parent, int index) where T : class
        => parent.childCount > index ? parent.GetChild(index).gameObject.GetComponent<T>() : null;

    /// <summary>The centred item, its neighbour and how far the row is from the centred item to the neighbour (0 to 1).</summary>
    public static (int center, int neighbour, float t) StyleOf(float x, float itemDistance, int itemCount)
    {
        // Example with distance 7.5 and 7 items: x = -10 gives centre 1, neighbour 2 and t = 2.5 /
        // 7.5 = 1/3. At the stop x = -7.5 the truncated X is -7, so centre is still 0, but t is 1
        // and neighbour 1 gets the full centred look.
        int X = (int)x;
        int c = Modulo((int)(-((float)X / itemDistance)), itemCount);
        // A row moved to the right (x > 0) brings the previous item towards the centre, otherwise
        // the next one.
        int n = x > 0 ? Modulo(c - 1, itemCount) : Modulo(c + 1, itemCount);
        int k = (int)(Math.Abs(X) / itemDistance);
        float a = itemDistance * k, b = itemDistance * (k + 1);
        float t = b == a ? 0f : Math.Clamp((Math.Abs(x) - a) / (b - a), 0f, 1f);
        return (c, n, t);
    }

    void StyleItems(float x)
    {
        var (c, n, t) = StyleOf(x, ItemDistance, _itemCount);
        for (int i = 0; i < _styled.Length; i++)
        {
            // The two blends mirror each other: at t = 0.5 both cards have scale 0.85, so the look
            // passes from one to the other without a jump.
            if (i == c) Style(ref _styled[i], Mathf.Lerp(1f, 0.7f, t), Mathf.Lerp(1f, 0.55f, t), Mathf.Lerp(237f / 255f, 152f / 255f, t), Mathf.Lerp(209f / 255f, 134f / 255f, t), Mathf.Lerp(1f, 0.4f, t));
            else if (i == n) Style(ref _styled[i], Mathf.Lerp(0.7f, 1f, t), Mathf.Lerp(0.55f, 1f, t), Mathf.Lerp(152f / 255f, 237f / 255f, t), Mathf.Lerp(134f / 255f, 209f / 255f, t), Mathf.Lerp(0.4f, 1f, t));
            else Style(ref _styled[i], 0.7f, 0.55f, 152f / 255f, 134f / 255f, 0.4f);
        }
    }

    static void Style(ref Styled s, float scale, float g, float r, float h, float a)
    {
        if (!s.item) return;
        s.item.localScale = new Vector3(scale, scale, 0);
        var grey = new Color(g, g, g, 1f);
        if (s.graphic != null) s.graphic.color = grey;
        if (!s.full) return;
        if (s.image1 != null) s.image1.color = grey;
        if (s.image4 != null) s.image4.color = grey;
        var ink = new Color(r, h, 0f, 1f);
        if (s.text0 != null) s.text0.color = ink;
        if (s.text2 != null) s.text2.color = ink;
        if (s.text3 != null) s.text3.color = ink;
        if (s.group != null) s.group.alpha = a;
    }

    // ---------------- dragging ----------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        Effects?.SetActive(false);
        _fastSwipeCounter = 0;
        _fastSwipeTimer = true;
        // Read from the row's position and not from the last target, because a drag can start
        // while a snap is still running.
        _currentScreen = CurrentScreen();
        _oldCurrentScreen = _currentScreen;
        _toucPosBegin = Input.mousePosition.X;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Stops the snap, or Update would pull the row back against the finger.
        _lerp = false;
        if (_startDrag)
        {
            OnBeginDrag(eventData);
            _startDrag = false;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Effects?.SetActive(true);
        _touchPosEnd = Input.mousePosition.X;
        _startDrag = true;
        if (UseFastSwipe)
        {
            _fastSwipeTimer = false;
            _fastSwipe = false;
            // Reached with the timer already stopped; the counter holds the Update frames since
            // the first drag move.
            if (IsFlick(_fastSwipeCounter, _fastSwipeTarget, _toucPosBegin, _touchPosEnd, FastSwipeThresholdMin, FastSwipeThresholdMax))
            {
                _fastSwipe = true;
                _lerp = true;
                // A finger that moved left brings in the next item. The step counts from the index
                // at the start of the drag, however far the row has travelled since.
                if (_toucPosBegin > _touchPosEnd)
                {
                    _currentScreen++;
                    if (!IsInfinity && _currentScreen > _itemCount - 1) _currentScreen = _itemCount - 1;
                }
                else
                {
                    _currentScreen--;
                    if (!IsInfinity && _currentScreen < 0) _currentScreen = 0;
                }
                _lerpTarget = new Vector3(-_currentScreen * ItemDistance, 0, 0);
                ArrangeAnimations();
                return;
            }
        }
        _lerp = true;
        // The target and the index below both round the same position, so they name the same item.
        _lerpTarget = FindClosestFrom(_scrollContent?.localPosition ?? Vector3.Zero);
        _currentScreen = CurrentScreen();
        ArrangeAnimations();
    }

    /// <summary>A drag is a flick when it took at most <paramref name="maxFrames"/> frames and its length lies
    /// strictly between the two thresholds.</summary>
    public static bool IsFlick(int frames, int maxFrames, float begin, float end, int min, int max)
    {
        // With the default thresholds a move of 150 pixels in 30 frames is a flick; 100 or 200
        // pixels, or 31 frames, is not.
        float d = Math.Abs(begin - end);
        return frames <= maxFrames && d > min && d < max;
    }

    // ---------------- positions ----------------

    public static int Modulo(int a, int b) => b == 0 ? 0 : ((a % b) + b) % b;

    /// <summary>
    /// Rounds symmetrically around zero (0.5 and -0.5 to 0, 1.5 to 2, -1.5 to -2), so CurrentScreen
    /// and FindClosestFrom agree although one negates x and the other does not.
    /// </summary>
    static int RoundHalfEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The item the row's position centres; without wrap-around kept within the items.</summary>
    public int CurrentScreen()
    {
        float x = _scrollContent?.localPosition.X ?? 0f;
        int s = ItemDistance == 0 ? 0 : RoundHalfEven(-x / ItemDistance);
        return IsInfinity ? s : Math.Clamp(s, 0, Math.Max(0, _itemCount - 1));
    }

    /// <summary>The snapping position nearest to a position of the row.</summary>
    public Vector3 FindClosestFrom(Vector3 start)
    {
        int a = ItemDistance == 0 ? 0 : RoundHalfEven(start.X / ItemDistance);
        // Math.Min keeps the lower bound at 0 for an empty row; a bound of 1 would make Math.Clamp
        // throw.
        if (!IsInfinity) a = Math.Clamp(a, Math.Min(0, 1 - _itemCount), 0);
        return new Vector3(a * ItemDistance, 0, 0);
    }

    /// <summary>
    /// Changes the index and the animations only; ArrowPressed sets the target that moves the row.
    /// </summary>
    public void ChangeCurrentScreen(bool increment)
    {
        _currentScreen += increment ? 1 : -1;
        if (!IsInfinity) _currentScreen = Math.Clamp(_currentScreen, 0, Math.Max(0, _itemCount - 1));
        ArrangeAnimations();
    }

    /// <summary>Moves one or two items left or right.</summary>
    public void ArrowPressed(bool isLeft, bool isDouble)
    {
        _lerp = true;
        ChangeCurrentScreen(!isLeft);
        if (isDouble) ChangeCurrentScreen(!isLeft);
        // Set after both steps, so a double move glides straight to the second card.
        _lerpTarget = new Vector3(-_currentScreen * ItemDistance, 0, 0);
    }

    public void ArrangeAnimations()
    {
        if (_currentScreen == _oldCurrentScreen) return;
        int l = TableItems.Length;
        if (l == 0) return;
        // Wraps both indexes to card numbers, since with wrap-around they can be negative or past
        // the end.
        int c = Modulo(_currentScreen, l), o = Modulo(_oldCurrentScreen, l);
        for (int i = 0; i < l; i++)
        {
            var card = TableItems[i];
            if (card == null) continue;
            bool locked = card.IsLocked;
            if (i == c)
            {
                // The highlight and the opening animation go only to an unlocked card in the
                // centre.
                Effects?.SetActive(!locked);
                card.PlayAnim(locked ? 4 : 1);
            }
            else if (i == o) card.PlayAnim(locked ? 4 : 3);
            else card.PlayAnim(4);
        }
    }

    // ---------------- taps ----------------

    /// <summary>The way to scroll to a tapped card at most two places from the centre, or null for one further away.</summary>
    public static (bool isLeft, bool isDouble)? SideTap(int id, int center, int count)
    {
        // With 7 cards and card 0 centred, card 6 gives one step left and card 2 two steps right.
        // With fewer than five cards two tests can match, and the first one wins.
        if (center == Modulo(id + 1, count)) return (true, false);
        if (center == Modulo(id + 2, count)) return (true, true);
        if (center == Modulo(id - 1, count)) return (false, false);
        if (center == Modulo(id - 2, count)) return (false, true);
        return null;
    }

    /// <summary>A tap on card <paramref name="id"/>: the centred card opens its table, a card beside it scrolls to it.</summary>
    public void TableButtonPressed(int id)
    {
        int l = TableItems.Length;
        if (l == 0) return;
        int c = Modulo(_currentScreen, l);
        if (id == c)
        {
            // The centred number lies within TableItems, so an equal id can index it. A locked
            // table card ignores the tap here; its unlock button has its own handler.
            if (id is >= 1 and <= 5 && TableItems[id] != null && TableItems[id].IsLocked) return;
            if (id == 0) MainMenuController?.OpenCrateRoom(6);
            else if (id is >= 1 and <= 5) MainMenuController?.OpenCrateRoom(id - 1);
            else if (id == 6) MainMenuController?.SocialBonusButtonPressed();
            return;
        }
        ScrollToSide(id, c, l);
    }

    /// <summary>The unlock button on card <paramref name="id"/>'s lock overlay.</summary>
    public void UnlockTableButtonPressed(int id)
    {
        Log.Info("scroll UnlockTableButtonPressed");
        int l = TableItems.Length;
        if (l == 0) return;
        int c = Modulo(_currentScreen, l);
        if (id == c)
        {
            Log.Info("I am middle element");
            MainMenuController?.UnlockTableButtonPressed(id - 1);
        }
        else
        {
            Log.Info("I am side element");
            ScrollToSide(id, c, l);
        }
    }

    void ScrollToSide(int id, int center, int count)
    {
        // A card more than two places away gives null, and the tap does nothing.
        if (SideTap(id, center, count) is { } move) ArrowPressed(move.isLeft, move.isDouble);
    }
}
