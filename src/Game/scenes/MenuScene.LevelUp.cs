/*
 * Builds a pop-up window in code and connects it to the menu controller both ways. The window, the
 * level text and the reward text are stored in fields of the menu, while the collect button calls
 * menu.CollectLevelUpBonus. Both texts are created empty, so they show nothing until a value is
 * written through those fields.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Menu;

namespace CardTable.Game.Scenes;

// The level-up pop-up: the level-up figure with the new level on its badge, the reward and the collect button.
public static partial class MenuScene
{
    static void LevelUpPopUp(MainMenuController menu)
    {
        var canvas = Ui.Canvas("LevelUpCanvas", 95);
        var p = Window(canvas, "LevelUpPopUp", "Congratulations", new Vector2(940, 800));
        var window = p.window!;
        var figure = SkeletonArt.LevelUpObject(window);
        var figureRt = (RectTransform)figure.transform;
        figureRt.anchorMin = figureRt.anchorMax = Ui.Center;
        // The badge is a child of the window, not of this figure, so it repeats these numbers: 120
        // + 30 * 0.95 = 148.5 is a point 30 figure units above the figure's origin. Change the
        // offset or the scale here and the badge must follow.
        figureRt.anchoredPosition = new Vector2(0, 120);
        figureRt.localScale = new Vector3(0.95f, 0.95f, 1);
        // First among its siblings, so the badge and the reward draw over the figure.
        figureRt.SetSiblingIndex(0);

        // The badge's number: the old level leaves and the new one arrives.
        var badge = Ui.Rect(window, "LevelBadge", Ui.Center, new Vector2(0, 120 + 30 * 0.95f), new Vector2(200, 200));
        badge.gameObject.AddComponent<CanvasGroup>();
        var level = Ui.Label(badge, "Level", "", 104, Ink, Ui.Center, new Vector2(0, -4), new Vector2(200, 140), bold: true);
        var badgeAnim = badge.gameObject.AddComponent<Animator>();
        // Unscaled time keeps the badge moving even when the time scale is zero.
        badgeAnim.unscaledTime = true;
        badgeAnim.runtimeAnimatorController = LevelUpAnimation.BadgeController();
        badge.gameObject.AddComponent<LevelUpAnimation>();

        var reward = Ui.Panel(window, "Reward", Ui.Center, new Vector2(0, -186), new Vector2(520, 100), UiArt.Pill);
        reward.raycastTarget = false;
        Ui.Label(reward.rectTransform, "Caption", "REWARD", 28, Ui.Muted, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(150, 44), bold: true).rectTransform.pivot = Ui.Center;
        var rewardText = Ui.Label(reward.rectTransform, "RewardText", "", 54, Ui.Gold, Ui.Center, new Vector2(30, 2), new Vector2(250, 70), TextAlign.Right, bold: true);
        Ui.Picture(reward.rectTransform, "Coin", TableArt.Coin, new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(58, 58)).rectTransform.pivot = Ui.Center;

        ButtonRow(p);
        p.AddButton("CollectButton", "COLLECT", ButtonStyle.Green, menu.CollectLevelUpBonus, TableArt.Coin);
        menu.levelUpPopUp = p.gameObject;
        // The menu receives GameObjects here, so code that sets these texts has to fetch the Text
        // component first.
        menu.levelUpLevelText = level.gameObject;
        menu.levelUpRewardText = rewardText.gameObject;
    }
}
