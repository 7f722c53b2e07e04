/*
 * Turns one text and its rectangle into positioned lines and draws them through the font. Draw
 * breaks the text into _lines, may shrink and break it once more, then places each line by the
 * alignment. BreakLines handles newlines and hands a paragraph that is too wide to Wrap. Lines are
 * kept as ranges into the source text, with their measured widths, and _lines and _bold are
 * overwritten by each text drawn.
 */
using System.Numerics;
using Busline.Platform.UI;
using Raylib_cs;

namespace Busline.Desktop.UI;

/// <summary>Lays a text out in its rectangle (line breaks, wrapping, alignment, shrink to fit) and draws it with its outline and shadow.</summary>
internal sealed class TextLayout
{
    private const float LineSpacing = 1.18f;
    private readonly UIFont _font;
    private readonly List<(int Start, int Length, float Width)> _lines = new();
    /// <summary>
    /// Weight of the current text; Draw sets it before BreakLines, so that measuring and drawing
    /// use the same face.
    /// </summary>
    private bool _bold;

    public TextLayout(UIFont font) => _font = font;

    public void Draw(Text text, Rectangle r, float scale, float alpha)
    {
        var s = text.Value.AsSpan();
        if (s.Length == 0) return;
        float size = text.FontSize * scale;
        float spacing = text.LetterSpacing * scale + size * 0.02f;
        if (size < 1f) return;
        _bold = text.Bold;

        BreakLines(s, size, spacing, text.Wrap ? r.Width : float.PositiveInfinity);
        if (text.ShrinkToFit)
        {
            float widest = 0;
            foreach (var l in _lines) widest = MathF.Max(widest, l.Width);
            float height = _lines.Count * size * LineSpacing;
            // The worse overflow decides. Three lines at size 40 need 141.6, so a rectangle 100
            // high gives about 0.71 if the width asks for no less.
            float fit = MathF.Min(widest > r.Width ? r.Width / widest : 1f, height > r.Height ? r.Height / height : 1f);
            if (fit < 1f)
            {
                // Text shrinks to half size at the least, so a very long one can still overflow.
                fit = MathF.Max(0.5f, fit);
                size *= fit;
                spacing *= fit;
                // The stored widths and break points belong to the old size; smaller text may fit
                // on fewer lines.
                BreakLines(s, size, spacing, text.Wrap ? r.Width : float.PositiveInfinity);
            }
        }

        float lineH = size * LineSpacing;
        // The last line counts without its extra spacing: three lines at size 20 take 2 × 23.6 +
        // 20 = 67.2.
        float total = lineH * (_lines.Count - 1) + size;
        // Alignment is read as a 3 by 3 grid, row by row: 5 gives h = 2 and v = 1, the right edge
        // at middle height.
        int h = (int)text.Alignment % 3, v = (int)text.Alignment / 3;
        float y = v switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) / 2,
            _ => r.Y + r.Height - total,
        };

        var main = UIRenderer.ToRaylib(text.Color, alpha);
        // Multiplying by the text's own alpha lets shadow and outline fade along with a
        // translucent text.
        var shadow = UIRenderer.ToRaylib(text.ShadowColor, alpha * text.Color.A);
        var outline = UIRenderer.ToRaylib(text.OutlineColor, alpha * text.Color.A);
        var shadowOff = text.ShadowOffset * scale;
        float ow = text.OutlineWidth * scale;

        foreach (var (start, length, width) in _lines)
        {
            float x = h switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2,
                _ => r.X + r.Width - width,
            };
            var line = s.Slice(start, length);
            // Whole pixels keep glyph edges crisp.
            var p = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadowOff != Vector2.Zero && shadow.A > 0) _font.Draw(line, p + shadowOff, size, spacing, shadow, _bold);
            if (ow > 0 && outline.A > 0)
            {
                // The outline is eight copies on a circle of radius ow, 45 degrees apart; the main
                // text must come after them to cover their middle.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    _font.Draw(line, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, size, spacing, outline, _bold);
                }
            }
            _font.Draw(line, p, size, spacing, main, _bold);
            y += lineH;
        }
    }

    /// <summary>Splits at newlines and, when the width is finite, at spaces so each line fits.</summary>
    private void BreakLines(ReadOnlySpan<char> s, float size, float spacing, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        // The test includes s.Length so that a trailing newline yields an empty last line: "a\n"
        // gives (0, 1) and (2, 0).
        while (lineStart <= s.Length)
        {
            int nl = s[lineStart..].IndexOf('\n');
            int paraEnd = nl < 0 ? s.Length : lineStart + nl;
            var para = s[lineStart..paraEnd];
            if (float.IsPositiveInfinity(maxWidth) || _font.Measure(para, size, spacing, _bold) <= maxWidth)
                _lines.Add((lineStart, para.Length, _font.Measure(para, size, spacing, _bold)));
            else
                Wrap(s, lineStart, paraEnd, size, spacing, maxWidth);
            if (nl < 0) break;
            lineStart = paraEnd + 1;
        }
    }

    private void Wrap(ReadOnlySpan<char> s, int start, int end, float size, float spacing, float maxWidth)
    {
        int lineStart = start;
        // Greedy: each line takes as many whole words as fit. If "go to" fits but "go to depot"
        // does not, lastFit is 5 and the next line starts at 6.
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            while (i <= end)
            {
                if (i == end || s[i] == ' ')
                {
                    if (_font.Measure(s[lineStart..i], size, spacing, _bold) <= maxWidth) lastFit = i;
                    else break;
                    if (i == end) break;
                }
                i++;
            }
            int cut;
            if (lastFit > lineStart) cut = lastFit;
            else
            {
                // No space to break at in time: a single overlong word stands on its own line.
                int sp = s[lineStart..end].IndexOf(' ');
                cut = sp < 0 ? end : lineStart + sp;
            }
            var line = s[lineStart..cut];
            _lines.Add((lineStart, line.Length, _font.Measure(line, size, spacing, _bold)));
            // Spaces at the break belong to neither line, so they do not shift centred or
            // right-aligned text. Skipping them also moves the loop on when the cut falls at
            // lineStart.
            lineStart = cut;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }
}
