/*
 * Builds a self-contained card scene in code and runs it. Build creates the camera, background and
 * table object, then BuildCanvas lays out the interface and links it to the table both ways: the
 * button's click calls Deal, and the table receives the button's rectangle to scale it. DemoTable
 * places the fixed cards in Start and makes the first deal; after that its Update turns pointer
 * input into a drag of one hand card at a time. Each hand card has a Slot that remembers its
 * resting pose and running tweens, which is how a dropped or interrupted card finds its way back.
 */
using System.Collections;
using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>
/// The card-table demo that the app shows instead of the game with --demo: the felt, a deck, an opponent's hand of backs, a fanned hand of ten
/// cards that can be dragged about, a "Deal again" button that deals a new hand and a label that types itself in.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(Host host, int buildIndex = 0) => host.Scenes.Register(buildIndex, Name, Build);

    public static void Build()
    {
        ArtRegistry.EnsureRegistered();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().backgroundColor = new Color(0.03f, 0.16f, 0.09f);

        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(0, 0, 10);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.sprite = Resources.Load<Sprite>(TableArt.Background);
        // Far below the lowest card order in use, 9 for the bottom stock card's shadow, so the
        // felt stays behind the cards.
        bgr.sortingOrder = -100;
        bg.AddComponent<CoverScreen>();

        // Created before the canvas because BuildCanvas captures the table in the click handler
        // and sets its dealButton.
        var table = new GameObject("Table").AddComponent<DemoTable>();
        BuildCanvas(table);
    }

    static void BuildCanvas(DemoTable table)
    {
        var canvas = Canvas.Create("Canvas", 5000);
        var root = (RectTransform)canvas.transform;
        var panel = Resources.Load<Sprite>(TableArt.Panel)!;
        var gold = new Color(1f, 0.84f, 0.36f);

        // Offsets point inwards from the anchored corner, so the sign of y flips between the
        // bottom plate (30) and the top one (-30).
        Plate(root, "PlayerPlate", panel, new Vector2(0, 0), new Vector2(36, 30), "Ayşe Yılmaz", "<sprite=0> 12,500", gold);
        Plate(root, "OpponentPlate", panel, new Vector2(0, 1), new Vector2(36, -30), "Güneş Işık", "<sprite=0> 8,750", gold);

        var title = Element(root, "Title", new Vector2(1, 1), new Vector2(-36, -30), new Vector2(380, 128));
        AddImage(title, panel, ImageType.Sliced);
        AddText(title, "Name", "♠ CardTable ♥", 40, Color.White, TextAlign.Center, true, new Vector2(0, 24), new Vector2(340, 56));
        AddText(title, "Rules", "Gin rummy • 100 points", 26, new Color(0.85f, 0.92f, 0.86f), TextAlign.Center, false, new Vector2(0, -26), new Vector2(340, 40));

        var hint = Element(root, "Hint", new Vector2(0.5f, 0.5f), new Vector2(170, 60), new Vector2(980, 64));
        var hintText = AddText(hint, "Text", "", 34, new Color(1f, 0.97f, 0.88f), TextAlign.Center, false, Vector2.Zero, new Vector2(980, 64));
        var typer = hintText.gameObject.AddComponent<TypeInLabel>();
        typer.fullText = "Drag a card to lift it, let go and it flies home";

        var button = Element(root, "DealButton", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(310, 100));
        var img = AddImage(button, Resources.Load<Sprite>(TableArt.Button), ImageType.Sliced);
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The caption is drawn twice, a dark copy shifted by (2, -3) and a white one, so a change
        // of wording has to be made in both calls.
        AddText(button, "Shadow", "Deal again", 38, new Color(0, 0, 0, 0.35f), TextAlign.Center, true, new Vector2(2, -3), new Vector2(290, 80));
        AddText(button, "Label", "Deal again", 38, Color.White, TextAlign.Center, true, new Vector2(0, 0), new Vector2(290, 80));
        b.onClick.AddListener(() => table.Deal(animate: true));
        table.dealButton = button;
    }

    static RectTransform Plate(RectTransform root, string name, Sprite panel, Vector2 anchor, Vector2 pos, string player, string goldText, Color gold)
    {
        var plate = Element(root, name, anchor, pos, new Vector2(380, 118));
        AddImage(plate, panel, ImageType.Sliced);
        var avatar = Element(plate, "Avatar", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(82, 82));
        AddImage(avatar, null, ImageType.Simple).color = new Color(0.16f, 0.42f, 0.26f);
        // Takes the first character of the name; an empty name would throw here.
        AddText(avatar, "Initial", player[..1], 44, Color.White, TextAlign.Center, true, Vector2.Zero, new Vector2(82, 82));
        AddText(plate, "Name", player, 32, Color.White, TextAlign.Left, true, new Vector2(56, 22), new Vector2(250, 44));
        AddText(plate, "Gold", goldText, 30, gold, TextAlign.Left, false, new Vector2(56, -22), new Vector2(250, 44));
        return plate;
    }

    static RectTransform Element(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // The cast below needs a RectTransform, which is what ui: true asks for.
        var go = new GameObject(name, parent, ui: true);
        return ((RectTransform)go.transform).Place(anchor, pos, size);
    }

    static Image AddImage(RectTransform rt, Sprite? sprite, ImageType type)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.type = type;
        return img;
    }

    /// <summary>
    /// The text is anchored to its parent's centre, so pos is an offset from there and not from a
    /// corner.
    /// </summary>
    static Text AddText(RectTransform parent, string name, string text, float size, Color color, TextAlign align, bool bold, Vector2 pos, Vector2 box)
    {
        var rt = Element(parent, name, new Vector2(0.5f, 0.5f), pos, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        return t;
    }
}

