/*
 * Plays whole social and purchase flows through the real client and compares the result with what
 * the server has stored. A test signs in through the login scene, changes server data where it
 * needs to, reloads the menu so that the client sees it, and then presses the same handlers a
 * player would. The client advances only while the host is stepped, so RunUntil steps it until a
 * condition holds, while Friend pumps its own connections. Controllers belong to the current menu
 * scene and must be fetched again after ReloadMenu, but the UltimateController instance is kept
 * across it.
 */
using System.Text.Json.Nodes;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Server;
using CardTable.Server.Events;
using CardTable.Server.Storage;

using static CardTable.Game.Tests.AppDriver;

namespace CardTable.Game.Tests;

/// <summary>
/// The inbox, gifts, profile, store and bank as the app runs them, headless against the in-process server: the
/// player signs in with a social profile; a friend is a scripted second client. Every flow ends with the client's
/// gold equal to the server's and each player's ledger summing to its balance.
/// </summary>
public sealed class InboxStoreEndToEndTests() : InProcessServer("ct-social-e2e-")
{
    /// <summary>
    /// The fixed seed makes the server's random choices repeatable, and the high limits keep rapid
    /// test traffic from being throttled.
    /// </summary>
    protected override ServerOptions Options => new() { RandomSeed = 3, RequestsPerSecond = 10_000, RequestBurst = 10_000 };

    /// <summary>
    /// Compares the stored balance with the sum of the ledger entries, so gold that was changed
    /// without an entry, or entered without being paid, fails here even if client and server agree.
    /// </summary>
    void AssertBooks(params string[] userIds)
    {
        foreach (var id in userIds)
        {
            var l = Core.Store.GetLedgerSummaryAsync(Row(id).Id).GetAwaiter().GetResult();
            Assert.Equal(l.Balance, l.LedgerSum);
        }
    }

    /// <summary>
    /// Makes the friendship directly in the store: a asks and b accepts, hence the swapped
    /// arguments. No client takes part, so the signed-in menu must be reloaded before it lists the
    /// friend.
    /// </summary>
    async Task BefriendAsync(string a, string b)
    {
        long now = Core.NowMs;
        await Core.Store.AddFriendRequestAsync(Row(a).Id, Row(b).Id, now, 100);
        Assert.True(await Core.Store.AcceptFriendRequestAsync(Row(b).Id, Row(a).Id, now));
    }

    /// <summary>Signs the player in with its social profile through the login scene and waits for the menu's document.</summary>
    static MainMenuController SignIn(Host host, GameApp game)
    {
        SignInToTheMenu(host, game, () => Click(host, "FacebookButton"));
        host.Step();
        // Confirms that the social login was used, since the flows with friends and gifts depend
        // on it.
        Assert.True(UltimateController.Instance!.isFacebookLoggedIn);
        return MenuController();
    }

