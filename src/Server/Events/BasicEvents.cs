/*
 * Answers four event keys: the content's metadata, a player's own data or another's statistics,
 * the take-over of a guest account, and the saving of settings and looks. Each handler first reads
 * its attributes by name and then calls NoOthers, which refuses whatever was not asked for, so bad
 * requests fail before the store is touched. The handlers load the session's player through the
 * context where they need it, apply their own checks and return the reply as JSON text. Those that
 * change data also override StoresReply.
 */
using System.Globalization;
using System.Text;
using CardTable.Server.Games;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Events;

/// <summary>GET_META_DATA {gameVersion}: rooms, item catalogues and phrases.</summary>
public sealed class MetaDataEvent : EventKeyHandler
{
    public override string Key => EventKeys.GetMetaData;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        // The value is dropped, but the call is needed: it marks the attribute as read, so
        // NoOthers accepts it, and it still refuses a gameVersion sent as text.
        attrs.OptionalNumber("gameVersion");
        attrs.NoOthers();
        return Task.FromResult(ctx.Core.Content.MetaDataJson);
    }
}

/// <summary>GET_PLAYER_INFO {infoKeys, targetPlayerId?}: one reply key per info key. With a target only
/// "statistics" may be asked, and only that player's public statistics come back.</summary>
public sealed class PlayerInfoEvent : EventKeyHandler
{
    public override string Key => EventKeys.GetPlayerInfo;

    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
        { "profile", "inventory", "status", "settings", "inbox", "statistics", "rewardedVideo", "time" };

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        // A missing or empty list is refused here. An empty entry inside it, as in
        // "profile,,inbox", survives the split as "" and is refused below as an unknown key.
        var keysText = attrs.Text("infoKeys", 256, allowEmpty: false);
        var target = attrs.OptionalText("targetPlayerId", 64);
        attrs.NoOthers();
        // One key (the usual ask) is read without splitting.
        var keys = keysText.Contains(',') ? keysText.Split(',') : [keysText];
        foreach (var k in keys)
            if (!Known.Contains(k)) throw RequestRefused.Invalid("unknown info key");
        // A repeated key would write the same property twice into one JSON object. For "time,time"
        // Distinct leaves 1 against a length of 2, so the request is refused.
        if (keys.Length > 1 && keys.Distinct(StringComparer.Ordinal).Count() != keys.Length) throw RequestRefused.Invalid("an info key is given twice");

