/*
 * Checks how text with colour, bold and sprite markup is cut into pieces and wrapped into lines.
 * Parser tests call TextLayout.Parse directly and look at the pieces; layout tests build a text
 * 120 units wide under a headless host and compare its lines. The two meet in the Joined flag,
 * which marks a piece that continues a word without a space before it, so that a tag inside a word
 * is no place to break.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class RichTextTests
{
    private static readonly Color Gold = Color.FromHex("#F2B101");

    /// <summary>
    /// Trimming drops the spaces left at a line's ends, so expected lines can be written as plain
    /// words.
    /// </summary>
    private static string[] Lines(TextLayout.Result layout) =>
        layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Piece.Text)).Trim()).ToArray();

    private static Text Box(string value, float width)
    {
        Canvas canvas = UiFixture.PixelCanvas();
        // Headless metrics: 0.55 of the size per character, 11 units at size 20.
        return UIFactory.CreateText("T", canvas.Transform, value, 20f, null, TextAnchor.UpperLeft, new Vector2(width, 200));
    }

    /// <summary>
    /// The third row breaks after "one" because "one twothree" has 12 characters, 132 units, and
    /// the word must move as a whole. The last row has 7 characters, 77 units, and stays on one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("one two th<color=#F2B101>ree</color>", new[] { "one two", "three" })]
    [InlineData("one two <color=#F2B101>th</color>ree", new[] { "one two", "three" })]
    [InlineData("one <color=#F2B101>t</color>w<b>o</b>three", new[] { "one", "twothree" })]
    [InlineData("on<color=#F2B101>e</color> two", new[] { "one two" })]
    public void AWordCutByATagWrapsWhole(string value, string[] lines)
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Text t = Box(value, 120);
        TextLayout.Result layout = t.Layout(t.RectTransform.Rect);
        Assert.Equal(lines, Lines(layout));
        // the moved pieces start the new line and sit one after the other
        foreach (TextLayout.Line line in layout.Lines)
        {
            // Positions are relative to the line, so the sum restarts at zero for every line.
            float x = 0;
            foreach ((TextLayout.Piece piece, float at) in line.Pieces)
            {
                Assert.Equal(x, at, 3);
                x += piece.Width;
            }
            // The small extra allows for rounding when the widths are added up.
            Assert.True(line.Width <= 120.01f, string.Concat(line.Pieces.Select(p => p.Piece.Text)));
        }
    }

    [Fact]
    public void AColouredNameKeepsItsColourOnlyInsideItsTags()
    {
        List<TextLayout.Piece> pieces = TextLayout.Parse("New item in gallery: <color=#F2B101>Sea Sponge</color>!", true, 0);
        Assert.Equal(new[] { "Sea", " ", "Sponge" }, pieces.Where(p => p.Color == Gold).Select(p => p.Text));
        TextLayout.Piece bang = pieces[^1];
        // The mark follows the closing tag without a space: it is joined to the word before it but
        // does not take over its colour.
        Assert.Equal(("!", (Color?)null, true), (bang.Text, bang.Color, bang.Joined));
    }

    /// <summary>
    /// Names may be quoted and in any case shown here, and eight hex digits include the alpha.
    /// Single also proves that the tags leave no pieces of their own.
    /// </summary>
    [Theory]
    [InlineData("<color=orange>a</color>", "#FFA500")]
    [InlineData("<color=\"Red\">a</color>", "#FF0000")]
    [InlineData("<color=#F2B101>a</color>", "#F2B101")]
    [InlineData("<color=#F2B10180>a</color>", "#F2B10180")]
    public void ColoursAreReadAsHexOrByTheirCommonNames(string value, string hex)
        => Assert.Equal(Color.FromHex(hex), Assert.Single(TextLayout.Parse(value, true, 0)).Color);

    /// <summary>
    /// An unknown name, a wrong number of digits and letters that are not hex digits leave the
    /// opening tag visible as text.
    /// </summary>
    [Theory]
    [InlineData("<color=teal>a</color>")]
    [InlineData("<color=#F2B1>a</color>")]
    [InlineData("<color=#GGGGGG>a</color>")]
    public void AColourTheTextCannotReadStaysAsWritten(string value)
        => Assert.Contains(TextLayout.Parse(value, true, 0), p => p.Text.StartsWith("<color=", StringComparison.Ordinal));

    [Theory]
    [InlineData("one two three four five six")]
    [InlineData("a<b c>d and 3 < 4 > 2")]
    [InlineData("line one\nline two  with two spaces")]
    [InlineData("averyveryverylongwordthatbreaks here")]
    public void TextWithoutMarkupLaysOutAsWithMarkupSwitchedOff(string value)
    {
        using var host = new HeadlessHost(screenSize: UiFixture.Portrait);
        Text rich = Box(value, 120);
        Text plain = Box(value, 120);
        plain.SupportRichText = false;
        TextLayout.Result a = rich.Layout(rich.RectTransform.Rect);
        TextLayout.Result b = plain.Layout(plain.RectTransform.Rect);
        Assert.Equal(Lines(b), Lines(a));
        // Compares each line's width and its number of pieces.
        Assert.Equal(b.Lines.Select(l => (l.Width, l.Pieces.Select(p => p.X).ToArray().Length)), a.Lines.Select(l => (l.Width, l.Pieces.Select(p => p.X).ToArray().Length)));
        Assert.DoesNotContain(a.Lines.SelectMany(l => l.Pieces), p => p.Piece.Joined);
    }
}
