/*
 * Builds the card table in code: Register hands Build to the host's scene list, and Build makes
 * the world sprites, then the screen canvas, then the pop-ups. The helpers share one
 * InGameController, passed as c: they bind buttons to its methods and store in its fields the
 * objects it works with. It is switched on only after all of them have run. Sprites are placed in
 * world units and canvas items in pixels. Child names matter, since TableAnimations finds the
 * stack and the button slots by name.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>
/// Scene 3, the card table: the cloth in its wooden rim, the deck and the pile, the opponent's hand of backs at the
/// top, both player panels with their turn rings, the middle button (pass, knock, gin), sort, leave with its
/// confirmation, the hand clock, the stock counter, the stake, jackpot and target labels, the loading screen, the
/// notice, the resume and search pop-ups, the end-of-hand result, the emoji, phrases and chat, the opponent panel,
/// the settings and the level-up notice; the "Controller" object with
/// <see cref="InGameController"/>, <see cref="InGameCountdown"/> and <see cref="CardPositionChecker"/>, and the
/// "SoundManager" object. World positions are in units (1 unit = 100 reference pixels).
/// </summary>
public static class TableScene
{
    public const string Name = "Table";
    /// <summary>
    /// Higher than the 5000 of the screen canvas, so pop-ups cover the table's panels and buttons.
    /// </summary>
    const int PopUpOrder = 20000;
    /// <summary>
    /// Canvas pixels per world unit, for placing a canvas item beside a world object.
    /// </summary>
    const float Px = 100f;

    public static void Register(Host host, int buildIndex = SceneIndex.Table) => host.Scenes.Register(buildIndex, Name, Build);

    public static void Build()
    {
        SessionObjects.Ensure();
        // Comes before the first use of CardDesigns below, where the card backs are taken from it.
        CardDesigns.EnsureRegistered();
        Ui.Backdrop(TableArt.BackgroundPrefix + "bg_1");
        var sound = SoundManager.Build();

        // The controller is wired while inactive, so that its creation step sees the whole scene.
        // Found by its name, and by its tag in the offline hand-size repair.
        var controllerObject = new GameObject("Controller") { tag = "Controller" };
        controllerObject.SetActive(false);
        var c = controllerObject.AddComponent<InGameController>();
        c.inGameCountDown = controllerObject.AddComponent<InGameCountdown>();
        controllerObject.AddComponent<CardPositionChecker>();
        c.soundManager = sound;
        // Searches what has been built so far, so the backdrop call must come first. Bg stays null
        // if the object or its SpriteRenderer is not found.
        c.Bg = GameObject.Find("Background")?.GetComponent<SpriteRenderer>();
        c.cardBack = CardDesigns.BackTemplate(1);
        // The scene's own cards are the first design; the player's design replaces them when the table starts.
        c.OhNo("v1");

        BuildDeck(c);
        BuildPile(c);
        OpponentHand();

        // Holds the table's own panels and buttons; what must cover them goes on the pop-up canvas
        // instead.
        var canvas = Ui.Canvas("CanvasScreenSpace", 5000);
        c.canvasScreenSpace = canvas.gameObject;
        var popUps = Ui.Canvas("PopUps", PopUpOrder);

        // Within a canvas, later children are drawn over earlier ones, so the order of these calls
        // is also the layering: the notice, for example, lies over the player panels.
        TopBar(canvas, c);
        OpponentPanel(canvas, c);
        PlayerPanel(canvas, c);
        MiddleButtons(canvas, c);
        StockCounter(canvas, c);
        var sort = Ui.Button(canvas, "SortButton", "SORT", ButtonStyle.Blue, Ui.BottomRight, new Vector2(-40, 36), new Vector2(230, 96), c.SortButtonPressed, fontSize: 40);
        // The pivot is moved to the button's own corner, so (-40, 36) is the gap to the screen's
        // corner and a new size would not change it.
        sort.GetComponent<RectTransform>()!.pivot = Ui.BottomRight;
        c.sortButton = sort;
        EndScreenBuilder.Build(canvas, c);
        Notice(canvas, c);
        Synching(canvas, c);
        TalkBuilder.Build(canvas, popUps, c);
        SeatPanelsBuilder.Build(canvas, popUps, c);

        ExitPopUp(popUps, c);
        FindingPlayersPopUp(popUps, c);
        DisconnectPopUp(popUps, c);
        // Built last on the pop-up canvas and shown at once, so it covers the unfinished table.
        // Build does not hide it again; the controller gets it through loadingScreen.
        var loading = Ui.Loading(popUps, "Loading", "Dealing the cards");
        loading.gameObject.SetActive(true);
        c.loadingScreen = loading.gameObject;

        // Must stay the last step: a field filled after this line would still be empty when the
        // controller starts up.
        controllerObject.SetActive(true);
    }

    // ---------------- world ----------------

    static SpriteRenderer Sprite(string name, Transform? parent, string path, Vector3 local, int order, float scale = 1, float angle = 0)
    {
        // Without a parent the object is at the root of the scene, and the local position set
        // below is then its world position.
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.transform.localPosition = local;
        go.transform.localScale = new Vector3(scale, scale, 1);
        go.transform.localEulerAngles = new Vector3(0, 0, angle);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.Load<Sprite>(path);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Builds the stock in layers by sorting order: shadow at -6, glow at -5, three card backs at 0
    /// to 2. The collider, animator and PileNewCard sit on the base object, so they do not depend
    /// on which backs are shown.
    /// </summary>
    static void BuildDeck(InGameController c)
    {
        var deck = new GameObject("DeckBase") { tag = "DeckBase" };
        deck.transform.position = CardSlots.DeckSpot;
        var glow = Sprite("DeckGlow", deck.transform, TableArt.CardGlow, Vector3.Zero, -5);
        // Starts dark; the controller receives it as the deck's turn indicator.
        glow.gameObject.SetActive(false);
        c.TurnIndicatorDeck = glow.gameObject;
        // The shadow is a card back tinted black at 35%, moved right and down, so it has the exact
        // outline of a card.
        Sprite("DeckShadow", deck.transform, CardDesigns.BackSpritePath(1), new Vector3(0.06f, -0.08f, 0), -6, CardTemplates.TemplateScale)
            .color = new Color(0, 0, 0, 0.35f);
        // The "Pile" clip scales this child only, so a press shrinks the backs while shadow, glow
        // and collider keep their size.
        var stack = new GameObject("Stack", deck.transform);
        var backs = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Each back lies a little right of and below the one before: (-0.05, 0), (-0.025,
            // -0.035), (0, -0.07). The sorting order i puts the last on top.
            var r = Sprite("CardBack" + (i + 1), stack.transform, CardDesigns.BackSpritePath(1),
                new Vector3(-0.025f * (2 - i), 0.035f * (2 - i) - 0.035f * 2, 0), i, CardTemplates.TemplateScale, 1);
            backs[i] = r.gameObject;
        }
        // CardBack1 is the bottom back and CardBack3 the top one; they are handed over one by one
        // so each can be switched separately.
        c.deckBase = deck;
        c.CardBack1 = backs[0];
        c.CardBack2 = backs[1];
        c.CardBack3 = backs[2];
        var col = deck.AddComponent<BoxCollider2D>();
        // A card of 1.5 by 2.1 units at template scale, plus a margin of 0.05 on each side to make
        // it easier to hit.
        col.size = new Vector2(1.5f * CardTemplates.TemplateScale + 0.1f, 2.1f * CardTemplates.TemplateScale + 0.1f);
        c.deckCollider = col;
        var anim = deck.AddComponent<Animator>();
        anim.runtimeAnimatorController = TableAnimations.Deck;
        var pile = deck.AddComponent<PileNewCard>();
        pile._inGameController = c;
        pile.anim = anim;
        c.PileNewCard = pile;
    }

    /// <summary>
    /// Builds only the place of the discard pile: the printed spot at order -50, the glow above it
    /// at -5, and the collider. It makes no cards.
    /// </summary>
    static void BuildPile(InGameController c)
    {
        var pile = new GameObject("DiscardBase") { tag = "DiscardBase" };
        pile.transform.position = CardSlots.PileSpot;
        Sprite("PileSpot", pile.transform, TableArt.PileSpot, Vector3.Zero, -50);
        var glow = Sprite("PileGlow", pile.transform, TableArt.CardGlow, Vector3.Zero, -5);
        glow.gameObject.SetActive(false);
        c.TurnIndicatorPile = glow.gameObject;
        var col = pile.AddComponent<BoxCollider2D>();
        // A fixed size in world units; unlike the deck's collider it does not follow
        // TemplateScale, so check it when that scale changes.
        col.size = new Vector2(0.85f, 1.15f);
        c.discardCollider = col;
    }

    // The opponent's cards, face down, hanging from the top edge: only a picture, the opponent's hand has no card objects.
    static void OpponentHand()
    {
        var hand = new GameObject("OpponentHand");
        for (int i = 0; i < 10; i++)
        {
            // Fans the ten backs evenly about the middle, 3.6 degrees apart: i = 0 gives -16.2 and
            // i = 9 gives 16.2.
            float a = (i - 4.5f) * 3.6f;
            // Places the backs on the lower arc of a circle of radius 8.35 around (0.2, 13). Near
            // the middle y is about 4.65; at the ends it rises to about 4.98, with x near -2.13
            // and 2.53. Turning each card by the same angle makes it point away from the centre.
            var pos = new Vector3(0.2f, 13.0f, 0) + 8.35f * new Vector3(MathF.Sin(a * Mathf.Deg2Rad), -MathF.Cos(a * Mathf.Deg2Rad), 0);
            // Orders -30 to -21 make each back overlap the one to its left and keep the whole hand
            // behind the deck.
            Sprite("Back" + i, hand.transform, CardDesigns.BackSpritePath(1), pos, -30 + i, 0.62f, a);
        }
    }

    // ---------------- screen ----------------

    static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var t = Ui.Label(parent, name, text, size, color, anchor, pos, box, align, bold);
        // Lets text shrink to 60% of its size to fit its box, so a size of 30 may go down to 18.
        // Long names and large amounts depend on this.
        t.minFontSize = size * 0.6f;
        return t;
    }

    /// <summary>
    /// Builds the leave button at the left and the info panel at the right. Positions in the panel
    /// count from its top corners, so y is negative downwards. The "0" and "00:00" texts are only
    /// starting values; the controller gets those labels to fill in.
    /// </summary>
    static void TopBar(RectTransform canvas, InGameController c)
    {
        var leave = Ui.CloseButton(canvas, "LeaveButton", Ui.TopLeft, new Vector2(36, -30), c.ExitButton, 92);
        ((RectTransform)leave.transform).pivot = Ui.TopLeft;
        c.LeaveButton = leave;

        var info = Ui.Panel(canvas, "InfoPanel", Ui.TopRight, new Vector2(-36, -28), new Vector2(430, 196), TableArt.Panel);
        info.raycastTarget = false;
        info.rectTransform.pivot = Ui.TopRight;
        var r = info.rectTransform;
        // Both badges take the same place at the top of the panel, so only one may be active at a
        // time. Plain gin is shown at the start.
        c.GinImage = Badge(r, "GinImage", "GIN RUMMY", new Color(0.16f, 0.52f, 0.26f));
        c.StraightGinImage = Badge(r, "StraightGinImage", "STRAIGHT GIN", new Color(0.55f, 0.22f, 0.50f));
        c.StraightGinImage.SetActive(false);
        Label(r, "BetCaption", "STAKE", 24, Ui.Muted, Ui.TopLeft, new Vector2(26, -74), new Vector2(140, 34), TextAlign.Left);
        Ui.Picture(r, "BetCoin", TableArt.Coin, Ui.TopLeft, new Vector2(26, -110), new Vector2(36, 36)).rectTransform.pivot = Ui.TopLeft;
        c.infoBetText = Label(r, "BetText", "0", 32, Ui.Gold, Ui.TopLeft, new Vector2(68, -108), new Vector2(140, 40), TextAlign.Left, true);
        Label(r, "JackpotCaption", "JACKPOT", 24, Ui.Muted, Ui.TopLeft, new Vector2(220, -74), new Vector2(180, 34), TextAlign.Left);
        Ui.Picture(r, "JackpotCoin", TableArt.Coin, Ui.TopLeft, new Vector2(220, -110), new Vector2(36, 36)).rectTransform.pivot = Ui.TopLeft;
        c.infoJackpotText = Label(r, "JackpotText", "0", 32, Ui.Gold, Ui.TopLeft, new Vector2(262, -108), new Vector2(150, 40), TextAlign.Left, true);
        Label(r, "TargetCaption", "PLAYING TO", 24, Ui.Muted, Ui.TopLeft, new Vector2(26, -152), new Vector2(170, 34), TextAlign.Left);
        // Despite its name, scoreText2 is the number after "PLAYING TO", not a player's score.
        c.scoreText2 = Label(r, "TargetText", "0", 30, Ui.Cream, Ui.TopLeft, new Vector2(186, -150), new Vector2(90, 38), TextAlign.Left, true);
        c.timeText = Label(r, "Clock", "00:00", 30, Ui.Cream, Ui.TopRight, new Vector2(-26, -150), new Vector2(120, 38), TextAlign.Right, true);
    }

    static GameObject Badge(RectTransform parent, string name, string text, Color color)
    {
        var pill = Ui.Panel(parent, name, Ui.Top, new Vector2(0, -16), new Vector2(380, 48), UiArt.Pill, color);
        pill.raycastTarget = false;
        pill.rectTransform.pivot = Ui.Top;
        Label(pill.rectTransform, "Text", text, 28, Ui.Cream, Ui.Center, new Vector2(0, 1), new Vector2(360, 40), bold: true);
        return pill.gameObject;
    }

    // An avatar with its frame, charm and turn ring; the panel's name, gold and score beside it.
    sealed record Seat(Image Avatar, Image Frame, Image Charm, GameObject Ring, Text Level);

    /// <summary>
    /// Builds one seat for either player. Sizes are fractions of the given size: at 150 the ring is
    /// 192, the avatar 135 and the charm 51 wide. The prefix keeps the two seats' object names
    /// apart. Children are made from back to front: halo, ring, avatar, frame, charm, level.
    /// </summary>
    static Seat Avatar(RectTransform parent, string prefix, Vector2 anchor, Vector2 centre, float size)
    {
        var holder = Ui.Rect(parent, prefix + "Seat", anchor, centre, new Vector2(size, size), Ui.Center);
        var halo = Ui.Picture(holder, prefix + "Halo", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(size * 1.7f, size * 1.7f), new Color(0, 0, 0, 0.55f));
        halo.raycastTarget = false;
        var ring = Ui.Image(Ui.Rect(holder, prefix + "Timer", Ui.Center, Vector2.Zero, new Vector2(size * 1.28f, size * 1.28f)), Ui.Sprite(TableArt.Ring));
        // A radial fill can draw just a part of the ring, which a turn timer needs. Lying under
        // the avatar and 1.28 times the seat's size, it shows only as a rim around the picture.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillClockwise = false;
        ring.raycastTarget = false;
        ring.gameObject.SetActive(false);
        var avatar = Ui.Picture(holder, prefix + "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(size * 0.9f, size * 0.9f));
        var frame = Ui.Picture(holder, prefix + "Frame", "Profile/Frames/frame_1", Ui.Center, Vector2.Zero, new Vector2(size, size));
        var charm = Ui.Picture(holder, prefix + "Charm", "Profile/Charms/charm_1", Ui.Center, new Vector2(size * 0.38f, -size * 0.38f), new Vector2(size * 0.34f, size * 0.34f));
        var levelPill = Ui.Panel(holder, prefix + "LevelPill", Ui.Center, new Vector2(-size * 0.4f, -size * 0.4f), new Vector2(size * 0.36f, size * 0.3f), UiArt.Pill);
        levelPill.raycastTarget = false;
        var level = Label(levelPill.rectTransform, prefix + "Level", "1", size * 0.17f, Ui.Gold, Ui.Center, new Vector2(0, 1), new Vector2(size * 0.34f, size * 0.28f), bold: true);
        return new Seat(avatar, frame, charm, ring.gameObject, level);
    }

    /// <summary>
    /// Returns the objects that carry the texts, not the Text components, since the controller's
    /// fields take GameObjects. Callers pass the same corner as anchor and pivot, so pos is the
    /// distance from that corner of the screen.
    /// </summary>
    static (GameObject Name, GameObject Gold, GameObject Score) NamePlate(RectTransform parent, string prefix, Vector2 anchor, Vector2 pos, Vector2 pivot)
    {
        var plate = Ui.Panel(parent, prefix + "Plate", anchor, pos, new Vector2(330, 108), TableArt.Panel);
        plate.raycastTarget = false;
        plate.rectTransform.pivot = pivot;
        var r = plate.rectTransform;
        var name = Label(r, prefix + "NameText", "", 34, Ui.Cream, Ui.TopLeft, new Vector2(22, -10), new Vector2(290, 46), TextAlign.Left, true);
        Ui.Picture(r, prefix + "Coin", TableArt.Coin, Ui.TopLeft, new Vector2(22, -62), new Vector2(34, 34)).rectTransform.pivot = Ui.TopLeft;
        var gold = Label(r, prefix + "GoldText", "", 30, Ui.Gold, Ui.TopLeft, new Vector2(64, -60), new Vector2(160, 40), TextAlign.Left, true);
        var chip = Ui.Panel(r, prefix + "ScoreChip", Ui.TopRight, new Vector2(-14, -58), new Vector2(94, 42), TableArt.Chip);
        chip.raycastTarget = false;
        chip.rectTransform.pivot = Ui.TopRight;
        var score = Label(chip.rectTransform, prefix + "Score", "0", 28, new Color(0.30f, 0.17f, 0.02f), Ui.Center, new Vector2(0, 1), new Vector2(88, 38), bold: true);
        return (name.gameObject, gold.gameObject, score.gameObject);
    }

    /// <summary>
    /// The seat spans x from 155 to 305, between the leave button, which ends at 128, and the name
    /// plate, which starts at 320. Move one and the others need checking.
    /// </summary>
    static void OpponentPanel(RectTransform canvas, InGameController c)
    {
        var seat = Avatar(canvas, "Enemy", Ui.TopLeft, new Vector2(230, -108), 150);
        var (name, gold, score) = NamePlate(canvas, "Enemy", Ui.TopLeft, new Vector2(320, -40), Ui.TopLeft);
        c.EnemyAvatar = seat.Avatar;
        c.EnemyFrame = seat.Frame;
        c.EnemyCharm = seat.Charm;
        c.EnemyTimer = seat.Ring;
        c.EnemyLevelText = seat.Level;
        c.EnemyNameText = name;
        c.EnemyGoldText = gold;
        c.scoreEnemy = score;
    }

    /// <summary>
    /// Here the plate stands above the seat: the ring reaches y = 128 + 96 = 224 and the plate
    /// starts at 236.
    /// </summary>
    static void PlayerPanel(RectTransform canvas, InGameController c)
    {
        var seat = Avatar(canvas, "Player", Ui.BottomLeft, new Vector2(150, 128), 150);
        var (name, gold, score) = NamePlate(canvas, "Player", Ui.BottomLeft, new Vector2(40, 236), Ui.BottomLeft);
        c.PlayerAvatar = seat.Avatar;
        c.PlayerFrame = seat.Frame;
        c.PlayerCharm = seat.Charm;
        c.MyTimer = seat.Ring;
        c.PlayerLevelText = seat.Level;
        c.PlayerNameText = name;
        c.PlayerGoldText = gold;
        c.scorePlayer = score;
    }

    static void MiddleButtons(RectTransform canvas, InGameController c)
    {
        var holder = Ui.Rect(canvas, "MiddleButtons", Ui.Center, new Vector2(0, 40), new Vector2(340, 130));
        var anim = holder.gameObject.AddComponent<Animator>();
        // Unscaled time keeps the buttons moving when the game's time scale is changed or zero.
        anim.unscaledTime = true;
        c.passButton = MiddleButton(holder, TableAnimations.PassSlot, "PassButton", "PASS", ButtonStyle.Green, c.PassButtonPressed);
        c.knockButton = MiddleButton(holder, TableAnimations.KnockSlot, "KnockButton", "KNOCK", ButtonStyle.Gold, c.KnockButtonPressed);
        c.ginButton = MiddleButton(holder, TableAnimations.GinSlot, "GinButton", "GIN!", ButtonStyle.Red, c.GinButtonPressed);
        // Set once the slots exist, because the clips look them up by name under this holder.
        anim.runtimeAnimatorController = TableAnimations.MiddleButtons;
        c.MiddleButtonAnim = anim;
    }

    /// <summary>
    /// Uses two levels: the clips scale and fade the slot, while the button inside is what gets
    /// switched on and off. Slots fill the same holder, so the three buttons share one place. The
    /// inner button is returned, inactive.
    /// </summary>
    static GameObject MiddleButton(RectTransform holder, string slotName, string name, string caption, ButtonStyle style, Action onClick)
    {
        var slot = Ui.Fill(holder, slotName);
        slot.gameObject.AddComponent<CanvasGroup>();
        var b = Ui.Button(slot, name, caption, style, Ui.Center, Vector2.Zero, new Vector2(320, 118), onClick, fontSize: 52);
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    static void StockCounter(RectTransform canvas, InGameController c)
    {
        // Turns a world position into pixels from the canvas centre, which matches only while the
        // camera is centred on the world origin. A deck at (-1, 0.5) would give (-100, -36), since
        // the counter sits 0.86 units below it.
        var pos = new Vector2(CardSlots.DeckSpot.X * Px, (CardSlots.DeckSpot.Y - 0.86f) * Px);
        var pill = Ui.Panel(canvas, "CardsLeft", Ui.Center, pos, new Vector2(120, 44), UiArt.Pill);
        pill.raycastTarget = false;
        c.cardLeftText = Label(pill.rectTransform, "CardsLeftText", "31", 28, Ui.Cream, Ui.Center, new Vector2(0, 1), new Vector2(110, 40), bold: true);
    }

    static void Notice(RectTransform canvas, InGameController c)
    {
        var root = Ui.Rect(canvas, "NotifPopUp", Ui.Top, new Vector2(0, -250), new Vector2(980, 92));
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // Invisible but still active, so its Animator can play "Open" without the object being
        // switched on first.
        group.alpha = 0;
        var bg = Ui.Image(Ui.Fill(root, "NoticeBackground"), Ui.Sprite(UiArt.Notice), sliced: true);
        bg.raycastTarget = false;
        var text = Label(root, "Text", "", 34, Ui.Cream, Ui.Center, new Vector2(0, 2), new Vector2(940, 72));
        text.raycastTarget = false;
        var anim = root.gameObject.AddComponent<Animator>();
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = TableAnimations.Notice;
        c.notifPopUp = root.gameObject;
    }

    static void Synching(RectTransform canvas, InGameController c)
    {
        var pill = Ui.Panel(canvas, "GameIsSynching", Ui.Top, new Vector2(0, -160), new Vector2(420, 72), UiArt.Pill);
        pill.raycastTarget = false;
        Ui.Spinner(pill.rectTransform, "Spinner", new Vector2(0, 0.5f), new Vector2(44, 0), 48);
        Label(pill.rectTransform, "Text", "Catching up with the table", 28, Ui.Cream, Ui.Center, new Vector2(24, 2), new Vector2(330, 50));
        // Unlike the notice, this pill has no animation and is shown and hidden by its active
        // flag.
        pill.gameObject.SetActive(false);
        c.gameIsSynching = pill.gameObject;
    }

    static void ExitPopUp(RectTransform popUps, InGameController c)
    {
        var p = Ui.PopUp(popUps, "ExitPopUp", "LEAVE TABLE", "If you leave now, you lose this game and your stake.", new Vector2(900, 520), UiArt.IconClose);
        // The lambda is there to supply the argument; both buttons leave the closing of the pop-up
        // to the controller.
        p.AddButton("ConfirmLeaveButton", "LEAVE", ButtonStyle.Red, () => c.ExitConfirmButtonPressed(false));
        p.AddButton("StayButton", "STAY", ButtonStyle.Green, c.ExitCancelButtonPressed);
        c.ExitPopUp = p.gameObject;
    }

    static void FindingPlayersPopUp(RectTransform popUps, InGameController c)
    {
        var p = Ui.PopUp(popUps, "FindingPlayersPopUp", "NEW OPPONENT", "Looking for a player at your table.", new Vector2(900, 520), UiArt.IconFriends);
        // Serves as a status caption: it has an empty action and is made non-interactable below,
        // so only CANCEL responds.
        var find = p.AddButton("FindingPlayersFindButton", "LOOKING...", ButtonStyle.Gold, () => { });
        var label = find.transform.Find("Label");
        // Makes the caption child 0 of the button whatever else it holds; nothing happens if there
        // is no "Label".
        label?.SetAsFirstSibling();
        find.interactable = false;
        c.findingPlayersFindButton = find;
        c.findingPlayersCancelButton = p.AddButton("FindingPlayersCancelButton", "CANCEL", ButtonStyle.Red, c.FindingPlayersCancelButton);
        c.findingPlayersPopUp = p.gameObject;
    }

    /// <summary>
    /// The CanvasGroup and Hider are both needed by the DarkPopUp clips: the first takes the fade,
    /// the second receives the event that switches the object off after "PopUpDarkGo".
    /// </summary>
    static void DisconnectPopUp(RectTransform popUps, InGameController c)
    {
        var root = Ui.Fill(popUps, "DisconnectPopUp");
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<Hider>();
        var dim = Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0, 0.02f, 0.01f, 0.85f));
        // The dimmer catches taps over the whole screen, so the table cannot be played while the
        // game is being resumed.
        dim.raycastTarget = true;
        var card = Ui.Panel(root, "Card", Ui.Center, Vector2.Zero, new Vector2(760, 360)).rectTransform;
        Ui.Spinner(card, "Spinner", Ui.Center, new Vector2(0, 60), 130);
        Label(card, "Text", "Getting back to your game", 40, Ui.Cream, Ui.Center, new Vector2(0, -80), new Vector2(680, 60), bold: true);
        var anim = root.gameObject.AddComponent<Animator>();
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = TableAnimations.DarkPopUp;
        // Switched off after it is fully set up; Hider returns it to this same state, so it can be
        // shown again.
        root.gameObject.SetActive(false);
        c.disconnectPopUp = root.gameObject;
    }
}