/// <summary>Types its text in letter by letter, then breathes.</summary>
public sealed class TypeInLabel : MonoBehaviour
{
    public string fullText = "";
    public float charactersPerSecond = 48f;
    Text? _text;
    /// <summary>
    /// Colour found in Start. The pulse scales this alpha and not the current one, so the fading
    /// does not build up from frame to frame.
    /// </summary>
    Color _base;
    /// <summary>
    /// Set when TypeIn ends; until then Update leaves the colour alone.
    /// </summary>
    bool _typed;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        if (_text == null) return;
        _base = _text.color;
        StartCoroutine(TypeIn());
    }

    IEnumerator TypeIn()
    {
        float start = Time.time;
        // Starting at -1 gives even an empty text one pass, which sets the label to the empty
        // string.
        int shown = -1;
        while (shown < fullText.Length)
        {
            // Length follows elapsed time, not frames, so a slow frame catches up. The + 1 shows
            // the first letter at once: after 0.5 seconds at 48 a second it is 24 + 1 = 25
            // letters, capped at the full length.
            int n = Math.Min(fullText.Length, (int)((Time.time - start) * charactersPerSecond) + 1);
            if (n != shown) _text!.text = fullText[..n];
            shown = n;
            yield return null;
        }
        _typed = true;
    }

    protected override void Update()
    {
        if (!_typed || _text == null) return;
        // Maps the sine from -1..1 to 0..1, so the alpha below swings between 55 and 100 percent
        // of the base, about every 2.6 seconds.
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.time * 2.4f);
        _text.color = _base.WithAlpha(_base.a * (0.55f + 0.45f * pulse));
    }
}

/// <summary>The demo table: builds the cards, deals, and lets the player drag a card of the hand.</summary>
public sealed class DemoTable : MonoBehaviour
{
    const int HandSize = 10;
    const int HandOrder = 100, DragOrder = 10000;
    static readonly Vector3 DeckAt = new(-5.7f, 0.35f, 0);
    static readonly Vector3 ShadowRest = new(0.05f, -0.07f, 0), ShadowLifted = new(0.16f, -0.2f, 0);

