/*
 * Builds the room in which a player sets up a challenge to a friend, and the three social pop-ups,
 * and stores their parts on SocialController and MainMenuController, which receive the button
 * presses. ChallengeRoom collects the widgets in a CreateRoomItem and makes two groups of objects,
 * one for setting up and one for waiting, that the social controller can switch between. The
 * room's open and close clips run through RoomPose, and the closing clip ends in
 * ChallengeRoomGone, which deactivates the room. ChallengeInviteView works differently: it polls
 * UltimateController for the current invitation and redraws the pop-up when that object changes.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The challenge room (a friend invited to a private table) and the social pop-ups: the invited player's match
// invite, an arrived friend request and the friend who is not online.
public static partial class MenuScene
{
    // ---------------- the challenge room ----------------

    static void ChallengeRoom(SocialController social, MainMenuController menu)
    {
        // SocialPopUps makes the same call, so neither builder relies on the other having run
        // before it.
        SocialArt.EnsureAdded();
        var canvas = Ui.Canvas("ChallengeCanvas", 60);
        var panel = Ui.Fill(canvas, "ChallengeRoom");
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // The dim layer takes the clicks that miss the window, so they don't reach the lobby
        // underneath.
        Ui.Image(Ui.Fill(panel, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.8f)).raycastTarget = true;
        var window = Ui.Panel(panel, "Window", Ui.Center, new Vector2(0, -20), new Vector2(1600, 900)).rectTransform;
        var landmark = Ui.Picture(window, "Landmark", MenuArt.LandmarkPath(3), Ui.Bottom, new Vector2(0, 16), new Vector2(1560, 410), Color.White.WithAlpha(0.5f));
        // With the pivot on the lower edge, the picture stands 16 above the window's bottom and
        // reaches upwards from there.
        landmark.rectTransform.pivot = new Vector2(0.5f, 0);
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, 444), new Vector2(760, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "CHALLENGE A FRIEND", 46, Ink, Ui.Center, new Vector2(0, 6), new Vector2(620, 70), bold: true).minFontSize = 30;

        var item = window.gameObject.AddComponent<CreateRoomItem>();
        PlayerSlot(window, "MySlot", new Vector2(-560, 96), new Color(0.4f, 0.7f, 1f, 0.35f), out var myAvatar, out var myFrame, out var myName, out var myLevel);
        (item.MyAvatar, item.MyFrame, item.MyName, item.MyLevel) = (myAvatar, myFrame, myName, myLevel);
        var myGold = Ui.Panel(window, "MyGoldPanel", Ui.Center, new Vector2(-560, -34), new Vector2(300, 62), UiArt.Pill);
        myGold.raycastTarget = false;
        var myGoldText = Ui.Label(myGold.rectTransform, "MyGoldText", "", 34, Ui.Gold, Ui.Center, new Vector2(20, 2), new Vector2(200, 52), bold: true);
        item.MyGoldText = myGoldText.gameObject;
        // The coin follows the gold text's length: its place is 6 - 6 × length on a scaled anchor.
        var coinAnchor = Ui.Rect(myGold.rectTransform, "MyGoldIconAnchor", Ui.Center, new Vector2(-16, 0), Vector2.Zero);
        // Anything placed under this anchor is enlarged 1.9 times, so the icon's size is divided
        // by 1.9 to be drawn at 42. Moves are enlarged too: shifting the icon by 10 moves it 19 on
        // the window. Change the scale and the size together.
        coinAnchor.localScale = new Vector3(1.9f, 1.9f, 1);
        item.MyGoldIcon = Ui.Picture(coinAnchor, "MyGoldIcon", TableArt.Coin, Ui.Center, Vector2.Zero, new Vector2(42 / 1.9f, 42 / 1.9f)).gameObject;

        PlayerSlot(window, "FriendSlot", new Vector2(560, 96), new Color(1f, 0.5f, 0.4f, 0.35f), out var oppoAvatar, out var oppoFrame, out var oppoName, out var oppoLevel);
        (item.OppoAvatar, item.OppoFrame, item.OppoName, item.OppoLevel) = (oppoAvatar, oppoFrame, oppoName, oppoLevel);
        // Centred on the friend's picture: the slot is at y 96 and its picture 90 higher, which
        // gives 186. Move it along with the slot.
        var wait = Ui.Picture(window, "OppoTimeIcon", MenuArt.Hourglass, Ui.Center, new Vector2(560, 186), new Vector2(110, 110), Ui.Cream.WithAlpha(0.85f));
        wait.gameObject.SetActive(false);
        item.OppoTimeIcon = wait.gameObject;
        var friendTag = Ui.Panel(window, "FriendTag", Ui.Center, new Vector2(560, -34), new Vector2(220, 56), UiArt.Pill);
        friendTag.raycastTarget = false;
        Ui.Picture(friendTag.rectTransform, "Icon", UiArt.IconFriends, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(34, 34), Ui.Gold);
        Ui.Label(friendTag.rectTransform, "Caption", "FRIEND", 28, Ui.Cream, Ui.Center, new Vector2(16, 1), new Vector2(140, 40), bold: true);

        item.VsAnim = RoomVersus(window);

        // RoomSetUpRows is given this list to fill with the set-up objects. ToArray copies it at
        // the end of the method, so a row added to the list after that would not be hidden with
        // the others.
        var setUp = new List<GameObject>();
        RoomSetUpRows(window, item, setUp, new RoomRowNames("ChallengeScoreRow", "ChallengeScoreOption1", "ChallengeScoreOption2",
            "ChallengeRuleRow", "ChallengeGameTypeOption1", "ChallengeGameTypeOption2", "ChallengeStakeRow", "ChallengeBetSlider"),
            social.SocialFriendChallengeButtonPressed);

        // What the room shows while the invitation is out: the target score, the stake and the rule set.
        var waiting = new List<GameObject>
        {
            SearchLabel(window, "ChallengeWaitScore", "TARGET SCORE", new Vector2(0, 110)).gameObject,
            SearchLabel(window, "ChallengeWaitStake", "STAKE", new Vector2(0, -138)).gameObject,
            SearchLabel(window, "ChallengeWaitRules", "RULES", new Vector2(0, -14)).gameObject,
        };
        // The waiting labels lie in the same middle area as the set-up rows, so they start hidden
        // and the two groups must be switched together.
        foreach (var o in waiting) o.SetActive(false);

        var (leave, play) = RoomButtons(window, item, "ChallengeBackButton", social.SocialFriendChallengeCancel, "ChallengePlayButton", social.SocialFriendChallenge, 58, 26);
        leave.gameObject.AddComponent<DimWhenNotInteractable>();

        // RoomPose finds the group and window through this component and does nothing when it is
        // missing, so it has to be set before a clip plays.
        panel.gameObject.AddComponent<PanelPose>().Set(group, window);
        panel.gameObject.AddComponent<ChallengeRoomGone>();
        var animator = panel.gameObject.AddComponent<Animator>();
        animator.unscaledTime = true;
        animator.runtimeAnimatorController = ChallengeRoomAnimations;
        // The room is put away once it is fully assembled; the controller gets its references
        // while it is inactive.
        panel.gameObject.SetActive(false);

        social.createRoomItem = item;
        social.challengeRoomAnimator = animator;
        // These two arrays are opposites: the first holds what appears while the invitation is
        // out, the second what has to give way to it.
        social.toBeActivatedChallenge = waiting.ToArray();
        social.toBeDeactivatedChallenge = setUp.ToArray();
        social.leaveButton = leave;
        social.challengePlayButton = play;
    }

    // A player on the room: the picture with its frame and glow, the name and the level badge.
    static void PlayerSlot(RectTransform window, string name, Vector2 at, Color glow, out Image avatar, out Image frame, out Text nameText, out Text level)
    {
        var slot = Ui.Rect(window, name, Ui.Center, at, new Vector2(360, 520));
        Ui.Picture(slot, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 90), new Vector2(360, 360), glow);
        var holder = Ui.Rect(slot, "AvatarHolder", Ui.Center, new Vector2(0, 90), new Vector2(210, 210));
        // The mask cuts the picture to the holder's 210 by 210 square, and its own white graphic
        // is kept from being drawn.
        holder.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // The mask takes its shape from this image; without a graphic on the holder there would be
        // nothing to clip against.
        Ui.Image(holder, null, Color.White).raycastTarget = false;
        avatar = Ui.Picture(Ui.Fill(holder, "Fit"), "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(210, 210));
        avatar.rectTransform.Stretch();
        // Made after the picture and larger than it, 248 against 210, so the frame lies on top and
        // covers the picture's edge by 19 on each side.
        frame = Ui.Picture(slot, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, new Vector2(0, 90), new Vector2(248, 248));
        nameText = Ui.ShadowLabel(slot, "Name", "", 40, Ui.Cream, Ui.Center, new Vector2(0, -62), new Vector2(360, 54));
        nameText.minFontSize = 26;
        var badge = Ui.Picture(slot, "LevelBadge", UiArt.IconStar, Ui.Center, new Vector2(-82, 6), new Vector2(84, 84), Ui.Gold);
        // The level is a child of the star, so it follows the badge when that is moved.
        level = Ui.Label(badge.rectTransform, "Level", "", 28, Ink, Ui.Center, new Vector2(0, -2), new Vector2(70, 40), bold: true);
    }

    /// <summary>The challenge room's states: it springs open, and fades and shrinks away (then hides).</summary>
    static readonly AnimatorController ChallengeRoomAnimations = new AnimatorController("ChallengeRoom")
        .State(new AnimationClip("CreateRoomOpenChallenge", MenuAnimations.OpenTime, (go, t) => RoomPose(go, t / MenuAnimations.OpenTime, true)))
        .State(new AnimationClip("CreateRoomCloseChallenge", MenuAnimations.CloseTime, (go, t) => RoomPose(go, t / MenuAnimations.CloseTime, false))
            .Event(MenuAnimations.CloseTime, nameof(ChallengeRoomGone.ChallengeRoomClosed)));

    /// <summary>
    /// Poses the room for progress f, clamped to 0..1. The scale runs between 0.8 and 1: halfway
    /// through closing, k is 1 - 0.25 = 0.75, giving a scale of 0.95 at opacity 0.5. Opening passes
    /// 1 briefly because OutBack overshoots.
    /// </summary>
    static void RoomPose(GameObject go, float f, bool opening)
    {
        var p = go.GetComponent<PanelPose>();
        if (p == null) return;
        f = Math.Clamp(f, 0f, 1f);
        float k = opening ? Eases.Evaluate(Ease.OutBack, f) : 1f - Eases.Evaluate(Ease.InQuad, f);
        // Opening reaches full opacity at two thirds of the clip, while the window is still
        // settling. The group is handled before the window check, so the fade works without a
        // window too.
        if (p.group != null) p.group.alpha = opening ? Eases.Evaluate(Ease.OutQuad, Math.Min(1f, f * 1.5f)) : 1f - f;
        if (p.window == null) return;
        float s = 0.8f + 0.2f * k;
        p.window.localScale = new Vector3(s, s, 1);
    }

    // ---------------- the pop-ups ----------------

    static void SocialPopUps(SocialController social, MainMenuController menu)
    {
        SocialArt.EnsureAdded();
        var popUps = Ui.Canvas("SocialPopUps", 100);

        // The buttons are created inside the callback but needed after it, so they are carried out
        // through these variables. MessagePopUp has to run the callback before it returns.
        Button? reject = null, accept = null;
        var invite = MessagePopUp(popUps, "ChallengeRequestPopUp", "MATCH INVITE", "", SocialArt.Swords, p =>
        {
            reject = p.AddButton("ChallengeRejectButton", "DECLINE", ButtonStyle.Red, menu.RejectChallengeButtonPressed);
            accept = p.AddButton("ChallengeAcceptButton", "ACCEPT", ButtonStyle.Green, menu.AcceptChallengeButtonPressed);
        });
        menu.challengeRequestPopUpRejectButton = reject;
        menu.challengeRequestPopUpAcceptButton = accept;
        // The pill starts empty; ChallengeInviteView writes the terms into it once there is an
        // invitation.
        var terms = Ui.Panel(invite.window!, "Terms", Ui.Center, new Vector2(0, -126), new Vector2(760, 60), UiArt.Pill);
        terms.raycastTarget = false;
        var termsText = Ui.Label(terms.rectTransform, "Text", "", 32, Ui.Gold, Ui.Center, new Vector2(0, 1), new Vector2(720, 48), bold: true);
        termsText.minFontSize = 20;
        var view = invite.gameObject.AddComponent<ChallengeInviteView>();
        view.terms = termsText;
        view.picture = invite.icon;
        // The frame is laid around the pop-up's icon, so it is made just when there is one. It
        // stays hidden until the icon has been replaced by the owner's picture, as a frame around
        // the swords would make no sense.
        if (invite.icon != null)
        {
            var ring = Ui.Picture(invite.icon.transform.parent!, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, Vector2.Zero, new Vector2(164, 164));
            ring.gameObject.SetActive(false);
            view.frame = ring;
        }
        accept!.gameObject.AddComponent<DimWhenNotInteractable>();
        reject!.gameObject.AddComponent<DimWhenNotInteractable>();
        menu.challengeRequestPopUp = invite.gameObject;

        var request = MessagePopUp(popUps, "FriendRequestPopUp", "FRIEND REQUEST", "", UiArt.IconFriends, p =>
        {
            // The three answers share one handler and differ in the constant they pass. LATER is
            // an answer of its own, apart from REJECT.
            p.AddButton("FriendRequestLaterButton", "LATER", ButtonStyle.Dark, () => menu.AcceptRejectFriendRequest(MainMenuController.FriendRequestLater));
            p.AddButton("FriendRequestRejectButton", "REJECT", ButtonStyle.Red, () => menu.AcceptRejectFriendRequest(MainMenuController.FriendRequestReject));
            p.AddButton("FriendRequestAcceptButton", "ACCEPT", ButtonStyle.Green, () => menu.AcceptRejectFriendRequest(MainMenuController.FriendRequestAccept));
        });
        menu.friendRequestPopUp = request.gameObject;

        var offline = MessagePopUp(popUps, "FriendOfflinePopUp", "NOT ONLINE", "Your friend is not online right now. Try again later!", UiArt.IconNoSignal, p =>
            p.AddButton("FriendOfflineOkButton", "OK", ButtonStyle.Green, social.SocialFriendOfflineOkButtonPressed));
        social.friendOfflinePopup = offline.gameObject;
    }
}

/// <summary>The end of the challenge room's closing animation: the room is put away.</summary>
public sealed class ChallengeRoomGone : MonoBehaviour
{
    /// <summary>
    /// Called by name from the event at the end of the closing clip, so this component must be on
    /// the animator's object.
    /// </summary>
    public void ChallengeRoomClosed() => gameObject.SetActive(false);
}

/// <summary>Shows the invitation on the invited player's pop-up: the owner's picture and the terms (rule set, target
/// score and stake) of the invitation the pop-up answers, which a later invitation replaces.</summary>
public sealed class ChallengeInviteView : MonoBehaviour
{
    public Text? terms;
    public Image? picture, frame;
    /// <summary>
    /// The invitation last drawn, compared by reference: a new object triggers a redraw, but a
    /// change inside the same object does not.
    /// </summary>
    FriendChallange? _shown;

    /// <summary>
    /// Forgetting the last invitation makes the pop-up draw afresh whenever it is shown again, even
    /// for the same one.
    /// </summary>
    protected override void OnEnable() => _shown = null;

    protected override void LateUpdate()
    {
        // HasInstance is asked first, so Instance is read just when the controller exists. With no
        // controller or no invitation, the pop-up keeps what it last showed.
        var c = UltimateController.HasInstance ? UltimateController.Instance!.challengeForPopUp : null;
        if (c == null || ReferenceEquals(c, _shown)) return;
        _shown = c;
        if (terms != null) terms.text = MainMenuController.ChallengeTermsText(c);
        if (picture == null) return;
        // White removes any tint given to the icon, which would otherwise colour the player's
        // picture.
        picture.color = Color.White;
        var owner = c.ownerProfile;
        // A missing owner or a null avatar id falls back to "avatar_1"; an empty id is not null
        // and is used as it is.
        picture.sprite = Resources.Load<Sprite>("Profile/Avatars/" + (owner?.avatarId ?? "avatar_1"));
        if (frame != null)
        {
            Utilities.InsertFrame(frame, owner?.frameId ?? "frame_1");
            frame.gameObject.SetActive(true);
        }
        // The built-in avatar is set first, so there is a picture while the player's own image
        // loads in the coroutine.
        if (!string.IsNullOrEmpty(owner?.imageUrl)) StartCoroutine(Utilities.LoadImage(owner.imageUrl, picture.gameObject));
    }
}