    [Fact]
    public async Task A_gift_goes_to_a_friend_and_one_from_the_friend_is_claimed_from_its_pop_up()
    {
        string clientDir = Path.Combine(_dir, "ada");
        using var host = new Host(new HeadlessPlatform(), clientDir);
        using var game = new GameApp(_server.BaseUri, clientDir, "ada", _ => { });
        var menu = SignIn(host, game);
        var uc = UltimateController.Instance!;
        string ada = uc.userId!;
        using var bob = await Friend.SignInAsync(_server.BaseUri, Path.Combine(_dir, "bob"), "bob");
        await BefriendAsync(ada, bob.UserId);
        // Fetches the new scene's controller, whose document now includes Bob.
        menu = ReloadMenu(host);

        // Ada sends Bob a gift from the send-gift grid; a second one within the cooldown is refused with the wait.
        var inbox = menu.inboxController!;
        // Treats the inbox as loaded, so the grid can be opened directly without the load on first
        // use.
        menu.isInboxCalled = true;
        inbox.ActivateInbox();
        inbox.InsertSendGiftInfo();
        Assert.True(RunUntil(host, () => inbox.allFriends.Count == 1));
        inbox.InboxSendGiftButtonPressed(0);
        Assert.True(RunUntil(host, () => menu.sendGiftPopUp!.activeSelf));
        Assert.Equal(MainMenuController.GiftSentText, MainMenuController.Child(menu.sendGiftPopUp!, 1, 2)!.GetComponent<Text>()!.text);
        // The grid is refreshed after the gift; a positive remaining time shows that the cooldown
        // has reached the client.
        Assert.True(RunUntil(host, () => inbox.allFriends.Count == 1 && inbox.allFriends[0].remTime > 0), "the grid did not show the cooldown");
        // The pop-up has to be closed before the second attempt. Otherwise the wait below would
        // end at once on the old pop-up and read the old text.
        menu.GiftSendOkayButtonPressed();
        host.RunFor(0.5f);
        inbox.InboxSendGiftButtonPressed(0);
        Assert.True(RunUntil(host, () => menu.sendGiftPopUp!.activeSelf));
        // Just after the first gift the wait is slightly under 24 hours. StartsWith leaves out
        // what follows the minutes, which depends on how fast the test ran.
        Assert.StartsWith("Gift is already sent. Wait for 23 hours 59 minutes", MainMenuController.Child(menu.sendGiftPopUp!, 1, 2)!.GetComponent<Text>()!.text);
        // Asks the server as Bob: one gift, so the refused attempt created nothing.
        Assert.Single(await bob.InboxGiftsAsync());

        // Bob sends Ada one: its pop-up claims it, and Ada's gold is the server's.
        long before = ServerGold(ada);
        var sent = await bob.EventAsync("SEND_GIFT", BackendAttribute.OfText("receiverId", ada), BackendAttribute.OfNumber("gameVersion", 2));
        Assert.False(sent.HasErrors, sent.ErrorsJson);
        // Gifts and gold transfers share this pop-up, and the flag tells which one it is showing.
        Assert.True(RunUntil(host, () => menu.giftTransactionCamePopUp!.activeSelf && uc.isGiftForPopUp), "no gift pop-up");
        menu.GiftTransactionCameClaimButton();
        // Equality alone would already hold before the claim is processed, so the server's gold
        // must also have risen.
        Assert.True(RunUntil(host, () => uc.playerProfileClass.gold == ServerGold(ada) && ServerGold(ada) > before));
        Assert.Equal(before + Core.Content.Economy.gift.amount, ServerGold(ada));
        // Claimed twice (the inbox row of the same gift): refused, no gold made.
        menu.CollectGift(bob.UserId);
        // A refusal changes nothing that could be waited for, so the host runs for a fixed time
        // before the balance is checked again.
        host.RunFor(0.5f);
        Assert.Equal(before + Core.Content.Economy.gift.amount, ServerGold(ada));
        AssertBooks(ada, bob.UserId);
    }

    [Fact]
    public async Task An_item_is_bought_put_in_use_and_saved_and_a_gold_pack_is_bought_and_verified()
    {
        string clientDir = Path.Combine(_dir, "cleo");
        using var host = new Host(new HeadlessPlatform(), clientDir);
        using var game = new GameApp(_server.BaseUri, clientDir, "cleo", _ => { });
        SignIn(host, game);
        var uc = UltimateController.Instance!;
        string me = uc.userId!;
        // Raises the level on the server, through the player's own queue of work, before the
        // reload, so the menu document carries level 3 when the charm's button is checked.
        await Core.Players.RunAsync(Row(me).Id, u => u.Wallet.ApplyAsync(new PlayerChange { Level = 3 }));
        var menu = ReloadMenu(host);

        // The charm for 200 gold.
        long gold = ServerGold(me);
        menu.OpenProfileMenu();
        host.Step();
        var profile = menu.profileController!;
        profile.ProfileMenuButtonPressed(3);
        // The index in allCharms is also the index of the charm's slot on screen.
        int slot = uc.allCharms.FindIndex(i => i.itemId == "charm_2");
        Assert.True(profile.Charms[slot].Button!.interactable);
        profile.Charms[slot].Button!.onClick.Invoke();
        Assert.True(menu.unlockItemPopUp!.activeSelf);
        menu.unlockItemYesButton!.onClick.Invoke();
        Assert.True(RunUntil(host, () => uc.playerProfileClass.charmId == "charm_2"), "the charm was not put in use");
        // The price is checked on the server first and then against the client, so a client that
        // only lowers its own number would fail.
        Assert.Equal(gold - 200, ServerGold(me));
        Assert.Equal(ServerGold(me), uc.playerProfileClass.gold);
        Assert.Equal(ProfileMenuController.InUseText, profile.Charms[slot].StatusText!.text);
        profile.ProfileMenuBackButtonPressed();
        // Being in use is first a matter of the client's state. The server's view is checked only
        // after the profile menu has been left.
        Assert.True(RunUntil(host, () => PlayerViews.Profile(Core, Row(me)).charmId == "charm_2"), "the charm in use was not saved");

        // The pouch of 30,000 gold from its store card, which the player's in-store promotion of 45,000 replaces,
        // through the purchase dialog and the backend's verdict.
        gold = ServerGold(me);
        menu.OpenStoreMenu();
        var purchaser = menu.GetComponent<Purchaser>()!;
        Assert.True(RunUntil(host, () => purchaser.IsInitialized() && purchaser.prodButtons[1]!.interactable), "the store did not open");
        // The position in the product list also selects the card's gold text and the product to
        // buy. FindIndex gives -1 for an unknown product, and the indexing below would then throw.
        int card = uc.productList.products!.FindIndex(p => p.product == "com.varotech.cardtable.product.2");
        // Kept before the purchase, because its nid is needed afterwards to show that the
        // promotion has left the inbox.
        var promotion = StoreCatalog.CardPromotion(uc.inboxClass.notifications, "com.varotech.cardtable.product.2");
        Assert.NotNull(promotion);
        Assert.Equal("45,000<sprite=0>", purchaser.prodGolds[card]!.text);
        purchaser.Buy(card);
        Assert.True(RunUntil(host, () => purchaser.successPopUp!.activeSelf), "the purchase was not verified");
        // The credited amount is the promotion's 45,000, not the pack's usual 30,000.
        Assert.Equal(gold + 45_000, ServerGold(me));
        Assert.Equal(ServerGold(me), uc.playerProfileClass.gold);
        Assert.Equal("+45K<sprite=0>", purchaser.goldText!.text);
        Assert.DoesNotContain(uc.inboxClass.notifications!, n => n.nid == promotion!.nid);
        Assert.False(uc.NoPausePurchase);
        // The file may be absent or may remain without the order; both mean that nothing is left
        // waiting to be verified.
        Assert.False(File.Exists(Path.Combine(clientDir, "purchases-pending.json")) && File.ReadAllText(Path.Combine(clientDir, "purchases-pending.json")).Contains("GPA", StringComparison.Ordinal));
        AssertBooks(me);
    }