    /// <summary>
    /// State of one card. home, angle and order describe its place at rest and stay unchanged
    /// during a drag; EndDrag reads them to put the card back.
    /// </summary>
    sealed class Slot
    {
        public GameObject card = null!;
        public SpriteRenderer face = null!, shadow = null!;
        public Vector3 home;
        public float angle;
        public int order;
        public readonly List<Tween> tweens = new();

        /// <summary>
        /// Call this before giving the card new tweens or destroying it, or the old ones keep
        /// driving its transform.
        /// </summary>
        public void Kill()
        {
            foreach (var t in tweens) t.Kill();
            tweens.Clear();
        }

        /// <summary>
        /// Changes only the renderers, not the order field, so SetOrder(s.order) can undo a lift.
        /// The shadow takes the number just below the face, which is why neighbouring cards are
        /// spaced two apart: hand card 1 has face 102 and shadow 101, above card 0's face at 100.
        /// </summary>
        public void SetOrder(int o)
        {
            face.sortingOrder = o;
            shadow.sortingOrder = o - 1;
        }
    }

    public RectTransform? dealButton;
    /// <summary>
    /// Only the cards in this list can be dragged; the stock, the opponent's backs and the up-card
    /// go into _table.
    /// </summary>
    readonly List<Slot> _hand = new();
    readonly List<GameObject> _table = new();
    Slot? _dragged;
    /// <summary>
    /// Card position minus pointer position at the moment of the grab; it keeps the gripped point
    /// under the pointer.
    /// </summary>
    Vector3 _grabOffset;
    static Sprite? _shadowSprite;

    static Sprite ShadowSprite() => _shadowSprite ??= MakeShadow();

    static Sprite MakeShadow()
    {
        int w = CardFaceArt.Width + 24, h = CardFaceArt.Height + 24;
        var art = new SpriteArt();
        // Six faint layers, each 2 pixels larger on every side, fake a blur: the rim has one layer
        // at 9 percent, the middle all six, about 43 percent. The largest grows by 10 pixels and
        // so stays inside the margin of 12.
        for (int i = 0; i < 6; i++)
            art.FillRect(new Rect(12 - i * 2, 12 - i * 2, CardFaceArt.Width + i * 4, CardFaceArt.Height + i * 4), new Color(0, 0, 0, 0.09f), CardFaceArt.CornerRadius + i * 2);
        return new Sprite("card_shadow_soft", w, h, art) { pixelsPerUnit = CardFaceArt.PixelsPerUnit };
    }

    protected override void Start()
    {
        var back = Resources.Load<Sprite>(CardFaceArt.BackPath)!;
        // The stock: a few backs stacked with a little depth.
        for (int i = 0; i < 5; i++)
            _table.Add(MakeCard("Stock" + i, back, 10 + 2 * i, DeckAt + new Vector3(-0.018f * i, 0.024f * i, 0), 0, out _));
        // The opponent's hand, face down, hanging from above.
        for (int i = 0; i < HandSize; i++)
        {
            // Centres the fan on zero: with ten cards i - 4.5 runs from -4.5 to 4.5, giving angles
            // from -15.3 to 15.3 degrees.
            float a = (i - (HandSize - 1) / 2f) * 3.4f;
            // Points on the lower arc of a circle centred at y 12.3 with radius 8.1, so the middle
            // cards hang lowest, near y 4.2, and the outer ones sit near 4.5.
            var pos = new Vector3(0, 12.3f, 0) + 8.1f * new Vector3(MathF.Sin(a * Mathf.Deg2Rad), -MathF.Cos(a * Mathf.Deg2Rad), 0);
            // Orders fall from 80 to 62, so each card lies over its right neighbour, and all stay
            // below the player's hand, which starts at 99 with its first shadow.
            var go = MakeCard("Opponent" + i, back, 60 + 2 * (HandSize - i), pos, a, out _);
            go.transform.localScale = new Vector3(0.72f, 0.72f, 1);
            _table.Add(go);
        }
        Deal(animate: false);
    }

