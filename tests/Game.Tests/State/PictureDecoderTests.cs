/*
 * Checks how downloaded pictures become RGBA pixels, first with PictureDecoder alone and then
 * through WebPictures.Fetch. The decoder tests encode small pictures with known colours, decode
 * them and look at single bytes, or pass in broken data and expect InvalidDataException. The fetch
 * test starts a loopback HTTP server, points GameServices.BackendAddress at it and steps the fetch
 * routine by hand until its callback runs. GameServices is shared static state, so that test
 * resets it before and after use.
 */
using System.Net;
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Tests.State.Fakes;

namespace CardTable.Game.Tests;

public class PictureDecoderTests
{
    /// <summary>
    /// Alpha is 255 everywhere, so a clear pixel in a fetched picture can come only from the round
    /// cut. The casts wrap above 255: column 7 gives 280, stored as 24.
    /// </summary>
    static (byte, byte, byte, byte) Pattern(int x, int y) => ((byte)(x * 40), (byte)(y * 60), 200, 255);

    [Fact]
    public void A_png_gives_its_pixels_rows_from_the_top()
    {
        // Red and alpha change with the column and green with the row, so swapped axes or channels
        // give different bytes. The expected length is 5 * 3 * 4 = 60.
        var (w, h, rgba) = PictureDecoder.Decode(Png.Encode(5, 3, (x, y) => ((byte)(x * 40), (byte)(y * 60), 7, (byte)(100 + x))));
        Assert.Equal((5, 3, 60), (w, h, rgba.Length));
        int k = (2 * 5 + 4) * 4; // x 4, y 2
        // Column 4 gives red 4 * 40 = 160 and alpha 100 + 4 = 104, row 2 gives green 2 * 60 = 120.
        // If rows came from the bottom, this place would hold row 0 and green would be 0.
        Assert.Equal(new byte[] { 160, 120, 7, 104 }, rgba[k..(k + 4)]);
    }