    [Fact]
    public async Task A_transfer_reaches_the_friend_and_the_friends_transfer_is_listed_and_seen()
    {
        string clientDir = Path.Combine(_dir, "dora");
        using var host = new Host(new HeadlessPlatform(), clientDir);
        using var game = new GameApp(_server.BaseUri, clientDir, "dora", _ => { });
        SignIn(host, game);
        var uc = UltimateController.Instance!;
        string me = uc.userId!;
        using var emil = await Friend.SignInAsync(_server.BaseUri, Path.Combine(_dir, "emil"), "emil");
        await BefriendAsync(me, emil.UserId);
        var menu = ReloadMenu(host);

        // Dora sends 1,000 from the bank; Emil receives 700 and is told once.
        long mine = ServerGold(me), his = ServerGold(emil.UserId);
        menu.OpenBank();
        var bank = menu.GetComponent<BankController>()!;
        host.Step();
        Assert.Single(bank.allFriends);
        // The friend at index 0 has its card at child 1 of the content, so the two numbers passed
        // on differ by one.
        var card = bank.sendGoldContent!.GetChild(1).gameObject;
        bank.BankTransactionButtonPressed(card, 0);
        Assert.True(bank.transaction);
        bank.Slider!.value = 1000;
        bank.SendButton!.onClick.Invoke();
        Assert.True(RunUntil(host, () => menu.transactionSentPopUp!.activeSelf), "no transfer reply");
        // The pop-up and the new balance need not arrive in the same step, so the balance gets a
        // wait of its own.
        Assert.True(RunUntil(host, () => uc.playerProfileClass.gold == ServerGold(me)));
        Assert.Equal(mine - 1000, ServerGold(me));
        // The sender pays the full 1,000 and 30 percent is withheld, so 700 arrive. The transfer
        // back follows the same rule: 2,000 sent, 1,400 received.
        Assert.Equal(his + 700, ServerGold(emil.UserId));
        Assert.Single(await emil.PushedAsync(ScriptMessages.GoldTransfer));

        // Emil sends Dora 2,000: the pop-up tells it, the bank's badge counts it, the received tab lists it and it stays seen.
        menu.TransactionSendOkayButtonPressed();
        bank.BankTransactionBackButtonPressed();
        bank.BankMenuBackButtonPressed();
        host.RunFor(0.5f);
        mine = ServerGold(me);
        var back = await emil.EventAsync("TRANSFER_GOLD", BackendAttribute.OfText("receiverId", me), BackendAttribute.OfNumber("amount", 2000), BackendAttribute.OfNumber("gameVersion", 2));
        Assert.False(back.HasErrors, back.ErrorsJson);
        Assert.True(RunUntil(host, () => menu.giftTransactionCamePopUp!.activeSelf && !uc.isGiftForPopUp), "no transfer pop-up");
        Assert.Equal(emil.DisplayName + " has sent you 1400 gold from bank", MainMenuController.Child(menu.giftTransactionCamePopUp!, 1, 2)!.GetComponent<Text>()!.text);
        Assert.Equal(mine + 1400, ServerGold(me));
        Assert.Equal(ServerGold(me), uc.playerProfileClass.gold);
        Assert.True(bank.bankLight!.activeSelf);
        menu.GiftTransactionCameClaimButton();
        menu.OpenBank();
        // Opening the received tab is what marks the transfer as seen and puts the badge out.
        bank.BankButtonPressed(2);
        Assert.False(bank.bankLight.activeSelf);
        // Counts active children only, because the content may also hold inactive ones that are
        // not listed transfers.
        Assert.Equal(1, Enumerable.Range(0, bank.transactionsContent!.childCount).Count(i => bank.transactionsContent.GetChild(i).gameObject.activeSelf));
        Assert.Single(uc.transSaveData);

        // After the next menu start the transfer comes with the document and still counts as seen.
        menu = ReloadMenu(host);
        // The transfer is in the reloaded document again, yet it is not counted as new, because
        // the client remembers having shown it.
        Assert.Equal(0, uc.transactionsCount);
        Assert.False(menu.GetComponent<BankController>()!.bankLight!.activeSelf);
        AssertBooks(me, emil.UserId);
    }

