/*
 * Checks the wire format of real-time messages in both directions, without a server. Cards that
 * RtFrameWriter writes directly must give the same bytes as their JSON sent as text. RtClientFrame
 * is read into repeatedly, so each ReadFrom has to clear what the one before it left.
 */
using System.Text;
using CardTable.Cards;
using CardTable.Server.Realtime;

namespace CardTable.Server.Tests.Realtime;

public sealed class RtWireTests
{
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 51, 0, 13, 26, 39 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new[] { 40, 41, 42, 43, 44, 45, 46, 47, 48, 49, 50 })]
    public void Cards_written_from_the_card_tables_are_the_bytes_of_their_text(int[] ids)
    {
        var hand = CardMask.Of(ids.Select(Card.FromId).ToArray());
        // An empty hand has no first card, so both writers get the default card instead.
        var card = ids.Length > 0 ? Card.FromId(ids[0]) : default;
        var asText = RtFrameWriter.Packet(104).Text(3, CardJson.Of(card)).Text(4, CardJson.Of(hand)).Build();
        var direct = RtFrameWriter.Packet(104).Card(3, card).Cards(4, hand).Build();
        Assert.Equal(Encoding.UTF8.GetString(asText), Encoding.UTF8.GetString(direct));
    }

    [Fact]
    public void A_frame_read_again_holds_only_the_new_message()
    {
        var f = new RtClientFrame();
        // Key 1 carries JSON escapes that Text must decode, while key 2 is plain and is read as
        // UTF-8 bytes.
        f.ReadFrom("{\"t\":\"p\",\"op\":215,\"to\":[1],\"d\":{\"1\":{\"s\":\"caf\\u00e9 \\\"x\\\"\"},\"2\":{\"s\":\"two\"},\"3\":{\"i\":7}}}"u8);
        Assert.Equal("caf\u00e9 \"x\"", f.Text(1));
        Assert.True(f.TryGetUtf8(2, out var two));
        Assert.Equal("two", Encoding.UTF8.GetString(two));

        // Key 1 comes back as an integer, so its old text must be gone, and this message has no op
        // or targets, so both must read as zero.
        f.ReadFrom("{\"t\":\"hello\",\"token\":\"abc\",\"d\":{\"1\":{\"i\":3}}}"u8);
        Assert.Equal("hello", f.Type);
        Assert.Equal("abc", f.Token);
        Assert.Equal(0, f.Op);
        Assert.Equal(0, f.TargetCount);
        Assert.Null(f.Text(1));
        Assert.Equal(3, f.Int(1));
        Assert.False(f.Has(2));
        Assert.False(f.Has(3));
    }

    [Theory]
    [InlineData("a", 4096, true)]
    [InlineData("a", 4097, false)]
    [InlineData("\u00e9", 4096, true)] // two UTF-8 bytes each: the limit counts characters
    [InlineData("\u00e9", 4097, false)]
    public void A_text_value_is_limited_in_characters(string unit, int count, bool taken)
    {
        // With the two-byte letter, 4096 characters make 8192 bytes and must still be taken.
        var json = "{\"t\":\"p\",\"op\":215,\"to\":[1],\"d\":{\"1\":{\"s\":\"" + string.Concat(Enumerable.Repeat(unit, count)) + "\"}}}";
        var f = new RtClientFrame();
        if (taken)
        {
            f.ReadFrom(Encoding.UTF8.GetBytes(json));
            Assert.Equal(count, f.Text(1)!.Length);
        }
        else
        {
            // The message is compared because the exception type alone would not show that the
            // length limit caused it.
            Assert.Equal("a text value is too long", Assert.Throws<RtProtocolException>(() => f.ReadFrom(Encoding.UTF8.GetBytes(json))).Message);
        }
    }
}
