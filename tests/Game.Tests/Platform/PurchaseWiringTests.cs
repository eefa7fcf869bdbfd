/*
 * Runs one purchase through a real local server, a headless host and the game app, and checks what
 * the app sees while the purchase dialog is up. The server starts before the test and is stopped
 * after it, and both it and the client keep their files under one temporary directory. Frames
 * advance only when StepUntil calls Host.Step, so each answer from the store is awaited by
 * stepping until a condition holds. The order matters: scene, then recorder, then store listener,
 * then purchase.
 */
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Server;

namespace CardTable.Game.Tests;

/// <summary>The purchase client as the app puts it together: pumped by the host, its dialog one app pause and resume,
/// so a purchase in progress shows its verification again instead of a reload.</summary>
public sealed class PurchaseWiringTests : IAsyncLifetime
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ct-purchase-" + Guid.NewGuid().ToString("N"));
    ServerHandle _server = null!;

    public async Task InitializeAsync() => _server = await ServerHost.StartAsync(Path.Combine(_dir, "server"), 0, new ServerOptions());

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // A file still held open must not turn a passed test into a failure, so a failed delete
        // leaves the directory behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class PauseRecorder : MonoBehaviour
    {
        public readonly List<bool> Seen = new();
        protected override void OnApplicationPause(bool pause) => Seen.Add(pause);
    }

    sealed class Listener : IPurchaseListener
    {
        public IPurchaseController? Controller;
        public int Processed;
        /// <summary>
        /// Throwing makes an unexpected store failure show its reason instead of ending as a
        /// timeout.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason reason) => throw new InvalidOperationException(reason.ToString());
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            Processed++;
            return PurchaseProcessingResult.Complete;
        }
        public void OnPurchaseFailed(PurchaseProduct product, PurchaseFailureReason reason) => throw new InvalidOperationException(reason.ToString());
        public void OnInitialized(IPurchaseController controller, IPurchaseExtensions extensions) => Controller = controller;
    }

    // Frames until the condition holds; the store answers over the network, so in real time.
    static bool StepUntil(Host host, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // The condition is tested before the deadline and before stepping, so one that already
        // holds costs no frame, and a timeout returns false for the caller to assert on.
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void A_purchase_pauses_the_app_once_and_its_resume_shows_the_verification_instead_of_a_reload()
    {
        string clientDir = Path.Combine(_dir, "client");
        using var host = new Host(new HeadlessPlatform(), clientDir);
        using var game = new GameApp(_server.BaseUri, clientDir, "buyer", _ => { });
        // The login scene stays until a sign-in button is pressed.
        game.Start(host, SceneIndex.Login);
        Assert.Same(game.Purchases, GameServices.Purchases);
        Assert.True(StepUntil(host, () => UltimateController.Instance != null && GameObject.Find("Controller") != null));

        var recorder = new GameObject("recorder").AddComponent<PauseRecorder>();
        // The recorder has to outlive a scene load, or a reload would take its list of pauses with
        // it.
        EngineObject.DontDestroyOnLoad(recorder.gameObject);
        var listener = new Listener();
        GameServices.Purchases!.Initialize(listener, ["com.varotech.cardtable.product.1"]);
        Assert.True(StepUntil(host, () => listener.Controller != null));

        // The store component's verifying pop-up, on the scene's "Controller" object.
        var purchaser = GameObject.Find("Controller")!.AddComponent<Purchaser>();
        purchaser.verifyPopUp = new GameObject("verify");
        purchaser.verifyPopUp.SetActive(false);
        listener.Controller!.InitiatePurchase(listener.Controller.WithId("com.varotech.cardtable.product.1")!);
        // Set before any further frame is stepped; the purchase's resume is expected to use it up,
        // so it reads false below.
        UltimateController.Instance!.NoPausePurchase = true;
        Assert.True(StepUntil(host, () => listener.Processed == 1));

        // The whole list is compared, so a second pause or a missing resume fails as well.
        Assert.Equal([true, false], recorder.Seen);
        Assert.False(UltimateController.Instance.NoPausePurchase);
        Assert.True(purchaser.verifyPopUp.activeSelf);
        Assert.False(host.Paused);
    }
}