    [Fact]
    public void A_jpeg_gives_its_pixels_opaque()
    {
        // The upper four rows are red and the lower four blue, so a picture turned upside down
        // would fail the range checks.
        var (w, h, rgba) = PictureDecoder.Decode(Png.EncodeJpeg(16, 8, (_, y) => y < 4 ? ((byte)220, (byte)30, (byte)30, (byte)255) : ((byte)20, (byte)40, (byte)230, (byte)255)));
        Assert.Equal((16, 8), (w, h));
        // Lossy: a pixel far from the edge is close to its colour.
        Assert.InRange(rgba[(1 * 16 + 8) * 4], 200, 240);
        // Row 6 lies in the blue half and + 2 picks the blue channel, sent as 230; the range
        // leaves 20 either way for the compression.
        Assert.InRange(rgba[(6 * 16 + 8) * 4 + 2], 210, 250);
        // JPEG carries no alpha, so the decoder has to fill in 255 itself.
        Assert.Equal(255, rgba[3]);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var png = Png.Encode(8, 8, Pattern);
        var jpeg = Png.EncodeJpeg(8, 8, Pattern);
        var huge = (byte[])png.Clone();
        // Width and height sit at bytes 16 and 20 of a PNG, after the 8-byte signature and the
        // chunk's length and type. The file stays tiny but claims 10,000 * 10,000 * 4 = 400
        // million bytes of pixels.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 10_000); // IHDR width
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 10_000);
        var noisy = (byte[])png.Clone();
        // The signature and header chunk fill the first 33 bytes and the end chunk the last 12.
        // Both stay whole, so the damage falls on what lies between them.
        for (int i = 40; i < noisy.Length - 12; i++) noisy[i] ^= 0x5A;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "gif", "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray() },
            { "png cut short", png[..(png.Length / 2)] },
            { "png with damaged data", noisy },
            { "png over the size cap", huge },
            { "jpeg cut to its header", jpeg[..20] },
        };
    }

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_or_oversized_picture_is_refused(string what, byte[] data)
    {
        // Recording the exception lets the message name the failing case. A picture that decodes
        // after all gives null here, which also fails the check.
        var e = Record.Exception(() => PictureDecoder.Decode(data));
        Assert.True(e is InvalidDataException, what + ": " + e);
    }

    /// <summary>A loopback page server for the picture fetch; each path answers with its bytes.</summary>
    sealed class PictureServer : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly Dictionary<string, byte[]> _pages;
        public readonly Uri Address;

        /// <summary>
        /// The prefix must be known before the listener starts, and the address is complete before
        /// the constructor returns. Serve runs in the background and is not awaited; Dispose ends
        /// it by closing the listener.
        /// </summary>
        public PictureServer(Dictionary<string, byte[]> pages)
        {
            _pages = pages;
            int port = FreePort();
            Address = new Uri("http://127.0.0.1:" + port + "/");
            _listener.Prefixes.Add(Address.AbsoluteUri);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        static int FreePort()
        {
            // Port 0 lets the system choose an unused port. The probe is stopped again so that the
            // HTTP listener can bind to the number it found.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                // Closing the listener makes the pending wait throw, and returning here is how the
                // loop normally ends.
                try { c = await _listener.GetContextAsync(); } catch (Exception) { return; }
                if (_pages.TryGetValue(c.Request.Url!.AbsolutePath, out var body))
                {
                    c.Response.SendChunked = true; // no length up front: the reader must count
                    // A client that hangs up before the end of the body makes the write fail;
                    // swallowing that keeps the server alive for the next request.
                    try { await c.Response.OutputStream.WriteAsync(body); } catch (Exception) { }
                }
                else c.Response.StatusCode = 404;
                c.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// Steps the routine as the engine would, but ignores what it yields and sleeps 1 ms between
    /// steps, for at most 20,000 steps. The done flag tells a fetch that reported null from one
    /// that never called back.
    /// </summary>
    static Sprite? Fetch(string url)
    {
        Sprite? got = null;
        bool done = false;
        var routine = WebPictures.Fetch(url, s => { got = s; done = true; });
        for (int i = 0; i < 20_000 && routine.MoveNext(); i++) Thread.Sleep(1);
        Assert.True(done, "the fetch did not end");
        return got;
    }

    [Fact]
    public void Fetched_avatars_decode_as_png_or_jpeg_cut_round_and_anything_else_gives_no_picture()
    {
        using var server = new PictureServer(new()
        {
            ["/a.png"] = Png.Encode(4, 4, Pattern),
            ["/a.jpg"] = Png.EncodeJpeg(6, 5, Pattern),
            ["/bad.png"] = "not a picture"u8.ToArray(),
            ["/big.png"] = new byte[3 * 1024 * 1024],
        });
        GameServices.Reset();
        try
        {
            GameServices.BackendAddress = server.Address;
            var png = Fetch(new Uri(server.Address, "/a.png").AbsoluteUri);
            Assert.Equal((4, 4), Size(png));
            // cut to the disc of its middle square: the corners are clear, the middle as sent
            Assert.Equal((0, 0, 255), (png!.pixels![3], png.pixels[(4 * 4 - 1) * 4 + 3], png.pixels[(1 * 4 + 1) * 4 + 3]));
            // The round cut does not crop: a picture that is not square keeps its full 6 by 5
            // size.
            Assert.Equal((6, 5), Size(Fetch(new Uri(server.Address, "/a.jpg").AbsoluteUri)));
            Assert.Null(Fetch(new Uri(server.Address, "/bad.png").AbsoluteUri));
            Assert.Null(Fetch(new Uri(server.Address, "/big.png").AbsoluteUri));
            Assert.Null(Fetch(new Uri(server.Address, "/missing.png").AbsoluteUri));
            Assert.Null(Fetch("http://elsewhere.example/a.png"));
        }
        finally { GameServices.Reset(); }
    }

    /// <summary>
    /// A null sprite gives a null size, so a failed fetch shows as an unequal value and not as a
    /// null reference.
    /// </summary>
    static (int, int)? Size(Sprite? s) => s == null ? null : (s.width, s.height);
}
