/*
 * Plays friend requests and challenges from both ends: App steps the game on a headless platform,
 * Friend scripts a second player with the real clients, and both talk to the in-process server of
 * the test. Until and Run drive everything from the test's thread: a frame first pumps the friends
 * listed in App.Friends and then steps the host, so a friend must be in that list to get answers
 * while the app runs. Three times are in play: simulated frame time, the real time that limits
 * waits, and HandClock, which the server reads. Results are checked in the app, in the friend's
 * messages and in the server's own state.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Server;
using CardTable.Server.Realtime;

namespace CardTable.Game.Tests;

/// <summary>A server clock the test moves by hand (its timers run on real time, as the server's own timer queue
/// compares against this clock).</summary>
public sealed class HandClock : TimeProvider
{
    /// <summary>
    /// Server threads may read the time while the test advances it, and a DateTimeOffset is too
    /// wide to be written in one atomic step, so reader and writer take the same lock.
    /// </summary>
    DateTimeOffset _now = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
    public void Advance(TimeSpan by) { lock (this) _now += by; }
}

/// <summary>
/// Friends and challenges as the app runs them, headless on the simulated clock, against the in-process server;
/// the friend is a second player scripted with the real backend, social and real-time clients.
/// </summary>
public sealed class SocialEndToEndTests() : InProcessServer("ct-social-e2e-")
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts at the same time.
    /// Field initializers run before the base constructor, so the clock exists even if that
    /// constructor reads Options.
    /// </summary>
    readonly HandClock _clock = new();

    /// <summary>
    /// Each read builds a new options object, but all of them share the one clock. The very high
    /// request limits keep the tight polling of several clients in one process from being
    /// throttled, and the start delay of 0 spares the tests a wait before the deal.
    /// </summary>
    protected override ServerOptions Options => new()
    {
        RandomSeed = 9,
        RequestsPerSecond = 10_000,
        RequestBurst = 10_000,
        Time = _clock,
        LeaderboardRefresh = TimeSpan.Zero,
        Realtime = new RealtimeOptions { StartDelayMs = 0 },
    };

    long IdOf(string userId) => Row(userId).Id;

    bool AtATable(string userId) => Core.Realtime.TableOf(IdOf(userId)) != null;

    /// <summary>
    /// Asks the server's store and blocks on the answer, so an assertion on it holds whatever the
    /// app's own friend list shows at that moment.
    /// </summary>
    bool AreFriends(string a, string b) => Core.Store.AreFriendsAsync(IdOf(a), IdOf(b)).GetAwaiter().GetResult();

    int InvitationsFor(string userId) => Core.Realtime.Challenges.InvitationsForAsync(IdOf(userId)).GetAwaiter().GetResult().Count;

    /// <summary>The app, signed in through the social network with <paramref name="profile"/>, in the menu.</summary>
    sealed class App : IDisposable
    {
        public readonly Host Host;
        public readonly GameApp Game;
        public readonly List<Friend> Friends = new();

        public App(Uri server, string dir, string profile)
        {
            Host = new Host(new HeadlessPlatform(), dir);
            Game = new GameApp(server, dir, profile, _ => { });
        }

        /// <summary>
        /// Menu, Social and State are looked up again on each read, through statics rather than
        /// through this instance. They therefore follow a change of scene, and a test should have
        /// only one App alive at a time.
        /// </summary>
        public MainMenuController Menu => AppDriver.MenuController();
        public SocialController Social => GameObject.Find("Controller")!.GetComponent<SocialController>()!;
        public UltimateController State => UltimateController.Instance!;
        public int Scene => Host.Scenes.Active.buildIndex;

        public void SignIn()
        {
            AppDriver.SignInToTheMenu(Host, Game, () => Click("FacebookButton"), condition => Until(condition));
            // The dispatcher takes friend requests once it has been up for a second; what the server pushes after a
            // sign-in (the daily bonus, a welcome notification) is put away so that the taps reach the menu.
            Run(1.5f);
            Menu.dailyBonus?.SetActive(false);
            Menu.NotificationPopup?.ClosePopup();
            Run(0.5f);
        }

        /// <summary>Frames of 1/60 s with a short real pause, the friends pumped; false after the real-time limit.</summary>
        public bool Until(Func<bool> condition, double realSeconds = 15)
        {
            // The condition is tested before the time limit and before any frame, so one that
            // already holds returns true without moving the simulation. The limit is in real
            // seconds: a slow machine gets fewer frames, not a longer wait.
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > realSeconds) return false;
                Frame(1f / 60f);
                Thread.Sleep(2);
            }
            return true;
        }

        /// <summary>Runs simulated seconds in steps of up to <paramref name="dt"/>, the network pumped between them; while
        /// a request is on its way the steps are frames at the pace of real time, so that its timers keep to it.</summary>
        public void Run(float seconds, float dt = 1f / 60f)
        {
            for (float t = 0; t < seconds;)
            {
                // Decided anew for each step, as a request may start or end in the middle of a
                // run. Run(32f, 0.25f) takes 128 steps when nothing is on its way; during a
                // request it falls back to frames of 1/60 s.
                bool waiting = RequestClass.InFlight + RequestClass.Checking > 0;
                float step = waiting ? 1f / 60f : dt;
                Frame(step);
                t += step;
                // A waiting frame sleeps 16 ms, about the 1/60 s it simulates. Without that,
                // simulated time would race ahead and a request's timeout could fire before the
                // server had real time to answer. Coarse idle steps sleep 1 ms to let the server's
                // threads in; fine idle steps do not sleep.
                if (waiting || dt > 0.05f) Thread.Sleep(waiting ? 16 : 1);
            }
        }

        void Frame(float dt)
        {
            foreach (var f in Friends) f.Pump();
            Host.Step(dt);
        }

        public void Click(string name) => Pointer.Click(Host, name);

        /// <summary>
        /// The frames of the tap itself step the host directly and not through Frame, so the
        /// friends are not pumped until the next Run or Until.
        /// </summary>
        public void Tap(GameObject go) => Pointer.Tap(Host, Pointer.CentreOf(go), () => Host.Step());

        public void Dispose()
        {
            // The order matters: after quitting, up to 2 real seconds of frames let open requests
            // finish, and a timeout here is ignored. Those frames still pump the friends, so the
            // friends are disposed last. App owns them; a test must not dispose a friend it has
            // put in the list.
            Host.Quit();
            Until(() => !GameApp.RequestsInFlight, 2);
            Host.Dispose();
            Game.Dispose();
            foreach (var f in Friends) f.Dispose();
        }
    }

    /// <summary>A friend, scripted: signed in through the social network; answers challenges and, once a challenge
    /// started, joins its real-time session and answers the deal as a client would.</summary>
    sealed class Friend : IDisposable
    {
        public readonly BackendClient Backend;
        public readonly SocialClient SocialNet;
        public readonly List<string> Messages = new();
        public readonly List<RTPacket> Packets = new();
        readonly RealtimeClient _rt = new();
        public string UserId = "", Token = "", Name = "";
        int _peer;
        bool _joined;

        /// <summary>
        /// Private, because a friend is only usable after SignIn has filled UserId and Token. The
        /// message handler is attached before Start so that no early message is missed.
        /// </summary>
        Friend(Uri server, string dir, string profile)
        {
            Directory.CreateDirectory(dir);
            Name = profile;
            SocialNet = new SocialClient(server, dir, profile);
            Backend = new BackendClient(new BackendClientOptions { ServerUri = server, DataDirectory = dir });
            Backend.ScriptMessageReceived += m => Messages.Add(m.DataJson);
            Backend.Start();
        }

        /// <summary>
        /// Two steps in fixed order: the social login gives the token, and the token signs in to
        /// the game server, which gives UserId. Each reply arrives in a callback that fills a
        /// local, and PumpUntil runs until that local is set. A failed login throws, a refused
        /// sign-in fails the assertion.
        /// </summary>
        public static Friend SignIn(Uri server, string dir, string profile)
        {
            var f = new Friend(server, dir, profile);
            SocialLoginResult? login = null;
            f.SocialNet.LogInWithReadPermissions(new[] { "public_profile", "email" }, r => login = r);
            f.PumpUntil(() => login != null);
            f.Token = login!.AccessToken ?? throw new InvalidOperationException("no social token: " + login.Error);
            AuthReply? auth = null;
            f.Backend.SocialConnect(f.Token, AppDriver.ClientVersion(), true, true, r => auth = r);
            f.PumpUntil(() => auth != null);
            Assert.False(auth!.HasErrors, auth.ErrorsJson);
            f.UserId = auth.UserId!;
            return f;
        }

        /// <summary>
        /// Pumps this friend alone and not the app, which suits the sign-in, when the friend is not
        /// yet in App.Friends. Unlike App.Until it throws after its 10 real seconds instead of
        /// returning false.
        /// </summary>
        void PumpUntil(Func<bool> condition)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the friend's client got no answer");
                Pump();
                Thread.Sleep(2);
            }
        }

        /// <summary>An event request, answered while the app keeps running.</summary>
        public BackendReply Event(App app, string key, params BackendAttribute[] attrs)
        {
            // The wait goes through the app's frames, so the friend must already be in
            // app.Friends; otherwise nothing pumps its client and the wait runs into its limit.
            BackendReply? reply = null;
            Backend.SendEvent(key, attrs, Guid.NewGuid().ToString(), r => reply = r);
            Assert.True(app.Until(() => reply != null), key + " got no answer");
            return reply!;
        }

        /// <summary>
        /// Null means success. A reply with errors always gives some text, "(none)" when the errors
        /// name no cause, so Assert.Null on the result fails for every refusal and shows the cause.
        /// </summary>
        public static string? Cause(BackendReply r) => r.HasErrors ? JsonNode.Parse(r.ErrorsJson!)?["cause"]?.GetValue<string>() ?? "(none)" : null;

        /// <summary>
        /// Returns the content of the first message with this action, in order of arrival. Messages
        /// are kept, so a later one with the same action is never returned. A message without
        /// content gives an empty string value, since null has to mean that none has come.
        /// </summary>
        public JsonNode? Message(string action)
        {
            foreach (var m in Messages)
            {
                var node = JsonNode.Parse(m);
                if (node?["action"]?.GetValue<string>() == action) return node["content"] ?? JsonValue.Create("");
            }
            return null;
        }

        /// <summary>
        /// Besides pumping the three clients, this joins the real-time session once both the start
        /// message and the lobby acceptance have arrived, in either order. The check is repeated on
        /// every pump because either message may still be missing.
        /// </summary>
        public void Pump()
        {
            Backend.Pump();
            SocialNet.Pump();
            _rt.Pump();
            if (_joined || Message(ScriptMessages.StartRtSession) == null || Message(ScriptMessages.LobbyAccept) is not { } accepted) return;
            // Set before connecting, so that later pumps, which still find both messages in the
            // list, do not configure and connect a second time.
            _joined = true;
            var lobby = accepted["lobbyInfo"]!;
            // The lobby lists every participant with a peer id and an access token of its own; the
            // friend has to connect with the entry that carries its own UserId.
            var own = lobby["participants"]!.AsArray().First(p => p!["playerId"]!.GetValue<string>() == UserId)!;
            _peer = own["peerId"]!.GetValue<int>();
            _rt.Configure(lobby["host"]!.GetValue<string>(), lobby["port"]!.GetValue<int>(), own["accessToken"]!.GetValue<string>(),
                _ => { }, _ => { },
                ready =>
                {
                    // The profile can only go out once the session reports ready. The name sent
                    // here is what the app later shows as the opponent's display name.
                    if (ready) _rt.SendData(OpCodes.ToServer.Profile, new RTData().SetString(1, "{\"displayName\":\"" + Name + "\",\"avatarId\":\"avatar_2\"}"), new[] { _peer });
                },
                packet =>
                {
                    Packets.Add(packet);
                    // Each packet is recorded for the assertions first; the deal is then answered
                    // with Ready, as a client at the table would do.
                    if (packet.OpCode == OpCodes.ToClient.GameStart) _rt.SendData(OpCodes.ToServer.Ready, new RTData(), new[] { _peer });
                });
            _rt.Connect();
        }

        public void Dispose()
        {
            _rt.Dispose();
            SocialNet.Dispose();
            Backend.Dispose();
        }
    }

    /// <summary>
    /// The data folder is named after the profile, so an App and a Friend made for the same profile
    /// share a folder and with it the same social account.
    /// </summary>
    App NewApp(string profile) => new(_server.BaseUri, Path.Combine(_dir, profile), profile);

    /// <summary>
    /// The sign-in finishes before the friend joins the list. From then on the app's frames pump it
    /// and the app's Dispose disposes it.
    /// </summary>
    Friend NewFriend(App app, string profile)
    {
        var f = Friend.SignIn(_server.BaseUri, Path.Combine(_dir, profile), profile);
        app.Friends.Add(f);
        return f;
    }

    // The two profiles become friends on the server's social network.
    void BefriendOnSocialNetwork(Friend f, string profile)
    {
        // A plain blocking request made in the friend's name through its bearer token. No client
        // has to be pumped for it, but the other profile must already have an account on the
        // network.
        using var http = new HttpClient { BaseAddress = _server.BaseUri };
        using var req = new HttpRequestMessage(HttpMethod.Post, "social/graph/me/friends")
        {
            Content = new StringContent("{\"profile\":\"" + profile + "\"}", Encoding.UTF8, "application/json"),
        };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", f.Token);
        var r = http.Send(req);
        Assert.True(r.IsSuccessStatusCode);
    }

    /// <summary>
    /// Room, score and bet are three numbers in a row and easy to swap: Lobby("Invite", me, 1, 50,
    /// 100) is room 1, played to 50, for a bet of 100.
    /// </summary>
    static BackendAttribute[] Lobby(string action, string target, long room, long score, long bet)
        => new[]
        {
            BackendAttribute.OfNumber("roomId", room), BackendAttribute.OfNumber("score", score), BackendAttribute.OfNumber("bet", bet),
            BackendAttribute.OfText("targetPlayerId", target), BackendAttribute.OfText("lobbyAction", action),
        };

    // ---------------- friend requests ----------------

    [Fact]
    public void A_friend_request_sent_from_the_menu_is_accepted_and_one_that_arrives_is_accepted_on_its_pop_up()
    {
        using var app = NewApp("fr-alice");
        var bob = NewFriend(app, "fr-bob");
        var carol = NewFriend(app, "fr-carol");
        app.SignIn();
        string me = app.State.userId!;

        // The player asks Bob; Bob gets the request and accepts; the next refresh lists him.
        app.Menu.FriendRequest(bob.UserId, "Invite");
        Assert.True(app.Until(() => bob.Message(ScriptMessages.FriendRequestInvite) != null), "Bob got no request");
        Assert.Equal(me, bob.Message(ScriptMessages.FriendRequestInvite)!["friendRequestData"]!["senderId"]!.GetValue<string>());
        Assert.Null(Friend.Cause(bob.Event(app, "FRIEND_REQUEST", BackendAttribute.OfText("targetPlayerId", me), BackendAttribute.OfText("requestAction", "Accept"))));
        app.Menu.UpdateFriends();
        // The refresh asked for above is answered some frames later, and the list may be null
        // until then, hence the comparison with true.
        Assert.True(app.Until(() => app.State.friendsClass.ingames?.Any(f => f.playerId == bob.UserId) == true), "Bob is not among the friends");
        Assert.True(app.Until(() => app.State.leaderboardFriends.Any(e => e.playerId == bob.UserId)), "Bob is not on the friends board");

        // Carol asks the player: the pop-up shows it and its accept button makes them friends.
        Assert.Null(Friend.Cause(carol.Event(app, "FRIEND_REQUEST", BackendAttribute.OfText("targetPlayerId", me), BackendAttribute.OfText("requestAction", "Invite"))));
        Assert.True(app.Until(() => Ui.IsShown(app.Menu.friendRequestPopUp)), "no friend-request pop-up");
        Assert.Equal("fr-carol has sent you a friend request", app.Menu.friendRequestPopUp!.transform.GetChild(1).GetChild(2).GetComponent<Text>()!.text);
        app.Click("FriendRequestAcceptButton");
        Assert.True(app.Until(() => app.State.friendsClass.ingames?.Any(f => f.playerId == carol.UserId) == true), "Carol is not among the friends");
        // The app's list alone could be ahead of the server, so the friendship is also looked up
        // in the store.
        Assert.True(AreFriends(me, carol.UserId));
        Assert.False(Ui.IsShown(app.Menu.friendRequestPopUp));
    }

    // ---------------- challenges ----------------

    // The player and its friend on the social network; the player opens the challenge room for the friend.
    (App app, Friend friend) RoomForFriend(string me, string friend)
    {
        // The player's social account exists once it signed in (on the app's data folder, which keeps its secret);
        // the friend befriends it on the network.
        var f = Friend.SignIn(_server.BaseUri, Path.Combine(_dir, friend), friend);
        // Signs in only to create the account, and is disposed before the app opens the same data
        // folder.
        var mine = Friend.SignIn(_server.BaseUri, Path.Combine(_dir, me), me);
        BefriendOnSocialNetwork(f, me);
        mine.Dispose();
        var app = NewApp(me);
        app.Friends.Add(f);
        app.SignIn();
        // Checked without a wait, right after the sign-in; it also guarantees that the index
        // looked up below is not -1.
        Assert.Contains(app.State.leaderboardFriends, e => e.playerId == f.UserId);

        app.Click("LeaderboardsButton");
        app.Click("SideItem3");
        app.Run(0.3f);
        var social = app.Social;
        // The board's first three entries have fixed places on the screen, so index 0, 1 or 2
        // picks the place to tap. A friend further down would throw here.
        int index = app.State.leaderboardFriends.FindIndex(e => e.playerId == f.UserId);
        var place = new[] { social.socialFriendsTop1, social.socialFriendsTop2, social.socialFriendsTop3 }[index];
        app.Tap(place!.Button!);
        Assert.True(app.Until(() => social.StatsMenu!.gameObject.activeSelf), "no friend panel");
        app.Run(0.5f);
        app.Click("ChallengeButton");
        app.Run(0.5f);
        Assert.True(social.challengeRoomAnimator!.gameObject.activeSelf);
        return (app, f);
    }

    [Fact]
    public void A_challenge_invited_from_the_room_and_accepted_starts_the_game_at_its_terms_and_deals_the_first_hand()
    {
        var (app, bob) = RoomForFriend("ch-alice", "ch-bob");
        // The helper hands the app over undisposed. Disposing it here also disposes the friend,
        // which is in its list.
        using var _ = app;
        string me = app.State.userId!;
        app.Click("ChallengeScoreOption2");
        app.Click("ChallengeGameTypeOption2");
        // Read before the tap on play, so that the invitation, the app's state and the server's
        // table can all be compared with the stake the room showed.
        int stake = app.State.bet;
        app.Click("ChallengePlayButton");
        Assert.True(app.Until(() => bob.Message(ScriptMessages.LobbyInvite) != null), "Bob got no invitation");
        Assert.True(app.Until(() => app.Social.createRoomItem!.PlayButtonText!.text.StartsWith("WAITING (", StringComparison.Ordinal)), "no waiting countdown");
        var invite = bob.Message(ScriptMessages.LobbyInvite)!;
        // The second options stand for a score of 100 and gin mode 2. The same three terms are
        // checked again in the app and at the server's table once the game runs.
        Assert.Equal((100, 2, stake), (invite["score"]!.GetValue<int>(), invite["ginMode"]!.GetValue<int>(), (int)invite["bet"]!.GetValue<long>()));

        Assert.Null(Friend.Cause(bob.Event(app, "LOBBY_REQUEST", Lobby("Accept", me, invite["roomId"]!.GetValue<int>(), 100, stake))));
        Assert.True(app.Until(() => app.Scene == SceneIndex.Table && app.State.myCards.Count >= 10, 20), "the first hand was not dealt at the table");
        var uc = app.State;
        Assert.Equal((2, 100, stake), (uc.ginMode, uc.gameEndScore, uc.bet));
        Assert.Equal("ch-bob", uc.rtPacket1001.otherProfile!.displayName);
        Assert.True(app.Until(() => bob.Packets.Any(p => p.OpCode == OpCodes.ToClient.GameStart)), "Bob's deal did not come");
        var table = Core.Realtime.TableOf(IdOf(me))!;
        // Same object, not merely equal terms: both players must have been seated at one table.
        Assert.Same(table, Core.Realtime.TableOf(IdOf(bob.UserId)));
        Assert.Equal((2, 100, (long)stake), (table.GinMode, table.Target, table.Stake));
        // The owner's countdown ended on the acceptance: no "Leave" ever went out.
        Assert.True(AtATable(me));
    }

    [Fact]
    public void A_declined_challenge_ends_when_the_owners_countdown_runs_out_and_no_game_starts()
    {
        var (app, bob) = RoomForFriend("de-alice", "de-bob");
        using var _ = app;
        string me = app.State.userId!;
        app.Click("ChallengePlayButton");
        Assert.True(app.Until(() => bob.Message(ScriptMessages.LobbyInvite) != null), "Bob got no invitation");
        var invite = bob.Message(ScriptMessages.LobbyInvite)!;
        // The answer repeats the room, score and bet of the invitation, since this test leaves the
        // room's options as they were.
        Assert.Null(Friend.Cause(bob.Event(app, "LOBBY_REQUEST", Lobby("Decline", me, invite["roomId"]!.GetValue<int>(), invite["score"]!.GetValue<int>(), invite["bet"]!.GetValue<long>()))));
        Assert.True(app.Until(() => bob.Message(ScriptMessages.LobbyClosed) != null), "Bob's invitation was not closed");
        var room = app.Social.challengeRoomAnimator!.gameObject;
        // Simulated time only: 32 seconds in quarter-second steps carry the owner's countdown past
        // its end. The server's clock is not moved, so the invitation counted as gone below ended
        // by the decline and not by its age.
        app.Run(32f, 0.25f);
        Assert.True(app.Until(() => !room.activeSelf), "the room did not close");
        Assert.Equal("PLAY", app.Social.createRoomItem!.PlayButtonText!.text);
        Assert.False(AtATable(me) || AtATable(bob.UserId));
        Assert.Equal(SceneIndex.Menu, app.Scene);
        Assert.Equal(0, InvitationsFor(bob.UserId));
    }

    [Fact]
    public void An_expired_challenge_closes_the_pop_up_and_a_late_answer_starts_no_game()
    {
        var bob = Friend.SignIn(_server.BaseUri, Path.Combine(_dir, "ex-bob"), "ex-bob");
        var mine = Friend.SignIn(_server.BaseUri, Path.Combine(_dir, "ex-alice"), "ex-alice");
        BefriendOnSocialNetwork(bob, "ex-alice");
        mine.Dispose();
        using var app = NewApp("ex-alice");
        app.Friends.Add(bob);
        app.SignIn();
        string me = app.State.userId!;

        // Sent as a bare event and not from a room, so the terms are fixed here and the pop-up can
        // be checked against them.
        var invite = bob.Event(app, "LOBBY_REQUEST", Lobby("Invite", me, 1, 50, 100));
        Assert.Null(Friend.Cause(invite));
        Assert.True(app.Until(() => Ui.IsShown(app.Menu.challengeRequestPopUp)), "no invitation pop-up");
        var accept = app.Menu.challengeRequestPopUpAcceptButton!.transform.GetChild(0).GetComponent<Text>()!;
        // Until returns on the first frame that shows the pop-up, so the countdown still stands at
        // its full 30; any Run before this line would change the text.
        Assert.Equal("ACCEPT (30)", accept.text);
        Assert.Equal(("ex-bob", 100L), (app.State.challengeForPopUp.ownerProfile!.displayName, app.State.challengeForPopUp.bet));

        // The invitation runs out on the player's device and on the server.
        app.Run(31f, 0.25f);
        Assert.True(app.Until(() => !app.Menu.challengeRequestPopUp!.activeSelf), "the pop-up did not close");
        // The device and the server count separately. The simulated 31 seconds closed the pop-up,
        // but the server sees no time pass until its clock is moved, here by 34 seconds, beyond
        // the 30 of the pop-up.
        _clock.Advance(TimeSpan.FromSeconds(34));
        Assert.True(app.Until(() => app.State.lobbyInviteCount == 0, 10), "the invitation was not closed");

        // An answer from the inbox after that finds no invitation and starts nothing.
        app.Menu.AnswerChallenge(app.State.challengeForPopUp, accept: true);
        app.Run(1f);
        // The refusal shows only in requestLimit, so the test waits for that before it checks that
        // nobody sits at a table; checking earlier could pass simply because no answer had come
        // yet.
        Assert.True(app.Until(() => app.Menu.requestLimit > 0), "the late answer was not refused");
        Assert.False(AtATable(me) || AtATable(bob.UserId));
        Assert.Equal(SceneIndex.Menu, app.Scene);
    }
}
