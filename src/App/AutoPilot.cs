using CardTable.Cards;
using CardTable.Engine;
using CardTable.Game;
using CardTable.Game.Menu;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.App;

/// <summary>
/// Plays the app by itself for scripted runs (--autoplay): it works the pointer as a player would, before each
/// frame's scripts. It signs in as a guest, searches for an online opponent from the menu and plays one hand with
/// simple rules (take the pile's card when it lowers the deadwood, else pass or draw from the deck; sort; knock or
/// go gin when offered, else throw the card whose loss leaves the least deadwood); then it quits. With a screenshot folder it captures the deal ("deal.png"), a card being
/// dragged ("drag.png"), the opponent's turn ("opponent.png") and the end of the hand ("end.png").
/// </summary>
public sealed class AutoPilot
{
    const float Think = 0.2f, Settle = 0.4f;
    /// <summary>A scripted run that has not finished its hand by then gives up and quits.</summary>
    const double GiveUpAfterSeconds = 240;

    readonly Host _host;
    readonly string? _shots;
    readonly Action _quit;
    readonly Queue<(Vector2 At, bool Held, Action? Then)> _pointer = new();
    readonly HashSet<string> _taken = new();
    double _next;
    int _scene = -1, _state = int.MinValue;
    int _menuStep;
    double _endSince = -1;
    bool _searched, _signedIn, _sorted, _done;

    public AutoPilot(Host host, string? shots, Action quit)
    {
        _host = host;
        _shots = shots;
        _quit = quit;
        if (shots != null) Directory.CreateDirectory(shots);
        host.BeforeFrame += Frame;
    }

    double Now => _host.Time.realtimeSinceStartupAsDouble;

    void Wait(float seconds) => _next = Math.Max(_next, Now + seconds);

    void Frame(Host h)
    {
        if (_pointer.Count > 0)
        {
            var (at, held, then) = _pointer.Dequeue();
            h.Input.PointerPosition = at;
            h.Input.SetButton(0, held);
            then?.Invoke();
            return;
        }
        int scene = h.Scenes.Active.buildIndex;
        if (scene != _scene)
        {
            _scene = scene;
            Wait(Settle);
        }
        if (_done) return;
        if (Now > GiveUpAfterSeconds)
        {
            _done = true;
            Log.Error("autoplay: no hand played within " + GiveUpAfterSeconds + " s, quitting");
            _quit();
            return;
        }
        if (Now < _next) return;
        switch (scene)
        {
            case SceneIndex.Login: Login(); break;
            case SceneIndex.Menu: Menu(); break;
            case SceneIndex.Table: Table(); break;
        }
    }

    void Login()
    {
        if (_signedIn) return;
        var ad = GameObject.Find("GinAdPopUp");
        if (ad != null)
        {
            Click(ad.transform.Find("Window/CloseButton")?.gameObject);
            return;
        }
        Click(GameObject.Find("GuestButton"));
        _signedIn = true;
        Wait(2f);
    }

    // The first table's panel from the menu's carousel, then its play button; a player who has played before is
    // matched with a person rather than the computer.
    void Menu()
    {
        var menu = GameObject.Find("Controller")?.GetComponent<MainMenuController>();
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        if (menu == null || uc == null || menu.smallLoadingBool || _searched) return;
        // A notification (drawn over the daily bonus) is closed and the daily bonus collected before the tables are touched.
        if (menu.NotificationPopup != null && menu.NotificationPopup.gameObject.activeInHierarchy)
        {
            menu.NotificationPopup.ClosePopup();
            Wait(Think);
            return;
        }
        if (menu.dailyBonus != null && menu.dailyBonus.activeInHierarchy)
        {
            Click(menu.dailyBonus.transform.Find("Window/CollectButton")?.gameObject);
            return;
        }
        switch (_menuStep++)
        {
            case 0:
                uc.isFirstGame = true;
                Click(GameObject.Find("ArrowRight"));
                Wait(1.5f);
                break;
            case 1:
                Click(GameObject.Find("Card1"));
                break;
            default:
                Click(GameObject.Find("PlayButton"));
                _searched = true;
                break;
        }
    }

