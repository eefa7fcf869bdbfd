/*
 * Calls single operations of MainMenuController without the real menu scene. Menu puts the
 * controller on an inactive object in scene 2, and a test attaches by hand the objects its
 * operation touches. An operation that comes to use more of the menu's fields needs them set up
 * here as well.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class MainMenuControllerTests
{
    static MainMenuController Menu(BackendFixture fx)
    {
        fx.Scene(2);
        // Inactive, so that the menu's own start does not run: these tests call its operations alone.
        var go = new GameObject("Controller") { tag = "MainMenuController" };
        go.SetActive(false);
        return go.AddComponent<MainMenuController>();
    }

    /// <summary>
    /// The counter rises with each failed reply and a success sets it back: two errors give 2, then
    /// one good reply gives 0. The third request still goes out at a count of 2.
    /// </summary>
    [Fact]
    public void The_preferences_reply_is_counted_in_the_request_limit()
    {
        using var fx = new BackendFixture(2);
        var menu = Menu(fx);
        var preference = new PreferenceSaveLoadClass { profile = fx.State.playerProfileClass, settings = fx.State.settingsClass };
        fx.Backend.Responder = _ => FakeBackend.Error("""{"error":"x"}""");
        menu.SaveLoad("Save", preference, false);
        menu.SaveLoad("Save", preference, false);
        fx.Run(0.5f);
        Assert.Equal(2, menu.requestLimit);
        fx.Backend.Responder = _ => FakeBackend.Ok("{}");
        menu.SaveLoad("Save", preference, false);
        fx.Run(0.5f);
        Assert.Equal(0, menu.requestLimit);
        Assert.Equal(3, fx.Backend.Of("USER_PREFERENCES").Count());
    }

    [Fact]
    public void The_level_up_pop_up_shows_the_level_and_the_bonus_and_starts_the_badge_from_the_old_level()
    {
        using var fx = new BackendFixture(2);
        var menu = Menu(fx);
        fx.State.levelUpClass = new LevelUp { level = 12, oldLevel = 11, bonus = 1500 };
        menu.levelUpPopUp = new GameObject("levelUpPopUp");
        menu.levelUpPopUp.SetActive(false);
        var badge = new GameObject("badge").AddComponent<LevelUpAnimation>();
        var level = new GameObject("level").AddComponent<Text>();
        // The menu gets the badge through none of its fields, only as the parent of the level
        // text.
        level.transform.SetParent(badge.transform);
        menu.levelUpLevelText = level.gameObject;
        var reward = new GameObject("reward").AddComponent<Text>();
        menu.levelUpRewardText = reward.gameObject;

        menu.LevelUp();
        Assert.True(menu.levelUpPopUp.activeSelf);
        Assert.Equal("1.5 K", reward.text);
        Assert.Equal("11", level.text);
        // The old level stays until the animation reports its end; calling that step directly
        // spares the test the waiting.
        badge.LevelGoComplete();
        Assert.Equal("12", level.text);
    }
}
