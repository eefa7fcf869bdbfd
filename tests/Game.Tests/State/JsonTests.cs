/*
 * Pins the JSON text that FSerializer writes and reads for the game's records, so that a changed
 * key, key order, null or default shows as a failing comparison. The writing tests compare whole
 * strings, the reading tests look at fields after FromJson, and the end-of-hand test writes, reads
 * and writes again. A last test checks by reflection the field names that serve as keys of the
 * leaderboard reply. The tests build their own records and share no state, so their order does not
 * matter.
 */
using System.Text.Json;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

public class JsonTests
{
    [Fact]
    public void A_card_is_written_compactly_with_its_field_names()
    {
        Assert.Equal("{\"cardId\":12,\"rank\":12,\"suit\":1}", FSerializer.ToJson(new CardInfoNoServer(12, 12, 1)));
    }

    [Fact]
    public void Absent_texts_records_and_lists_are_written_as_null()
    {
        Assert.Equal("{\"updateRequired\":true,\"gameVersion\":null}", FSerializer.ToJson(new ClientUpdate { updateRequired = true }));
        Assert.Equal("{\"profile\":null}", FSerializer.ToJson(new PlayerProfileHelper()));
        // A new Inventory already holds an empty rooms list, so rooms is written as [] while the
        // two unset lists are written as null.
        Assert.Equal("{\"items\":null,\"boosts\":null,\"rooms\":[]}", FSerializer.ToJson(new Inventory()));
    }

    [Fact]
    public void Suit_words_stay_readable()
    {
        // The C# escape is the letter itself, so the expected text holds it unescaped; the default
        // encoder of System.Text.Json would write an escape sequence instead.
        Assert.Equal("{\"value\":10,\"cardId\":51,\"sortValue\":56,\"value2\":13,\"suit\":\"ma\u00e7a\"}",
            FSerializer.ToJson(new CardSaveInfo(10, 51, 56, 13, "ma\u00e7a")));
    }

    /// <summary>
    /// Name and number must lead to the same member: 2 is the numeric value of Gin. With no key at
    /// all the field stays at None.
    /// </summary>
    [Theory]
    [InlineData("{\"endResult\":\"Gin\"}", gameEnds.Gin)]
    [InlineData("{\"endResult\":2}", gameEnds.Gin)]
    [InlineData("{\"endResult\":\"Undercut\"}", gameEnds.Undercut)]
    [InlineData("{}", gameEnds.None)]
    public void Enumerations_are_read_by_name_or_by_number(string json, gameEnds expected)
    {
        Assert.Equal(expected, FSerializer.FromJson<Rounds>(json)!.endResult);
    }

    [Fact]
    public void Enumerations_are_written_by_name()
    {
        Assert.Equal("{\"winner\":1,\"score\":25,\"endResult\":\"Gin\"}", FSerializer.ToJson(new Rounds { winner = 1, score = 25, endResult = gameEnds.Gin }));
        // One list may mix both forms: the name gives StraightGin and 0 gives GinRummy.
        var room = FSerializer.FromJson<Room>("{\"gameTypes\":[\"StraightGin\",0]}")!;
        Assert.Equal(new[] { gameType.StraightGin, gameType.GinRummy }, room.gameTypes);
    }

    [Fact]
    public void Missing_keys_keep_initial_values_and_unknown_keys_are_ignored()
    {
        // The unknown key holds an object with an array inside, so the reader has to skip a nested
        // value whole and not just one token.
        var p = FSerializer.FromJson<PlayerProfile>("{\"gold\":1500,\"level\":7,\"somethingNew\":{\"a\":[1,2]}}")!;
        Assert.Equal(("bg_1", 1500L, 7), (p.bgId, p.gold, p.level));

        var n = FSerializer.FromJson<InboxNotification>("{\"gold\":5}")!;
        // Fields without a key keep what the record's own initialisation gave them, here -2, -1
        // and an empty text, not the zero or null of their type.
        Assert.Equal((-2, -1, ""), (n.expireIn, n.notifyProbability, n.message));
        Assert.Equal(-1, FSerializer.FromJson<RoomItem>("{\"isUnlocked\":true}")!.roomId);
    }

    [Fact]
    public void Records_made_without_a_reply_have_their_initial_values()
    {
        var s = new Settings_();
        Assert.Equal(new[] { false, false, true, true, true, true, false, false, false },
            new[] { s.sounds, s.animations, s.notifications, s.emoticons, s.friendRequest, s.friendNotifications, s.challengeRequests, s.batterySaver, s.vibration });
        var inv = new Inventory();
        Assert.NotNull(inv.rooms);
        Assert.Empty(inv.rooms);
        Assert.Null(inv.items);
        Assert.Null(inv.boosts);
    }

    /// <summary>
    /// Reading is strict: 2147483648 is one above the largest int, 1.5 is no whole number, a quoted
    /// number or boolean is not converted, and null does not fit a plain number. A comma before the
    /// closing brace and text after it are refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"gold\":")]
    [InlineData("{\"gold\":\"abc\"}")]
    [InlineData("{\"gold\":null}")]
    [InlineData("{\"level\":2147483648}")]
    [InlineData("{\"level\":1.5}")]
    [InlineData("{\"displayName\":5}")]
    [InlineData("{\"appRate\":\"true\"}")]
    [InlineData("{\"gold\":1,}")]
    [InlineData("{\"gold\":1} trailing")]
    public void Text_that_breaks_the_rules_throws(string json)
    {
        // ThrowsAny also accepts exception types derived from JsonException, so callers need to
        // catch just that one base type.
        Assert.ThrowsAny<JsonException>(() => FSerializer.FromJson<PlayerProfile>(json));
    }

    [Fact]
    public void A_null_text_reads_as_no_record()
    {
        // The word null is valid JSON, so it gives a null result without an exception, unlike the
        // empty text in the test above.
        Assert.Null(FSerializer.FromJson<PlayerProfile>("null"));
    }

    [Fact]
    public void The_end_of_hand_record_round_trips()
    {
        var r = new PacketManager103 { winner = 2, autoPlayMillis = 15000, gameCompleted = true, endResult = gameEnds.Knock };
        // The record creates its nested objects and lists itself, so the test can add to them at
        // once. The outer list holds sets and an inner list holds the cards of one set.
        r.me!.handAfterLayoff!.sets!.Add(new List<CardInfo> { new(0, 1, 1), new(1, 2, 1), new(2, 3, 1) });
        r.rounds!.Add(new Rounds { winner = 2, score = 12, endResult = gameEnds.Knock });
        string json = FSerializer.ToJson(r);
        // The two texts are compared because lists compare by reference. A value lost in reading
        // would fall back to its default and change the second text.
        Assert.Equal(json, FSerializer.ToJson(FSerializer.FromJson<PacketManager103>(json)));
    }

    [Fact]
    public void The_leaderboard_reply_has_all_36_keys()
    {
        var keys = typeof(LeaderboardDataHelper).GetFields().Select(f => f.Name).ToList();
        // The prefix varies slowest and the suffix fastest, giving 3 * 3 * 4 = 36 names: the first
        // is "entries", the fifth "me" and the thirteenth "social_entries". The comparison below
        // is by position, so the order of the fields counts as well as their names.
        var expected = new[] { "", "social_", "global_" }.SelectMany(p =>
            new[] { "entries", "me", "guest" }.SelectMany(k =>
                new[] { "", "_LB_WEEKLY_MOST_EARNING", "_LB_ALLTIME_MOST_WEALTH", "_LB_DAILY_MOST_EARNING" }.Select(e => p + k + e)));
        Assert.Equal(expected, keys);
    }
}
