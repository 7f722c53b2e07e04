/*
 * Paints tiling RGBA images on the CPU, chosen by texture name. Generate picks a painter and its
 * size; apart from plain white, each painter walks the pixels, works out a colour from position
 * and noise, and stores it through TextureImage.Set, which rounds to bytes. All randomness comes
 * from Hash, a pure function of cell and seed, with Rand, Noise and Fbm layered on top, so the
 * painters share no state and can run in any order. Brick reuses Facade by handing it a wall
 * colour function, and RoadLanes paints its lines over the same asphalt that Asphalt stores.
 */
using Busline.Platform.Rendering;

namespace Busline.Desktop.Rendering;

/// <summary>RGBA8 pixels ready for the GPU. Row 0 is sampled at v = 0, which the engine's meshes put at the bottom of a wall.</summary>
internal sealed class TextureImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Row by row, four bytes per pixel in R, G, B, A order. Set and Get repeat the same index
    /// formula, so a change of layout has to reach both.
    /// </summary>
    public byte[] Rgba { get; } = new byte[width * height * 4];

    /// <summary>
    /// Takes channels in 0..1. Neither coordinate is checked on its own: x = Width would land on
    /// the first pixel of the next row. Leaving out a stores 255, which an opaque surface reads as
    /// full emission mask.
    /// </summary>
    public void Set(int x, int y, float r, float g, float b, float a = 1f)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(r);
        Rgba[i + 1] = ToByte(g);
        Rgba[i + 2] = ToByte(b);
        Rgba[i + 3] = ToByte(a);
    }

    public (byte R, byte G, byte B, byte A) Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>
    /// Adding 0.5 before the cut rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128. The clamp
    /// catches painters whose tints leave 0..1, which would otherwise wrap round in the byte cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>
/// The city's textures, made in code by name (no image files). Every one tiles seamlessly. For opaque surfaces the
/// alpha channel is the emission mask: facades mark their windows (lit at night), other textures are 255 all over.
/// Deterministic: the same name always gives the same pixels.
/// </summary>
internal static class ProceduralTextures
{
    /// <summary>
    /// Keep this list in step with Generate. White is listed here but has no arm there, because the
    /// fallback already produces it.
    /// </summary>
    public static bool IsKnown(string name) => name switch
    {
        TextureNames.White or TextureNames.Asphalt or TextureNames.RoadLanes or TextureNames.Facade or TextureNames.FacadeBrick
            or TextureNames.FacadeGlass or TextureNames.Grass or TextureNames.Kerb or TextureNames.Sidewalk => true,
        _ => false,
    };

    /// <summary>The texture for <paramref name="name"/>; unknown names give plain white.</summary>
    public static TextureImage Generate(string name) => name switch
    {
        TextureNames.Asphalt => Asphalt(256),
        TextureNames.RoadLanes => RoadLanes(256),
        TextureNames.Facade => Facade(256, new(0.80f, 0.74f, 0.64f), 4, 4, seed: 11),
        TextureNames.FacadeBrick => Brick(256),
        TextureNames.FacadeGlass => Glass(256),
        TextureNames.Grass => Grass(256),
        TextureNames.Kerb => Kerb(128),
        TextureNames.Sidewalk => Sidewalk(256),
        _ => White(),
    };

    private static TextureImage White()
    {
        // A flat colour needs no detail, so 4 × 4 is enough; filling the raw bytes also sets alpha
        // to 255.
        var t = new TextureImage(4, 4);
        Array.Fill(t.Rgba, (byte)255);
        return t;
    }

    // ---- noise ----

