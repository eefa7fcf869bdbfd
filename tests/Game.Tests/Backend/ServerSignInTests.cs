/*
 * Runs the device and social sign-in against a real in-process server, with the real backend
 * client and web fetcher in place of the fixture's fakes. EmbeddedServer is an xUnit class
 * fixture, so the tests of the class share one server, while each test creates its own Live with a
 * fresh data directory. Replies arrive in real time on this route, so a test starts an action and
 * then calls Until, which steps frames until the result is there. The client must report
 * IsAvailable before a sign-in is started.
 */
using System.Diagnostics;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server;

namespace CardTable.Game.Tests;

/// <summary>One in-process backend server for the sign-in flows of this class.</summary>
public sealed class EmbeddedServer() : InProcessServer("ct-server-")
{
    /// <summary>
    /// The request limits are set far above what these tests send, so throttling cannot disturb
    /// them, and the fixed seed keeps the server's random choices repeatable.
    /// </summary>
    protected override ServerOptions Options => new() { RequestsPerSecond = 10_000, RequestBurst = 10_000, RandomSeed = 7 };
}

public class ServerSignInTests(EmbeddedServer server) : IClassFixture<EmbeddedServer>
{
    /// <summary>The fixture's fakes replaced by the real backend client, connectivity check and (optionally) social client.</summary>
    sealed class Live : IDisposable
    {
        public readonly BackendFixture Fx;
        public readonly BackendClient Client;
        public readonly SocialClient? Social;
        readonly string _dir;

        /// <summary>
        /// The order matters: the services are reset first, the real clients are put in place from
        /// inside the fixture's constructor, and the client starts last, when the game is ready to
        /// receive its events. The GUID in the directory name keeps stored client data of one test
        /// away from the next.
        /// </summary>
        public Live(Uri address, bool social, int scene = 1)
        {
            GameServices.Reset();
            var dir = _dir = Path.Combine(Path.GetTempPath(), "ct-client-" + Guid.NewGuid().ToString("N"));
            Client = new BackendClient(new BackendClientOptions { ServerUri = address, DataDirectory = dir });
            // The fixture installs its fakes first; the real clients replace them before the services start.
            Fx = new BackendFixture(scene, services: () =>
            {
                GameServices.Backend = Client;
                GameServices.BackendAddress = address;
                GameServices.Web = new HttpWebFetcher();
            });
            if (social) GameServices.Social = Social = new SocialClient(address, dir, "player-" + Guid.NewGuid().ToString("N")[..8]);
            Client.Start();
        }

        /// <summary>Runs frames until the condition holds, for at most 10 s of real time.</summary>
        public void Until(Func<bool> condition)
        {
            var sw = Stopwatch.StartNew();
            // Each round runs one frame and then sleeps 2 ms, which gives the server and network
            // threads time to work. A condition that never holds fails the test after 10 s instead
            // of hanging the run.
            while (!condition())
            {
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "timed out");
                Fx.Step();
                Thread.Sleep(2);
            }
        }

        public void Dispose()
        {
            // The game goes first because it still uses the clients, and the directory last, once
            // they are closed. A directory that cannot be deleted is left behind and does not fail
            // the test.
            Fx.Dispose();
            Client.Dispose();
            Social?.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [InlineData(20.0, true)]
    [InlineData(20.1, false)]
    public void A_device_sign_in_continues_a_recent_snapshot_with_the_profile_and_catalogues_of_the_server(double age, bool resumes)
    {
        using var live = new Live(server.Server.BaseUri, social: false);
        var s = live.Fx.State;
        s.singlePlayerResumeGame = true;
        s.noServerGame = true;
        // The age is measured on the fixture's clock, which frames do not advance, so waiting for
        // the server does not push the 20.0 case over the limit.
        s.dataTime = live.Fx.Now.AddSeconds(-age);
        s.dataNoServerDataString = FSerializer.ToJson(new NoServerSaveData { bet = 100 });
        bool done = false;
        live.Until(() => live.Client.IsAvailable);
        live.Fx.GS.DeviceLogin(() => done = true);
        live.Until(() => done);
        Assert.False(string.IsNullOrEmpty(s.userId));
        Assert.Equal(s.userId, s.guestPlayerId);
        Assert.Equal(resumes, s.noServerCountinue);
        if (resumes)
        {
            // Profile and catalogues are fetched by separate requests that may finish after the
            // sign-in callback, hence the second wait.
            live.Until(() => s.playerProfileClass.playerId == s.userId && s.allFrames.Count > 0);
            Assert.Equal(1, s.playerProfileClass.peerId);
            Assert.NotEmpty(s.roomClass);
        }
    }

    [Fact]
    public void A_social_sign_in_through_the_server_signs_the_player_in_and_a_refused_one_keeps_the_identity()
    {
        using var live = new Live(server.Server.BaseUri, social: true);
        var s = live.Fx.State;
        live.Until(() => live.Client.IsAvailable);
        // Null means that no callback has come yet, which a plain bool could not tell from a
        // refusal.
        bool? result = null;
        FBHelper.Instance!.FacebookLogin(ok => result = ok);
        live.Until(() => result != null);
        Assert.True(result);
        string signedIn = s.userId!;
        Assert.False(string.IsNullOrEmpty(signedIn));

        // A token the server does not know: refused, and the player stays who they were.
        GameServices.Social = new InstantSocial();
        // InstantSocial counts as logged in as soon as this call returns, so its token can be
        // handed to the backend below without waiting for the callback.
        GameServices.Social.LogInWithReadPermissions(new[] { "public_profile" }, _ => { });
        result = null;
        FBHelper.Instance!.FBLoginBackend(ok => result = ok);
        live.Until(() => result != null);
        Assert.False(result);
        Assert.Equal(signedIn, s.userId);
    }
}
