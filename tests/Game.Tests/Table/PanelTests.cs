/*
 * Sets up a running table through TalkTable or OfflineTable and checks what InGameController's
 * panels show and send. A test first writes the shared State (profiles, settings, friend lists,
 * dialogs), then calls a controller method or clicks an object by name, and then reads texts,
 * sprites and the active and interactable flags. The order matters, because the panels are filled
 * from the state at the moment of the call. Where an effect takes time, Run advances the table
 * before the next assertion. Server replies come from the backend's Responder or Answer, and sent
 * requests are read back by event key.
 */
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>The player panels, the opponent profile panel with mute and friend buttons, the table settings and the
/// level-up notice.</summary>
public class PanelTests
{
    /// <summary>
    /// The rate is truncated, not rounded: 2 won and 1 lost gives 200 / 3 = 66. No games at all
    /// must give 0 instead of dividing by zero. Two int.MaxValue counts overflow an int when added
    /// or multiplied by 100, so the 50 holds only with wider arithmetic. With -3 and 2 the plain
    /// formula would give -300 / -1 = 300, yet the result must be 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, 66)]
    [InlineData(1, 0, 100)]
    [InlineData(0, 5, 0)]
    [InlineData(int.MaxValue, int.MaxValue, 50)]
    [InlineData(-3, 2, 0)]
    public void The_win_rate_is_whole_percent_of_the_games_won(int wins, int loses, int rate)
        => Assert.Equal(rate, InGameController.WinRate(wins, loses));

    /// <summary>
    /// The order is that of the oppoStats array: games played, win rate, losses, gins, jackpots,
    /// current streak. A missing text object throws here and fails the test.
    /// </summary>
    static string[] Stats(InGameController c) => c.oppoStats.Select(t => t!.text).ToArray();

    [Fact]
    public void Online_the_opponent_panel_shows_the_counts_as_gold_texts_the_whole_name_and_the_first_avatar()
    {
        // The opponent comes from rtPacket1001.otherProfile, which must be replaced before
        // InsertPlayerInfo reads it.
        using var t = new TalkTable();
        var c = t.C;
        t.State.rtPacket1001.otherProfile = new RealTimePlayerInfo
        {
            displayName = "Roberta Jane Jones", playerId = "p-2", level = 14, gold = 1_250_000, avatarId = "avatar_5", imageUrl = "",
            gamesPlayed = 1500, wins = 2, loses = 1, gins = 1200, jackpots = 3, currWinStreak = 0, frameId = "frame_4", charmId = "charm_2",
        };
        // With the start flag down, InsertPlayerInfo only fills the panels and takes no stake from
        // the player's gold.
        c.gameStartEvent = false;
        c.InsertPlayerInfo();
        // Counts from a thousand up are shortened, so 1500 becomes 1.5 K and 1200 becomes 1.2 K,
        // while small ones stay plain. The 66 % is worked out from 2 wins and 1 loss, not from the
        // 1500 games played.
        Assert.Equal(new[] { "1.5 K", "66 %", "1", "1.2 K", "3", "0" }, Stats(c));
        Assert.Equal("1.25 M", c.oppoStatsGold!.text);
        Assert.Equal("Roberta Jane Jones", c.oppoStatsName!.text);
        // The label on the table keeps the first name and cuts each later word to an initial,
        // whereas the panel above shows the name in full.
        Assert.Equal("Roberta J. J.", c.EnemyNameText!.GetComponent<Text>()!.text);
        Assert.Equal("14", c.oppoStatsLevel!.text);
        // The profile names avatar_5 but has no image address, and both the panel and the table
        // must still show the default avatar.
        Assert.Equal(Utilities.DefaultAvatar, c.oppoStatsAvatar!.sprite!.name);
        Assert.Equal(Utilities.DefaultAvatar, c.EnemyAvatar!.sprite!.name);
        // Frame and charm ids, unlike the avatar id, are used: each is appended to its resource
        // folder to name the sprite.
        Assert.Equal("Profile/Frames/frame_4", c.oppoStatsFrame!.sprite!.name);
        Assert.Equal("Profile/Charms/charm_2", c.oppoStatsCharm!.sprite!.name);
    }

