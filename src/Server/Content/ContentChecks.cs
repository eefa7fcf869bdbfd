/*
 * Stops bad economy data at load: the first broken rule throws, so GameContent.Load fails instead
 * of returning the content. GameContent.Validate calls Economy last, once the constructor has
 * built the product lookup that FindProduct reads here. The bonus and transfer rules are checked
 * first, then the products, then the campaigns, which may refer to those products. Nothing is
 * changed or kept between calls.
 */
namespace CardTable.Server.Content;

/// <summary>Checks of the economy's data at load: a fault in it stops the server before a player sees it.</summary>
static class ContentChecks
{
    /// <summary>
    /// Only builds the exception; callers throw it themselves, so the compiler sees that the path
    /// ends there.
    /// </summary>
    static InvalidOperationException Fault(string what) => new("content: " + what);

    /// <summary>Ids the client turns into picture paths and the store into keys: letters, digits, '.', '_' and '-'.</summary>
    public static bool IsPlainId(string? id)
        => id is { Length: > 0 and <= 64 } && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-') && !id.Contains("..");

    /// <summary>Texts the client shows in rich-text labels carry no markup.</summary>
    static void Plain(string what, string? text)
    {
        // Null passes as having no text. One bracket of either kind is enough to refuse, so "a <
        // b" fails too.
        if (text != null && (text.Contains('<') || text.Contains('>'))) throw Fault(what + " carries markup");
    }

    public static void Economy(GameContent c)
    {
        var e = c.Economy;
        var d = e.dailyBonus;
        if (d.days.Count == 0 || d.days.Any(v => v <= 0)) throw Fault("the daily bonus needs a positive amount for each day");
        if (d.perLevel < 0 || d.perFriend < 0 || d.maxFriends < 0 || d.like < 0) throw Fault("daily-bonus parts must not be negative");
        if (e.videoBonus <= 0 || e.rateBonus <= 0) throw Fault("video and rating bonuses must be positive");
        if (c.Rules.remainingVideos <= 0) throw Fault("players need at least one video a day");
        if (e.gift.amount <= 0 || e.gift.cooldownHours <= 0) throw Fault("a gift needs gold and a cooldown");
        var t = e.transfer;
        // The step is tested before the remainder is taken, so a zero step is refused rather than
        // divided by. With step 100, a minimum of 500 passes and 250 fails, leaving 50.
        if (t.step <= 0 || t.minimum <= 0 || t.minimum % t.step != 0) throw Fault("the transfer minimum must be a positive multiple of its step");
        if (t.maxPercentOfBalance is <= 0 or > 100 || t.receiverPercent is <= 0 or > 100) throw Fault("transfer percents must be 1 to 100");
        if (e.feedback.intervalMinutes < 0 || e.feedback.maxMessageLength <= 0 || e.feedback.maxTitleLength <= 0) throw Fault("feedback limits");

        // IsDefault compares productType with "default", so a list holding only other types is
        // refused, as is an empty one.
        if (!c.Products.Any(p => p.IsDefault)) throw Fault("the store needs a regular gold pack");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in c.Products)
        {
            if (!IsPlainId(p.product) || !seen.Add(p.product)) throw Fault("product id '" + p.product + "' is not a plain unique id");
            // Only the form of the currency is tested: "USD" passes, "usd" and "US" do not.
            if (p.gold <= 0 || p.price <= 0 || p.currency.Length != 3 || !p.currency.All(char.IsAsciiLetterUpper))
                throw Fault("product " + p.product + " needs gold, a price and a currency code");
            if (p.productType.Length == 0) throw Fault("product " + p.product + " has no type");
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in c.Campaigns)
        {
            // Add returns false for a key already seen. The comparison is ordinal, so keys
            // differing only in case count as two.
            if (!IsPlainId(n.key) || !keys.Add(n.key)) throw Fault("notification key '" + n.key + "' is not a plain unique id");
            var x = n.content;
            Plain(n.key + " title", n.title);
            Plain(n.key + " body", n.body);
            Plain(n.key + " name", x.name);
            Plain(n.key + " message", x.message);
            // Both -1 and 0 pass; -2 is refused.
            if (x.expireIn < -1) throw Fault(n.key + " needs a lifetime in hours, or -1 for none");
            // A null or empty link is skipped. A file or mail address can parse as absolute, so
            // the scheme is tested as well.
            if (x.redirectLink is { Length: > 0 } link
                && !(Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                throw Fault(n.key + " links to something that is not an http(s) page");
            switch (n.about)
            {
                case ScriptMessages.Promotion:
                    // The null test comes first because a dictionary lookup throws on a null key.
                    if (x.product is not { } sold || c.FindProduct(sold) == null) throw Fault(n.key + " sells a product the store does not have");
                    // This product is optional, but once named it must exist and be a default
                    // pack: an unknown id gives null, which fails the pattern too.
                    if (x.promotedProduct is { Length: > 0 } card && c.FindProduct(card) is not { IsDefault: true })
                        throw Fault(n.key + " replaces the card of a product that is no regular pack");
                    if (x.gold <= 0) throw Fault(n.key + " needs the gold it gives");
                    // Accepts -1 as well as 0 to 100.
                    if (x.notifyProbability is < -1 or > 100) throw Fault(n.key + " has a display chance outside 0 to 100");
                    break;
                case ScriptMessages.Bonus:
                    if (x.gold <= 0) throw Fault(n.key + " needs the gold it gives");
                    break;
                case ScriptMessages.System:
                    break;
                // Reached by any other value, including an empty or differently cased one.
                default:
                    throw Fault(n.key + " is neither a promotion, a bonus nor a notice");
            }
        }
    }
}
