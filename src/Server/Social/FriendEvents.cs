using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Social;

/// <summary>A player's three friend lists: friends made in the game, the players whose friend requests wait for its
/// answer, and its social network's friends who play. A social friend is listed only among the social friends.</summary>
public static class FriendLists
{
    /// <summary>The most players each list holds.</summary>
    public const int Limit = 500;

    /// <summary>Friend requests one player may have waiting at once.</summary>
    public const int MaxPendingPerSender = 100;

    public static Task<FriendRows> RowsAsync(BackendCore core, PlayerRow p)
        => core.Store.GetFriendRowsAsync(p.Id, p.Kind == PlayerKind.Social ? p.SocialId : null, Limit);

    public static FriendsInfo Info(BackendCore core, FriendRows rows)
    {
        var social = rows.Socials.Select(r => r.Id).ToHashSet();
        var friends = rows.Ingames.Select(r => r.Id).Concat(social).ToHashSet();
        return new FriendsInfo
        {
            ingames = rows.Ingames.Where(r => !social.Contains(r.Id)).Select(r => Of(core, r)).ToList(),
            pendings = rows.Pendings.Where(r => !friends.Contains(r.Id)).Select(r => Of(core, r)).ToList(),
            socials = rows.Socials.Select(r => Of(core, r)).ToList(),
        };
    }

    public static async Task<FriendsInfo> InfoAsync(BackendCore core, PlayerRow p)
        => Info(core, await RowsAsync(core, p).ConfigureAwait(false));

    /// <summary>The friend requests that wait for the player's answer, newest first, as the inbox lists them.</summary>
    public static List<FriendRequest> Requests(BackendCore core, PlayerRow me, FriendRows rows) => rows.Pendings
        .Where(s => !rows.Ingames.Any(f => f.Id == s.Id) && !rows.Socials.Any(f => f.Id == s.Id))
        .Select(s => new FriendRequest
        {
            senderId = s.UserId,
            senderName = s.DisplayName,
            senderFbId = s.SocialId ?? "",
            senderImageUrl = s.SocialId == null ? "" : PlayerViews.SocialPictureUrl(core, s.SocialId),
            targetId = me.UserId,
            date = rows.PendingSinceMs.GetValueOrDefault(s.Id),
        })
        .ToList();

    /// <summary>Puts the player's waiting friend requests and friends' challenges into an inbox.</summary>
    public static async Task FillInboxAsync(BackendCore core, PlayerRow me, Inbox inbox)
    {
        inbox.friends = Requests(core, me, await RowsAsync(core, me).ConfigureAwait(false));
        inbox.matches = await core.Realtime.Challenges.InvitationsForAsync(me.Id).ConfigureAwait(false);
    }

    /// <summary>A player as a friend list shows it; the gift cooldown is the client's to fill.</summary>
    public static Friends Of(BackendCore core, PlayerRow r) => new()
    {
        playerId = r.UserId,
        displayName = r.DisplayName,
        facebookId = r.SocialId ?? "",
        imageUrl = r.SocialId == null ? "" : PlayerViews.SocialPictureUrl(core, r.SocialId),
        frameId = r.Cosmetics.frameId,
        charmId = r.Cosmetics.charmId,
        avatarId = r.Cosmetics.avatarId,
        online = core.Hub.IsOnline(r.Id),
        gold = r.Gold + r.Staked,
        level = r.Level,
        remTime = -1,
    };
}

/// <summary>GET_FRIENDS {}: the player's friend lists as FriendsInfo.</summary>
public sealed class GetFriendsEvent : EventKeyHandler
{
    public override string Key => EventKeys.GetFriends;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        attrs.NoOthers();
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        return WireJson.Serialize(await FriendLists.InfoAsync(ctx.Core, me).ConfigureAwait(false));
    }
}

/// <summary>FRIEND_REQUEST {targetPlayerId, requestAction}: "Invite" asks the target (pushed to it as
/// "FRIEND_REQUEST_INVITE"; a request the target had sent the player is accepted instead, a repeat changes nothing);
/// "Accept" takes, "Reject" and "Decline" drop a request the target sent the player; "Remove" ends a friendship made
/// in the game (a friendship of the social network cannot be ended here). Refusals carry a cause.</summary>
public sealed class FriendRequestEvent : EventKeyHandler
{
    public override string Key => EventKeys.FriendRequest;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var target = attrs.Text("targetPlayerId", 64, allowEmpty: false);
        var action = attrs.Text("requestAction", 16);
        attrs.NoOthers();
        if (action is not ("Invite" or "Accept" or "Reject" or "Decline" or "Remove")) throw RequestRefused.Invalid("unknown requestAction");
        var core = ctx.Core;
        var store = core.Store;
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        if (target == me.UserId) throw new RequestRefused(Errors.Cause("INVALID_TARGET"), "friend request to oneself");
        var other = await store.GetPlayerByUserIdAsync(target).ConfigureAwait(false);
        if (other == null || other.LinkedTo != null) throw new RequestRefused(Errors.Cause("PLAYER_NOT_FOUND"), "friend request for an unknown player");

        switch (action)
        {
            case "Invite":
                var outcome = await store.AddFriendRequestAsync(me.Id, other.Id, ctx.NowMs, FriendLists.MaxPendingPerSender).ConfigureAwait(false);
                switch (outcome)
                {
                    case FriendRequestOutcome.AlreadyFriends:
                        throw new RequestRefused(Errors.Cause("ALREADY_FRIENDS"), "friend request to a friend");
                    case FriendRequestOutcome.TooMany:
                        throw new RequestRefused(Errors.Cause("TOO_MANY_FRIEND_REQUESTS"), "too many friend requests waiting");
                    case FriendRequestOutcome.Sent:
                        ctx.Push(other.Id, ScriptMessages.FriendRequestInvite, new FriendRequestHelper
                        {
                            friendRequestData = new FriendRequest
                            {
                                senderId = me.UserId,
                                senderName = me.DisplayName,
                                senderFbId = me.SocialId ?? "",
                                senderImageUrl = me.SocialId == null ? "" : PlayerViews.SocialPictureUrl(core, me.SocialId),
                                targetId = other.UserId,
                                date = ctx.NowMs,
                            },
                        });
                        break;
                }
                break;
            case "Accept":
                if (!await store.AcceptFriendRequestAsync(me.Id, other.Id, ctx.NowMs).ConfigureAwait(false))
                    throw new RequestRefused(Errors.Cause("NO_FRIEND_REQUEST"), "accept of a friend request nobody sent");
                break;
            case "Reject":
            case "Decline":
                if (!await store.DeleteFriendRequestAsync(me.Id, other.Id).ConfigureAwait(false))
                    throw new RequestRefused(Errors.Cause("NO_FRIEND_REQUEST"), "refusal of a friend request nobody sent");
                break;
            default:
                if (!await store.RemoveFriendAsync(me.Id, other.Id).ConfigureAwait(false))
                {
                    bool social = await store.AreFriendsAsync(me.Id, other.Id).ConfigureAwait(false);
                    throw new RequestRefused(Errors.Cause(social ? "SOCIAL_FRIEND" : "NOT_FRIENDS"),
                        social ? "removal of a social network friend" : "removal of a player who is no friend");
                }
                break;
        }
        return "{}";
    }
}
