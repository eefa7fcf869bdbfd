using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace CardTable.Engine.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at a ladder of sizes on demand, with premultiplied atlases in two
/// pages per size: ASCII with the symbols the game draws, and the accented letters (rasterised at their first use).
/// Sizes given to this class are em sizes (like a label's font size); advances come from one large
/// rasterisation so that measuring and drawing agree at every size. That rasterisation needs no window, so
/// <see cref="Prepare"/> starts it on the thread pool before the window opens.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu/";
    /// <summary>DejaVu's ascent + descent over its em; raylib's font size is this line height.</summary>
    const float DejaVuLineFactor = 1.164f;
    const int MetricsSize = 128;
    /// <summary>Raylib's padding around each glyph in an atlas.</summary>
    const int GlyphPadding = 4;
    static readonly int[] Ladder = { 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160 };

    sealed class Loaded
    {
        public Font Font;
        /// <summary>Glyphs and atlas are this set's own; raylib's built-in font shares its glyphs.</summary>
        public bool Owned;
        public readonly Dictionary<int, int> Index = new();
        public int Fallback;
    }

    sealed class Face
    {
        public readonly byte[]? File;
        public readonly Loaded?[,] Sizes = new Loaded?[Ladder.Length, 2];
        public readonly float[] AsciiAdvance = new float[0x180];
        public readonly Dictionary<int, float> OtherAdvance = new();
        public Face(byte[]? file) { File = file; }
    }

    /// <summary>The font files read and their advances being measured, before the window exists.</summary>
    public sealed class Start
    {
        internal byte[]? Regular, Bold;
        internal Task<(int cp, int advance)[]>? RegularAdvances, BoldAdvances;
    }

    readonly Face _regular, _bold;
    readonly bool _fallback;
    static readonly int[][] Pages = { BasicPage(), AccentPage() };
    static readonly int[] CodepointList = Pages[0].Concat(Pages[1]).ToArray();
    Loaded? _default;

    /// <summary>Line height over em size.</summary>
    public float LineFactor { get; }

    /// <summary>Reads the font files and measures their advances on the thread pool; needs no window.</summary>
    public static Start Prepare()
    {
        var start = new Start();
        string reg = FontFolder + "DejaVuSans.ttf", bold = FontFolder + "DejaVuSans-Bold.ttf";
        try
        {
            if (File.Exists(reg))
            {
                start.Regular = File.ReadAllBytes(reg);
                start.Bold = File.Exists(bold) ? File.ReadAllBytes(bold) : start.Regular;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("font " + reg + " could not be read: " + e.Message);
            start.Regular = start.Bold = null;
        }
        if (start.Regular != null)
        {
            var r = start.Regular;
            start.RegularAdvances = Task.Run(() => MeasureAdvances(r));
            var b = start.Bold!;
            start.BoldAdvances = ReferenceEquals(b, r) ? start.RegularAdvances : Task.Run(() => MeasureAdvances(b));
        }
        return start;
    }

    public FontSet(Start? start = null)
    {
        start ??= Prepare();
        if (start.Regular != null)
        {
            _regular = new Face(start.Regular);
            _bold = ReferenceEquals(start.Bold, start.Regular) ? new Face(start.Regular) : new Face(start.Bold);
            LineFactor = DejaVuLineFactor;
            SetAdvances(_regular, start.RegularAdvances!.GetAwaiter().GetResult());
            SetAdvances(_bold, start.BoldAdvances!.GetAwaiter().GetResult());
        }
        else
        {
            Log.Warning("font not found: " + FontFolder + "DejaVuSans.ttf (install fonts-dejavu-core); using raylib's built-in font");
            _fallback = true;
            _regular = new Face(null);
            _bold = _regular;
            LineFactor = 1f;
            var m = Default().Font;
            var list = new (int, int)[m.GlyphCount];
            unsafe
            {
                for (int g = 0; g < m.GlyphCount; g++)
                {
                    var gi = m.Glyphs[g];
                    list[g] = (gi.Value, gi.AdvanceX != 0 ? gi.AdvanceX : (int)m.Recs[g].Width);
                }
            }
            SetAdvances(_regular, list, m.BaseSize);
        }
    }

    /// <summary>The page of a codepoint: 1 for Latin-1 and Latin Extended-A (the Turkish letters), else 0.</summary>
    static int PageOf(int cp) => cp >= 0xA0 && cp <= 0x17F ? 1 : 0;

    static int[] AccentPage() => Enumerable.Range(0xA0, 0x17F - 0xA0 + 1).ToArray();

    /// <summary>ASCII, punctuation, the suits and a few symbols.</summary>
    static int[] BasicPage()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716,
            0x2660, 0x2661, 0x2662, 0x2663, 0x2664, 0x2665, 0x2666, 0x2667,
        });
        return list.ToArray();
    }

    // The glyphs' advances in pixels at the metrics size (a glyph without one counts its width).
    static unsafe (int cp, int advance)[] MeasureAdvances(byte[] file)
    {
        var glyphs = LoadGlyphs(file, MetricsSize, CodepointList);
        if (glyphs == null) return Array.Empty<(int, int)>();
        try
        {
            var list = new (int, int)[CodepointList.Length];
            for (int g = 0; g < list.Length; g++)
                list[g] = (glyphs[g].Value, glyphs[g].AdvanceX != 0 ? glyphs[g].AdvanceX : glyphs[g].Image.Width);
            return list;
        }
        finally { RL.UnloadFontData(glyphs, CodepointList.Length); }
    }

    static unsafe GlyphInfo* LoadGlyphs(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            return RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
    }

    void SetAdvances(Face face, (int cp, int advance)[] list, int baseSize = MetricsSize)
    {
        float perPixel = 1f / baseSize * LineFactor; // advance per em
        foreach (var (cp, advance) in list)
        {
            float adv = advance * perPixel;
            if (cp >= 0 && cp < face.AsciiAdvance.Length) face.AsciiAdvance[cp] = adv;
            else face.OtherAdvance[cp] = adv;
        }
    }

    Loaded Get(Face face, int slot, int page)
    {
        if (_fallback) return Default();
        var l = face.Sizes[slot, page];
        if (l != null) return l;
        if (Rasterise(face.File!, Ladder[slot], Pages[page]) is { } font) l = Indexed(font, owned: true);
        else
        {
            Log.Warning("the font could not be rasterised at " + Ladder[slot] + " px; using raylib's built-in font");
            l = Default();
        }
        face.Sizes[slot, page] = l;
        return l;
    }

    // Raylib's built-in font with a premultiplied copy of its atlas.
    Loaded Default()
    {
        if (_default != null) return _default;
        var font = RL.GetFontDefault();
        RImage img = RL.LoadImageFromTexture(font.Texture);
        font.Texture = PremultipliedTexture(ref img);
        RL.UnloadImage(img);
        return _default = Indexed(font, owned: false);
    }

    // Raylib's own font load, with the atlas premultiplied on the CPU before its one upload.
    static unsafe Font? Rasterise(byte[] file, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        font.Glyphs = LoadGlyphs(file, size, codepoints);
        if (font.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        // The glyph bitmaps are in the atlas now; only their metrics are kept.
        for (int g = 0; g < font.GlyphCount; g++)
        {
            RL.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }
        font.Texture = PremultipliedTexture(ref atlas);
        RL.UnloadImage(atlas);
        return font;
    }

    static Loaded Indexed(Font font, bool owned)
    {
        var l = new Loaded { Font = font, Owned = owned };
        unsafe
        {
            for (int g = 0; g < font.GlyphCount; g++) l.Index[font.Glyphs[g].Value] = g;
        }
        l.Fallback = l.Index.TryGetValue('?', out int q) ? q : 0;
        RL.SetTextureFilter(l.Font.Texture, TextureFilter.Bilinear);
        return l;
    }

    // Font atlases come as white with alpha; the renderer blends premultiplied, so grey becomes grey times alpha.
    // A grey-alpha texture samples as (grey, grey, grey, alpha): half the bytes of an RGBA copy.
    static unsafe Texture2D PremultipliedTexture(ref RImage atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) RL.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        int n = atlas.Width * atlas.Height;
        byte* p = (byte*)atlas.Data;
        for (int i = 0; i < n; i++, p += 2)
        {
            uint g = p[0], a = p[1];
            p[0] = (byte)(g == 255 ? a : g * a / 255);
        }
        return RL.LoadTextureFromImage(atlas);
    }

    float Advance(Face face, int cp)
    {
        if (cp >= 0 && cp < face.AsciiAdvance.Length)
        {
            float a = face.AsciiAdvance[cp];
            if (a > 0 || cp == 0) return a;
        }
        else if (face.OtherAdvance.TryGetValue(cp, out float o)) return o;
        return face.AsciiAdvance['?'];
    }

    /// <summary>Width of one line at an em size.</summary>
    public float Width(ReadOnlySpan<char> text, float em, bool bold)
    {
        var face = bold ? _bold : _regular;
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n' || r.Value == '\r') continue;
            w += Advance(face, r.Value);
        }
        return w * em;
    }

    /// <summary>The measure the layout uses: width and line height in the caller's units.</summary>
    public Vector2 MeasureLine(string text, float em) => new(Width(text, em, false), em * LineFactor);

    /// <summary>
    /// Draws one line whose line box starts at <paramref name="origin"/> (raylib screen space).
    /// <paramref name="ex"/> and <paramref name="ey"/> are the screen vectors of one text unit rightwards and downwards;
    /// <paramref name="squeeze"/> narrows the advances and glyphs (a bold run laid out with regular widths).
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, Vector2 ex, Vector2 ey, float em, bool bold, RColor color, float squeeze = 1f)
    {
        if (color.A == 0 || em <= 0) return;
        var face = bold ? _bold : _regular;
        float pxPerUnit = ey.Length();
        float screenLine = em * LineFactor * pxPerUnit;
        int slot = Slot(screenLine);
        var basic = Get(face, slot, 0);
        bool axis = MathF.Abs(ex.Y) < 1e-4f && MathF.Abs(ey.X) < 1e-4f && ex.X > 0 && ey.Y > 0;
        float x = 0;
        unsafe
        {
            foreach (var r in text.EnumerateRunes())
            {
                int cp = r.Value;
                float adv = Advance(face, cp) * em * squeeze;
                if (cp != ' ' && cp != '\t' && cp != 0xA0)
                {
                    var l = PageOf(cp) == 0 || _fallback ? basic : Get(face, slot, 1);
                    if (!l.Index.TryGetValue(cp, out int gi))
                    {
                        l = basic;
                        gi = basic.Fallback;
                    }
                    ref var font = ref l.Font;
                    float fontScale = em * LineFactor / font.BaseSize; // text units per atlas pixel
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    uint tex = font.Texture.Id;
                    int pad = font.GlyphPadding;
                    var g = font.Glyphs[gi];
                    var rec = font.Recs[gi];
                    float gx = x + (g.OffsetX - pad) * fontScale * squeeze;
                    float gy = (g.OffsetY - pad) * fontScale;
                    float gw = (rec.Width + 2 * pad) * fontScale * squeeze;
                    float gh = (rec.Height + 2 * pad) * fontScale;
                    var uv0 = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
                    var uv1 = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
                    if (axis)
                    {
                        float sx = MathF.Round(origin.X + gx * ex.X), sy = MathF.Round(origin.Y + gy * ey.Y);
                        Draw2D.Rect(tex, sx, sy, gw * ex.X, gh * ey.Y, uv0, uv1, color);
                    }
                    else
                    {
                        var tl = origin + ex * gx + ey * gy;
                        var tr = tl + ex * gw;
                        var bl = tl + ey * gh;
                        Draw2D.Quad(tex, tl, bl, bl + ex * gw, tr, uv0, uv1, color);
                    }
                }
                x += adv;
            }
        }
    }

    static int Slot(float linePx)
    {
        for (int i = 0; i < Ladder.Length; i++)
            if (Ladder[i] >= linePx * 0.97f) return i;
        return Ladder.Length - 1;
    }

    public void Dispose()
    {
        foreach (var face in new[] { _regular, _bold })
            for (int i = 0; i < Ladder.Length; i++)
                for (int page = 0; page < 2; page++)
                    if (face.Sizes[i, page] is { } l)
                    {
                        if (l.Owned) RL.UnloadFont(l.Font);
                        face.Sizes[i, page] = null;
                    }
        if (_default != null) RL.UnloadTexture(_default.Font.Texture);
        _default = null;
    }
}