    GameObject MakeCard(string name, Sprite sprite, int order, Vector3 pos, float angle, out Slot slot)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.eulerAngles = new Vector3(0, 0, angle);
        var face = go.AddComponent<SpriteRenderer>();
        face.sprite = sprite;
        var sh = new GameObject("Shadow", go.transform);
        sh.transform.localPosition = ShadowRest;
        var shadow = sh.AddComponent<SpriteRenderer>();
        shadow.sprite = ShadowSprite();
        // The collider sits on the card object itself, because Update matches the hit object
        // against Slot.card.
        go.AddComponent<BoxCollider2D>().size = sprite.WorldSize;
        slot = new Slot { card = go, face = face, shadow = shadow, home = pos, angle = angle, order = order };
        slot.SetOrder(order);
        return go;
    }

    /// <summary>Deals ten new cards (and a new up-card), flying in from the stock when animated.</summary>
    public void Deal(bool animate)
    {
        // Forget the drag first, or Update would go on moving a card that is destroyed below.
        _dragged = null;
        foreach (var s in _hand) { s.Kill(); Destroy(s.card); }
        _hand.Clear();
        var ids = new List<int>();
        // Draws again on a duplicate until eleven different cards are found; HandSize + 1 must not
        // exceed the deck size, or the loop would not end.
        while (ids.Count < HandSize + 1)
        {
            int id = EngineRandom.Range(0, Card.DeckSize);
            if (!ids.Contains(id)) ids.Add(id);
        }
        // The up-card is taken before the sort, while the last entry is still a random draw and
        // not the highest card.
        int upCard = ids[^1];
        ids.RemoveAt(ids.Count - 1);
        // Suits alternate colour (clubs, hearts, spades, diamonds), ranks ascend.
        int[] suitOrder = { 0, 3, 1, 2 };
        ids.Sort((a, b) =>
        {
            var ca = Card.FromId(a); var cb = Card.FromId(b);
            // The table is indexed by suit code - 1 and holds display positions: hearts, code 3,
            // read entry 2, which is 1, and so come second after clubs.
            int s = suitOrder[ca.SuitCode - 1].CompareTo(suitOrder[cb.SuitCode - 1]);
            return s != 0 ? s : ca.Rank.CompareTo(cb.Rank);
        });

        // The first test skips objects that no longer exist. On the first deal nothing is found
        // and no card is removed.
        var discard = _table.Find(g => g && g.name == "UpCard");
        if (discard) { _table.Remove(discard!); Destroy(discard); }
        var up = MakeCard("UpCard", Face(upCard), 30, new Vector3(-3.75f, 0.35f, 0), -4f, out _);
        _table.Add(up);

        for (int i = 0; i < HandSize; i++)
        {
            // The same centring as the opponent's fan with a wider step: -19.8 to 19.8 degrees.
            float a = (i - (HandSize - 1) / 2f) * 4.4f;
            // The upper arc of a circle centred well below the view, so the middle cards stand
            // highest, near y -3.4, and the ends near -3.9.
            var home = new Vector3(0, -12.6f, 0) + 9.2f * new Vector3(MathF.Sin(a * Mathf.Deg2Rad), MathF.Cos(a * Mathf.Deg2Rad), 0);
            var start = animate ? DeckAt : home;
            // The tilt is -a because this fan opens upwards: the leftmost card, a = -19.8, turns
            // 19.8 degrees counter-clockwise and leans left. An animated card starts upright on
            // the stock instead.
            MakeCard("Hand" + i, Face(ids[i]), start, out var slot, HandOrder + 2 * i, home, -a, animate ? 0 : -a);
            _hand.Add(slot);
            if (!animate) continue;
            // Cards leave one after another; the tenth starts at 0.45 seconds and lands at 0.87.
            float delay = 0.05f * i;
            slot.tweens.Add(Tweener.Move(slot.card.transform, home, 0.42f).SetDelay(delay).SetEase(Ease.OutCubic));
            slot.tweens.Add(Tweener.Rotate(slot.card.transform, new Vector3(0, 0, -a), 0.42f).SetDelay(delay).SetEase(Ease.OutCubic));
        }
    }

    void MakeCard(string name, Sprite sprite, Vector3 at, out Slot slot, int order, Vector3 home, float angle, float startAngle)
    {
        // This call records the starting pose as the resting one, so home and angle are
        // overwritten afterwards. Without that, a card dropped after a drag would fly to the stock
        // following an animated deal.
        MakeCard(name, sprite, order, at, startAngle, out slot);
        slot.home = home;
        slot.angle = angle;
    }

    static Sprite Face(int id) => Resources.Load<Sprite>(CardFaceArt.FacePath(id))!;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var mouse = Input.mousePosition;
        var world = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, 0));
        // Cards live on the plane z = 0, so the pointer is flattened onto it before it is used as
        // a position.
        world.Z = 0;

        // A press on the interface is ignored here, so clicking the button does not also lift a
        // card behind it.
        if (Input.GetMouseButtonDown(0) && !UIInput.Current.PointerOverUI)
        {
            var hit = Physics2D.RaycastScreen(new Vector2(mouse.X, mouse.Y));
            // The ray can also hit a stock or opponent card; those have no slot in _hand, so the
            // search gives null and no drag starts.
            var slot = hit ? _hand.Find(s => s.card == hit.collider!.gameObject) : null;
            if (slot != null) BeginDrag(slot, world);
        }
        // Also runs in the frame of the grab, where the offset leaves the card where it was. The
        // release is checked by button state alone, so letting go over the interface ends the drag
        // too.
        if (_dragged != null)
        {
            if (Input.GetMouseButton(0)) _dragged.card.transform.position = world + _grabOffset;
            else EndDrag();
        }
        PressFeedback();
    }

    void BeginDrag(Slot s, Vector3 world)
    {
        // Stops a deal or a flight home still in progress, which would pull against the pointer
        // and, on landing, reset the raised order.
        s.Kill();
        _dragged = s;
        var p = s.card.transform.position;
        _grabOffset = new Vector3(p.X - world.X, p.Y - world.Y, 0);
        s.SetOrder(DragOrder);
        s.shadow.transform.localPosition = ShadowLifted;
        s.tweens.Add(Tweener.Rotate(s.card.transform, Vector3.Zero, 0.15f));
        s.tweens.Add(Tweener.Scale(s.card.transform, new Vector3(1.08f, 1.08f, 1), 0.15f));
    }

    void EndDrag()
    {
        var s = _dragged!;
        _dragged = null;
        s.Kill();
        // The card keeps its raised order and lifted shadow until it lands, so it passes over the
        // rest of the hand and only then slips back between its neighbours.
        s.tweens.Add(Tweener.Move(s.card.transform, s.home, 0.32f).SetEase(Ease.OutBack)
            .OnComplete(() => { s.SetOrder(s.order); s.shadow.transform.localPosition = ShadowRest; }));
        s.tweens.Add(Tweener.Rotate(s.card.transform, new Vector3(0, 0, s.angle), 0.32f));
        s.tweens.Add(Tweener.Scale(s.card.transform, Vector3.One, 0.32f));
    }

    // The deal button sinks a little while it is held.
    void PressFeedback()
    {
        if (dealButton == null) return;
        bool over = UIInput.Current.Hovered is { } h && h.transform.IsChildOf(dealButton);
        // Set directly each frame with no easing: 0.96 while held, 1.03 under the pointer,
        // otherwise 1. Holding the mouse button elsewhere has no effect.
        float s = over && Input.GetMouseButton(0) ? 0.96f : over ? 1.03f : 1f;
        dealButton.localScale = new Vector3(s, s, 1);
    }
}