        var core = ctx.Core;
        // An empty target or the player's own id falls through to the full reply below, so players
        // may name themselves and still ask for every key.
        if (!string.IsNullOrEmpty(target) && target != ctx.Session.UserId)
        {
            if (keys.Length != 1 || keys[0] != "statistics")
                throw RequestRefused.Invalid("only statistics can be asked of another player");
            var other = await core.Store.GetPlayerByUserIdAsync(target).ConfigureAwait(false);
            if (other == null) throw new RequestRefused(Errors.Cause("PLAYER_NOT_FOUND"), "statistics of an unknown player");
            return "{\"statistics\":" + WireJson.Serialize(other.Stats) + "}";
        }

        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        // What needs the store is fetched first; the reply is then written in one go into this thread's buffer.
        Inventory? inventory = null;
        bool? inGame = null;
        Inbox? inbox = null;
        RewardedVideoClass? videos = null;
        // Only the keys asked for cost a store read or a calculation; profile, settings and
        // statistics come from the player row already loaded.
        foreach (var k in keys)
        {
            switch (k)
            {
                case "inventory": inventory = await PlayerViews.InventoryAsync(core, p).ConfigureAwait(false); break;
                case "status": inGame = await core.SinglePlayer.HasOpenGameAsync(p.Id).ConfigureAwait(false); break;
                case "inbox": inbox = await Economy.InboxView.BuildAsync(core, p, ctx.NowMs).ConfigureAwait(false); break;
                case "rewardedVideo": videos = await core.Bonuses.VideosAsync(p.Id, ctx.NowMs).ConfigureAwait(false); break;
            }
        }
        // Keep awaits out of the stretch from Start to Finish: after one the method may resume on
        // another thread, while the buffer being written belongs to this one.
        var w = ReplyWriter.Start();
        w.WriteStartObject();
        foreach (var k in keys)
        {
            w.WritePropertyName(k);
            switch (k)
            {
                case "profile": ReplyWriter.Write(w, PlayerViews.Profile(core, p)); break;
                case "inventory": ReplyWriter.Write(w, inventory); break;
                // The value is set whenever this case runs, because the same keys drove the
                // fetching loop above. A case that needs fetched data must be present in both
                // switches.
                case "status": ReplyWriter.Write(w, new Status { isInGame = inGame!.Value }); break;
                case "settings": ReplyWriter.Write(w, p.Settings); break;
                case "inbox": ReplyWriter.Write(w, inbox); break;
                case "statistics": ReplyWriter.Write(w, p.Stats); break;
                case "rewardedVideo": ReplyWriter.Write(w, videos); break;
                case "time": ReplyWriter.Write(w, new PlayerInfoTime()); break;
                // Reached only if a name is added to Known without a case here. The property name
                // is already written by then, so a null has to follow to keep the JSON valid.
                default: w.WriteNullValue(); break;
            }
        }
        w.WriteEndObject();
        return ReplyWriter.Finish();
    }
}

/// <summary>UPDATE_USER_PROGRESS {linkedPlayerId}: a social account takes over the progress of a guest
/// account of the same device that was never linked before.</summary>
public sealed class UserProgressEvent : EventKeyHandler
{
    public override string Key => EventKeys.UpdateUserProgress;
    public override bool StoresReply => true;

    /// <summary>
    /// Shared by the refusals of the account checks below, so the cause is the same whichever one
    /// fails; the log text tells them apart.
    /// </summary>
    const string Refused = "LINK_REFUSED";

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var guestUserId = attrs.Text("linkedPlayerId", 64, allowEmpty: false);
        attrs.NoOthers();
        var core = ctx.Core;
        var me = await ctx.PlayerAsync().ConfigureAwait(false);
        if (me.Kind != PlayerKind.Social) throw new RequestRefused(Errors.Cause(Refused), "progress take-over by a guest");
        // A social account takes over one guest at most, and the check on LinkedTo below holds the
        // other side: a guest is handed over once.
        if (me.LinkedFrom != null) throw new RequestRefused(Errors.Cause(Refused), "account already took over a guest");
        var guest = await core.Store.GetPlayerByUserIdAsync(guestUserId).ConfigureAwait(false);
        if (guest == null || guest.Kind != PlayerKind.Guest)
            throw new RequestRefused(Errors.Cause(Refused), "take-over of an unknown or non-guest account");
        if (guest.LinkedTo != null) throw new RequestRefused(Errors.Cause(Refused), "guest account was linked before");
        // The null test matters: without it, a session and a guest that both lack a device hash
        // would compare as equal and pass for the same device.
        if (ctx.Session.DeviceHash == null || guest.DeviceHash != ctx.Session.DeviceHash)
            throw new RequestRefused(Errors.Cause(Refused), "guest account of another device");

        // The guest's own unit settles the offline game it still has open, then hands over its balance and
        // progress. Stakes it has in running online games stay in them; what they pay out later goes to this
        // account (the settlement follows the link).
        core.Realtime.CancelSearch(guest.Id);
        await core.Players.RunAsync(guest.Id, async unit =>
        {
            // This has to come before the take-over: an open offline game's stake is still counted
            // in the guest's balance, so the game must be settled before that balance is handed
            // over.
            await core.SinglePlayer.CloseOpenGameAsync(unit, GameStatus.Replaced, ctx.NowMs, null).ConfigureAwait(false);
            await core.Store.TakeOverGuestAsync(me.Id, guest.Id, ctx.NowMs, null).ConfigureAwait(false);
        }).ConfigureAwait(false);
        core.Log($"{me.UserId} took over the progress of guest {guest.UserId}");
        return WireJson.Serialize(await Social.FriendLists.InfoAsync(core, me).ConfigureAwait(false));
    }
}