    [Fact]
    public void An_online_new_game_lowers_the_players_gold_by_the_stake_once_and_shows_nought_to_nought()
    {
        using var t = new TalkTable();
        var c = t.C;
        t.State.playerProfileClass.gold = 2500;
        t.State.bet = 100;
        t.State.myEndScore = 12;
        // The raised flag makes the next call treat the game as new: it takes the stake, 2500 -
        // 100 = 2400, and shows 0 although myEndScore is already 12.
        c.gameStartEvent = true;
        c.InsertPlayerInfo();
        Assert.Equal(2400, t.State.playerProfileClass.gold);
        Assert.Equal("2.4 K", c.PlayerGoldText!.GetComponent<Text>()!.text);
        Assert.Equal("0", c.scorePlayer!.GetComponent<Text>()!.text);
        // With the flag lowered by hand, the second call takes the other path: the gold stays at
        // 2400 and the score is read from myEndScore.
        c.gameStartEvent = false;
        c.InsertPlayerInfo();
        Assert.Equal(2400, t.State.playerProfileClass.gold);
        Assert.Equal("12", c.scorePlayer.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Offline_the_opponent_panel_shows_the_computers_statistics_as_plain_numbers_and_a_reached_target_shows_nought()
    {
        using var o = new OfflineTable();
        var c = o.Table;
        var bot = o.State.singlePlayerClass.bot!;
        // Only the statistics are replaced here; the name, gold and avatar checked below are those
        // OfflineTable gave the bot.
        bot.statistics = new Statistics { gamesPlayed = 1500, wins = 0, loses = 0, gins = 1200, jackpots = 7, currWinStreak = 4 };
        // The two scores sit on either side of the limit: 50 has reached the target and is shown
        // as 0, while 49 is still shown as it is.
        o.State.myEndScore = 50;
        o.State.oppoEndScore = 49;
        c.InsertPlayerInfoNoServer();
        // The same 1500 and 1200 that read 1.5 K and 1.2 K online stay unshortened here, though
        // the gold below is still shortened. Zero wins and zero losses give 0 %.
        Assert.Equal(new[] { "1500", "0 %", "0", "1200", "7", "4" }, Stats(c));
        Assert.Equal("Marta Quill", c.oppoStatsName!.text);
        Assert.Equal("35 K", c.oppoStatsGold!.text);
        Assert.Equal("Profile/Avatars/avatar_3", c.oppoStatsAvatar!.sprite!.name);
        Assert.Equal("0", c.scorePlayer!.GetComponent<Text>()!.text);
        Assert.Equal("49", c.scoreEnemy!.GetComponent<Text>()!.text);
        // Offline the add-friend button is there but cannot be used.
        Assert.True(c.oppoStatsAddFriend!.activeSelf);
        Assert.False(c.oppoStatsAddFriend.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// The first row meets every condition for adding a friend, and the next four each break one:
    /// sign-in, online game, social id, friend requests. Each leaves the add button visible but
    /// unusable. An in-game friend can be removed, whereas a social friend shows the remove button
    /// disabled. The last row shows that without the sign-in even an in-game friend gets the
    /// disabled add button.
    /// </summary>
    [Theory]
    // social sign-in, offline, opponent's social id, friend requests on, in-game friend, social friend
    //   -> add shown, add usable, remove shown, remove usable
    [InlineData(true, false, "fb-2", true, false, false, true, true, false, true)]
    [InlineData(false, false, "fb-2", true, false, false, true, false, false, true)]
    [InlineData(true, true, "fb-2", true, false, false, true, false, false, true)]
    [InlineData(true, false, "", true, false, false, true, false, false, true)]
    [InlineData(true, false, "fb-2", false, false, false, true, false, false, true)]
    [InlineData(true, false, "fb-2", true, true, false, false, true, true, true)]
    [InlineData(true, false, "fb-2", true, false, true, false, true, true, false)]
    [InlineData(false, false, "fb-2", true, true, false, true, false, false, true)]
    public void The_friend_button_follows_the_sign_in_the_game_the_setting_and_the_friend_lists(bool social, bool offline, string fbId,
        bool friendRequests, bool ingame, bool socialFriend, bool addShown, bool addUsable, bool removeShown, bool removeUsable)
    {
        using var t = new TalkTable();
        var c = t.C;
        var uc = t.State;
        uc.isFacebookLoggedIn = social;
        uc.noServerGame = offline;
        uc.settingsClass.friendRequest = friendRequests;
        uc.rtPacket1001.otherProfile!.fbId = fbId;
        // Friends are matched by player id, and p-2 is the opponent's id at this table, so putting
        // this entry in a list makes the opponent a friend.
        var me = new Friends { playerId = "p-2" };
        uc.friendsClass = new FriendsInfo
        {
            ingames = ingame ? new List<Friends> { me } : new List<Friends>(),
            socials = socialFriend ? new List<Friends> { me } : new List<Friends>(),
        };
        // Everything the method weighs is in the state by now; a later change would need another
        // call to reach the buttons.
        c.CheckOppoFriendship();
        Assert.Equal(addShown, c.oppoStatsAddFriend!.activeSelf);
        // The interactable flag is checked even on a hidden button, so the expected columns hold a
        // value for both buttons in each row.
        Assert.Equal(addUsable, c.oppoStatsAddFriend.GetComponent<Button>()!.interactable);
        Assert.Equal(removeShown, c.oppoStatsRemoveFriend!.activeSelf);
        Assert.Equal(removeUsable, c.oppoStatsRemoveFriend.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Two_taps_on_the_opponent_within_a_quarter_second_open_the_panel_once_and_it_holds_the_table()
    {
        using var t = new TalkTable();
        var c = t.C;
        // No time passes between the two clicks, so the second falls inside the quarter second. If
        // it were handled too, it could switch the panel shut again. The two objects share one
        // guard.
        t.T.Click("OppoProfileButton");
        t.T.Click("OppoProfileButton2");
        Assert.True(c.oppoProfileClicked);
        Assert.True(t.State.holdingCard);
        Assert.True(t.State.ProfileButtonIsPressed);
        Assert.Equal("OppoStatCome", c.canvasScreenSpace!.GetComponent<Animator>()!.CurrentState);
        Assert.True(t.T.Logged("OppoProfileButton pressed: 1"));
        // Half a second takes the table past the quarter second in which another tap is ignored,
        // so the closing tap counts.
        t.Run(0.5f);
        // The dimmer closes it.
        t.T.Click("OppoStatsBg");
        Assert.False(c.oppoProfileClicked);
        Assert.False(t.State.holdingCard);
        Assert.False(t.State.ProfileButtonIsPressed);
        // The flags drop with the click itself, but the panel object is checked as inactive only
        // after the closing has had time to play.
        t.Run(0.5f);
        Assert.False(c.canvasScreenSpace.transform.Find("OppoStats")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_mute_switch_flips_and_shows_its_face()
    {
        using var t = new TalkTable();
        var c = t.C;
        // Opening the panel also sets the mute faces: MuteOn is the face for a chat that is not
        // muted, MuteOff the one for a muted chat.
        c.OpoProfileButtonPressed(1);
        Assert.True(c.oppoStatsMuteOn!.activeSelf);
        Assert.False(c.oppoStatsMuteOff!.activeSelf);
        // Lets the opening tap's quarter second run out before the next button is pressed.
        t.Run(0.4f);
        t.T.Click("MuteButton");
        Assert.True(c.isMuted);
        Assert.True(c.oppoStatsMuteOff.activeSelf);
        Assert.False(c.oppoStatsMuteOn.activeSelf);
        c.MuteButtonPressed();
        Assert.False(c.isMuted);
    }

    [Fact]
    public void The_friend_notice_waits_for_the_reply()
    {
        using var t = new TalkTable();
        var c = t.C;
        // Keeps the unanswered request, so the test can look at the waiting state and then choose
        // when the reply arrives.
        FakeBackend.Sent? pending = null;
        t.Backend.Responder = s =>
        {
            // Other events are answered at once with an empty object, so only the friend request
            // is left hanging.
            if (s.Key != EventKeys.FriendRequest) return FakeBackend.Ok("{}");
            pending = s;
            // Returning null leaves the request without a reply until Answer is called.
            return null;
        };
        c.AddFriendButtonPressed();
        t.Run(0.3f);
        Assert.NotNull(pending);
        Assert.Equal(("p-2", "Invite"), (pending!.Text("targetPlayerId"), pending.Text("requestAction")));
        // The button is locked while the request is under way, which prevents a second invitation,
        // and the notice must not claim success yet.
        Assert.False(c.oppoStatsAddFriend!.GetComponent<Button>()!.interactable);
        Assert.NotEqual(InGameController.FriendRequestSentText, t.T.NoticeText);
        t.Backend.Answer(pending, FakeBackend.Ok("{}"));
        t.Run(0.1f);
        Assert.Equal(InGameController.FriendRequestSentText, t.T.NoticeText);
        // After a successful invitation the button stays locked, unlike after most refusals.
        Assert.False(c.oppoStatsAddFriend.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// The error text picks both the notice and whether the button comes back. ALREADY_FRIENDS and
    /// SOCIAL_FRIEND leave it disabled, since trying again would change nothing; the other refusals
    /// enable it again. A null error stands for success, which also leaves the button disabled.
    /// </summary>
    [Theory]
    [InlineData("Invite", """{"cause":"PLAYER_NOT_FOUND","error":"PLAYER_NOT_FOUND"}""", InGameController.FriendRequestFailedText, true)]
    [InlineData("Invite", """{"cause":"ALREADY_FRIENDS","error":"ALREADY_FRIENDS"}""", InGameController.AlreadyFriendsText, false)]
    [InlineData("Invite", """{"cause":"TOO_MANY_FRIEND_REQUESTS","error":"TOO_MANY_FRIEND_REQUESTS"}""", InGameController.TooManyFriendRequestsText, true)]
    [InlineData("Remove", """{"cause":"NOT_FRIENDS","error":"NOT_FRIENDS"}""", InGameController.FriendRemoveFailedText, true)]
    [InlineData("Remove", """{"cause":"SOCIAL_FRIEND","error":"SOCIAL_FRIEND"}""", InGameController.FriendRemoveFailedText, false)]
    [InlineData("Remove", null, InGameController.FriendRemovedText, false)]
    public void A_friend_request_says_how_it_went_and_a_refused_one_can_be_tried_again(string action, string? error, string notice, bool usable)
    {
        using var t = new TalkTable();
        var c = t.C;
        // Only the friend request gets the error; the table's other traffic still succeeds and
        // cannot disturb the result.
        t.Backend.Responder = s => s.Key == EventKeys.FriendRequest && error != null ? FakeBackend.Error(error) : FakeBackend.Ok("{}");
        var button = action == "Invite" ? c.oppoStatsAddFriend! : c.oppoStatsRemoveFriend!;
        if (action == "Invite") c.AddFriendButtonPressed();
        else c.RemoveFriendButtonPressed();
        t.Run(0.3f);
        // Single also proves that one press sent exactly one request.
        Assert.Equal(action, t.Backend.Of(EventKeys.FriendRequest).Single().Text("requestAction"));
        Assert.Equal(notice, t.T.NoticeText);
        Assert.Equal(usable, button.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_friend_request_without_the_opponents_id_is_not_sent()
    {
        using var t = new TalkTable();
        // With no target id the failure is reported locally: nothing goes to the backend, and the
        // button stays usable.
        t.State.rtPacket1001.otherProfile!.playerId = "";
        t.C.AddFriendButtonPressed();
        t.Run(0.3f);
        Assert.Empty(t.Backend.Of(EventKeys.FriendRequest));
        Assert.Equal(InGameController.FriendRequestFailedText, t.T.NoticeText);
        Assert.True(t.C.oppoStatsAddFriend!.GetComponent<Button>()!.interactable);
    }

    // ---------------- settings ----------------

    static bool Shown(InGameController c, int i) => c.settingObjects[i]!.activeSelf;

    [Fact]
    public void The_settings_show_as_they_stand_and_emoticons_off_disables_both_emoji_buttons()
    {
        using var t = new TalkTable();
        var c = t.C;
        var s = t.State.settingsClass;
        s.sounds = false;
        s.emoticons = false;
        s.vibration = true;
        c.CheckPause();
        // The objects come in pairs, the on face before the off face: 0 and 1 for sounds, 2 and 3
        // for emoticons, 4 and 5 for vibration. Sounds off therefore gives false, true, and
        // vibration on gives true, false.
        Assert.Equal(new[] { false, true, false, true, true, false }, Enumerable.Range(0, 6).Select(i => Shown(c, i)).ToArray());
        Assert.False(c.emojiButton!.GetComponent<Button>()!.interactable);
        Assert.False(c.endScreenemojiButton!.GetComponent<Button>()!.interactable);
        // Passing false turns emoticons on here, because the method flips the stored setting and
        // does not take its argument as the new value. Both buttons follow at once, without
        // another CheckPause.
        c.EmojiOnOff(false);
        Assert.True(s.emoticons);
        Assert.True(c.emojiButton.GetComponent<Button>()!.interactable);
        Assert.True(c.endScreenemojiButton.GetComponent<Button>()!.interactable);
        // The panels show the player's pack and the first phrase list.
        Assert.Equal("Profile/Emojis/emoticon_pack_2/emoji_1", c.emojisInMenu[0].sprite!.name);
        // Sprite names count from 1 and the array from 0, so index 7 shows emoji_8. The end screen
        // has its own set of images and texts, filled from the same pack.
        Assert.Equal("Profile/Emojis/emoticon_pack_2/emoji_8", c.emojisInMenuEnd[7].sprite!.name);
        Assert.Equal("See you!", c.emojiTextsMenuEnd[11].text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_flips_its_setting_whatever_its_flag_and_twice_restores_it(bool flag)
    {
        using var t = new TalkTable();
        var c = t.C;
        var s = t.State.settingsClass;
        // The tuple copies the three values, so the later flips do not change what is compared.
        var before = (s.sounds, s.vibration, s.emoticons);
        c.SoundOnOff(flag);
        // MusicOnOff flips the vibration setting, as the assertion below shows; there is no music
        // value among those compared.
        c.MusicOnOff(flag);
        c.EmojiOnOff(flag);
        Assert.Equal((!before.sounds, !before.vibration, !before.emoticons), (s.sounds, s.vibration, s.emoticons));
        // The opposite flag is passed this time, and each setting must still simply flip back to
        // its starting value.
        c.SoundOnOff(!flag);
        c.MusicOnOff(!flag);
        c.EmojiOnOff(!flag);
        Assert.Equal(before, (s.sounds, s.vibration, s.emoticons));
    }

    [Fact]
    public void The_settings_panel_holds_the_table_its_switch_turns_its_own_face_and_saving_sends_the_preferences()
    {
        using var t = new TalkTable();
        var c = t.C;
        t.State.settingsClass.sounds = true;
        // Brings the switch faces in line with the setting just written, so that the later face
        // checks start from sounds on.
        c.CheckPause();
        t.T.Click("SettingsButton");
        Assert.True(t.State.SettingsOpen);
        Assert.True(t.State.holdingCard);
        t.Run(0.5f);
        t.T.Click("SOUNDSSwitch");
        Assert.False(t.State.settingsClass.sounds);
        Assert.False(Shown(c, 0));
        Assert.True(Shown(c, 1));
        // Saving closes the panel, releases the table and sends the preferences. The opponent
        // button is locked at once and comes back within 0.3 seconds.
        t.T.Click("SettingsSaveButton");
        // The touch that closed the panel does not open the opponent panel.
        Assert.False(c.oppoProfileButton!.GetComponent<Button>()!.interactable);
        t.Run(0.3f);
        Assert.True(c.oppoProfileButton.GetComponent<Button>()!.interactable);
        Assert.False(t.State.SettingsOpen);
        Assert.False(t.State.holdingCard);
        var sent = t.Backend.Of(EventKeys.UserPreferences).Single();
        Assert.Equal("Save", sent.Text("action"));
        // The preferences travel as JSON text inside one field of the request, so they need a
        // parse of their own.
        using var doc = JsonDocument.Parse(sent.Text("preferences")!);
        Assert.False(doc.RootElement.GetProperty("settings").GetProperty("sounds").GetBoolean());
        Assert.Equal("p-1", doc.RootElement.GetProperty("profile").GetProperty("playerId").GetString());
    }

    [Fact]
    public void Without_phrases_the_phrase_texts_stay_and_a_short_list_fills_only_its_own()
    {
        using var t = new TalkTable(phrases: false);
        var c = t.C;
        // ToArray takes a copy of the strings, because CheckPause writes into the same text
        // objects.
        var before = c.emojiTextsInMenu.Select(x => x.text).ToArray();
        c.CheckPause();
        Assert.Equal(before, c.emojiTextsInMenu.Select(x => x.text).ToArray());
        // Two phrases replace the texts at index 0 and 1, and the rest must keep what they showed
        // before.
        t.State.dialogs = new List<Dialog> { new() { dialogType = 1, dialogList = new List<string> { "one", "two" } } };
        c.CheckPause();
        Assert.Equal(new[] { "one", "two" }.Concat(before.Skip(2)), c.emojiTextsInMenu.Select(x => x.text));
        t.State.dialogs = new List<Dialog> { new() { dialogType = 1, dialogList = null } };
        // A dialog whose list is null must be tolerated; the step passes as long as no exception
        // is thrown.
        c.CheckPause();
    }

    /// <summary>
    /// The bonus uses the short gold format, so 1500 reads 1.5 K while 500, below a thousand, stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(1500, "1.5 K")]
    [InlineData(500, "500")]
    public void The_level_up_notice_shows_the_level_and_the_bonus(long bonus, string text)
    {
        using var t = new TalkTable();
        var c = t.C;
        t.State.levelUpClass = new LevelUp { level = 7, bonus = bonus };
        c.LevelUp();
        Assert.True(c.levelUpPopUp!.activeSelf);
        Assert.Equal("7", c.levelUpLevelText!.GetComponent<Text>()!.text);
        Assert.Equal(text, c.levelUpRewardText!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_tap_on_the_level_up_notice_opens_the_level_up_notice()
    {
        using var t = new TalkTable();
        var c = t.C;
        t.State.levelUpClass = new LevelUp { level = 9, bonus = 2000 };
        t.State.showLevelUp = true;
        // showLevelUp is already true, yet a tap on this notice must not open the level-up panel:
        // the text of the notice decides what the tap does.
        c.ShowNotice("Friend Request is Sent");
        t.Run(0.5f);
        t.T.Click("NotifPopUp");
        Assert.False(c.levelUpPopUp!.activeSelf);
        // The same tap on the same object now opens the panel, since the notice carries the
        // level-up text.
        c.ShowNotice(SeatPanelsBuilder.LevelUpNotice);
        t.Run(0.5f);
        t.T.Click("NotifPopUp");
        Assert.True(c.levelUpPopUp.activeSelf);
        Assert.Equal("9", c.levelUpLevelText!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_middle_button_and_the_deck_animation_helpers_play_their_states()
    {
        using var t = new TalkTable();
        var c = t.C;
        // CloseMiddleButtonAnims picks the animation by which button object is active, so the pass
        // button is hidden again before the gin button is tried.
        c.passButton!.SetActive(true);
        c.CloseMiddleButtonAnims();
        Assert.Equal("PassGo", c.MiddleButtonAnim!.CurrentState);
        c.passButton.SetActive(false);
        c.ginButton!.SetActive(true);
        c.CloseMiddleButtonAnims();
        Assert.Equal("GinGo", c.MiddleButtonAnim.CurrentState);
        c.AnimCancel();
        Assert.Equal("New State", c.deckBase!.GetComponent<Animator>()!.CurrentState);
    }
}
