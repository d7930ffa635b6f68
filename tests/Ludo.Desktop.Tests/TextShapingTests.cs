using Ludo.Desktop.Art;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Rendering.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Ludo.Desktop.Tests;

/// <summary>Names in several scripts typed into the pass-and-play fields of the real window.</summary>
public sealed class TypedNamesFixture
{
    public const string Hindi = "क्षत्रिय हिन्दी";
    public const string Arabic = "محمد علي";
    public const string Chinese = "李小龍";
    public const string Emoji = "😀🎲👍🏽 Émilie";

    const string Script = """
        waitfor BtnOfflineGames
        click BtnOfflineGames
        waitfor BtnPlayOfflineGame
        wait 0.8
        click BtnPlayOfflineGame
        waitfor InputFieldRedPlayerName
        wait 0.8
        click ToggleFourPlayers
        wait 0.3
        click InputFieldRedPlayerName
        type {hindi}
        click InputFieldGreenPlayerName
        type {emoji}
        click InputFieldYellowPlayerName
        type {arabic}
        click InputFieldBluePlayerName
        type {chinese}
        key Enter
        wait 0.1
        shot {dir}/names.png
        click InputFieldBluePlayerName
        key End
        type  محمد
        wait 0.1
        shot {dir}/mixed.png
        quit
        """;

    public TypedNamesFixture()
    {
        Run = WindowRun.Script("typed_names", Script.Replace("{hindi}", Hindi).Replace("{emoji}", Emoji)
            .Replace("{arabic}", Arabic).Replace("{chinese}", Chinese), "--size", "450x800");
        Dir = TestPaths.Artifacts("typed_names");
    }

    public WindowRun.Result Run { get; }
    public string Dir { get; }
    public string Shot => Path.Combine(Dir, "names.png");
}

/// <summary>
/// Shaped text in the window is compared with what HarfBuzz itself draws through Skia for the same text, font
/// and pixel size (conjuncts formed, the vowel sign ि before its consonant, Arabic joined right to left), and
/// must look more like that than like the same codepoints drawn one by one without shaping.
/// </summary>
public class TextShapingTests(TypedNamesFixture names) : IClassFixture<TypedNamesFixture>
{
    /// <summary>The window shows the canvas at 450/720 and the fields use 36-unit text.</summary>
    const float Scale = 0.625f;
    const float FieldFontSize = 36;

    [Theory]
    [InlineData("InputFieldRedPlayerName", TypedNamesFixture.Hindi, "Baloo2_400Regular.ttf")]
    [InlineData("InputFieldYellowPlayerName", TypedNamesFixture.Arabic, "NotoSansArabic_400Regular.ttf")]
    [InlineData("InputFieldBluePlayerName", TypedNamesFixture.Chinese, "DroidSansFallbackFull.ttf")]
    public void A_typed_name_matches_the_shapers_own_rendering(string field, string text, string fontFile)
    {
        Assert.True(names.Run.ExitCode == 0, names.Run.Stderr + names.Run.Stdout);
        var ink = FieldInk(field);
        var (shaped, plain) = References(text, fontFile);
        Save(ink, field + "_window.png");
        Save(shaped, field + "_shaped.png");
        Save(plain, field + "_unshaped.png");
        var shapedScore = BestOverlap(ink, shaped);
        var plainScore = BestOverlap(ink, plain);
        Assert.True(shapedScore >= 0.65, $"{field}: overlap with the shaped reference only {shapedScore:0.00} (unshaped {plainScore:0.00})");
        if (text != TypedNamesFixture.Chinese) // Han needs no shaping: both references are the same picture
            Assert.True(shapedScore - plainScore >= 0.15, $"{field}: shaped {shapedScore:0.00} vs unshaped {plainScore:0.00}");
    }

    [Fact]
    public void Emoji_in_a_name_are_drawn_in_colour_beside_the_letters()
    {
        Assert.True(names.Run.ExitCode == 0, names.Run.Stderr + names.Run.Stdout);
        var c = ShownControl.Read(names.Shot).Single(x => x.Name == "InputFieldGreenPlayerName");
        using var shot = Decode(names.Shot);
        int yellow = 0, red = 0, skin = 0;
        for (var y = (int)(c.Y * Scale); y < (int)((c.Y + c.Height) * Scale); y++)
        for (var x = (int)(c.X * Scale); x < (int)((c.X + c.Width) * Scale); x++)
        {
            var p = shot.GetPixel(x, y);
            if (p.Red > 200 && p.Green > 160 && p.Blue < 110) yellow++;      // the grinning face
            if (p.Red > 180 && p.Green < 90 && p.Blue < 110) red++;          // the die
            if (p.Red > 170 && p.Green is > 120 and < 190 && p.Blue is > 80 and < 150) skin++; // the medium skin tone
        }
        Assert.True(yellow > 20 && red > 10 && skin > 10, $"yellow {yellow}, red {red}, skin {skin}");
        // and the letters after them are still there: the Latin part matches its own rendering
        var ink = FieldInk("InputFieldGreenPlayerName");
        var (latin, _) = References("Émilie", "Baloo2_400Regular.ttf");
        var latinScore = BestOverlap(ink, latin);
        Assert.True(latinScore >= 0.6, $"overlap of the letters with their reference only {latinScore:0.00}");
    }

