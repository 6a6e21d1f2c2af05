using HouseCrew.Desktop.Rendering;

namespace HouseCrew.Desktop.Tests;

/// <summary>Rasterized art kept on disk: what is read back is what would be drawn afresh, and a bad entry is never used.</summary>
public class RasterStoreTests
{
    static string FixtureSvg(string name) => Path.Combine(Fx.ContentRoot, "art", "fx", name + ".svg");

    /// <summary>A copy of a fixture SVG in a folder of its own, with the store's folder beside it.</summary>
    static (string svg, string folder) Copy(string name)
    {
        var svg = Fx.Temp(name + ".svg");
        File.Copy(FixtureSvg(name), svg);
        return (svg, Path.Combine(Path.GetDirectoryName(svg)!, "cache"));
    }

    static byte[] Fresh(string svg, int w, int h)
    {
        using var s = new SvgSource(svg);
        return s.Rasterize(w, h);
    }

    /// <summary>One run of the game: a store and a source of its own, as a new process has.</summary>
    static (byte[] pixels, RasterStore store) Run(string svg, string folder, int w, int h)
    {
        var store = new RasterStore(folder);
        using var s = new SvgSource(svg);
        var px = store.Pixels(s, w, h);
        store.Flush();
        return (px, store);
    }

    [Theory]
    [InlineData("label", 400, 100)]
    [InlineData("halves", 700, 700)] // more than one checked block
    public void AHitIsTheSamePixelsAsAFreshRaster(string name, int w, int h)
    {
        var (svg, folder) = Copy(name);
        var (cold, first) = Run(svg, folder, w, h);
        var (warm, second) = Run(svg, folder, w, h);
        Assert.Equal((0, 1), (first.Hits, first.Misses));
        Assert.Equal((1, 0, 0), (second.Hits, second.Misses, second.Rebuilt));
        var fresh = Fresh(svg, w, h);
        Assert.Equal(fresh, cold);
        Assert.Equal(fresh, warm);
    }

    /// <summary>A big entry read a band at a time through one small buffer, as it goes into its texture.</summary>
    static (bool ok, byte[] pixels, int bands) Stream(RasterStore store, SvgSource s, int w, int h)
    {
        using var e = store.Open(s, w, h);
        Assert.NotNull(e);
        var pixels = new byte[w * h * 4];
        var band = new byte[RasterStore.Block];
        int bands = 0, next = 0;
        bool ok = e!.Stream(band, (row, rows, buf, bytes) =>
        {
            Assert.Equal(next, row);
            Assert.Equal(rows * w * 4, bytes);
            buf.AsSpan(0, bytes).CopyTo(pixels.AsSpan(row * w * 4));
            next = row + rows;
            bands++;
        });
        return (ok, pixels, bands);
    }

    [Fact]
    public void ABigHitStreamedBandByBandHoldsTheSamePixels()
    {
        var (svg, folder) = Copy("halves");
        Run(svg, folder, 700, 700);
        var store = new RasterStore(folder);
        using var s = new SvgSource(svg);
        var (ok, pixels, bands) = Stream(store, s, 700, 700);
        Assert.True(ok);
        Assert.True(bands > 1, "a 700 x 700 entry is more than one band");
        Assert.Equal(Fresh(svg, 700, 700), pixels);
        Assert.Equal((1, 0, 0), (store.Hits, store.Misses, store.Rebuilt));
    }

    [Fact]
    public void ADamagedBandStopsTheStreamAndTheEntryIsRebuilt()
    {
        var (svg, folder) = Copy("halves");
        Run(svg, folder, 700, 700);
        var entry = Assert.Single(Directory.GetFiles(folder, "*.px"));
        var b = File.ReadAllBytes(entry);
        b[^10] ^= 0x20; // in the last band: the first ones are good and already handed on
        File.WriteAllBytes(entry, b);
        var store = new RasterStore(folder);
        using (var s = new SvgSource(svg))
        {
            var (ok, _, _) = Stream(store, s, 700, 700);
            Assert.False(ok);
        }
        Assert.Equal((0, 1), (store.Hits, store.Rebuilt));
        Assert.Empty(Directory.GetFiles(folder, "*.px"));
        // the next run rasterizes afresh and stores a good entry again
        var (px, next) = Run(svg, folder, 700, 700);
        Assert.Equal(Fresh(svg, 700, 700), px);
        Assert.Single(Directory.GetFiles(folder, "*.px"));
    }

    public static TheoryData<float, float> SameBand => new() { { 1.02f, 1.03f }, { 0.51f, 0.52f }, { 2.04f, 2.06f } };

    /// <summary>A sprite that grows asks for a new raster on whichever frame it crosses a size; the size made must not depend on that frame, or the next run misses the store.</summary>
    [Theory]
    [MemberData(nameof(SameBand))]
    public void SizesAskedForDuringPlayAreStepped(float a, float b)
    {
        var asset = new ArtAsset(new SvgSource("x.svg"), new System.Numerics.Vector2(200, 100), false);
        Assert.Equal(ArtCache.Stepped(asset, a), ArtCache.Stepped(asset, b));
        // and it serves the size asked for, with room to grow
        foreach (var s in new[] { a, b })
        {
            var r = ArtCache.Stepped(asset, s);
            Assert.InRange(r / s, 1.05f, 1.2f);
        }
    }

