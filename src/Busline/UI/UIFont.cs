/*
 * Finds, loads, measures and draws the interface font. Load asks fc-match for a regular and a bold
 * file, loads each at two sizes, and falls back to Raylib's built-in font; it needs an open
 * window, because the glyph atlases become GPU textures. Measure and Draw walk the text the same
 * way, through FaceFor, Next and AdvanceOf, so layout agrees with what appears; a change to one
 * must be made in the other. The four face fields may point to the same Face, which Dispose has to
 * respect.
 */
using System.Diagnostics;
using System.Numerics;
using Busline.Platform.Services;
using Raylib_cs;

namespace Busline.Desktop.UI;

/// <summary>
/// The interface font: the system's sans (as fontconfig names it) rasterised at two sizes, small for body text
/// and large for titles, with Latin-1 and the few symbols the game's texts use; Raylib's own font if none loads.
/// Text is measured and drawn glyph by glyph, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class UIFont : IDisposable
{
    private const int SmallSize = 36;
    private const int LargeSize = 96;

    /// <summary>Symbols beyond Latin-1 the interface uses: dashes, quotes, bullet, ellipsis, arrows, check, star, play.</summary>
    private static readonly int[] ExtraCodepoints =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x23F8,
    ];

    private readonly Face _small;
    private readonly Face _large;
    private readonly Face _boldSmall;
    private readonly Face _boldLarge;
    /// <summary>
    /// False for the built-in font, which belongs to Raylib and must not be unloaded here.
    /// </summary>
    private readonly bool _owned;

    public string Description { get; }

    /// <summary>
    /// A loaded font with its advance widths by codepoint, in pixels at BaseSize; callers scale
    /// them by size / BaseSize.
    /// </summary>
    private sealed class Face
    {
        public Font Font;
        public readonly Dictionary<int, float> Advance = new();
        public float Fallback;
        public float BaseSize;

        public Face(Font font)
        {
            Font = font;
            BaseSize = font.BaseSize;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                // A glyph with no advance of its own uses its atlas rectangle's width, so it still
                // moves the pen.
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                Advance[g.Value] = adv;
            }
            // Raylib draws '?' for a codepoint the font lacks, so missing glyphs take that width,
            // or half the base size when '?' is missing too.
            Fallback = Advance.TryGetValue('?', out var q) ? q : BaseSize * 0.5f;
        }

        public float AdvanceOf(int cp) => Advance.TryGetValue(cp, out var a) ? a : Fallback;
    }

    private UIFont(Face small, Face large, Face boldSmall, Face boldLarge, bool owned, string description)
    {
        _small = small;
        _large = large;
        _boldSmall = boldSmall;
        _boldLarge = boldLarge;
        _owned = owned;
        Description = description;
    }

    public static UIFont Load(AppLog log)
    {
        var codepoints = Codepoints();
        var path = FindSystemSans(log, "sans");
        if (path != null && TryLoadPair(path, codepoints, out var small, out var large))
        {
            log.Info($"UI font: {path} ({small.Font.GlyphCount} glyphs).");
            var boldPath = FindSystemSans(log, "sans:bold");
            // The bold file counts only if it differs from the regular one and loads at both
            // sizes; otherwise the regular faces serve as bold and bold text looks regular.
            if (boldPath != null && boldPath != path && TryLoadPair(boldPath, codepoints, out var bs, out var bl))
                return new UIFont(small, large, bs, bl, true, Path.GetFileName(path));
            return new UIFont(small, large, small, large, true, Path.GetFileName(path));
        }
        if (path != null) log.Warn($"UI font: could not load {path}; using the built-in font.");
        var f = new Face(Raylib.GetFontDefault());
        return new UIFont(f, f, f, f, false, "built-in");
    }

    /// <summary>
    /// Succeeds only when both sizes load. On failure it releases whichever did and sets both
    /// results to null, so callers may read them only after true.
    /// </summary>
    private static bool TryLoadPair(string path, int[] codepoints, out Face small, out Face large)
    {
        var s = Raylib.LoadFontEx(path, SmallSize, codepoints, codepoints.Length);
        var l = Raylib.LoadFontEx(path, LargeSize, codepoints, codepoints.Length);
        if (s.GlyphCount > 1 && l.GlyphCount > 1 && s.Texture.Id != 0 && l.Texture.Id != 0)
        {
            // Text is seldom drawn at exactly 36 or 96 pixels, so the atlas is sampled with
            // smoothing.
            Raylib.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(l.Texture, TextureFilter.Bilinear);
            small = new Face(s);
            large = new Face(l);
            return true;
        }
        if (s.Texture.Id != 0) Raylib.UnloadFont(s);
        if (l.Texture.Id != 0) Raylib.UnloadFont(l);
        small = large = null!;
        return false;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        // 95 ASCII and 96 Latin-1 characters, leaving out the control codes 127 to 159; with the
        // 22 extras the atlas holds 213.
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(ExtraCodepoints);
        return list.ToArray();
    }

    /// <summary>The file fontconfig picks for "sans", or null. Run directly (no shell) with a short timeout.</summary>
    internal static string? FindSystemSans(AppLog log, string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            // Prints the bare file path; the default output is a descriptive line that the
            // File.Exists check below would reject.
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var path = output.Trim();
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Info("UI font: fontconfig is not available; using the built-in font.");
            return null;
        }
    }

    /// <summary>
    /// The switch comes at 36 × 1.15 = 41.4: size 41 enlarges the small face slightly, size 42
    /// scales the large one down. Shrinking a text across that limit changes its face, so widths
    /// must be measured again.
    /// </summary>
    private Face FaceFor(float size, bool bold) =>
        size <= SmallSize * 1.15f ? (bold ? _boldSmall : _small) : (bold ? _boldLarge : _large);

    /// <summary>Width of a run of text at this size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing, bool bold = false)
    {
        var face = FaceFor(size, bold);
        float scale = size / face.BaseSize;
        float w = 0;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            w += face.AdvanceOf(cp) * scale;
            n++;
        }
        // Spacing goes between glyphs only: three glyphs at spacing 2 add 4. Draw also steps past
        // the last glyph, but that position is never used.
        return n == 0 ? 0 : w + spacing * (n - 1);
    }

    /// <summary>Draws a run of text with its top-left at <paramref name="pos"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pos, float size, float spacing, Raylib_cs.Color color, bool bold = false)
    {
        var face = FaceFor(size, bold);
        float scale = size / face.BaseSize;
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            // Blanks only move the pen. A tab is not among the loaded codepoints, so it advances
            // by Fallback.
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(face.Font, cp, new Vector2(x, pos.Y), size, color);
            x += face.AdvanceOf(cp) * scale + spacing;
        }
    }

    /// <summary>
    /// Reads one codepoint at i. For a surrogate pair it moves i to the second half, and the
    /// caller's loop then steps past it, so a pair counts as one glyph. An unpaired surrogate is
    /// returned as it stands.
    /// </summary>
    private static int Next(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    public void Dispose()
    {
        if (!_owned) return;
        Raylib.UnloadFont(_small.Font);
        Raylib.UnloadFont(_large.Font);
        // When no separate bold was loaded these are the same Face objects as the regular ones,
        // and unloading them again would free the same font twice.
        if (_boldSmall != _small) Raylib.UnloadFont(_boldSmall.Font);
        if (_boldLarge != _large) Raylib.UnloadFont(_boldLarge.Font);
    }
}
