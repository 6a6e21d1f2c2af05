using HouseCrew.Desktop.Rendering;

namespace HouseCrew.Desktop.Tests;

/// <summary>The rasterizer and the atlas packer, without a window.</summary>
public class ArtTests
{
    static string Art(string name) => Path.Combine(Fx.ContentRoot, "art", "fx", name + ".svg");

    [Fact]
    public void SvgTextRasterizesWithVisibleGlyphs()
    {
        Assert.Null(Fonts.Problem());
        using var svg = new SvgSource(Art("label"));
        var px = svg.Rasterize(400, 100);
        int dark = 0, columns = 0;
        var inColumn = new bool[400];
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
        Assert.False(svg.Load());
        Assert.StartsWith(why, svg.Error);
    }

    [Fact]
    public void PackedPiecesStayInsideThePageAndNeverOverlap()
    {
        var packer = new ShelfPacker(512, 512);
        var rnd = new Random(7);
        var placed = new List<(int x, int y, int w, int h)>();
        for (int i = 0; i < 400; i++)
        {
            int w = rnd.Next(4, 120), h = rnd.Next(4, 120);
            if (packer.TryPack(w, h, out var x, out var y)) placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 40, $"only {placed.Count} pieces fit");
        foreach (var a in placed) Assert.True(a.x >= 0 && a.y >= 0 && a.x + a.w <= 512 && a.y + a.h <= 512, $"{a} leaves the page");
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                bool apart = a.x + a.w <= b.x || b.x + b.w <= a.x || a.y + a.h <= b.y || b.y + b.h <= a.y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
    }
}
