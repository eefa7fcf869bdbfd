using CardTable.Server.Economy;
using CardTable.Server.Events;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Realtime;

/// <summary>LOBBY_REQUEST {roomId, score, bet, targetPlayerId, lobbyAction, ginMode?}: a friend's challenge.
/// "Invite" challenges the friend at those terms (ginMode, the rule set, 1 when absent) and is answered with the
/// seconds the invitation waits; "Accept" starts the game of the invitation the friend named sent the player, at the
/// invitation's terms; "Decline" refuses it; "Leave" withdraws the player's own invitation (to the friend named, or,
/// naming the player itself, any, and gives up a game of the player that has not started). Every answer but
/// "Invite" is {}; refusals carry a cause ("PLAYER_OFFLINE": the friend is not online).</summary>
public sealed class LobbyRequestEvent(RealtimeServer realtime) : EventKeyHandler
{
    public override string Key => EventKeys.LobbyRequest;

    /// <summary>An invitation and a game start change gold's holder later; a repeated request gets the first answer.</summary>
    public override bool StoresReply => true;

    static RequestRefused Refused(string cause, string why) => new(Errors.Cause(cause), why);

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var action = attrs.Text("lobbyAction", 16);
        // A client with no id to name sends the number 0 in its place: it names nobody.
        var targetAttr = attrs.Raw("targetPlayerId");
        var target = targetAttr is { IsText: true } t ? t.Text! : "";
        if (target.Length > 64) throw RequestRefused.Invalid("targetPlayerId is too long");
        long? roomId = attrs.OptionalNumber("roomId"), score = attrs.OptionalNumber("score"), bet = attrs.OptionalNumber("bet");
        long? ginMode = attrs.OptionalNumber("ginMode");
        attrs.NoOthers();
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        switch (action)
        {
            case "Invite":
                return await InviteAsync(ctx, me, target, roomId, score, bet, ginMode ?? 1).ConfigureAwait(false);
            case "Accept":
                await AcceptAsync(ctx, me, target, (roomId, score, bet)).ConfigureAwait(false);
                return "{}";
            case "Decline":
                if (await OtherAsync(ctx, target) is { } owner) await realtime.Challenges.DeclineAsync(me.Id, owner.Id).ConfigureAwait(false);
                return "{}";
            case "Leave":
                if (target == me.UserId || target.Length == 0)
                {
                    await realtime.Challenges.LeaveAsync(me.Id, null).ConfigureAwait(false);
                    realtime.CancelAll(me.Id);
                }
                else if (await OtherAsync(ctx, target) is { } friend)
                {
                    await realtime.Challenges.LeaveAsync(me.Id, friend.Id).ConfigureAwait(false);
                }
                return "{}";
            default:
                throw RequestRefused.Invalid("unknown lobbyAction");
        }
    }

    static async Task<PlayerRow?> OtherAsync(EventContext ctx, string userId)
    {
        if (userId.Length == 0) return null;
        var p = await ctx.Core.Store.GetPlayerByUserIdAsync(userId).ConfigureAwait(false);
        return p == null || p.LinkedTo != null ? null : p;
    }

    async Task<string> InviteAsync(EventContext ctx, PlayerRow me, string target, long? roomId, long? score, long? bet, long ginMode)
    {
        if (roomId == null || score == null || bet == null) throw RequestRefused.Invalid("an invitation needs roomId, score and bet");
        if (target == me.UserId) throw Refused("INVALID_TARGET", "challenge to oneself");
        var core = ctx.Core;
        var friend = await OtherAsync(ctx, target).ConfigureAwait(false) ?? throw Refused("PLAYER_NOT_FOUND", "challenge to an unknown player");
        if (!await core.Store.AreFriendsAsync(me.Id, friend.Id).ConfigureAwait(false)) throw Refused("NOT_FRIENDS", "challenge to a player who is no friend");
        var refusal = ChallengeRules.Check(core.Content.Rooms, roomId.Value, score.Value, ginMode, bet.Value, me.Level, friend.Level);
        if (refusal != TableRefusal.None)
            throw RequestRefused.Invalid($"the challenge's terms are not offered ({refusal}: room {roomId}, target {score}, rule set {ginMode}, stake {bet})");
        if (!core.Hub.IsOnline(friend.Id)) throw Refused("PLAYER_OFFLINE", "challenge to a friend who is not online");
        if (realtime.TableOf(me.Id) != null) throw Refused("ALREADY_IN_GAME", "challenge from a player in a game");
        var wallet = await ctx.Wallet.ReadAsync().ConfigureAwait(false);
        if (bet.Value > wallet.Spendable) throw Refused("NOT_ENOUGH_GOLD", "challenge at a stake above the balance");
        var terms = new ChallengeTerms((int)roomId.Value, (int)score.Value, (int)ginMode, bet.Value);
        await realtime.Challenges.InviteAsync(me, friend, terms).ConfigureAwait(false);
        return WireJson.Serialize(new Expires { expiresInSecond = realtime.Challenges.ExpirySeconds });
    }

    async Task AcceptAsync(EventContext ctx, PlayerRow me, string ownerUserId, (long?, long?, long?) echo)
    {
        var owner = await OtherAsync(ctx, ownerUserId).ConfigureAwait(false) ?? throw Refused("CHALLENGE_NOT_FOUND", "accept of a challenge nobody sent");
        var wallet = await ctx.Wallet.ReadAsync().ConfigureAwait(false);
        var answer = await realtime.Challenges.AcceptAsync(me, wallet.Spendable, owner.Id, echo).ConfigureAwait(false);
        switch (answer)
        {
            case ChallengeAnswer.Started: return;
            case ChallengeAnswer.NotFound: throw Refused("CHALLENGE_NOT_FOUND", "accept of a challenge nobody sent the player");
            case ChallengeAnswer.Expired: throw Refused("CHALLENGE_EXPIRED", "accept of an expired challenge");
            case ChallengeAnswer.TermsDiffer: throw RequestRefused.Invalid("the accept's terms are not the invitation's");
            case ChallengeAnswer.Busy: throw Refused("ALREADY_IN_GAME", "accept while one of the two is in a game");
            case ChallengeAnswer.OwnerOffline: throw Refused("PLAYER_OFFLINE", "accept of a challenge whose owner is not online");
            case ChallengeAnswer.NotEnoughGold: throw Refused("NOT_ENOUGH_GOLD", "accept of a challenge above the balance");
            default: throw Refused("OWNER_NOT_ENOUGH_GOLD", "accept of a challenge its owner can no longer pay");
        }
    }
}
