/*
 * Checks drawing by looking at raw pixels and rectangles, with no reference images. The first
 * class rasterizes SVG files from the shared fx art and packs random rectangles; the second paints
 * text through OverlayPainter and reduces the picture to which columns hold ink. Both read pixels
 * as four bytes each with alpha last, so a change of pixel layout has to be followed in both.
 */
using HouseCrew.Desktop.Rendering;

namespace HouseCrew.Desktop.Tests;

/// <summary>The rasterizer and the atlas packer, without a window.</summary>
public class ArtTests
{
    static string Art(string name) => Path.Combine(Fx.ContentRoot, "art", "fx", name + ".svg");

    [Fact]
    public void SvgTextRasterizesWithVisibleGlyphs()
    {
        // Checked first, so that a font problem is reported as such and not as missing ink.
        Assert.Null(Fonts.Problem());
        using var svg = new SvgSource(Art("label"));
        var px = svg.Rasterize(400, 100);
        int dark = 0, columns = 0;
        var inColumn = new bool[400];
        // Counts a pixel that is mostly opaque and dark in its first channel. The column is the
        // pixel index modulo the width: byte 1608 is pixel 402, which is column 2 of the second
        // row.
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] > 128 && px[i] < 80) { dark++; inColumn[i / 4 % 400] = true; }
        foreach (var c in inColumn) if (c) columns++;
        // "Hello crew" at 60 px: thousands of inked pixels spread over most of the width
        Assert.InRange(dark, 2000, 20000);
        Assert.InRange(columns, 150, 400);
    }

    [Theory]
    [InlineData("broken", "broken")]
    [InlineData("missing", "missing")]
    public void ABrokenOrMissingSvgSaysWhy(string name, string why)
    {
        using var svg = new SvgSource(Art(name));
        // Load reports failure by returning false and leaving the reason in Error; it must not
        // throw here.
        Assert.False(svg.Load());
        Assert.StartsWith(why, svg.Error);
    }

    [Fact]
    public void PackedPiecesStayInsideThePageAndNeverOverlap()
    {
        var packer = new ShelfPacker(512, 512);
        // A fixed seed keeps the pieces the same on each run with the same runtime, so a failure
        // can be repeated.
        var rnd = new Random(7);
        var placed = new List<(int x, int y, int w, int h)>();
        for (int i = 0; i < 400; i++)
        {
            int w = rnd.Next(4, 120), h = rnd.Next(4, 120);
            // A refused piece is simply skipped; the later, smaller ones may still fit.
            if (packer.TryPack(w, h, out var x, out var y)) placed.Add((x, y, w, h));
        }
        // Without this, a packer that refused everything would pass the checks below.
        Assert.True(placed.Count > 40, $"only {placed.Count} pieces fit");
        foreach (var a in placed) Assert.True(a.x >= 0 && a.y >= 0 && a.x + a.w <= 512 && a.y + a.h <= 512, $"{a} leaves the page");
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                // Two rectangles are apart if one ends at or before the start of the other on
                // either axis. Touching counts as apart: x 0 with width 10 and x 10 do not
                // overlap.
                bool apart = a.x + a.w <= b.x || b.x + b.w <= a.x || a.y + a.h <= b.y || b.y + b.h <= a.y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }
}

/// <summary>The UI layer's and the overlays' text, drawn by Skia into its box.</summary>
public class LabelTests
{
    /// <summary>
    /// Paints centred black text into a w by h box and reports the first and last inked column, the
    /// number of inked columns, and whether ink touches the top or bottom row. With no ink at all,
    /// first and last stay -1.
    /// </summary>
    static (int first, int last, int inked, bool edgeRows) Columns(string text, int w, int h, float size)
    {
        var key = new OverlayPainter.Key(HouseCrew.Engine.OverlayShape.Text, w, h, 0, new HouseCrew.Engine.Color(0, 0, 0, 1),
            default, 0, text, size, true, HouseCrew.Engine.TextAlign.Center);
        var px = OverlayPainter.Paint(key);
        int first = -1, last = -1, inked = 0;
        for (int x = 0; x < w; x++)
        {
            bool ink = false;
            // Alpha of 40 or less counts as blank, so faint edge smoothing is not taken for ink.
            // The scan of a column stops at its first inked pixel.
            for (int y = 0; y < h && !ink; y++) ink = px[(y * w + x) * 4 + 3] > 40;
            if (!ink) continue;
            inked++;
            if (first < 0) first = x;
            last = x;
        }
        bool edgeRows = false;
        for (int x = 0; x < w; x++) edgeRows |= px[x * 4 + 3] > 40 || px[((h - 1) * w + x) * 4 + 3] > 40;
        return (first, last, inked, edgeRows);
    }

    [Theory]
    // a pill's "15 min" at a small window, a card's label, a word that would wrap into a box one line high
    [InlineData("15 min", 60, 34, 19f)]
    [InlineData("Privacy", 110, 50, 32f)]
    [InlineData("Time to rest", 70, 30, 16f)]
    public void TextWiderThanItsBoxIsMadeSmallerNotCut(string text, int w, int h, float size)
    {
        Assert.Null(Fonts.Problem());
        var (first, last, inked, edgeRows) = Columns(text, w, h, size);
        // whole: no ink on the box's outer columns or rows, and still most of its width
        Assert.True(first > 0 && last < w - 1, $"'{text}' inked from column {first} to {last} of {w}");
        Assert.False(edgeRows, $"'{text}' cut at the box's top or bottom");
        // Guards against shrinking too far: a box 60 wide needs more than 30 inked columns.
        Assert.True(inked > w / 2, $"'{text}' inked only {inked} of {w} columns");
    }

    [Fact]
    public void TextThatFitsKeepsItsSize()
    {
        var small = Columns("Off", 200, 40, 20f);
        var alone = Columns("Off", 400, 40, 20f);
        // If text were scaled to its box, the wider box would give more inked columns.
        Assert.Equal(small.inked, alone.inked);
    }
}