    void Table()
    {
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        var table = GameObject.Find("Controller")?.GetComponent<InGameController>();
        if (uc == null || table == null) return;
        if (table.EndGameScreen != null && table.EndGameScreen.activeSelf)
        {
            // The end screen is shot once its scores have come up.
            if (_endSince < 0) _endSince = Now;
            if (Now - _endSince < 3.5) return;
            Shot("end");
            _done = true;
            // The end panel stays up long enough for the capture to be written.
            _pointer.Enqueue((Vector2.Zero, false, null));
            _pointer.Enqueue((Vector2.Zero, false, _quit));
            return;
        }
        if (table.loadingScreen != null && table.loadingScreen.activeSelf) return;
        if (uc.gameState != _state)
        {
            _state = uc.gameState;
            _sorted = false;
            Wait(Settle);
            return;
        }
        if (!AtRest(uc)) return;
        if (!_taken.Contains("deal")) Shot("deal");
        switch (uc.gameState)
        {
            case 0:
            case 1:
                if (PileHelps(uc)) Tap(CardSlots.PileSpot);
                else if (table.passButton != null && table.passButton.activeInHierarchy) Click(table.passButton);
                break;
            case 2:
                Tap(PileHelps(uc) ? CardSlots.PileSpot : CardSlots.DeckSpot);
                break;
            case 3:
                if (table.ginButton != null && table.ginButton.activeInHierarchy) Click(table.ginButton);
                else if (table.knockButton != null && table.knockButton.activeInHierarchy) Click(table.knockButton);
                else if (!_sorted)
                {
                    _sorted = true;
                    if (table.sortButton != null) Click(table.sortButton.gameObject);
                }
                else ThrowDeadwood(uc);
                break;
            case 4:
                if (!_taken.Contains("opponent") && _taken.Contains("drag")) Shot("opponent");
                break;
        }
    }

    static CardMask Mask(List<CardTable.Game.Cards> cards)
    {
        var m = CardMask.Empty;
        foreach (var c in cards)
            if (c != null) m = m.With(Card.FromId(c.cardId));
        return m;
    }

    // The pile's top card lowers the hand's deadwood by more than a few points.
    static bool PileHelps(UltimateController uc)
    {
        var top = uc.discards.Count > 0 ? uc.discards[^1] : null;
        if (top == null || top.notDrawable || uc.myCards.Count != 10) return false;
        var hand = Mask(uc.myCards);
        var with = hand.With(Card.FromId(top.cardId));
        int now = MeldFinder.Arrange(hand).DeadwoodPoints, best = int.MaxValue;
        foreach (var c in hand) best = Math.Min(best, MeldFinder.Arrange(with.Without(c)).DeadwoodPoints);
        return best < now - 3;
    }

    // The card whose loss leaves the least deadwood (never the one just taken from the pile), dragged onto the pile.
    void ThrowDeadwood(UltimateController uc)
    {
        CardTable.Game.Cards? pick = null;
        var hand = Mask(uc.myCards);
        int best = int.MaxValue;
        foreach (var c in uc.myCards)
        {
            if (c == null || c == uc.lastPlayed) continue;
            int left = MeldFinder.Arrange(hand.Without(Card.FromId(c.cardId))).DeadwoodPoints;
            if (left < best || (left == best && pick != null && c.value2 > pick.value2))
            {
                best = left;
                pick = c;
            }
        }
        if (pick == null) return;
        var from = pick.transform.position;
        var to = CardSlots.PileSpot;
        Enqueue(from, true);
        const int steps = 16;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)steps);
            Action? then = i == steps / 2 && !_taken.Contains("drag") ? () => Shot("drag") : null;
            Enqueue(p, true, then);
        }
        Enqueue(to, false);
        Wait(Think);
    }

    // Every hand card is in its slot of the fan.
    static bool AtRest(UltimateController uc)
    {
        var hand = uc.myCards;
        if (hand.Count is not (10 or 11)) return false;
        var slots = hand.Count == 10 ? CardSlots.Positions10 : CardSlots.Positions11;
        for (int i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c == null || !c.CompareTag("OnHand")) return false;
            var p = c.transform.position;
            if (MathF.Abs(p.X - slots[i].X) > 0.1f || MathF.Abs(p.Y - slots[i].Y) > 0.1f) return false;
        }
        return true;
    }

    void Click(GameObject? go)
    {
        if (go == null || go.transform is not RectTransform rt) return;
        var r = rt.WorldRect();
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        _pointer.Enqueue((at, true, null));
        _pointer.Enqueue((at, false, null));
        Wait(Think);
    }

    void Tap(Vector3 world)
    {
        Enqueue(world, true);
        Enqueue(world, false);
        Wait(Think);
    }

    void Enqueue(Vector3 world, bool held, Action? then = null)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(world);
        _pointer.Enqueue((new Vector2(s.X, s.Y), held, then));
    }

    void Shot(string name)
    {
        if (!_taken.Add(name) || _shots == null) return;
        ScreenCapture.CaptureScreenshot(Path.Combine(_shots, name + ".png"));
        Log.Info("autoplay: " + name + " captured");
    }
}
