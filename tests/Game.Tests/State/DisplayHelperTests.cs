/*
 * Checks the helpers that put gold, names, frames and avatars on screen, and the sound cues. A
 * typical test builds a StateFixture, makes a bare UI object, calls a static method of Utilities
 * and reads the component back. Gold and name texts run through UnderForeignCulture, so a format
 * that follows the machine's locale fails. The avatar tests replace the static Utilities.Pictures
 * downloader and put the old one back in a finally block, because later tests share it.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

public class DisplayHelperTests
{
    // A locale with a decimal comma and dot grouping: the texts must not follow it.
    static readonly CultureInfo Foreign = new("de-DE");

    /// <summary>
    /// The old culture comes back in a finally block, so an exception in the call cannot leave
    /// German formatting behind for whatever runs next.
    /// </summary>
    static T UnderForeignCulture<T>(Func<T> f)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = Foreign;
        try { return f(); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    static Text Label() => new GameObject("label", ui: true).AddComponent<Text>();

    /// <summary>
    /// Suffixes start at 1,000 and keep up to three decimals: 1,234,567,890 / 1e9 is 1.2345...,
    /// shown as 1.235B. 999,999 stays 999.999K and is not rounded up to a million. Negative amounts
    /// get no suffix, only comma grouping.
    /// </summary>
    [Theory]
    [InlineData(999f, true, "999")]
    [InlineData(0f, false, "0")]
    [InlineData(1000f, true, "1 K")]
    [InlineData(1500f, false, "1.5K")]
    [InlineData(999999f, false, "999.999K")]
    [InlineData(2500000f, true, "2.5 M")]
    [InlineData(1234567890f, false, "1.235B")]
    [InlineData(3e12f, true, "3 T")]
    [InlineData(-1500f, false, "-1,500")]
    public void Gold_text(float amount, bool spaces, string expected)
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var label = Label();
        // The trailing return 0 is there only because the helper takes a function with a result.
        UnderForeignCulture(() => { Utilities.InsertGold(label.gameObject, amount, spaces); return 0; });
        Assert.Equal(expected, label.text);
    }

    /// <summary>
    /// The bonus is held back only while a level-up waits and the amount equals the player's own
    /// gold: 5,000 - 1,200 = 3,800, shown as 3.8K. With 4,999 the amount is not the player's
    /// balance and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(true, 5000f, "3.8K")]
    [InlineData(true, 4999f, "4.999K")]
    [InlineData(false, 5000f, "5K")]
    public void A_waiting_level_up_bonus_is_not_shown_in_the_players_gold(bool showLevelUp, float amount, string expected)
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var s = UltimateController.Instance!;
        s.playerProfileClass.gold = 5000;
        s.showLevelUp = showLevelUp;
        s.levelUpClass.bonus = 1200;
        var label = Label();
        Utilities.InsertGoldTextMesh(label.gameObject, amount, false);
        Assert.Equal(expected, label.text);
    }

    /// <summary>
    /// The first word stays whole and each later one shrinks to an initial and a dot; doubled or
    /// trailing spaces add no empty initials. The emoji row needs both halves of a surrogate pair
    /// kept, since cutting after one char would leave broken text.
    /// </summary>
    [Theory]
    [InlineData("John Ronald Smith", "John R. S.")]
    [InlineData("Ali", "Ali")]
    [InlineData("Ali  Veli", "Ali V.")]
    [InlineData("Ali Veli ", "Ali V.")]
    [InlineData("\u00c7a\u011flar \u00d6zt\u00fcrk", "\u00c7a\u011flar \u00d6.")]
    [InlineData("Zoe \U0001F600x", "Zoe \U0001F600.")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Name_shortening(string? name, string expected)
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var label = Label();
        int n = UnderForeignCulture(() => Utilities.InsertName(name, label.gameObject));
        Assert.Equal(expected, label.text);
        // The returned length counts UTF-16 units, not visible characters: the emoji name gives 3
        // + 1 + 2 + 1 = 7.
        Assert.Equal(expected.Length, n);
    }

    [Fact]
    public void Contains_card_looks_up_the_card_id()
    {
        // The first argument is the id that is searched for. 5 is the second argument of both
        // cards and must not match, and a null hand counts as holding nothing.
        var hand = new List<CardInfo> { new(4, 5, 1), new(30, 5, 3) };
        Assert.True(Utilities.ContainsCard(hand, 30));
        Assert.False(Utilities.ContainsCard(hand, 5));
        Assert.False(Utilities.ContainsCard(null, 4));
    }

    [Theory]
    [InlineData("frame_12", 0.9f)]
    [InlineData("frame_19", 1.2f)]
    [InlineData("frame_22", 1.2f)]
    [InlineData("frame_1", 1f)]
    public void Frame_scale(string frameId, float scale)
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var image = new GameObject("frame", ui: true).AddComponent<Image>();
        Utilities.InsertFrame(image, frameId);
        Assert.Equal(new Vector3(scale, scale, 1f), image.transform.localScale);
        Assert.NotNull(image.sprite);
    }

    /// <summary>
    /// Null, empty, an address with "undefined" in its path and an ordinary address without a
    /// downloader all have to end at the default picture.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("http://social.local/undefined/picture?width=300&height=300")]
    [InlineData("http://pictures.local/p1.png")]
    public void Avatar_without_a_picture_shows_the_default_and_drops_the_fitter(string? url)
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var go = new GameObject("avatar", ui: true);
        var image = go.AddComponent<Image>();
        // Added up front so that its removal can be seen: the default picture must not keep a
        // fitter left over from an earlier avatar.
        go.AddComponent<AspectRatioFitter>();
        var runner = new GameObject("runner").AddComponent<Utilities>();
        var old = Utilities.Pictures;
        Utilities.Pictures = null; // nothing can be downloaded
        try
        {
            // LoadImage is an iterator and does its work only when a component runs it as a
            // coroutine; the two host steps let it run to its end.
            runner.StartCoroutine(Utilities.LoadImage(url, go));
            host.Step();
            host.Step();
        }
        finally { Utilities.Pictures = old; }
        Assert.Null(go.GetComponent<AspectRatioFitter>());
        Assert.Same(Resources.Load<Sprite>(Utilities.DefaultAvatar), image.sprite);
    }

    [Fact]
    public void Downloaded_avatar_envelopes_the_parent_at_its_ratio()
    {
        using var fx = new StateFixture();
        var host = fx.Host;
        var go = new GameObject("avatar", ui: true);
        var image = go.AddComponent<Image>();
        var runner = new GameObject("runner").AddComponent<Utilities>();
        // 200 by 100 pixels at four bytes each; the width over the height gives the ratio of 2
        // expected from the fitter.
        var picture = new Sprite("p", 200, 100, new byte[200 * 100 * 4]);
        string? asked = null;
        var old = Utilities.Pictures;
        // Hands over the picture at once and returns an empty enumerator, so the coroutine has
        // nothing to wait for.
        Utilities.Pictures = (url, done) => { asked = url; done(picture); return Enumerable.Empty<object>().GetEnumerator(); };
        try
        {
            runner.StartCoroutine(Utilities.LoadImage("https://pictures.local/p1.png", go));
            host.Step();
            host.Step();
        }
        finally { Utilities.Pictures = old; }
        Assert.Equal("https://pictures.local/p1.png", asked);
        Assert.Same(picture, image.sprite);
        // The test adds no fitter itself, so finding one shows that LoadImage put it there.
        var fitter = go.GetComponent<AspectRatioFitter>()!;
        Assert.Equal((AspectRatioFitter.AspectMode.EnvelopeParent, 2f), (fitter.aspectMode, fitter.aspectRatio));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_sound_cue_plays_only_while_sounds_are_on(bool sounds, int played)
    {
        var platform = new HeadlessPlatform();
        using var fx = new StateFixture(platform: platform);
        UltimateController.Instance!.settingsClass.sounds = sounds;
        var manager = SoundManager.Build();
        manager.Play(audioSources.gold);
        Assert.Equal(played, platform.PlayedSounds.Count);
        Assert.Equal("SoundManager", manager.gameObject.name);
    }

    [Fact]
    public void Every_cue_is_a_short_sound_in_range()
    {
        foreach (audioSources cue in Enum.GetValues<audioSources>())
        {
            var clip = SoundCues.Get(cue);
            Assert.InRange(clip.length, 0.02f, 1f);
            Assert.All(clip.samples, v => Assert.InRange(v, -1f, 1f));
            // Length and range alone would let a silent clip through, so at least one sample has
            // to rise above 0.05.
            Assert.Contains(clip.samples, v => Math.Abs(v) > 0.05f);
        }
    }
}
