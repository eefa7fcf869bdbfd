/*
 * Checks the behaviour of UltimateController other than the load and save details: start values,
 * delayed error messages, quitting, the clock, countdowns and screenshots. The tests advance a
 * headless host by simulated time with Step or RunFor, so delays are checked without real waiting.
 * The fakes come first: a platform that writes a picture file when a capture is asked for, and an
 * encoder that other picture tests use too. UltimateController.Instance is static and is taken
 * only after a host has been made.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Game.Tests.State.Fakes;

namespace CardTable.Game.Tests.State.Fakes
{
    /// <summary>A platform whose screen capture writes a small picture.</summary>
    public sealed class CapturingPlatform : IPlatform
    {
        public int ScreenWidth { get; set; } = 320;
        public int ScreenHeight { get; set; } = 240;
        public int Captures;
        public void Render(Host host) { }
        /// <summary>
        /// The file is complete before the call returns. Green holds the row number, which stays
        /// unique up to row 239, while red wraps after column 255 because the picture is 320 wide.
        /// </summary>
        public bool CaptureScreenshot(string path)
        {
            Captures++;
            File.WriteAllBytes(path, Png.Encode(ScreenWidth, ScreenHeight, (x, y) => ((byte)x, (byte)y, 7, 255)));
            return true;
        }
        public void PlaySound(AudioClip clip, float volume) { }
        public void OpenUrl(string url) { }
    }

    /// <summary>Pictures for the fixtures, written by a picture library: RGBA pixels from a function of (x, y).</summary>
    public static class Png
    {
        public static byte[] Encode(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
        {
            var out_ = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(Pixels(w, h, pixel), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, out_);
            return out_.ToArray();
        }

        /// <summary>
        /// JPEG drops the alpha that the pixel function returns, and the colours come back only
        /// nearly equal; the high default quality keeps the difference small.
        /// </summary>
        public static byte[] EncodeJpeg(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel, int quality = 95)
        {
            var out_ = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(Pixels(w, h, pixel), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, out_, quality);
            return out_.ToArray();
        }

        static byte[] Pixels(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
        {
            var rgba = new byte[w * h * 4];
            // The offset k runs on through both loops and is not reset for a new row, so rows are
            // packed without gaps, top row first. Pixel (x, y) starts at byte (y * w + x) * 4.
            for (int y = 0, k = 0; y < h; y++)
                for (int x = 0; x < w; x++, k += 4) (rgba[k], rgba[k + 1], rgba[k + 2], rgba[k + 3]) = pixel(x, y);
            return rgba;
        }
    }
}

namespace CardTable.Game.Tests
{
    public class StateObjectTests
    {
        [Fact]
        public void A_fresh_state_object_has_its_start_values()
        {
            using var fx = new StateFixture();
            var host = fx.Host;
            var s = UltimateController.Instance!;
            // The deck numbers belong together: 21 as index and 31 cards left add up to 52. The
            // offline record checked below starts with the same pair.
            Assert.Equal((-1, -1, -1, 31, 21, 3), (s.gameState, s.score, s.oldState, s.cardLeftNumber, s.cardArrayIndex, s.cardSortingOrder));
            Assert.Equal(("Knock & Gin", "1.0.0", "", "", ""), (s.gameType, s.currentVersion, s.guestPlayerId, s.DebugVersion, s.PushNotifId));
            Assert.True(s.giftTaken && s.LoginSafe && s.CardsCanMove && s.ComingFromLogin && s.resumeGameInitCame && s.UnnecessaryStartGameFlag);
            Assert.Equal("bg_1", s.playerProfileClass.bgId);
            Assert.True(s.settingsClass.notifications);
            Assert.NotNull(s.packet103.me!.profile);
            Assert.Equal(-1, s.packet103.discard!.cardId);
            Assert.Equal((21, -1, 31, 1), (s.noServerData.cardArrayIndex, s.noServerData.gameState, s.noServerData.cardLeftNumber, s.noServerData.ginMode));
            Assert.Null(s.remainingTimesGift);
            Assert.Null(s.PromoNotification);
            Assert.Null(s.sets);
            Assert.Empty(s.myCards);
            Assert.Empty(s.transSaveData);
        }

        [Fact]
        public void Start_keeps_the_app_awake_at_60_frames_and_makes_the_hand_lists()
        {
            using var fx = new StateFixture();
            var host = fx.Host;
            // A different rate is set first, so the 60 below can only come from the state object's
            // start.
            Application.targetFrameRate = 30;
            var s = UltimateController.Instance!;
            // The first step replaces the hand list, so a reference taken before it no longer
            // belongs to the state. The sets list is null until then.
            var oldHand = s.myCards;
            host.Step();
            Assert.True(Application.runInBackground);
            Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
            Assert.Equal(60, Application.targetFrameRate);
            Assert.NotSame(oldHand, s.myCards);
            Assert.NotNull(s.sets);
        }

        /// <summary>The menu controller on "Controller" with an error pop-up laid out as the menu's.</summary>
        static (MainMenuController menu, GameObject popUp, Text message) MenuWithErrorPopUp(string tag = "Untagged")
        {
            // The initialiser sets the tag before AddComponent runs, so the menu component finds
            // its object already tagged.
            var menu = new GameObject("Controller") { tag = tag }.AddComponent<MainMenuController>();
            var (popUp, message, _) = DispatcherTests.PopUp();
            menu.errorPopUp = popUp;
            return (menu, popUp, message);
        }

        [Fact]
        public void An_error_message_reaches_the_menu_half_a_second_later_and_the_latest_wins_once()
        {
            using var fx = new StateFixture();
            var s = fx.State;
            fx.LoadScene(3);
            // Timeline: the first message comes at 0 s and the second at 0.2 s. At 0.4 s nothing
            // may show yet; by 0.8 s the second has passed its half second and stands alone. The
            // scene changes in between, so the wait has to survive a scene load.
            s.ShowErrorMessage("Game could not be started. Your money is loading back to your account.");
            fx.Host.RunFor(0.2f);
            s.ShowErrorMessage("A problem occured in game. Please check your internet connection.");
            fx.LoadScene(2);
            var (_, popUp, message) = MenuWithErrorPopUp("MainMenuController");
            fx.Host.RunFor(0.2f);
            Assert.False(popUp.activeSelf);
            fx.Host.RunFor(0.4f);
            Assert.True(popUp.activeSelf);
            Assert.Equal("A problem occured in game. Please check your internet connection.", message.text);
            Assert.Equal("PopUpCome", popUp.GetComponent<Animator>()!.CurrentState);
            // Shown once: closed, it stays closed.
            popUp.SetActive(false);
            // A full second more gives the replaced first message, or a repeat of the second, time
            // to appear wrongly.
            fx.Host.RunFor(1f);
            Assert.False(popUp.activeSelf);
        }

        [Fact]
        public void An_error_message_outside_the_menu_is_dropped()
        {
            using var fx = new StateFixture();
            fx.LoadScene(3);
            new GameObject("Controller").AddComponent<InGameController>();
            fx.State.ShowErrorMessage("lost");
            // The delay runs out while the table scene is still loaded, so the message has no menu
            // to go to. The menu made afterwards must not receive it late.
            fx.Host.RunFor(1f);
            fx.LoadScene(2);
            var (_, popUp, message) = MenuWithErrorPopUp();
            fx.Host.RunFor(1f);
            Assert.False(popUp.activeSelf);
            Assert.Equal("", message.text);
        }

        [Theory]
        [InlineData(2, 1)]
        [InlineData(3, 0)]
        public void Quitting_sends_the_preferences_once_from_the_menu_only(int scene, int expected)
        {
            using var fx = new BackendFixture(scene);
            fx.State.settingsClass.sounds = true;
            fx.State.playerProfileClass.playerId = "p-1";
            var go = new GameObject("Controller");
            if (scene == 2)
            {
                go.tag = "MainMenuController";
                go.AddComponent<MainMenuController>();
            }
            else go.AddComponent<InGameController>();
            // One step before quitting lets the state object and the scene's controller start.
            fx.Step();
            fx.Host.Quit();
            // Sending takes simulated time, so the host runs on before anything is counted.
            fx.Run(1f);
            // The final disable sends nothing more.
            fx.State.enabled = false;
            fx.Run(1f);
            var sent = fx.Backend.Of("USER_PREFERENCES").ToList();
            Assert.Equal(expected, sent.Count);
            // For the table scene the list is empty and this loop does not run; the count above is
            // that row's whole check.
            foreach (var e in sent)
            {
                Assert.Equal("Save", e.Text("action"));
                // The preferences travel as JSON text inside the event, so they need a second
                // parse.
                var preference = FSerializer.FromJson<PreferenceSaveLoadClass>(e.Text("preferences")!)!;
                Assert.Equal((true, "p-1"), (preference.settings!.sounds, preference.profile!.playerId));
            }
        }

        [Fact]
        public void Quitting_saves()
        {
            using var fx = new StateFixture();
            fx.State.isDeviceLogBefore = true;
            // The test never calls Save, so both the file and the flag in it can come only from
            // quitting.
            fx.Host.Quit();
            Assert.True(SaveFile.TryRead(fx.SavePath, out var data));
            Assert.True(data!.isDeviceLogBefore);
        }

        /// <summary>
        /// The fraction is cut off, not rounded: 1.7 s gives 1000 and 0.999 s gives 0, where
        /// rounding would give 2000 and 1000.
        /// </summary>
        [Theory]
        [InlineData("1970-01-01T00:00:01.7Z", 1000L)]
        [InlineData("1970-01-01T00:00:00.999Z", 0L)]
        [InlineData("2024-03-10T12:30:15.250Z", 1710073815000L)]
        public void Net_time_in_milliseconds_counts_whole_seconds(string utc, long expected)
        {
            using var fx = new StateFixture(now: DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(expected, fx.State.GetNetTimeInMiliseconds());
        }

        [Fact]
        public void Countdown_routine_runs_its_action_once_after_the_wait()
        {
            using var fx = new StateFixture();
            var host = fx.Host;
            var s = UltimateController.Instance!;
            int runs = 0;
            // The action must not have run at 0.9 s and must have run once by 1.1 s.
            s.StartCoroutine(s.CountdownCoroutine(1f, () => runs++));
            host.RunFor(0.9f);
            Assert.Equal(0, runs);
            host.RunFor(0.2f);
            Assert.Equal(1, runs);
            s.StartCoroutine(s.CountdownCoroutine(1f, () => runs++));
            // Stopping comes before any time has passed, so the second countdown must never run
            // its action and the count stays at 1.
            s.StopAllCor();
            host.RunFor(2f);
            Assert.Equal(1, runs);
        }

        /// <summary>
        /// The same 320 by 240 capture feeds both rows; ScreenShotDummy yields a picture 256 wide
        /// and leaves the height alone.
        /// </summary>
        [Theory]
        [InlineData(false, 320, 240)]
        [InlineData(true, 256, 240)]
        public void A_screenshot_becomes_the_bug_picture(bool dummy, int width, int height)
        {
            string dir = Path.Combine(Path.GetTempPath(), "ct-shot-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var platform = new CapturingPlatform();
                // The host is declared inside the try block, so it is disposed before the finally
                // block deletes its folder.
                using var host = new Host(platform, dir);
                // The leftover file is not a picture. Taking it for the new capture would give no
                // usable bug picture.
                File.WriteAllText(Path.Combine(dir, "Screenshot.png"), "an old capture");
                var s = UltimateController.Instance!;
                if (dummy) s.ScreenShotDummy(); else s.ScreenShot();
                Assert.True(host.RunUntil(() => s.bug != null, 1f));
                Assert.Equal((width, height), (s.bug!.width, s.bug.height));
                Assert.Equal(new Vector2(0, 0), s.bug.pivot);
                // The bottom row of the capture is the bottom row of the picture.
                int last = (s.bug.height - 1) * s.bug.width * 4;
                // The offset points at the first pixel of the last row and + 1 reads green, which
                // the fake platform set to the row number: 240 - 1 = 239.
                Assert.Equal((byte)239, s.bug.pixels![last + 1]);
                Assert.Equal(1, platform.Captures);
            }
            finally { Directory.Delete(dir, true); }
        }

        [Fact]
        public void A_screenshot_that_never_comes_keeps_the_old_picture_and_gives_up()
        {
            using var fx = new StateFixture();
            var s = fx.State;
            var old = new Sprite("old", 1, 1, new byte[4]);
            s.bug = old;
            // The stale file must be removed before the wait, or it would pass for the new
            // capture. The check below confirms that it is gone.
            File.WriteAllText(Path.Combine(fx.DataPath, "Screenshot.png"), "stale");
            s.ScreenShot();
            // The run goes half a second past the limit, so the routine has time to give up.
            fx.Host.RunFor(UltimateController.ScreenShotTimeout + 0.5f);
            Assert.Same(old, s.bug);
            Assert.False(File.Exists(Path.Combine(fx.DataPath, "Screenshot.png")));
            Assert.Contains(fx.LogLines, l => l.StartsWith("screenshot was not written in time"));
            // The waiting routine must have ended, not merely gone quiet, or it would keep looking
            // for the file.
            Assert.Equal(0, fx.Host.RoutineCount);
        }
    }
}
