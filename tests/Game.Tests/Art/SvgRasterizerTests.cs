/*
 * Rasterises small SVG texts held in memory, and then the shipped sources, and inspects the
 * resulting pixels. SvgRasterizer itself throws on bad data or a bad size, whereas
 * GameArt.FromSource turns a missing or broken source into a clear picture and an error message,
 * and the tests pin both behaviours. The test over the shipped sources can also hand its
 * full-scale pictures to WriteSheet, which lays them out in one PNG for viewing.
 */
using System.Text;
using Game.Art;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Art;

public class SvgRasterizerTests
{
    // A left-to-right gradient from pure red to pure blue over the top half, a green disc below.
    private const string Gradient = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <defs><linearGradient id="g" x1="0" y1="0" x2="1" y2="0">
            <stop offset="0" stop-color="#ff0000"/><stop offset="1" stop-color="#0000ff"/>
          </linearGradient></defs>
          <rect x="0" y="0" width="100" height="50" fill="url(#g)"/>
          <circle cx="50" cy="75" r="20" fill="#00ff00"/>
        </svg>
        """;

    /// <summary>
    /// The viewBox is square, so 37 by 210 also checks that the picture is stretched to the size
    /// asked instead of keeping its proportions.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(37, 210)]
    [InlineData(512, 512)]
    public void AGradientRasterisesAtTheSizeAskedWithItsColours(int width, int height)
    {
        Texture2D tex = SvgRasterizer.Rasterize(Encoding.UTF8.GetBytes(Gradient), width, height, "gradient");

        Assert.Equal((width, height), (tex.Width, tex.Height));
        // Row 0 is the top: height / 8 falls inside the gradient, which fills the upper half. At
        // 37 by 210 that is row 26 of 105.
        Color32 left = tex.GetPixel(0, height / 8);
        Color32 right = tex.GetPixel(width - 1, height / 8);
        Color32 middle = tex.GetPixel(width / 2, height / 4);
        Assert.True(left.R > 240 && left.B < 20 && left.A == 255, $"left {left}");
        Assert.True(right.B > 240 && right.R < 20, $"right {right}");
        // Halfway along the gradient red and blue are both near 127; the range leaves room for
        // rounding and for how the blend is computed.
        Assert.InRange(middle.R, 100, 160);
        Assert.InRange(middle.B, 100, 160);
        // The disc's centre is at 75 of 100 down, so three quarters of the height hits it at each
        // size, for example pixel (18, 157) at 37 by 210.
        Color32 disc = tex.GetPixel(width / 2, height * 3 / 4);
        Assert.True(disc.G > 240 && disc.R < 10 && disc.A == 255, $"disc {disc}");
        // Outside every shape the picture is clear, not black.
        Assert.Equal(0, tex.GetPixel(1, height - 2).A);
    }

    /// <summary>
    /// The cases are empty input, plain text, XML cut off inside its first tag, and well-formed
    /// markup whose root is not svg. They must all surface as the same exception type, whatever the
    /// parser raises inside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a picture at all")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"")]
    [InlineData("<html><body>hello</body></html>")]
    public void WhatIsNotAnSvgIsRefusedAsBadData(string text)
    {
        Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize(Encoding.UTF8.GetBytes(text), 16, 16, "bad"));
    }

    [Fact]
    public void AMissingOrBrokenSourceShowsAClearPictureAndSaysSoOnce()
    {
        using HeadlessHost host = Game.Tests.Support.GameHost.Create();
        // Each message is announced once although the loop below asks for each picture twice, so
        // the second request has to stay silent.
        host.ExpectError("There is no picture source test_missing.svg in Art");
        host.ExpectError("The picture test_broken is not a readable SVG");
        foreach ((byte[]? svg, string name) in new[] { ((byte[]?)null, "test_missing"), (Encoding.UTF8.GetBytes("<svg><rect"), "test_broken") })
        {
            for (int i = 0; i < 2; i++)
            {
                Texture2D tex = GameArt.FromSource(svg, name, 24, 12);
                Assert.Equal((24, 12), (tex.Width, tex.Height));
                // Callers still get a texture of the size they asked for, with zero alpha
                // throughout, so a bad source leaves a gap on screen and does not stop the game.
                Assert.All(tex.Pixels, p => Assert.Equal(0, p.A));
            }
        }
    }

    /// <summary>
    /// Zero, a negative side and one pixel above the limit; MaxSide itself is still within range.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(SvgRasterizer.MaxSide + 1, 10)]
    public void ASizeOutOfRangeIsRefusedBeforeAnyMemoryIsTaken(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SvgRasterizer.Rasterize(Encoding.UTF8.GetBytes(Gradient), width, height));
    }

    [Fact]
    public void EveryShippedSourceDrawsSomethingAtTwoWindowScales()
    {
        string[] files = Directory.GetFiles(GameArt.Root, "*.svg");
        Assert.NotEmpty(files);
        var sheet = new List<Texture2D>();
        foreach (string file in files.Order())
        {
            string name = Path.GetFileNameWithoutExtension(file);
            (Vector2 size, float slice) = GameArt.Measure(name);
            foreach (float scale in new[] { 0.75f, 1f })
            {
                Texture2D tex = SvgRasterizer.Rasterize(File.ReadAllBytes(file), (int)(size.X * scale), (int)(size.Y * scale), name);
                // Only pixels more than half opaque count, and they must cover over an eighth of
                // the picture, so a faint smear or a stray line does not pass.
                int seen = tex.Pixels.Count(p => p.A > 128);
                Assert.True(seen > tex.Pixels.Length / 8, $"{name} at {scale} shows almost nothing");
                // One scale is enough for the sheet, so each source appears on it once.
                if (scale == 1f)
                {
                    sheet.Add(tex);
                }
            }
            // The border is cut from both sides, so twice its width has to stay below the shorter
            // side: a 60 unit side allows 29 but not 30.
            Assert.True(slice * 2 < MathF.Min(size.X, size.Y), $"{name}: its nine-slice border leaves no middle");
        }
        // GLIMMET_ART_SHEET=FILE writes every source side by side, to look at them all at once.
        if (Environment.GetEnvironmentVariable("GLIMMET_ART_SHEET") is { Length: > 0 } sheetFile)
        {
            WriteSheet(sheetFile, sheet);
        }
    }

    private static void WriteSheet(string file, List<Texture2D> pictures)
    {
        const int cell = 140, columns = 8;
        // Rounds up so that a partly filled last row gets its space: 9 pictures give (9 + 7) / 8 =
        // 2 rows.
        int rows = (pictures.Count + columns - 1) / columns;
        var pixels = new Color32[cell * columns * cell * rows];
        Array.Fill(pixels, new Color32(40, 90, 130, 255));
        for (int i = 0; i < pictures.Count; i++)
        {
            Texture2D p = pictures[i];
            // Four pixels of margin on each side leave 132 for the picture, and the loops crop
            // what is larger. Picture 9 lands in column 1, row 1, at (144, 144).
            int ox = i % columns * cell + 4, oy = i / columns * cell + 4;
            for (int y = 0; y < Math.Min(p.Height, cell - 8); y++)
            {
                for (int x = 0; x < Math.Min(p.Width, cell - 8); x++)
                {
                    Color32 c = p.GetPixel(x, y);
                    ref Color32 d = ref pixels[(oy + y) * cell * columns + ox + x];
                    // Blends the picture over the opaque backdrop by its alpha, so clear parts
                    // show the backdrop colour: alpha 0 keeps d and 255 replaces it.
                    float a = c.A / 255f;
                    d = new Color32((byte)(d.R + (c.R - d.R) * a), (byte)(d.G + (c.G - d.G) * a), (byte)(d.B + (c.B - d.B) * a), 255);
                }
            }
        }
        Png.Save(file, cell * columns, cell * rows, pixels);
    }
}
