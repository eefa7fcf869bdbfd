/*
 * Checks that a repeated request is answered while the first reply is still being stored.
 * GatedReplies wraps the real store and, once Holding is set, keeps the task of each stored reply
 * open until Gate is completed. The test plays a game up to leaving it, repeats the leave with the
 * gate closed and again with it open, and expects one reply and one forfeit.
 */
using System.Reflection;
using CardTable.Server.Content;
using CardTable.Server.Storage;
using CardTable.Server.Storage.Sqlite;
using CardTable.Server.Transport;

namespace CardTable.Server.Tests.Money;

public sealed class ReplyBeingStoredTests
{
    /// <summary>A store whose stored replies, once held, are written at once but reported done only when the gate opens.</summary>
    public class GatedReplies : DispatchProxy
    {
        IGameStore _inner = null!;
        /// <summary>
        /// Continuations run asynchronously, so opening the gate does not run the waiting code
        /// inside SetResult.
        /// </summary>
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Volatile because the test sets it while store calls may read it on other threads.
        /// </summary>
        public volatile bool Holding;

        public static (IGameStore Store, GatedReplies Control) Over(IGameStore inner)
        {
            var proxy = Create<IGameStore, GatedReplies>();
            // The object made by Create is both the store and this class, so the cast goes through
            // object to reach the controls.
            var control = (GatedReplies)(object)proxy;
            control._inner = inner;
            return (proxy, control);
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            // The real call comes first, so the write has started before its task is held back.
            var result = method!.Invoke(_inner, args);
            return method.Name == nameof(IGameStore.StoreReplyAsync) && Holding ? AfterGate((Task)result!) : result;
        }

        async Task AfterGate(Task write)
        {
            await Gate.Task;
            // Awaited after the gate so that a failed write still reaches the caller.
            await write;
        }
    }

    [Fact]
    public async Task A_repeat_while_the_reply_is_being_stored_gets_that_reply_and_changes_nothing()
    {
        var db = Path.Combine(TestDirs.New("storing"), "cardtable.db");
        var (store, control) = GatedReplies.Over(new SqliteGameStore(db));
        var core = new BackendCore(store, GameContent.Load(), new ServerOptions());
        try
        {
            var session = (await core.DeviceSignInAsync(Tokens.NewToken(), new Dictionary<string, EventAttribute>())).Session!;
            async Task<(string Json, bool IsError)> Ask(string rid, string action, string data)
            {
                var attrs = new List<EventAttribute> { new("requestAction", action, 0), new("requestData", data, 0) };
                var answer = new TaskCompletionSource<(string, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
                await core.HandleEventAsync(session, "SINGLE_PLAYER_REQUEST_2", rid, attrs, (j, e) => answer.TrySetResult((j, e)));
                return await answer.Task;
            }
            Assert.False((await Ask("create", "CreateGame", "{\"roomId\":1,\"score\":100,\"bet\":10,\"jackpot\":0}")).IsError);
            Assert.False((await Ask("start", "StartGame", "")).IsError);
            long gold = (await store.GetPlayerAsync(session.PlayerId))!.Gold;

            control.Holding = true;
            // This returns with the gate closed, so the answer does not wait for the store to
            // report done.
            var leave = await Ask("leave", "LeaveGame", "");
            Assert.False(leave.IsError);
            // The reply's stored copy is not done yet: the repeat is answered with it all the same, and forfeits nothing more.
            var repeat = await Ask("leave", "LeaveGame", "").WaitAsync(TimeSpan.FromSeconds(10));
            // The ten-second limit turns a repeat that waits for the gate into a failure instead
            // of a hang.
            Assert.Equal(leave, repeat);
            Assert.False(control.Gate.Task.IsCompleted);

            control.Gate.SetResult();
            Assert.Equal(leave, await Ask("leave", "LeaveGame", ""));
            // Three leaves cost the bet of 10 once; forfeiting each time would cost 30.
            Assert.Equal(gold - 10, (await store.GetPlayerAsync(session.PlayerId))!.Gold);
            Assert.Equal(leave.Json, (await store.GetStoredReplyAsync(session.PlayerId, "leave"))!.Json);
        }
        finally
        {
            await core.DisposeAsync();
        }
    }
}
