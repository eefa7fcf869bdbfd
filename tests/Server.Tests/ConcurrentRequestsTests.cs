/*
 * Calls the server core directly, without sockets, to check that no request is lost under load.
 * Sixteen tasks sign in 1000 players, then 64 tasks take them through creating, starting and
 * leaving an offline game. A lost request shows up as a timeout of its wait.
 */
using CardTable.Server.Content;
using CardTable.Server.Storage.Sqlite;
using CardTable.Server.Transport;

namespace CardTable.Server.Tests;

/// <summary>Requests of many players from many callers at once: every one is answered (a unit's mailbox handed to
/// another player while its drain still ran once lost a request).</summary>
public sealed class ConcurrentRequestsTests
{
    [Fact]
    public async Task Offline_games_of_a_thousand_players_from_64_callers_are_all_answered()
    {
        var db = Path.Combine(TestDirs.New("concurrent"), "cardtable.db");
        var store = new SqliteGameStore(db);
        // Limits far above the load, so that throttling does not refuse any of these requests.
        var core = new BackendCore(store, GameContent.Load(), new ServerOptions { RequestsPerSecond = 100000, RequestBurst = 100000 });
        var sessions = new SessionInfo[1000];
        await Task.WhenAll(Enumerable.Range(0, 16).Select(t => Task.Run(async () =>
        {
            // Task 3 fills slots 3, 19, 35 and so on, so no two tasks write the same slot.
            for (int i = t; i < 1000; i += 16)
                sessions[i] = (await core.DeviceSignInAsync(Tokens.NewToken(), new Dictionary<string, EventAttribute>()).WaitAsync(TimeSpan.FromSeconds(20))).Session!;
        }))).WaitAsync(TimeSpan.FromSeconds(60));
        async Task<(string, bool)> Ask(SessionInfo s, string rid, string action, string data)
        {
            var attrs = new List<EventAttribute> { new("requestAction", action, 0), new("requestData", data, 0) };
            // The continuation is queued elsewhere, so the caller's next request does not run
            // inside the core's answer callback.
            var answer = new TaskCompletionSource<(string, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
            await core.HandleEventAsync(s, "SINGLE_PLAYER_REQUEST_2", rid, attrs, (j, e) => answer.TrySetResult((j, e)));
            return await answer.Task;
        }
        int done = 0;
        var tasks = Enumerable.Range(0, 64).Select(t => Task.Run(async () =>
        {
            for (int i = t; i < 1000; i += 64)
            {
                var s = sessions[i];
                await Ask(s, "c" + i, "CreateGame", "{\"roomId\":1,\"score\":100,\"bet\":10,\"jackpot\":0}").WaitAsync(TimeSpan.FromSeconds(20));
                await Ask(s, "s" + i, "StartGame", "").WaitAsync(TimeSpan.FromSeconds(20));
                await Ask(s, "l" + i, "LeaveGame", "").WaitAsync(TimeSpan.FromSeconds(20));
                // Counts a player once all three of its requests were answered; the increment is
                // atomic because 64 tasks share the counter.
                Interlocked.Increment(ref done);
            }
        })).ToArray();
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(1000, done);
        await core.DisposeAsync();
    }
}