    private static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            // The products are meant to overflow and wrap; unchecked keeps that true even in a
            // build that checks arithmetic. Changing any constant repaints every texture that uses
            // noise.
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>
    /// Keeps 24 bits, which a float holds exactly, so the result runs from 0 up to but never
    /// reaching 1.
    /// </summary>
    private static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>Value noise that wraps every <paramref name="period"/> cells, so textures tile.</summary>
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep easing: the slope is zero at cell borders, so the lattice does not show as
        // creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The second remainder handles negative cells: with period 4, −1 gives −1 + 4 = 3.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Rand(Wrap(x0), Wrap(y0), seed), b = Rand(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Rand(Wrap(x0), Wrap(y0 + 1), seed), d = Rand(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        // Bilinear blend of the four corners, multiplied out; at fx = fy = 1 everything cancels
        // except d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise over a texture of <paramref name="size"/> pixels, 0..1, tiling.</summary>
    private static float Fbm(int px, int py, int size, int baseCells, int octaves, int seed)
    {
        // Needs at least one octave, since norm would stay 0 and the division would give NaN.
        float sum = 0, amp = 0.5f, norm = 0;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave doubles the cells and halves the weight. The period passed is the
            // octave's own cell count, so px = size falls on cell 0 again and the edges meet. With
            // size 256 and 4 cells, the first octave has one cell per 64 pixels.
            sum += Noise(px * (float)cells / size, py * (float)cells / size, cells, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    // ---- surfaces ----

    private static (float R, float G, float B) AsphaltAt(int x, int y, int size)
    {
        float n = Fbm(x, y, size, 4, 5, 3);
        float grain = Rand(x, y, 9);
        // Base grey lies between about 0.17 and 0.33 before the stones and patches shift it.
        float v = 0.20f + n * 0.10f + (grain - 0.5f) * 0.06f;
        if (grain > 0.985f) v += 0.12f; // light stones in the mix
        float patch = Fbm(x, y, size, 2, 2, 77);
        if (patch > 0.62f) v -= 0.03f; // darker repaired patches
        return (v, v, v * 1.04f);
    }

    private static TextureImage Asphalt(int size)
    {
        var t = new TextureImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = AsphaltAt(x, y, size);
                t.Set(x, y, r, g, b);
            }
        return t;
    }

    /// <summary>Two lanes across U: white edge lines and a dashed yellow centre line; V runs along the road.</summary>
    private static TextureImage RoadLanes(int size)
    {
        var t = new TextureImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = AsphaltAt(x, y, size);
                // Sampling at pixel centres keeps the markings symmetric about u = 0.5.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float wear = 0.75f + Fbm(x, y, size, 8, 2, 41) * 0.25f;
                bool edge = (u > 0.04f && u < 0.065f) || (u > 0.935f && u < 0.96f);
                // At 256 pixels the line covers columns 125 to 130. Each half of the tile is
                // painted for 0.3 and bare for 0.2, so the dashes keep their rhythm across the
                // tile join.
                bool centre = MathF.Abs(u - 0.5f) < 0.013f && v % 0.5f < 0.3f;
                if (edge) { r = g = b = 0.88f * wear; }
                else if (centre) { r = 0.92f * wear; g = 0.74f * wear; b = 0.18f * wear; }
                t.Set(x, y, r, g, b);
            }
        return t;
    }

