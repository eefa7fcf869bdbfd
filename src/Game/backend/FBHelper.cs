using System.Collections;
using System.Globalization;
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Backend;

/// <summary>
/// The social-network service: initialises the social client, runs the social sign-in chain (sign out, sign in
/// with read permissions, connect the account to the backend), hands a guest's progress over to a new social
/// account, fetches the profile picture and sends invitations. It pumps the social client once per frame.
/// </summary>
public partial class FBHelper : MonoSingleton<FBHelper>
{
    /// <summary>Resends of the catalogue request after error replies.</summary>
    const int MetaDataResends = 3;
    /// <summary>The game's display title on invitations.</summary>
    public const string GameTitle = "Gin Rummy";

    public delegate void FacebookLoginCallBack(bool success);
    public delegate void FacebookLogOutCallBack();

    static ISocialClient? Social => GameServices.Social;

    /// <summary>True while the social client reports a signed-in player.</summary>
    public static bool IsSocialLoggedIn => Social?.IsLoggedIn ?? false;

    public override void Init()
    {
        var social = Social;
        if (social == null)
        {
            Log.Info("no social client");
            return;
        }
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallback, OnHideUnity);
    }

    protected override void Update() => Social?.Pump();

    public void InitCallback()
    {
        var social = Social;
        if (social != null && social.IsInitialized) social.ActivateApp();
        else Log.Info("Failed to Initialize the social client");
    }

    /// <summary>Stops game time while the social client's own screens cover the game.</summary>
    public void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    // ---------------- the sign-in chain ----------------

    /// <summary>The full social sign-in: sign out, sign in to the social network, connect to the backend.
    /// The callback gets true after a successful backend connect, false otherwise.</summary>
    public void FacebookLogin(FacebookLoginCallBack callBack)
    {
        // The chain's own sign-out leaves the sign-in flags alone: they change only with the result.
        SignOut(keepFlags: true, () =>
        {
            var social = Social;
            if (social == null)
            {
                Finish(callBack, false);
                return;
            }
            if (social.IsInitialized)
            {
                social.ActivateApp();
                ConnectSocialToBackend(callBack);
            }
            else social.Init(() => ConnectSocialToBackend(callBack), OnHideUnity);
        });
    }

    /// <summary>The social sign-in step of the chain.</summary>
    public void ConnectSocialToBackend(FacebookLoginCallBack callBack)
    {
        var social = Social;
        if (social == null || !social.IsInitialized)
        {
            Finish(callBack, false);
            return;
        }
        social.ActivateApp();
        social.LogInWithReadPermissions(new[] { "public_profile", "email" }, result =>
        {
            var s = Social;
            bool signedIn = s != null && s.IsLoggedIn;
            if (signedIn && !result.Cancelled) FBLoginBackend(callBack);
            else if (signedIn)
            {
                var uc = UltimateController.Instance;
                if (uc != null) uc.isFacebookLogBefore = false;
                SceneManager.LoadScene(SceneIndex.Login);
            }
            else
            {
                Log.Warning(result.Error ?? "social sign-in failed");
                Finish(callBack, false);
            }
        });
    }

    /// <summary>Connects the signed-in social account to the backend and handles the reply.</summary>
    public void FBLoginBackend(FacebookLoginCallBack? callBack)
    {
        var social = Social;
        var gs = GSHelper.Instance;
        if (social == null || gs == null)
        {
            Finish(callBack, false);
            return;
        }
        gs.Backend.SocialConnect(social.AccessToken ?? "", GSHelper.AuthScriptData(), true, true, reply => SocialConnectReply(reply, callBack));
    }

    void SocialConnectReply(AuthReply? reply, FacebookLoginCallBack? callBack)
    {
        if (reply == null || reply.ScriptDataJson == null) SendError("Login error: social sign-in reply without script data");
        var uc = UltimateController.Instance;
        if (reply == null || uc == null)
        {
            Finish(callBack, false);
            return;
        }
        if (reply.HasErrors)
        {
            // A refused connect keeps the identity and hands no progress over.
            Log.Warning(reply.ErrorsJson);
            Finish(callBack, false);
            return;
        }
        uc.displayName = reply.DisplayName;
        uc.userId = reply.UserId;
        if ((reply.NewPlayer ?? false) && uc.guestPlayerId != "") FBLoginSync();

        if (uc.singlePlayerResumeGame)
        {
            uc.checkTime = uc.dataTime;
            double elapsed = GSHelper.SnapshotAge(uc);
            var snapshot = GSHelper.ReadSnapshot(uc);
            uc.resumeGameTimeLeft = (int)elapsed;
            uc.bet = snapshot?.bet ?? uc.noServerData?.bet ?? uc.bet;
            if (snapshot != null && GSHelper.IsResumable(elapsed))
            {
                uc.noServerGame = true;
                uc.checkTimeSec = (int)elapsed;
                snapshot.resumeTimePassed = (int)elapsed;
                uc.noServerDataLoad = snapshot;
                uc.noServerCountinue = true;
                GSHelper.RequestResumeProfile(GetFacebookPic);
                GetMetaData();
            }
            else uc.noServerCountinue = false;
            uc.singlePlayerResumeGame = false;
        }
        else uc.noServerGame = false;

        Finish(callBack, true);

        var gs = GSHelper.Instance;
        if (gs == null) return;
        if (gs.token == "") Invoke(nameof(InvokePushNot), 3f);
        else gs.PushNot(gs.token);
    }

    static void Finish(FacebookLoginCallBack? callBack, bool success)
    {
        if (callBack == null) return;
        try { callBack(success); }
        catch (Exception e) { Log.Error("social sign-in completion: " + e); }
    }

    /// <summary>Signs out: clears <c>isFacebookLoggedIn</c>, resets the backend client, signs out of the social client.</summary>
    public void FacebookLogout(FacebookLogOutCallBack callBack) => SignOut(keepFlags: false, () => callBack());

    void SignOut(bool keepFlags, Action then)
    {
        var uc = UltimateController.Instance;
        if (!keepFlags && uc != null) uc.isFacebookLoggedIn = false;
        GSHelper.Instance?.Backend.Reset();
        Social?.LogOut();
        then();
    }

    /// <summary>Hands the guest account's progress over to the new social account.</summary>
    public void FBLoginSync()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        RequestClass.GSRequest(EventKeys.UpdateUserProgress, new List<EventAttribute> { new("linkedPlayerId", uc.guestPlayerId) }, reply =>
        {
            if (reply.HasErrors || reply.ScriptDataJson == null) return;
            Log.Info(reply.ScriptDataJson);
            var friends = GSHelper.TryParse<FriendsInfo>(reply.ScriptDataJson);
            var u = UltimateController.Instance;
            if (friends != null && u != null) u.friendsClass = friends;
        });
    }

    public void InvokePushNot()
    {
        var gs = GSHelper.Instance;
        gs?.PushNot(gs.token);
    }

    // ---------------- pictures ----------------

    /// <summary>Fetches the player's social picture into the state object and, in the menu, into its avatars.</summary>
    public void GetFacebookPic()
    {
        var social = Social;
        if (social == null) return;
        social.GraphRequest("me/picture?type=square&height=200&width=200", result =>
        {
            if (result.Error != null || result.Texture == null) return;
            var uc = UltimateController.Instance;
            if (uc == null) return;
            DownloadImageWith(this, FacebookProfilePicture(uc.playerProfileClass.fbid), sprite =>
            {
                var u = UltimateController.Instance;
                if (u == null) return;
                u.facebookProfilePicture = sprite;
                if (SceneManager.GetActiveScene().buildIndex == SceneIndex.Menu)
                    GameObject.Find("Controller")?.GetComponent<MainMenuController>()?.InsertFBProfilePic();
            });
        });
    }

    /// <summary>Downloads the image on <paramref name="runner"/> and hands it over as a sprite.</summary>
    public static void DownloadImageWith(MonoBehaviour runner, string url, Action<Sprite> callBack)
    {
        if (runner == null) return;
        runner.StartCoroutine(DownloadImageCoroutine(url, callBack));
    }

    /// <summary>Fetches the image; a fetch that fails gives a 1 by 1 picture. The sprite's pivot is its centre.</summary>
    public static IEnumerator DownloadImageCoroutine(string url, Action<Sprite> callBack)
    {
        Sprite? fetched = null;
        var fetch = Utilities.Pictures ?? WebPictures.Fetch;
        yield return fetch(url, s => fetched = s);
        var sprite = fetched ?? new Sprite("picture", 1, 1, new byte[] { 255, 255, 255, 255 });
        sprite.pivot = new Vector2(0.5f, 0.5f);
        callBack(sprite);
    }

    /// <summary>The public picture address of a social id.</summary>
    public static string FacebookProfilePicture(string? fbid)
        => (Social?.PictureBaseUrl ?? "") + Uri.EscapeDataString(fbid ?? "") + "/picture?width=300&height=300";

    // ---------------- invitations, catalogue, diagnostics ----------------

    public void InviteFriends()
        => Social?.AppRequest("Hey! Come and play this awesome game!", GameTitle, raw => Log.Info(raw));

    /// <summary>Sends the catalogue request; an error reply is sent again a few times.</summary>
    public void GetMetaData() => GetMetaData(MetaDataResends);

    void GetMetaData(int resendsLeft)
    {
        RequestClass.GSRequest(EventKeys.GetMetaData, new List<EventAttribute> { new("gameVersion", 2L) }, reply =>
        {
            if (!reply.HasErrors && reply.ScriptDataJson != null) GSHelper.ApplyMetaData(reply.ScriptDataJson);
            else if (resendsLeft > 0) GetMetaData(resendsLeft - 1);
        });
    }

    public void Share() => Social?.ShareLink("I won 400 coins in Gin Rummy!", "You should play", OnShare);

    public void OnShare(SocialShareResult result)
    {
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error)) Log.Warning("Share Link: " + result.Error);
        else if (string.IsNullOrEmpty(result.PostId)) Log.Info("Share Link Succesful");
        else Log.Info("Share Link postid: " + result.PostId);
    }

    public void GetFriendsList() => LogNames("me/friends", "friends: ");

    public void PageLikes() => LogNames("me/likes/", "liked pages:");

    void LogNames(string path, string prefix)
    {
        Social?.GraphRequest(path, result =>
        {
            if (result.RawResult == null) return;
            try
            {
                using var doc = JsonDocument.Parse(result.RawResult);
                if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array) return;
                foreach (var e in data.EnumerateArray())
                    if (e.TryGetProperty("name", out var n)) Log.Info(prefix + n.ToString());
            }
            catch (JsonException) { }
        });
    }

    static void SendError(string text) => AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, text);
}