    float[,] FieldInk(string field)
    {
        var c = ShownControl.Read(names.Shot).Single(x => x.Name == field);
        using var shot = Decode(names.Shot);
        var x0 = (int)(c.X * Scale);
        var y0 = (int)(c.Y * Scale);
        var w = (int)(c.Width * Scale);
        var h = (int)(c.Height * Scale);
        var lum = new float[w, h];
        var all = new List<float>(w * h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var p = shot.GetPixel(x0 + x, y0 + y);
            all.Add(lum[x, y] = (p.Red + p.Green + p.Blue) / 3f);
        }
        // light text on the dark field: coverage from the field's own colour (most pixels) to the text's
        all.Sort();
        var bg = all[all.Count / 2];
        var fg = all[^1];
        var ink = new float[w, h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            ink[x, y] = Math.Clamp((lum[x, y] - bg) / Math.Max(1, fg - bg), 0, 1);
        return ink;
    }

    /// <summary>The text drawn by HarfBuzz through Skia, and the same codepoints drawn without shaping.</summary>
    static (float[,] Shaped, float[,] Plain) References(string text, string fontFile)
    {
        var px = FontBank.PixelSize(FieldFontSize * Scale);
        using var primary = new FontFace(Path.Combine(AssetFiles.Root, "fonts", "Baloo2_400Regular.ttf"));
        using var typeface = SKTypeface.FromFile(Path.Combine(AssetFiles.Root, "fonts", fontFile));
        using var font = new SKFont(typeface, primary.EmForPixelSize(px)) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        using var shaper = new SKShaper(typeface);
        return (Draw(c => c.DrawShapedText(shaper, text, 4, px, SKTextAlign.Left, font, Paint())), Draw(c => c.DrawText(text, 4, px, SKTextAlign.Left, font, Paint())));

        static SKPaint Paint() => new() { Color = SKColors.White, IsAntialias = true };
        float[,] Draw(Action<SKCanvas> draw)
        {
            using var bmp = new SKBitmap(new SKImageInfo(px * text.Length + 8, px * 2, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                draw(canvas);
            }
            return Trim(bmp);
        }
    }

    /// <summary>The coverage of a picture, cut to its bounding box.</summary>
    static float[,] Trim(SKBitmap bmp)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < bmp.Height; y++)
        for (var x = 0; x < bmp.Width; x++)
        {
            if (bmp.GetPixel(x, y).Alpha == 0) continue;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        Assert.True(maxX >= 0, "the reference drew nothing");
        var ink = new float[maxX - minX + 1, maxY - minY + 1];
        for (var y = minY; y <= maxY; y++)
        for (var x = minX; x <= maxX; x++)
            ink[x - minX, y - minY] = bmp.GetPixel(x, y).Alpha / 255f;
        return ink;
    }

    /// <summary>
    /// Best overlap of the reference's coverage with the field's at any placement: the sum of the smaller of
    /// the two over the sum of the larger, so missing strokes and extra ones both lower it.
    /// </summary>
    static double BestOverlap(float[,] field, float[,] reference)
    {
        // a pixel of blur, so half-pixel differences in where two rasterisers put an edge do not decide it
        field = Blur(field);
        reference = Blur(reference);
        int fw = field.GetLength(0), fh = field.GetLength(1), rw = reference.GetLength(0), rh = reference.GetLength(1);
        var best = 0.0;
        for (var oy = -2; oy + rh <= fh + 2; oy++)
        for (var ox = -2; ox + rw <= fw + 2; ox++)
        {
            double min = 0, max = 0;
            for (var y = 0; y < rh; y++)
            for (var x = 0; x < rw; x++)
            {
                int fx = ox + x, fy = oy + y;
                var f = fx >= 0 && fy >= 0 && fx < fw && fy < fh ? field[fx, fy] : 0;
                var r = reference[x, y];
                min += Math.Min(f, r);
                max += Math.Max(f, r);
            }
            if (max > 0) best = Math.Max(best, min / max);
        }
        return best;
    }

    static float[,] Blur(float[,] m)
    {
        int w = m.GetLength(0), h = m.GetLength(1);
        var o = new float[w + 2, h + 2];
        for (var y = -1; y <= h; y++)
        for (var x = -1; x <= w; x++)
        {
            var sum = 0f;
            for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                int sx = x + dx, sy = y + dy;
                if (sx >= 0 && sy >= 0 && sx < w && sy < h) sum += m[sx, sy];
            }
            o[x + 1, y + 1] = sum / 9;
        }
        return o;
    }

    /// <summary>Keeps a mask beside the shots for a person to compare.</summary>
    void Save(float[,] ink, string name)
    {
        using var bmp = new SKBitmap(ink.GetLength(0), ink.GetLength(1));
        for (var y = 0; y < bmp.Height; y++)
        for (var x = 0; x < bmp.Width; x++)
            bmp.SetPixel(x, y, new SKColor((byte)(ink[x, y] * 255), (byte)(ink[x, y] * 255), (byte)(ink[x, y] * 255)));
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(names.Dir, name), data.ToArray());
    }

    static SKBitmap Decode(string path)
    {
        using var raw = SKBitmap.Decode(path);
        return raw.Copy(SKColorType.Rgba8888);
    }
}
