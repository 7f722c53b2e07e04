/*
 * Paints the icon from flat shapes laid out on a 64-unit grid, which u scales to the requested
 * size. Fill and Disc overwrite pixels without blending, so the order of the calls is the
 * layering: tile first, wheel hubs last.
 */
namespace Busline.Desktop.Host;

/// <summary>The window icon, painted in code: a yellow city bus seen from the side on a rounded blue tile.</summary>
internal static class BusIcon
{
    /// <summary>RGBA pixels, row by row from the top, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Pixels(int size = 64)
    {
        var px = new byte[size * size * 4];
        float u = size / 64f;

        void Fill(float x0, float y0, float x1, float y1, uint rgba, float radius = 0)
        {
            // Rounds outwards so thin shapes survive small sizes: at size 32 a window from 10 to
            // 17 covers pixels 5 to 8.
            for (int y = (int)(y0 * u); y < (int)MathF.Ceiling(y1 * u); y++)
                for (int x = (int)(x0 * u); x < (int)MathF.Ceiling(x1 * u); x++)
                {
                    if (x < 0 || y < 0 || x >= size || y >= size) continue;
                    if (radius > 0 && !InsideRounded(x + 0.5f, y + 0.5f, x0 * u, y0 * u, x1 * u, y1 * u, radius * u)) continue;
                    Put(px, (y * size + x) * 4, rgba);
                }
        }

        void Disc(float cx, float cy, float r, uint rgba)
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - cx * u, dy = y + 0.5f - cy * u;
                    if (dx * dx + dy * dy <= r * r * u * u) Put(px, (y * size + x) * 4, rgba);
                }
        }

        Fill(0, 0, 64, 64, 0x2F80EDFF, 12);            // tile
        Fill(5, 46, 59, 50, 0x1B4F99FF);               // road shadow
        Fill(6, 16, 58, 46, 0xFFB000FF, 6);            // body
        Fill(6, 36, 58, 40, 0xC77700FF);               // skirt stripe
        // The windows start at x = 10, 20, 30 and 40, each 7 wide with a gap of 3.
        for (int i = 0; i < 4; i++) Fill(10 + i * 10, 20, 17 + i * 10, 30, 0xCFE8FFFF, 1.5f);   // windows
        Fill(50, 20, 55, 36, 0x9CCBF5FF, 1.5f);       // door
        Disc(17, 46, 6, 0x1E1E24FF);                   // wheels
        Disc(47, 46, 6, 0x1E1E24FF);
        Disc(17, 46, 2.5f, 0xB8BEC8FF);
        Disc(47, 46, 2.5f, 0xB8BEC8FF);
        return px;
    }

    private static void Put(byte[] px, int i, uint rgba)
    {
        // The highest byte is red, so 0x2F80EDFF is stored as 2F, 80, ED, FF.
        px[i] = (byte)(rgba >> 24);
        px[i + 1] = (byte)(rgba >> 16);
        px[i + 2] = (byte)(rgba >> 8);
        px[i + 3] = (byte)rgba;
    }

    private static bool InsideRounded(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        // Finds the nearest point of the rectangle shrunk by r, then tests the distance to it. For
        // the tile's corner pixel (0.5, 0.5) that point is (12, 12), and 264.5 > 144 leaves it
        // out.
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }
}