/// <summary>USER_PREFERENCES {action "Save", preferences}: takes the settings and those looks the player
/// owns; everything else in the record (gold, level, ids, name) is ignored.</summary>
public sealed class UserPreferencesEvent : EventKeyHandler
{
    public override string Key => EventKeys.UserPreferences;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var action = attrs.Text("action", 16);
        var json = attrs.Text("preferences", 16 * 1024);
        attrs.NoOthers();
        if (action != "Save") throw RequestRefused.Invalid("action must be Save");
        PreferenceSaveLoadClass prefs;
        try
        {
            // Only a JSON error becomes an invalid request; any other exception leaves the handler
            // as it is.
            prefs = WireJson.Deserialize<PreferenceSaveLoadClass>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            throw RequestRefused.Invalid("preferences are not a valid record");
        }

        var core = ctx.Core;
        var p = await ctx.PlayerAsync().ConfigureAwait(false);
        var owned = new HashSet<string>(await core.Store.GetInventoryAsync(p.Id).ConfigureAwait(false), StringComparer.Ordinal);
        var k = p.Cosmetics;
        int refused = 0;
        if (prefs.profile is { } pr)
        {
            // Chooses the value to store for one look. Null or the stored value keeps what is
            // there without asking about ownership; a different value is taken only if MayUse
            // allows it. Otherwise the stored one stays and is counted, so one unowned look does
            // not fail the whole save. The field name comes from nameof, so renaming a
            // PlayerProfile property changes what MayUse is asked.
            string Take(string field, string? wanted, string current)
            {
                if (wanted == null || wanted == current) return current;
                if (PlayerViews.MayUse(core.Content, owned, field, wanted)) return wanted;
                refused++;
                return current;
            }
            k.avatarId = Take(nameof(PlayerProfile.avatarId), pr.avatarId, k.avatarId);
            k.frameId = Take(nameof(PlayerProfile.frameId), pr.frameId, k.frameId);
            k.charmId = Take(nameof(PlayerProfile.charmId), pr.charmId, k.charmId);
            k.cardsId = Take(nameof(PlayerProfile.cardsId), pr.cardsId, k.cardsId);
            k.cardFrontId = Take(nameof(PlayerProfile.cardFrontId), pr.cardFrontId, k.cardFrontId);
            k.cardBackId = Take(nameof(PlayerProfile.cardBackId), pr.cardBackId, k.cardBackId);
            k.emoticonPackId = Take(nameof(PlayerProfile.emoticonPackId), pr.emoticonPackId, k.emoticonPackId);
            k.bgId = Take(nameof(PlayerProfile.bgId), pr.bgId, k.bgId);
        }
        // Settings are replaced as a whole, not merged field by field; when the record has none,
        // the stored ones are written again.
        var settings = prefs.settings ?? p.Settings;
        await core.Store.SavePreferencesAsync(p.Id, k, settings, null).ConfigureAwait(false);
        if (refused > 0) core.Log(LogLevel.Debug, $"USER_PREFERENCES of {p.UserId}: {refused.ToString(CultureInfo.InvariantCulture)} unowned look(s) kept as stored");
        // The row was loaded before the save, so it is brought up to date by hand; the profile in
        // the reply then shows the saved looks, including those kept in place of refused ones.
        p.Cosmetics = k;
        p.Settings = settings;
        return WireJson.Serialize(new PreferenceSaveLoadClass { profile = PlayerViews.Profile(core, p), settings = settings });
    }
}
