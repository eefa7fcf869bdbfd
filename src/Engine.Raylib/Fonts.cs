using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace CardTable.Engine.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at a ladder of sizes on demand, with premultiplied atlases.
/// Sizes given to this class are em sizes (like a label's font size); advances come from one large
/// rasterisation so that measuring and drawing agree at every size.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string FontFolder = "/usr/share/fonts/truetype/dejavu/";
    /// <summary>DejaVu's ascent + descent over its em; raylib's font size is this line height.</summary>
    const float DejaVuLineFactor = 1.164f;
    const int MetricsSize = 128;
    static readonly int[] Ladder = { 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160 };

    sealed class Loaded
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public int Fallback;
    }

    sealed class Face
    {
        public readonly string? Path;
        public readonly Loaded?[] Sizes = new Loaded?[Ladder.Length];
        public readonly float[] AsciiAdvance = new float[0x180];
        public readonly Dictionary<int, float> OtherAdvance = new();
        public Face(string? path) { Path = path; }
    }

    readonly Face _regular, _bold;
    readonly bool _fallback;
    readonly int[] _codepoints;
    Loaded? _default;

    /// <summary>Line height over em size.</summary>
    public float LineFactor { get; }

    public FontSet()
    {
        _codepoints = Codepoints();
        string reg = FontFolder + "DejaVuSans.ttf", bold = FontFolder + "DejaVuSans-Bold.ttf";
        if (File.Exists(reg))
        {
            _regular = new Face(reg);
            _bold = new Face(File.Exists(bold) ? bold : reg);
            LineFactor = DejaVuLineFactor;
        }
        else
        {
            Log.Warning("font not found: " + reg + " (install fonts-dejavu-core); using raylib's built-in font");
            _fallback = true;
            _regular = new Face(null);
            _bold = _regular;
            LineFactor = 1f;
        }
        LoadMetrics(_regular);
        if (!ReferenceEquals(_bold, _regular)) LoadMetrics(_bold);
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A (the Turkish letters), punctuation, the suits and a few symbols.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716,
            0x2660, 0x2661, 0x2662, 0x2663, 0x2664, 0x2665, 0x2666, 0x2667,
        });
        return list.ToArray();
    }

    void LoadMetrics(Face face)
    {
        var m = Get(face, Array.IndexOf(Ladder, MetricsSize));
        float perPixel = 1f / m.Font.BaseSize * LineFactor; // advance per em
        unsafe
        {
            for (int g = 0; g < m.Font.GlyphCount; g++)
            {
                var gi = m.Font.Glyphs[g];
                float adv = (gi.AdvanceX != 0 ? gi.AdvanceX : m.Font.Recs[g].Width) * perPixel;
                if (gi.Value >= 0 && gi.Value < face.AsciiAdvance.Length) face.AsciiAdvance[gi.Value] = adv;
                else face.OtherAdvance[gi.Value] = adv;
            }
        }
    }

    Loaded Get(Face face, int slot)
    {
        if (_fallback) return _default ??= Wrap(RL.GetFontDefault(), owned: false);
        var l = face.Sizes[slot];
        if (l != null) return l;
        var font = RL.LoadFontEx(face.Path!, Ladder[slot], _codepoints, _codepoints.Length);
        l = Wrap(font, owned: true);
        face.Sizes[slot] = l;
        return l;
    }

    static Loaded Wrap(Font font, bool owned)
    {
        var l = new Loaded { Font = font };
        unsafe
        {
            for (int g = 0; g < font.GlyphCount; g++) l.Index[font.Glyphs[g].Value] = g;
        }
        l.Fallback = l.Index.TryGetValue('?', out int q) ? q : 0;
        l.Font.Texture = PremultipliedCopy(font.Texture, owned);
        RL.SetTextureFilter(l.Font.Texture, TextureFilter.Bilinear);
        return l;
    }

    // Font atlases come as white with alpha; the renderer blends premultiplied, so make rgb = alpha.
    static unsafe Texture2D PremultipliedCopy(Texture2D tex, bool unloadSource)
    {
        RImage img = RL.LoadImageFromTexture(tex);
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        byte* p = (byte*)img.Data;
        int n = img.Width * img.Height;
        for (int i = 0; i < n; i++)
        {
            byte a = p[i * 4 + 3];
            p[i * 4] = (byte)(p[i * 4] * a / 255);
            p[i * 4 + 1] = (byte)(p[i * 4 + 1] * a / 255);
            p[i * 4 + 2] = (byte)(p[i * 4 + 2] * a / 255);
        }
        var result = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        if (unloadSource) RL.UnloadTexture(tex);
        return result;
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
        var l = Get(face, Slot(screenLine));
        ref var font = ref l.Font;
        float fontScale = em * LineFactor / font.BaseSize; // text units per atlas pixel
        float tw = font.Texture.Width, th = font.Texture.Height;
        bool axis = MathF.Abs(ex.Y) < 1e-4f && MathF.Abs(ey.X) < 1e-4f && ex.X > 0 && ey.Y > 0;
        float x = 0;
        uint tex = font.Texture.Id;
        unsafe
        {
            int pad = font.GlyphPadding;
            foreach (var r in text.EnumerateRunes())
            {
                int cp = r.Value;
                float adv = Advance(face, cp) * em * squeeze;
                if (cp != ' ' && cp != '\t' && cp != 0xA0)
                {
                    int gi = l.Index.TryGetValue(cp, out int found) ? found : l.Fallback;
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
            for (int i = 0; i < face.Sizes.Length; i++)
                if (face.Sizes[i] is { } l) { RL.UnloadFont(l.Font); face.Sizes[i] = null; }
    }
}