    /// <summary>What is done to the SVG or its stored entry between two runs, by the name each case shows.</summary>
    static readonly Dictionary<string, Action<string, string>> Changes = new()
    {
        ["changed svg"] = (svg, _) => File.WriteAllText(svg, File.ReadAllText(svg).Replace("#000000", "#ff0000")),
        ["changed size"] = (_, _) => { },
        ["flipped pixel byte"] = (_, entry) => { var b = File.ReadAllBytes(entry); b[^5] ^= 0x40; File.WriteAllBytes(entry, b); },
        ["cut short"] = (_, entry) => { var b = File.ReadAllBytes(entry); File.WriteAllBytes(entry, b[..(b.Length / 2)]); },
        ["garbage header"] = (_, entry) => { var b = File.ReadAllBytes(entry); Array.Fill(b, (byte)0xAB, 0, 24); File.WriteAllBytes(entry, b); },
        ["empty file"] = (_, entry) => File.WriteAllBytes(entry, Array.Empty<byte>()),
    };

    [Theory]
    [InlineData("changed svg", 400, 100)]
    [InlineData("changed size", 300, 75)]
    [InlineData("flipped pixel byte", 400, 100)]
    [InlineData("cut short", 400, 100)]
    [InlineData("garbage header", 400, 100)]
    [InlineData("empty file", 400, 100)]
    public void AStaleOrDamagedEntryIsRebuiltNeverDrawn(string what, int w, int h)
    {
        var (svg, folder) = Copy("label");
        Run(svg, folder, 400, 100);
        var entry = Assert.Single(Directory.GetFiles(folder, "*.px"));
        Changes[what](svg, entry);

        var (px, store) = Run(svg, folder, w, h);
        Assert.True(store.Hits == 0, what);
        Assert.Equal(Fresh(svg, w, h), px);
        // and the rebuilt entry serves the next run
        var (again, next) = Run(svg, folder, w, h);
        Assert.Equal(1, next.Hits);
        Assert.Equal(px, again);
    }

    [Fact]
    public void ADamagedEntryIsCountedAndReplaced()
    {
        var (svg, folder) = Copy("label");
        Run(svg, folder, 400, 100);
        var entry = Assert.Single(Directory.GetFiles(folder, "*.px"));
        var b = File.ReadAllBytes(entry);
        b[b.Length / 2] ^= 1;
        File.WriteAllBytes(entry, b);
        var (_, store) = Run(svg, folder, 400, 100);
        Assert.Equal(1, store.Rebuilt);
        Assert.NotEqual(b, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "*.px"))));
    }

    [Fact]
    public void ABrokenOrMissingSvgIsNeitherStoredNorDrawn()
    {
        var folder = Path.Combine(Path.GetDirectoryName(Fx.Temp("x"))!, "cache");
        foreach (var name in new[] { "broken", "missing" })
        {
            var (px, _) = Run(FixtureSvg(name), folder, 50, 50);
            Assert.Empty(px);
        }
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder, "*.px").Length > 0);
    }

    [Fact]
    public void TheFolderIsTrimmedToItsBudgetOldestFirst()
    {
        var (svg, folder) = Copy("label");
        var store = new RasterStore(folder);
        using (var s = new SvgSource(svg))
            foreach (var w in new[] { 400, 399, 398, 397 })
            {
                store.Pixels(s, w, 100);
                store.Flush();
                File.SetLastWriteTimeUtc(Assert.Single(Directory.GetFiles(folder, $"*-{w}x100.px")), DateTime.UtcNow.AddMinutes(w - 400));
            }
        // a budget of about two entries: trimmed to three quarters of it, one is left, the newest
        long entry = new FileInfo(Assert.Single(Directory.GetFiles(folder, "*-400x100.px"))).Length;
        new RasterStore(folder, budgetBytes: entry * 2).Trim();
        var left = Directory.GetFiles(folder, "*.px").Select(f => Path.GetFileNameWithoutExtension(f).Split('-')[1]).Order().ToArray();
        Assert.Equal(new[] { "400x100" }, left);
    }

    [Fact]
    public void EntriesAreStoredDeflated()
    {
        var (svg, folder) = Copy("halves");
        var (px, _) = Run(svg, folder, 700, 700);
        // flat-coloured art: far smaller than its pixels, read back the same
        Assert.InRange(new FileInfo(Assert.Single(Directory.GetFiles(folder, "*.px"))).Length, 1, px.Length / 10);
    }

    [Fact]
    public void AnExplicitUserDataFolderKeepsItsOwnCache()
    {
        var ud = Path.GetDirectoryName(Fx.Temp("x"))!;
        Assert.Equal(Path.Combine(ud, "cache", "art"), RasterStore.For(new HostOptions().Parse(new[] { "--user-data", ud }))!.Folder);
        Assert.Null(RasterStore.For(new HostOptions().Parse(new[] { "--art-cache", "off" })));
        Assert.True(Path.IsPathRooted(RasterStore.DefaultFolder()));
    }
}
