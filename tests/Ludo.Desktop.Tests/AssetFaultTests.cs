/*
 * Makes assets fail on purpose and counts the lines that reach AssetFaults.Sink. Each test puts a
 * fresh GUID in its file or sprite name, repeats the failing call inside Capture, and expects one
 * line carrying that name. The sink is static and shared, so Capture swaps it and puts it back;
 * tests of one xUnit class run one after another, which keeps these swaps from overlapping.
 */
using Ludo.Desktop.Art;
using SkiaSharp;

namespace Ludo.Desktop.Tests;

/// <summary>Missing and broken assets are told once each, however often they are asked for, and drawing goes on.</summary>
public class AssetFaultTests
{
    /// <summary>
    /// Returns only the lines containing the mark, because code running elsewhere in the process
    /// may report to the same sink meanwhile.
    /// </summary>
    static List<string> Capture(string mark, Action act)
    {
        var lines = new List<string>();
        var before = AssetFaults.Sink;
        AssetFaults.Sink = line =>
        {
            // Reports can arrive from several threads at once, and List is not safe for concurrent
            // adds.
            lock (lines) lines.Add(line);
        };
        try
        {
            act();
        }
        finally
        {
            // Runs even when an assertion inside act throws, so later tests do not write into this
            // list.
            AssetFaults.Sink = before;
        }
        lock (lines) return lines.Where(l => l.Contains(mark, StringComparison.Ordinal)).ToList();
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unreadable")]
    public void An_svg_that_cannot_be_loaded_is_told_once(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("ludo-assets-").FullName;
        var path = Path.Combine(dir, kind + "-" + Guid.NewGuid().ToString("N") + ".svg");
        // The markup breaks off inside an attribute, so it cannot be parsed; in the missing case
        // no file is created at all.
        if (kind == "unreadable") File.WriteAllText(path, "<svg xmlns='http://www.w3.org/2000/svg'><g><rect width='");
        var mark = Path.GetFileName(path);

        var told = Capture(mark, () =>
        {
            using var bmp = new SKBitmap(16, 16);
            using var canvas = new SKCanvas(bmp);
            for (var i = 0; i < 5; i++)
            {
                Assert.False(AssetFiles.DrawSvg(canvas, path, 0, 0, 16, 16));
                Assert.False(AssetFiles.DrawSvg(canvas, path, 0, 0, 16, 16, "#FF0000")); // another colour, same file
            }
        });

        // Ten failed draws in two colours must give one line, so reports are counted per file, not
        // per call or colour.
        Assert.Single(told);
        Assert.Contains(kind == "missing" ? "missing" : "unreadable", told[0]);
    }

    [Fact]
    public void Pictures_asked_for_from_many_threads_at_once_are_kept_once_and_a_broken_one_told_once()
    {
        // a new scene's pictures are made on all cores, so one file can be asked for by several threads together
        var dir = Directory.CreateTempSubdirectory("ludo-assets-").FullName;
        var id = Guid.NewGuid().ToString("N");
        var good = Path.Combine(dir, "good-" + id + ".svg");
        var broken = Path.Combine(dir, "broken-" + id + ".svg");
        File.WriteAllText(good, "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect width='8' height='8' fill='currentColor'/></svg>");
        File.WriteAllText(broken, "<svg xmlns='http://www.w3.org/2000/svg'><g><rect width='");
        var pictures = new SKPicture?[32];

        var told = Capture(id, () => Parallel.For(0, pictures.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            pictures[i] = AssetFiles.Svg(good, "#00FF00");
            Assert.Null(AssetFiles.Svg(broken));
        }));

        // Checked first because 32 nulls would also count as the same reference below.
        Assert.NotNull(pictures[0]);
        // Compares references, not content: threads that race on the first load must all end up
        // with one picture.
        Assert.All(pictures, p => Assert.Same(pictures[0], p));
        Assert.Single(told);
        Assert.Contains("broken-" + id, told[0]);
    }

    [Fact]
    public void A_painter_that_throws_is_told_once_and_shows_the_neutral_tile()
    {
        var name = "Test/broken-" + Guid.NewGuid().ToString("N");
        var piece = new ArtPiece(name, 32, 32, (_, _, _) => throw new InvalidOperationException("bad path data"));

        var told = Capture(name, () =>
        {
            for (var i = 0; i < 4; i++)
            {
                // Sizes run from 32 to 35, so the pixel at (16, 16) exists in each bitmap.
                using var bmp = ArtBook.Rasterize(piece, 32 + i, 32 + i); // as on every resize
                Assert.NotEqual(0u, (uint)bmp.GetPixel(16, 16).Alpha);
            }
        });

        Assert.Single(told);
        Assert.Contains("bad path data", told[0]);
    }

    [Fact]
    public void An_unknown_sprite_name_is_told_once()
    {
        // The book is empty, so any name asked of it is unknown.
        var book = new ArtBook();
        var name = "Test/nowhere-" + Guid.NewGuid().ToString("N");

        var told = Capture(name, () =>
        {
            for (var i = 0; i < 10; i++)
                Assert.True(book.Get(name).IsFallback);
        });

        Assert.Single(told);
    }
}