    /// <summary>A wall with a grid of windows; alpha marks the windows (some left dark, as in a real block at night).</summary>
    private static TextureImage Facade(int size, (float R, float G, float B) wall, int cols, int rows, int seed,
        Func<int, int, (float, float, float)>? wallAt = null)
    {
        var t = new TextureImage(size, size);
        // Integer cell sizes: size should divide evenly by cols and rows, or a cut-off extra cell
        // appears at the far edge. Here 256 / 4 gives 64.
        int cw = size / cols, rh = size / rows;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x / cw, cy = y / rh;
                float lx = (x % cw) / (float)cw, ly = (y % rh) / (float)rh;
                float r, g, b;
                // A supplied wallAt replaces both the wall colour and its noise, so wall is then
                // ignored.
                if (wallAt != null) (r, g, b) = wallAt(x, y);
                else
                {
                    float n = 0.9f + Fbm(x, y, size, 8, 3, seed) * 0.2f;
                    (r, g, b) = (wall.R * n, wall.G * n, wall.B * n);
                }
                float a = 0f;
                bool window = lx > 0.2f && lx < 0.8f && ly > 0.22f && ly < 0.78f;
                bool frame = lx > 0.17f && lx < 0.83f && ly > 0.19f && ly < 0.81f && !window;
                // Sill and frame overlap just under the window. The frame is painted later and
                // wins there, leaving the sill visible below it and at its ends.
                bool sill = lx > 0.15f && lx < 0.85f && ly >= 0.15f && ly < 0.22f;
                if (sill) { r *= 0.75f; g *= 0.75f; b *= 0.75f; }
                if (frame) { r = g = b = 0.30f; }
                if (window)
                {
                    // Glass: dark blue with a sky reflection toward the top; lit windows warm at night through emission.
                    float refl = 0.08f + ly * 0.18f;
                    r = 0.10f + refl * 0.6f; g = 0.14f + refl * 0.8f; b = 0.20f + refl;
                    // Drawn from the cell, not the pixel, so a whole window shares one brightness:
                    // about 30% dark, 20% at 0.55 and half fully lit.
                    float lit = Rand(cx, cy, seed + 5);
                    a = lit < 0.3f ? 0f : lit < 0.5f ? 0.55f : 1f;
                    if (lx > 0.49f && lx < 0.51f) { r = g = b = 0.28f; a = 0f; } // mullion
                }
                t.Set(x, y, r, g, b, a);
            }
        return t;
    }

    private static TextureImage Brick(int size)
    {
        (float, float, float) BrickAt(int x, int y)
        {
            // At 256 pixels a brick is 32 × 8. Sizes under 32 would make bh zero and the division
            // below throw.
            int bh = size / 32, bw = size / 8;
            int row = y / bh;
            // Odd rows shift by half a brick. Wrapping at size carries a brick over the seam: in
            // an odd row x = 255 gives 15 and x = 0 gives 16, both in column 0.
            int xo = (x + (row % 2) * bw / 2) % size;
            int col = xo / bw;
            bool mortar = y % bh == 0 || xo % bw == 0;
            if (mortar) return (0.62f, 0.60f, 0.56f);
            float v = 0.85f + Rand(col, row, 5) * 0.3f;
            float n = 0.92f + Fbm(x, y, size, 16, 2, 8) * 0.16f;
            return (0.56f * v * n, 0.25f * v * n, 0.18f * v * n);
        }
        return Facade(size, default, 4, 4, seed: 23, BrickAt);
    }

    private static TextureImage Glass(int size)
    {
        var t = new TextureImage(size, size);
        int cols = 8, rows = 4;
        int cw = size / cols, rh = size / rows;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float lx = (x % cw) / (float)cw, ly = (y % rh) / (float)rh;
                // Tested before the spandrel, so the vertical bars run unbroken through the dark
                // band at the foot of each storey.
                bool mullion = lx < 0.08f || ly > 0.94f;
                bool spandrel = ly < 0.16f;
                float r, g, b, a = 0f;
                if (mullion) { r = 0.62f; g = 0.64f; b = 0.66f; }
                else if (spandrel) { r = 0.22f; g = 0.27f; b = 0.32f; }
                else
                {
                    float refl = Fbm(x, y, size, 2, 2, 61) * 0.25f + ly * 0.12f;
                    r = 0.16f + refl * 0.7f; g = 0.28f + refl * 0.8f; b = 0.38f + refl;
                    // One draw per pane: about 35% dark, 25% at 0.5 and the rest at 0.9.
                    float lit = Rand(x / cw, y / rh, 71);
                    a = lit < 0.35f ? 0f : lit < 0.6f ? 0.5f : 0.9f;
                }
                t.Set(x, y, r, g, b, a);
            }
        return t;
    }

    private static TextureImage Grass(int size)
    {
        var t = new TextureImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Fbm(x, y, size, 4, 5, 17);
                // Dividing y by 3 repeats each value over three rows, giving short upright streaks
                // one pixel wide.
                float blades = Rand(x, y / 3, 19);
                float v = 0.75f + n * 0.45f + (blades - 0.5f) * 0.16f;
                float dry = Fbm(x, y, size, 2, 2, 29);
                float r = (0.20f + dry * 0.12f) * v, g = (0.42f + dry * 0.06f) * v, b = 0.13f * v;
                t.Set(x, y, r, g, b);
            }
        return t;
    }

    private static TextureImage Kerb(int size)
    {
        var t = new TextureImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Two joints per tile, each two pixels wide: columns 0, 1, 64 and 65 at size 128.
                bool joint = x % (size / 2) < 2;
                float n = 0.88f + Fbm(x, y, size, 8, 3, 37) * 0.2f + (Rand(x, y, 39) - 0.5f) * 0.05f;
                float v = joint ? 0.38f : 0.66f * n;
                // Worn top edge: a little lighter toward the top rows.
                if (y >= size * 7 / 8) v *= 1.08f;
                t.Set(x, y, v, v, v * 0.98f);
            }
        return t;
    }

    private static TextureImage Sidewalk(int size)
    {
        var t = new TextureImage(size, size);
        int slab = size / 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int sx = x / slab, sy = y / slab;
                bool grout = x % slab < 2 || y % slab < 2;
                // Drawn per slab, so neighbouring slabs differ slightly in shade while the finer
                // noise runs across them.
                float tint = 0.92f + Rand(sx, sy, 43) * 0.14f;
                float n = 0.9f + Fbm(x, y, size, 8, 3, 47) * 0.2f;
                float v = grout ? 0.36f : 0.62f * tint * n;
                t.Set(x, y, v * 1.02f, v, v * 0.96f);
            }
        return t;
    }
}
