/*
 * Checks what the server answers to event messages, from the menu's data to saved preferences,
 * malformed messages and throttling. Ordinary requests go through TestClient, and the answers are
 * parsed with the game's own serializer and types, so a renamed or missing key fails here.
 * Messages that need exact control of their text go through RawSocket. The throttling tests have
 * their own fixture, with a small allowance and a clock that the test moves by hand.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests;

public sealed class EventTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Gives a signed-in client with an account of its own, which the caller disposes. Tests rely
    /// on the account being new when they expect level 1, the starting gold or the first room
    /// alone.
    /// </summary>
    async Task<TestClient> NewPlayer()
    {
        var c = new TestClient(f);
        await c.SignInOk();
        return c;
    }

    [Fact]
    public async Task Meta_data_has_the_five_rooms_six_item_kinds_and_phrases()
    {
        using var c = await NewPlayer();
        var r = await c.Event("GET_META_DATA", BackendAttribute.OfNumber("gameVersion", 2));
        Assert.False(r.HasErrors, r.ErrorsJson);
        var meta = G.FSerializer.FromJson<MetaDataInfo>(r.ScriptDataJson!)!;
        Assert.Equal([1, 2, 3, 4, 5], meta.rooms!.Select(x => x.roomId));
        Assert.All(meta.rooms!, room =>
        {
            Assert.NotEmpty(room.scores!);
            Assert.True(room.minBet > 0 && room.minBet <= room.maxBet);
        });
        // Several items may share a type, so the types are reduced to distinct ones and sorted
        // before the comparison.
        Assert.Equal([1, 2, 3, 4, 5, 6], meta.items!.Select(i => i.type).Distinct().Order());
        var phrases = meta.dialogs![0];
        // The two lists run in parallel, with one list of indexes per phrase. Each index must
        // point into the phrase list: with 12 phrases, 11 is the last valid one and 12 would fail.
        Assert.Equal(phrases.dialogList!.Count, phrases.botResponseIndexes!.Count);
        Assert.All(phrases.botResponseIndexes!.SelectMany(x => x), i => Assert.InRange(i, 0, phrases.dialogList!.Count - 1));
    }

    [Fact]
    public async Task Player_info_answers_one_key_per_info_key()
    {
        using var c = await NewPlayer();
        // One attribute carries all the keys, separated by commas, and each comes back as its own
        // top-level key.
        var doc = await c.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "inventory,status,settings,profile,inbox,statistics,rewardedVideo"));
        foreach (var k in new[] { "inventory", "status", "settings", "profile", "inbox", "statistics", "rewardedVideo" })
            Assert.NotNull(doc[k]);
        // Each helper type is given the whole document and picks out its own key, so the keys it
        // does not know must not upset the parse.
        var inbox = G.FSerializer.FromJson<InboxHelper>(doc.ToJsonString())!.inbox!;
        Assert.NotNull(inbox.gifts);
        var profile = G.FSerializer.FromJson<PlayerProfileHelper>(doc.ToJsonString())!.profile!;
        Assert.Equal("bg_1", profile.bgId);
        Assert.Equal("frame_1", profile.frameId);
        var inventory = G.FSerializer.FromJson<InventoryHelper>(doc.ToJsonString())!.inventory!;
        Assert.Contains(inventory.items!, i => i.itemId == "frame_1");
        // A new player's inventory lists the free first room only; the menu locks the others by level.
        Assert.Equal([1], inventory.rooms!.Select(r => r.roomId));
        var time = await c.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "time"));
        Assert.NotNull(time["time"]);
    }

    [Fact]
    public async Task The_main_menu_document_carries_every_key_the_menu_reads()
    {
        using var c = await NewPlayer();
        var doc = await c.EventOk("GET_MAIN_MENU", BackendAttribute.OfNumber("gameVersion", 2));
        var keys = new[] { "profile", "inventory", "status", "settings", "statistics", "inbox", "rewardedVideo",
            "friends_ingames", "friends_pendings", "friends_socials", "rooms", "items", "dialogs" }.Concat(Events.MainMenuEvent.BoardKeys);
        var obj = doc.AsObject();
        // Tests for the key and not for a value, since a key may be present with null, as a new
        // player's own leaderboard entry is below.
        foreach (var k in keys) Assert.True(obj.ContainsKey(k), k);
        // The loop above takes the board names from the server's own array, so it could not notice
        // a board dropped from there; the fixed count does.
        Assert.Equal(12, Events.MainMenuEvent.BoardKeys.Length);
        // An empty board has to be an empty array, not null, on which AsArray would throw.
        Assert.All(Events.MainMenuEvent.BoardKeys.Where(k => k.Contains("_entries_")), k => Assert.Empty(doc[k]!.AsArray()));

        string json = doc.ToJsonString();
        var profile = G.FSerializer.FromJson<PlayerProfileHelper>(json)!.profile!;
        // A player outside a match has no peer number yet, which the document shows as 0.
        Assert.Equal(0, profile.peerId);
        Assert.Equal(f.Core.Content.Rules.startGold, profile.gold);
        Assert.Equal([1, 2, 3, 4, 5], G.FSerializer.FromJson<MetaDataInfo>(json)!.rooms!.Select(r => r.roomId));
        Assert.Equal([1], G.FSerializer.FromJson<InventoryHelper>(json)!.inventory!.rooms!.Select(r => r.roomId));
        Assert.Empty(G.FSerializer.FromJson<FriendsInfo2>(json)!.friends_ingames!);
        Assert.Null(G.FSerializer.FromJson<LeaderboardDataHelper>(json)!.global_me_LB_DAILY_MOST_EARNING);
        Assert.Equal(f.Core.Content.Rules.remainingVideos, G.FSerializer.FromJson<RewardedVideoClassF>(json)!.rewardedVideo!.remainingVideo);
    }

    [Fact]
    public async Task Another_players_statistics_are_public_and_nothing_else_is()
    {
        using var other = await NewPlayer();
        var otherId = (await other.Profile())["playerId"]!.GetValue<string>();
        using var me = await NewPlayer();

        var stats = await me.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "statistics"), BackendAttribute.OfText("targetPlayerId", otherId));
        Assert.Equal(0, stats["statistics"]!["gamesPlayed"]!.GetValue<int>());
        Assert.Null(stats["profile"]);

        // The last entry mixes a public key with a private one: the whole request must be refused,
        // not answered with the public part.
        foreach (var keys in new[] { "profile", "inbox", "statistics,profile" })
        {
            var r = await me.Event("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", keys), BackendAttribute.OfText("targetPlayerId", otherId));
            Assert.True(r.HasErrors, keys);
        }
        // An id that belongs to no player ends in an error too, not in empty statistics.
        var unknown = await me.Event("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "statistics"), BackendAttribute.OfText("targetPlayerId", "p000000"));
        Assert.Contains("cause", unknown.ErrorsJson);
    }

    /// <summary>
    /// The preferences travel as JSON text inside a text attribute, so the server parses them
    /// separately from the message. That lets a test send a broken document within a well-formed
    /// message.
    /// </summary>
    static BackendAttribute[] Save(string preferences) =>
        [BackendAttribute.OfText("action", "Save"), BackendAttribute.OfText("preferences", preferences)];

    [Fact]
    public async Task Preferences_take_settings_and_owned_looks_but_not_forged_gold_or_unowned_items()
    {
        using var c = await NewPlayer();
        var before = await c.Profile();
        // A deep copy keeps the profile as it was for the comparisons below. Starting from the
        // real profile leaves the fields that are not forged valid.
        var forged = before.DeepClone().AsObject();
        forged["gold"] = 99_999_999;
        forged["level"] = 60;
        forged["xp"] = 5;
        forged["displayName"] = "Forged";
        forged["playerId"] = "p-someone-else";
        forged["frameId"] = "frame_22";        // not owned
        forged["cardBackId"] = "card_back_4";  // not owned
        forged["avatarId"] = "avatar_3";       // any avatar may be chosen
        forged["bgId"] = "bg_1";               // free
        var settings = new JsonObject
        {
            ["sounds"] = false, ["animations"] = true, ["notifications"] = false, ["emoticons"] = true, ["friendRequest"] = false,
            ["friendNotifications"] = true, ["challengeRequests"] = false, ["batterySaver"] = true, ["vibration"] = false,
        };
        var prefs = new JsonObject { ["profile"] = forged, ["settings"] = settings }.ToJsonString();
        var r = await c.Event("USER_PREFERENCES", Save(prefs));
        // The save succeeds as a whole: values the player may not set are passed over without an
        // error, while the allowed ones in the same document are stored.
        Assert.False(r.HasErrors, r.ErrorsJson);

        // Read back in a new request, so the checks see what the server stored and not what the
        // save was sent.
        var after = await c.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "profile,settings"));
        var p = after["profile"]!;
        Assert.Equal(before["gold"]!.GetValue<long>(), p["gold"]!.GetValue<long>());
        Assert.Equal(1, p["level"]!.GetValue<int>());
        Assert.Equal(before["displayName"]!.GetValue<string>(), p["displayName"]!.GetValue<string>());
        Assert.Equal(before["playerId"]!.GetValue<string>(), p["playerId"]!.GetValue<string>());
        // The frame and the card back that are not owned leave the current ones in place, while
        // the avatar changes.
        Assert.Equal("frame_1", p["frameId"]!.GetValue<string>());
        Assert.Equal("card_back_1", p["cardBackId"]!.GetValue<string>());
        Assert.Equal("avatar_3", p["avatarId"]!.GetValue<string>());
        Assert.False(after["settings"]!["sounds"]!.GetValue<bool>());
        Assert.True(after["settings"]!["batterySaver"]!.GetValue<bool>());
    }

    /// <summary>
    /// Three ways to be malformed: text that does not parse, a word where a number belongs, and
    /// null where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"profile\":{\"gold\":\"lots\"}}")]
    [InlineData("{\"settings\":{\"sounds\":null}}")]
    public async Task Malformed_preferences_are_refused(string preferences)
    {
        using var c = await NewPlayer();
        var r = await c.Event("USER_PREFERENCES", Save(preferences));
        Assert.Contains("INVALID_REQUEST", r.ErrorsJson);
    }

    [Fact]
    public async Task Keys_the_server_does_not_know_answer_an_error()
    {
        using var c = await NewPlayer();
        var r = await c.Event("NO_SUCH_EVENT", BackendAttribute.OfNumber("count", 50));
        Assert.True(r.HasErrors);
        Assert.Contains("UNKNOWN_EVENT", r.ErrorsJson);
    }

    [Fact]
    public async Task A_reused_request_id_with_other_content_is_refused()
    {
        using var c = await NewPlayer();
        var rid = Guid.NewGuid().ToString();
        // Leaving is answered without an error although this player never created a game, and this
        // first use ties the request id to its content.
        var a = await c.EventWithId("SINGLE_PLAYER_REQUEST_2", rid, BackendAttribute.OfText("requestAction", "LeaveGame"), BackendAttribute.OfText("requestData", ""));
        Assert.False(a.HasErrors);
        // The id is the same and just the action differs. The server must refuse it, neither
        // repeating the first answer nor running the new action.
        var b = await c.EventWithId("SINGLE_PLAYER_REQUEST_2", rid, BackendAttribute.OfText("requestAction", "StartGame"), BackendAttribute.OfText("requestData", ""));
        Assert.Contains("INVALID_REQUEST", b.ErrorsJson);
    }

    // ---------------- bad input on the socket ----------------

    public static TheoryData<string, string> BadMessages => new()
    {
        { "not json at all", "error" },
        { "[1,2,3]", "error" },
        { "{\"t\":\"event\"}", "error" },
        { "{\"t\":\"hack\",\"id\":3}", "error" },
        { "{\"t\":\"terminated\",\"id\":4,\"message\":\"bye\"}", "error" },
        { "{\"t\":\"event\",\"id\":-4,\"key\":\"GET_META_DATA\"}", "error" },
        { "{\"t\":\"event\",\"id\":5}", "reply" },
        { "{\"t\":\"event\",\"id\":6,\"key\":\"GET_META_DATA\",\"attrs\":[{\"k\":\"gameVersion\",\"s\":\"2\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":7,\"key\":\"GET_META_DATA\",\"attrs\":[{\"k\":\"bogus\",\"n\":1}]}", "reply" },
        { "{\"t\":\"event\",\"id\":8,\"key\":\"GET_META_DATA\",\"attrs\":[{\"k\":\"gameVersion\",\"n\":2,\"s\":\"2\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":9,\"key\":\"GET_META_DATA\",\"attrs\":[{\"k\":\"gameVersion\",\"n\":\"2\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":10,\"key\":\"GET_META_DATA\",\"attrs\":[{\"k\":\"gameVersion\",\"n\":2.5}]}", "reply" },
        { "{\"t\":\"event\",\"id\":11,\"key\":\"GET_META_DATA\",\"attrs\":{\"gameVersion\":2}}", "reply" },
        { "{\"t\":\"event\",\"id\":12,\"key\":\"GET_PLAYER_INFO\",\"attrs\":[{\"k\":\"infoKeys\",\"s\":\"profile\"},{\"k\":\"infoKeys\",\"s\":\"inbox\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":13,\"key\":\"GET_PLAYER_INFO\",\"attrs\":[{\"k\":\"infoKeys\",\"s\":\"passwords\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":14,\"key\":\"SINGLE_PLAYER_REQUEST_2\",\"attrs\":[{\"k\":\"requestAction\",\"s\":\"EndGame\"},{\"k\":\"requestData\",\"s\":\"{\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":15,\"key\":\"SINGLE_PLAYER_REQUEST_2\",\"attrs\":[{\"k\":\"requestAction\",\"s\":\"WinGame\"},{\"k\":\"requestData\",\"s\":\"\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":16,\"key\":\"SINGLE_PLAYER_REQUEST_2\",\"attrs\":[{\"k\":\"requestAction\",\"s\":\"CreateGame\"},{\"k\":\"requestData\",\"s\":\"{\\\"roomId\\\":1,\\\"score\\\":50,\\\"bet\\\":null}\"}]}", "reply" },
        { "{\"t\":\"event\",\"id\":17,\"key\":\"SINGLE_PLAYER_REQUEST_2\",\"attrs\":[{\"k\":\"requestAction\",\"s\":\"CreateGame\"},{\"k\":\"requestData\",\"s\":\"{\\\"roomId\\\":1,\\\"score\\\":50,\\\"bet\\\":99999999999999999999}\"}]}", "reply" },
        { "{\"t\":\"auth\",\"id\":18,\"device\":\"short\"}", "auth" },
        { "{\"t\":\"resume\",\"id\":19,\"session\":\"not-a-session-token-at-all-1234567890\"}", "resume" },
    };

    /// <summary>
    /// The second value is the kind of answer expected. Text that is not an object, an unknown
    /// kind, and a missing or negative id get "error". An event with a usable id gets "reply" even
    /// when its key or attributes are wrong, and auth and resume are answered in their own kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task Malformed_messages_get_a_clear_error_and_the_connection_goes_on(string message, string answerType)
    {
        await using var s = await RawSocket.ConnectAsync(f);
        await s.SignInAsync();
        // Compared again at the end, so a refused CreateGame that had still taken a bet would be
        // noticed.
        var gold = await GoldOf(s);
        var answer = await s.RequestAsync(message);
        Assert.Equal(answerType, answer["t"]!.GetValue<string>());
        Assert.NotNull(answer["error"]);
        var text = answer["error"]!.ToJsonString();
        // An answer caused by the rate limit or by a timeout would also carry an error, so both
        // are ruled out: the error has to come from the message itself.
        Assert.DoesNotContain("Throttled", text);
        Assert.DoesNotContain("timeout", text);
        // Still served, and nothing changed.
        Assert.Equal(gold, await GoldOf(s));
    }

    /// <summary>
    /// Uses id 900, apart from the ids in the table, so its answer cannot be confused with that of
    /// a message under test.
    /// </summary>
    static async Task<long> GoldOf(RawSocket s)
    {
        var r = await s.RequestAsync("{\"t\":\"event\",\"id\":900,\"key\":\"GET_PLAYER_INFO\",\"attrs\":[{\"k\":\"infoKeys\",\"s\":\"profile\"}]}");
        return r["data"]!["profile"]!["gold"]!.GetValue<long>();
    }

    [Fact]
    public async Task A_text_above_the_attribute_limit_is_refused()
    {
        await using var s = await RawSocket.ConnectAsync(f);
        await s.SignInAsync();
        // Too long for one attribute but within the size limit for a whole message, so the request
        // is refused with an answer and the socket is not closed.
        var big = new string('x', 40_000);
        var r = await s.RequestAsync("{\"t\":\"event\",\"id\":1,\"key\":\"USER_PREFERENCES\",\"attrs\":[{\"k\":\"action\",\"s\":\"Save\"},{\"k\":\"preferences\",\"s\":\"" + big + "\"}]}");
        Assert.Contains("too long", r["error"]!.ToJsonString());
    }

    [Fact]
    public async Task A_message_above_the_size_limit_closes_the_socket()
    {
        await using var s = await RawSocket.ConnectAsync(f);
        // The size is checked without a sign-in and ends the connection: there is no answer, and
        // the null below stands for the close.
        await s.SendAsync("{\"t\":\"event\",\"id\":1,\"key\":\"GET_META_DATA\",\"pad\":\"" + new string('x', 200_000) + "\"}");
        var answer = await s.ReceiveAsync();
        Assert.Null(answer);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, s.CloseStatus);
    }
}

/// <summary>
/// Needs the fixture with the small allowance: eight quick requests must be enough to use it up.
/// </summary>
public sealed class ThrottleTests(ThrottledFixture f) : IClassFixture<ThrottledFixture>
{
    [Fact]
    public async Task The_allowance_is_taken_before_a_message_is_read()
    {
        await using var s = await RawSocket.ConnectAsync(f);
        // Unreadable past its head: read (and refused) while the allowance lasts, answered unread after.
        var answers = new List<string>();
        // Each answer is awaited before the next message goes out, so the list keeps the order of
        // sending and its first RequestBurst entries are those the allowance covered.
        for (int i = 0; i < 30; i++)
            answers.Add((await s.RequestAsync("{\"t\":\"event\",\"id\":" + i + ",\"attrs\":5}"))["error"]!.ToJsonString());
        Assert.All(answers.Take(f.Core.Options.RequestBurst), a => Assert.Contains("INVALID_REQUEST", a));
        Assert.All(answers, a => Assert.True(a.Contains("INVALID_REQUEST") || a.Contains("Throttled"), a));
        // At least 20 of the 30 must be throttled, so no more than 10 may have been read, whatever
        // the exact allowance.
        Assert.True(answers.Count(a => a.Contains("Throttled")) >= 20);
        // Throttled messages are not malformed ones: the connection stays.
        Assert.Equal(WebSocketState.Open, s.State);
    }

    [Fact]
    public async Task Requests_past_the_allowance_are_throttled_before_anything_changes()
    {
        using var c = new TestClient(f);
        await c.SignInOk();
        var replies = new List<BackendReply>();
        // Sent without waiting in between. A throttled request also runs its callback, so the wait
        // below can count on all eight replies.
        for (int i = 0; i < 8; i++)
            c.Client.SendEvent("GET_META_DATA", [BackendAttribute.OfNumber("gameVersion", 2)], null, replies.Add);
        await c.PumpUntil(() => replies.Count == 8);
        Assert.Contains(replies, r => r.ErrorsJson?.Contains("Throttled") == true);

        // A throttled save changes nothing.
        var prefs = new JsonObject { ["settings"] = new JsonObject { ["sounds"] = false } }.ToJsonString();
        // Sent while the allowance is still used up, since the fixture's clock has not moved.
        // Being throttled here is what makes the last check meaningful.
        var save = await c.Event("USER_PREFERENCES", BackendAttribute.OfText("action", "Save"), BackendAttribute.OfText("preferences", prefs));
        Assert.Contains("Throttled", save.ErrorsJson);
        // The allowance refills on the server's clock, not on the machine's.
        await Task.Delay(600);
        Assert.Contains("Throttled", (await c.Event("GET_META_DATA", BackendAttribute.OfNumber("gameVersion", 2))).ErrorsJson);
        // Moving the clock by hand refills the allowance at once, enough for the request that
        // follows.
        f.Clock.Advance(TimeSpan.FromSeconds(1.6));
        var settings = await c.EventOk("GET_PLAYER_INFO", BackendAttribute.OfText("infoKeys", "settings"));
        // Sounds are on for a new player, so true means that the throttled save, which would have
        // turned them off, was never applied, not even late.
        Assert.True(settings["settings"]!["sounds"]!.GetValue<bool>());
    }
}