    /// <summary>A friend on a second client of its own: signs in with its social profile, sends events and collects its pushed messages.</summary>
    sealed class Friend : IDisposable
    {
        readonly BackendClient _backend;
        readonly SocialClient _social;
        /// <summary>
        /// Grows for as long as the client lives and is never cleared, so a count covers the time
        /// since sign-in.
        /// </summary>
        readonly List<ScriptMessage> _messages = new();
        public string UserId { get; private set; } = "";
        public string DisplayName { get; private set; } = "";

        Friend(Uri server, string dir, string profile)
        {
            Directory.CreateDirectory(dir);
            _backend = new BackendClient(new BackendClientOptions { ServerUri = server, DataDirectory = dir });
            _social = new SocialClient(server, dir, profile);
            // Subscribed before Start, so that no message pushed early in the connection is
            // missed.
            _backend.ScriptMessageReceived += m => _messages.Add(m);
            _backend.Start();
        }

        /// <summary>
        /// The way to get a usable Friend, since the constructor only opens the connections. The
        /// steps depend on one another: the social client must be initialised before it can log in,
        /// and the login's token is what the backend accepts.
        /// </summary>
        public static async Task<Friend> SignInAsync(Uri server, string dir, string profile)
        {
            var f = new Friend(server, dir, profile);
            bool init = false;
            f._social.Init(() => init = true, _ => { });
            await f.PumpUntil(() => init);
            SocialLoginResult? login = null;
            f._social.LogInWithReadPermissions(new[] { "public_profile", "email" }, r => login = r);
            await f.PumpUntil(() => login != null);
            Assert.Null(login!.Error);
            AuthReply? reply = null;
            f._backend.SocialConnect(login.AccessToken!, AppDriver.ClientVersion(), true, true, r => reply = r);
            await f.PumpUntil(() => reply != null);
            Assert.False(reply!.HasErrors, reply.ErrorsJson);
            f.UserId = reply.UserId!;
            f.DisplayName = reply.DisplayName!;
            return f;
        }

        /// <summary>
        /// Sends one event under a fresh random id and pumps until its reply has come. Error
        /// replies are returned as well, so the caller has to check HasErrors.
        /// </summary>
        public async Task<BackendReply> EventAsync(string key, params BackendAttribute[] attributes)
        {
            BackendReply? reply = null;
            _backend.SendEvent(key, attributes, Guid.NewGuid().ToString("N"), r => reply = r);
            await PumpUntil(() => reply != null);
            return reply!;
        }

        public async Task<List<Gifts>> InboxGiftsAsync()
        {
            var reply = await EventAsync("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "inbox"));
            // A reply without a gifts list gives an empty list, so callers can count it directly.
            return FSerializer.FromJson<InboxHelper>(reply.ScriptDataJson!)!.inbox!.gifts ?? new List<Gifts>();
        }

        public async Task<List<JsonNode>> PushedAsync(string action)
        {
            // Gives pushed messages time to arrive, then pumps once. There is no condition to wait
            // for, because the test also wants to notice a second message that should not be
            // there.
            await Task.Delay(200);
            _backend.Pump();
            return _messages.Select(m => JsonNode.Parse(m.DataJson)!).Where(m => m["action"]?.GetValue<string>() == action).ToList();
        }

        /// <summary>
        /// Tests the condition before pumping, so one that already holds returns at once. Replies
        /// reach their callbacks through the two Pump calls, and a missing answer ends in a
        /// TimeoutException after ten seconds by default rather than a test that hangs.
        /// </summary>
        async Task PumpUntil(Func<bool> condition, double seconds = 10)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the friend's client did not get its answer");
                _backend.Pump();
                _social.Pump();
                await Task.Delay(2);
            }
        }

        public void Dispose()
        {
            _backend.Dispose();
            _social.Dispose();
        }
    }
}
