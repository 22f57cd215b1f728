/*
 * Turns a string into placed and drawn text for a UI element. Drawing goes through Layout, which
 * settles the font size (searching for one under best fit) and has TextLayout.Build parse the
 * string into pieces, measure them through TextMetrics and break them into lines. TextLayout.Draw
 * then places those lines in the rectangle, either directly or once per strip through a
 * TextGradient. A layout is kept with the key of the inputs it was built from and reused while
 * that key matches, so fields may be changed freely without any call to refresh. Lines, pieces and
 * offsets are in the element's own units, with y pointing up.
 */
using System.Globalization;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The order of the values matters: TextLayout.Draw takes the column as value % 3 and the row as
/// value / 3. MiddleRight is 5, which gives column 2 (right) and row 1 (middle). Reordering or
/// inserting a value would misplace text.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Wrap breaks lines at the rectangle's width; with Overflow only a line break in the text starts a
/// new line, so a long line may run past the rectangle.
/// </summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// Truncate drops whole lines from the end that do not fit the height but keeps the first one in
/// any case; Overflow draws them all. Both act at drawing time only, so the measured height still
/// counts every line.
/// </summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>
/// Text in the element's rectangle: a TrueType font by resource path, size in canvas units, colour,
/// alignment, word wrapping, best fit between two sizes, and a little rich text: &lt;color=#RRGGBB&gt;,
/// &lt;b&gt; and pictures inline as &lt;sprite index=N&gt; (from <see cref="InlineSprites"/>).
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The bold face used when <see cref="FontStyle"/> is bold and no font is named.</summary>
    public static string BoldFontPath { get; } = "Fonts/DejaVuSans-Bold";

    private string _value = "";

    /// <summary>Resource path of the font; null for the default font.</summary>
    public string? FontPath;

    public FontStyle FontStyle = FontStyle.Normal;
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;

    /// <summary>Picks the largest size between the minimum and maximum at which the text fits.</summary>
    public bool ResizeTextForBestFit;

    public float ResizeTextMinSize = 10f;
    public float ResizeTextMaxSize = 40f;
    public float LineSpacing = 1f;
    public bool SupportRichText = true;

    /// <summary>Pictures that &lt;sprite index=N&gt; shows, drawn one line high.</summary>
    public UISprite[]? InlineSprites;

    /// <summary>An input field's caret: drawn after this many characters of the shown text, or not at all when negative.</summary>
    [NonCloned]
    internal int CaretIndex = -1;

    /// <summary>
    /// The last layout built, together with the best-fit result remembered on it. It holds one
    /// entry, so a change of size, width or text replaces it.
    /// </summary>
    [NonCloned]
    private TextLayout.Result? _cache;

    public string Value
    {
        get => _value;
        // Null becomes the empty string, so parsing and the cache keys can use the text without a
        // null check.
        set => _value = value ?? "";
    }

    /// <summary>The size the text is drawn at after best fit.</summary>
    public float ShownFontSize => Layout(RectTransform.Rect).Size;

    /// <summary>
    /// The last measured size with the key it was measured under. It is kept apart from the layout
    /// cache so that asking for a preferred size does not push out the layout used for drawing.
    /// </summary>
    [NonCloned]
    private ((string, float, float, string, float, bool, int) Key, Vector2 Size)? _preferred;

    /// <summary>
    /// The width is that of the text broken only at its own line breaks, while the height, when
    /// wrapping, is that of the text broken at the element's present width. A caller that changes
    /// the width must therefore read the height again afterwards. Both are measured at FontSize,
    /// not at the best-fit size.
    /// </summary>
    public override Vector2 PreferredSize
    {
        get
        {
            Rect r = RectTransform.Rect;
            // The present width is part of the key only when wrapping, since it has no influence
            // otherwise; without wrapping, resizing the element keeps the stored size valid.
            var key = CacheKey(FontSize, HorizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : -1f);
            if (_preferred is { } known && known.Key == key)
            {
                return known.Size;
            }
            TextLayout.Result unwrapped = TextLayout.Build(this, FontSize, float.MaxValue, false);
            float width = unwrapped.Width;
            // An element with no width yet is measured as one without wrapping; wrapping at zero
            // would put nearly every character on a line of its own.
            float height = HorizontalOverflow == HorizontalWrapMode.Wrap && r.Width > 0
                ? TextLayout.Build(this, FontSize, r.Width, true).Height
                : unwrapped.Height;
            var size = new Vector2(width, height);
            _preferred = (key, size);
            return size;
        }
    }

    public float PreferredWidth => PreferredSize.X;

    public float PreferredHeight => PreferredSize.Y;

    /// <summary>
    /// A named font wins over everything, so with FontPath set neither the bold style nor a bold
    /// tag changes the face. Without one, either of the two is enough to select the bold face.
    /// </summary>
    internal string EffectiveFontPath(bool bold)
        => FontPath ?? (bold || FontStyle == FontStyle.Bold ? BoldFontPath : Rendering.Fonts.DefaultPath);

    /// <summary>
    /// Gives the layout for a rectangle, from the cache when size, width and the other inputs are
    /// unchanged. After a best-fit search the cache already holds the layout at the chosen size,
    /// built with the same width, so the check below finds it and nothing is built twice.
    /// </summary>
    internal TextLayout.Result Layout(Rect rect)
    {
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        float size = FontSize;
        if (ResizeTextForBestFit)
        {
            size = BestFit(rect, wrap);
        }
        float width = wrap ? rect.Width : float.MaxValue;
        if (_cache != null && _cache.Matches(CacheKey(size, width)))
        {
            return _cache;
        }
        _cache = TextLayout.Build(this, size, width, wrap);
        return _cache;
    }

    /// <summary>
    /// Lists the inputs that decide whether a layout can be reused; a new field that affects line
    /// breaks or sizes has to be added here, or stale layouts will be shown. FontStyle is covered
    /// through the font path. The base colour is absent because it is only applied when drawing.
    /// </summary>
    internal (string Text, float Size, float Width, string Font, float Spacing, bool Rich, int Sprites) CacheKey(float size, float width)
        => (_value, size, width, EffectiveFontPath(false), LineSpacing, SupportRichText, InlineSprites?.Length ?? 0);

    /// <summary>
    /// Searches the whole sizes between the bounds by halving, building a trial layout for each.
    /// From 10 to 40 there are 31 sizes, so at most five trials are needed. This relies on text
    /// that fits at one size also fitting at the smaller ones. If none fits, the smallest is used.
    /// </summary>
    private float BestFit(Rect rect, bool wrap)
    {
        // The bounds are rounded inwards to whole sizes: 10.2 to 39.8 searches 11 to 39. A maximum
        // below the minimum counts as equal to the minimum.
        int lo = (int)MathF.Ceiling(ResizeTextMinSize);
        int hi = (int)MathF.Floor(MathF.Max(ResizeTextMinSize, ResizeTextMaxSize));
        if (_cache != null && _cache.FitFor(_value, rect.Size, lo, hi) is { } known)
        {
            return known;
        }
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            TextLayout.Result r = TextLayout.Build(this, mid, wrap ? rect.Width : float.MaxValue, wrap);
            // The small allowance keeps rounding in the float sums from rejecting a size that fits
            // exactly. The width has to be checked as well, since unwrapped lines, or a single
            // wide character, can exceed the rectangle.
            if (r.Height <= rect.Height + 0.01f && r.Width <= rect.Width + 0.01f)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        // The last trial need not be the best one, so the layout is built once more at the chosen
        // size before it is cached.
        _cache = TextLayout.Build(this, best, wrap ? rect.Width : float.MaxValue, wrap);
        // The bounds are worked out afresh from the fields because the search has moved lo and hi;
        // storing those would keep the next FitFor call from matching.
        _cache.RememberFit(_value, rect.Size, (int)MathF.Ceiling(ResizeTextMinSize), (int)MathF.Floor(MathF.Max(ResizeTextMinSize, ResizeTextMaxSize)));
        return best;
    }

    protected internal override void OnDraw(UIDrawContext context, Rect rect)
    {
        TextLayout.Result layout = Layout(rect);
        // The gradient draws through clip rectangles on the device, which match its strips only
        // while the element is not rotated. A rotated text is drawn in its plain colour instead.
        if (GetComponent<TextGradient>() is { Enabled: true } gradient && context.AxisAligned)
        {
            gradient.Draw(context, rect, this, layout, DrawColor);
            return;
        }
        TextLayout.Draw(this, layout, context, rect, DrawColor);
    }
}

/// <summary>Breaks text into lines of pieces (words, spaces, pictures) and draws them.</summary>
internal static class TextLayout
{
    internal const float LineHeightFactor = 1.2f;

    /// <summary>
    /// The smallest unit that is placed on a line: a word or part of one, a single space, a line
    /// break, or a picture when Sprite is zero or more. Parse fills in everything but Width, which
    /// Build sets because it depends on the font size. A null Color means the text's base colour.
    /// </summary>
    internal sealed class Piece
    {
        public string Text = "";
        public int Sprite = -1;
        public Color? Color;
        public bool Bold;
        public bool IsSpace;
        public bool IsNewline;

        /// <summary>Continues the word piece before it with no space between (a tag cut the word).</summary>
        public bool Joined;

        public float Width;
        /// <summary>
        /// Position of the piece among the shown characters, in the same count as CaretIndex. Tags,
        /// pictures and carriage returns add nothing to it; a line break counts as one. In
        /// "a&lt;b&gt;c&lt;/b&gt;" the piece "c" has 1.
        /// </summary>
        public int FirstChar;
    }

    /// <summary>
    /// Each piece is stored with its offset from the line's left edge, so alignment only has to
    /// move the line's start. Width includes trailing spaces while Build is filling lines and
    /// excludes them once it returns.
    /// </summary>
    internal sealed class Line
    {
        public readonly List<(Piece Piece, float X)> Pieces = new();
        public float Width;
    }

    internal sealed class Result
    {
        public readonly List<Line> Lines = new();
        public float Size;
        public float Width;
        public float Height;
        public float LineHeight;
        private (string, float, float, string, float, bool, int) _key;
        private string? _fitText;
        private Vector2 _fitRect;
        private int _fitLo;
        private int _fitHi;

        public void Key((string, float, float, string, float, bool, int) key) => _key = key;

        public bool Matches((string, float, float, string, float, bool, int) key) => key == _key;

        /// <summary>
        /// Notes the text, rectangle and bounds for which Size was found to be the best fit. A
        /// layout built without a search carries no such note, and FitFor then returns null.
        /// </summary>
        public void RememberFit(string text, Vector2 rect, int lo, int hi)
        {
            _fitText = text;
            _fitRect = rect;
            _fitLo = lo;
            _fitHi = hi;
        }

        public float? FitFor(string text, Vector2 rect, int lo, int hi)
            => _fitText == text && _fitRect == rect && _fitLo == lo && _fitHi == hi ? Size : null;
    }

    /// <summary>
    /// Places the pieces one after another, starting a new line at each line break and, when
    /// wrapping, before a word that would cross maxWidth.
    /// </summary>
    public static Result Build(Text t, float size, float maxWidth, bool wrap)
    {
        // At size 32 and spacing 1 a line is 32 * 1.2 = 38.4 units high.
        var result = new Result { Size = size, LineHeight = size * LineHeightFactor * t.LineSpacing };
        result.Key(t.CacheKey(size, maxWidth));
        List<Piece> pieces = Parse(t.Value, t.SupportRichText, t.InlineSprites?.Length ?? 0);
        var line = new Line();
        // There is at least one line from the start, so empty text still has the height of one
        // line, and the clamp in Draw gets a valid upper bound.
        result.Lines.Add(line);
        foreach (Piece p in pieces)
        {
            if (p.IsNewline)
            {
                line = new Line();
                result.Lines.Add(line);
                continue;
            }
            p.Width = PieceWidth(t, p, size);
            // Only words and pictures cause a wrap; a space may hang over the edge and is trimmed
            // below. With maxWidth 100, a word of 60, a space of 10 and a word of 40 make 110, so
            // the second word moves down. An empty line takes the piece whatever its width, as a
            // further new line would give it no more room.
            if (wrap && !p.IsSpace && line.Pieces.Count > 0 && line.Width + p.Width > maxWidth)
            {
                line = WrapBefore(p, line, result);
            }
            if (wrap && p.IsSpace && line.Pieces.Count == 0 && result.Lines.Count > 1)
            {
                // A wrapped line does not start with the space it broke at.
                continue;
            }
            if (wrap && !p.IsSpace && p.Sprite < 0 && p.Width > maxWidth && p.Text.Length > 1)
            {
                line = BreakLongWord(t, p, size, maxWidth, line, result);
                continue;
            }
            line.Pieces.Add((p, line.Width));
            line.Width += p.Width;
        }
        // Trailing spaces are taken off each line's width, so that they neither shift centred or
        // right-aligned text nor widen the result. The pieces themselves stay in the line, where
        // the caret can still be placed after them.
        foreach (Line l in result.Lines)
        {
            float trimmed = l.Width;
            for (int i = l.Pieces.Count - 1; i >= 0 && l.Pieces[i].Piece.IsSpace; i--)
            {
                trimmed -= l.Pieces[i].Piece.Width;
            }
            l.Width = trimmed;
            result.Width = MathF.Max(result.Width, trimmed);
        }
        result.Height = result.Lines.Count * result.LineHeight;
        return result;
    }

    // A word cut by a tag moves to the next line whole, from its first piece; a word that fills
    // the line by itself breaks where it must, as any long word does.
    private static Line WrapBefore(Piece p, Line line, Result result)
    {
        int start = line.Pieces.Count;
        // Walks back over the joined pieces and then one further, to the piece that begins the
        // word. For "x", a space, "ab" and the joined "cd", the walk ends at "ab", index 2, which
        // moves down to stand before "cd".
        if (p.Joined)
        {
            while (start > 0 && line.Pieces[start - 1].Piece.Joined)
            {
                start--;
            }
            start--;
        }
        var next = new Line();
        result.Lines.Add(next);
        // Nothing moves when the piece begins a word of its own (start is still the count), or
        // when the cut word already starts the line, as moving it would only leave an empty line
        // behind.
        if (start <= 0 || start >= line.Pieces.Count)
        {
            return next;
        }
        for (int i = start; i < line.Pieces.Count; i++)
        {
            Piece moved = line.Pieces[i].Piece;
            next.Pieces.Add((moved, next.Width));
            next.Width += moved.Width;
        }
        // The offset of the first moved piece equals the width of all that stays before it.
        line.Width = line.Pieces[start].X;
        line.Pieces.RemoveRange(start, line.Pieces.Count - start);
        return next;
    }

    /// <summary>
    /// Cuts a word into parts that each fill what is left of a line, and returns the line holding
    /// the last part so that the following text continues there. With characters 30 wide and
    /// maxWidth 100, seven characters on an empty line become parts of 3, 3 and 1.
    /// </summary>
    private static Line BreakLongWord(Text t, Piece p, float size, float maxWidth, Line line, Result result)
    {
        int start = 0;
        while (start < p.Text.Length)
        {
            // At least one character is taken even if it is too wide; without that, the loop would
            // never end in a very narrow rectangle.
            int n = 1;
            while (start + n < p.Text.Length && TextMetrics.Width(t.EffectiveFontPath(p.Bold), p.Text.Substring(start, n + 1), size) <= maxWidth - line.Width)
            {
                n++;
            }
            // FirstChar moves on with the cut, so the caret still finds its place inside a broken
            // word. Joined stays unset, so WrapBefore does not look back past a part.
            var part = new Piece { Text = p.Text.Substring(start, n), Color = p.Color, Bold = p.Bold, FirstChar = p.FirstChar + start };
            part.Width = PieceWidth(t, part, size);
            // The line may already hold earlier pieces of a cut word. If not even one character
            // fits after them, the same start is tried again on an empty line, where it is
            // accepted.
            if (line.Pieces.Count > 0 && line.Width + part.Width > maxWidth)
            {
                line = new Line();
                result.Lines.Add(line);
                continue;
            }
            line.Pieces.Add((part, line.Width));
            line.Width += part.Width;
            start += n;
            if (start < p.Text.Length)
            {
                line = new Line();
                result.Lines.Add(line);
            }
        }
        return line;
    }

    private static float PieceWidth(Text t, Piece p, float size)
    {
        if (p.Sprite >= 0)
        {
            UISprite s = t.InlineSprites![p.Sprite];
            // Pictures are scaled to the font size in height and keep their proportions: 64 by 32
            // at size 20 becomes 40 wide. One without height is given a square, which avoids
            // dividing by zero.
            return s.Size.Y > 0 ? size * s.Size.X / s.Size.Y : size;
        }
        return TextMetrics.Width(t.EffectiveFontPath(p.Bold), p.Text, size);
    }

    /// <summary>Splits text into words, single spaces, line breaks and pictures, reading the rich-text tags.</summary>
    internal static List<Piece> Parse(string text, bool rich, int spriteCount)
    {
        var pieces = new List<Piece>();
        var colors = new Stack<Color>();
        int bold = 0;
        var word = new System.Text.StringBuilder();
        int wordStart = 0;
        int shown = 0;

        // Ends the word being collected. It has to run before a tag changes the colour or weight,
        // because the piece takes the values in force at this moment. A word directly after
        // another word piece can only come from a tag in between, so it is marked as joined.
        void Flush()
        {
            if (word.Length > 0)
            {
                bool joined = pieces.Count > 0 && pieces[^1] is { IsSpace: false, IsNewline: false, Sprite: < 0 };
                pieces.Add(new Piece { Text = word.ToString(), Color = colors.Count > 0 ? colors.Peek() : null, Bold = bold > 0, FirstChar = wordStart, Joined = joined });
                word.Clear();
            }
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, spriteCount, out int end, out TagKind kind, out int spriteIndex, out Color color))
            {
                Flush();
                switch (kind)
                {
                    case TagKind.Sprite:
                        pieces.Add(new Piece { Sprite = spriteIndex, FirstChar = shown });
                        break;
                    case TagKind.Color:
                        colors.Push(color);
                        break;
                    case TagKind.ColorEnd:
                        // A closing tag without an opening one is ignored, here and for bold,
                        // where the count stops at zero.
                        if (colors.Count > 0)
                        {
                            colors.Pop();
                        }
                        break;
                    case TagKind.Bold:
                        bold++;
                        break;
                    case TagKind.BoldEnd:
                        bold = Math.Max(0, bold - 1);
                        break;
                }
                // Continues at the closing bracket; the loop's own step then moves past it.
                i = end;
                continue;
            }
            if (c == '\r')
            {
                continue;
            }
            if (c == '\n')
            {
                Flush();
                pieces.Add(new Piece { IsNewline = true, FirstChar = shown });
                shown++;
                continue;
            }
            if (c == ' ' || c == '\t')
            {
                Flush();
                // A tab becomes one ordinary space. Each space is a piece of its own, so a run of
                // them can be trimmed one by one at the end of a line.
                pieces.Add(new Piece { Text = " ", IsSpace = true, FirstChar = shown, Color = colors.Count > 0 ? colors.Peek() : null });
                shown++;
                continue;
            }
            if (word.Length == 0)
            {
                wordStart = shown;
            }
            word.Append(c);
            shown++;
        }
        Flush();
        return pieces;
    }

    /// <summary>
    /// None stands for a tag that was understood but shows nothing: Parse has no case for it, so
    /// the tag just disappears from the text.
    /// </summary>
    private enum TagKind
    {
        Sprite,
        Color,
        ColorEnd,
        Bold,
        BoldEnd,
        None,
    }

    // The few colour names a writer reaches for; anything else stays as written.
    private static string? NamedColor(string name) => name.ToLowerInvariant() switch
    {
        "white" => "#FFFFFF",
        "black" => "#000000",
        "red" => "#FF0000",
        "green" => "#00FF00",
        "blue" => "#0000FF",
        "yellow" => "#FFFF00",
        "orange" => "#FFA500",
        "grey" or "gray" => "#808080",
        _ => null,
    };

    /// <summary>
    /// Reads the tag starting at a bracket. On false the caller treats the bracket as an ordinary
    /// character, so unknown markup stays visible. In "1 &lt; 2 &lt;b&gt;x" the first bracket pairs
    /// with the end of the bold tag, giving "2 &lt;b", which matches nothing; the real tag is read
    /// when its own bracket is reached.
    /// </summary>
    private static bool TryTag(string text, int at, int spriteCount, out int end, out TagKind kind, out int sprite, out Color color)
    {
        kind = TagKind.Bold;
        sprite = -1;
        color = Color.White;
        end = text.IndexOf('>', at);
        if (end < 0)
        {
            return false;
        }
        string tag = text.Substring(at + 1, end - at - 1).Trim();
        string lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "b":
                kind = TagKind.Bold;
                return true;
            case "/b":
                kind = TagKind.BoldEnd;
                return true;
            case "/color":
                kind = TagKind.ColorEnd;
                return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            string v = tag[6..].Trim('"', ' ');
            // The digits are checked before the conversion, so a malformed value stays in the text
            // as written.
            if (v.StartsWith('#') && (v.Length == 7 || v.Length == 9) && v.Skip(1).All(Uri.IsHexDigit))
            {
                color = Color.FromHex(v);
                kind = TagKind.Color;
                return true;
            }
            if (NamedColor(v) is { } hex)
            {
                color = Color.FromHex(hex);
                kind = TagKind.Color;
                return true;
            }
            return false;
        }
        if (lower.StartsWith("sprite", StringComparison.Ordinal))
        {
            string rest = lower[6..].Trim();
            // Both "sprite index=2" and "sprite=2" are accepted; quotes around the number are
            // removed further down.
            if (rest.StartsWith("index=", StringComparison.Ordinal))
            {
                rest = rest[6..];
            }
            else if (rest.StartsWith('='))
            {
                rest = rest[1..];
            }
            else
            {
                return false;
            }
            if (!int.TryParse(rest.Trim('"', ' '), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            {
                return false;
            }
            // A picture that is not there is left out rather than shown as markup.
            kind = index >= 0 && index < spriteCount ? TagKind.Sprite : TagKind.None;
            sprite = index;
            return true;
        }
        return false;
    }

    public static void Draw(Text t, Result layout, UIDrawContext context, Rect rect, Color baseColor)
    {
        var lines = layout.Lines;
        int count = lines.Count;
        if (t.VerticalOverflow == VerticalWrapMode.Truncate && layout.LineHeight > 0)
        {
            // Counts the whole lines that fit, but at least one: a height of 100 with lines of
            // 38.4 gives 2. The allowance keeps a rectangle of exactly the right height from
            // losing its last line to rounding.
            count = Math.Clamp((int)MathF.Floor((rect.Height + 0.01f) / layout.LineHeight), 1, lines.Count);
        }
        // Only the drawn lines count, so truncated text is still centred or set on the bottom edge
        // correctly.
        float blockHeight = count * layout.LineHeight;
        int col = (int)t.Alignment % 3;
        int row = (int)t.Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight / 2f,
            _ => rect.YMin + blockHeight,
        };
        float size = layout.Size;
        // Centres the glyph height within the line: 3.2 units above and below for size 32 in a
        // line of 38.4. Spacing tight enough to make lines lower than the font size turns it
        // negative, and the lines overlap evenly.
        float glyphInset = (layout.LineHeight - size) / 2f;
        for (int i = 0; i < count; i++)
        {
            Line line = lines[i];
            float x0 = LineStart(t, line, col, rect);
            float lineTop = top - i * layout.LineHeight;
            foreach ((Piece p, float x) in line.Pieces)
            {
                if (p.Sprite >= 0)
                {
                    UISprite s = t.InlineSprites![p.Sprite];
                    var r = new Rect(x0 + x, lineTop - glyphInset - size, p.Width, size);
                    // Pictures keep their own colours and take only the opacity of the text.
                    context.DrawTexture(s.Texture, r, s.Uv(0, 0, 1, 1), new Color(1, 1, 1, baseColor.A));
                }
                else if (!p.IsSpace)
                {
                    // A tag's colour replaces the base colour, but its opacity is multiplied with
                    // the base opacity, so fading the text fades tagged words along with it.
                    Color c = p.Color is { } pc ? new Color(pc.R, pc.G, pc.B, pc.A * baseColor.A) : baseColor;
                    context.DrawText(t.EffectiveFontPath(p.Bold), p.Text, new Vector2(x0 + x, lineTop - glyphInset), size, c);
                }
            }
        }
        if (t.CaretIndex >= 0)
        {
            Vector2 caret = CaretPosition(t, layout, count, top, col, rect);
            // The caret is 7% of the font size wide, 2.24 units at size 32, and no thinner than
            // 1.5 so that it stays visible in small text.
            context.FillRect(new Rect(caret.X, caret.Y - glyphInset - size, MathF.Max(1.5f, size * 0.07f), size), baseColor);
        }
    }

    // While typing, a line longer than the box keeps its end (where the caret is) in view.
    private static float LineStart(Text t, Line line, int col, Rect rect)
    {
        if (t.CaretIndex >= 0 && line.Width > rect.Width)
        {
            // Lines up the right ends whatever the alignment: a line of 260 in a box of 200 starts
            // 60 units left of the box.
            return rect.XMax - line.Width;
        }
        return col switch
        {
            0 => rect.XMin,
            1 => rect.Center.X - line.Width / 2f,
            _ => rect.XMax - line.Width,
        };
    }

    // The caret sits after the last piece that starts before its index.
    private static Vector2 CaretPosition(Text t, Result layout, int count, float top, int col, Rect rect)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            Line line = layout.Lines[i];
            float x0 = LineStart(t, line, col, rect);
            float lineTop = top - i * layout.LineHeight;
            for (int k = line.Pieces.Count - 1; k >= 0; k--)
            {
                (Piece p, float x) = line.Pieces[k];
                if (p.FirstChar < t.CaretIndex)
                {
                    // How many of the piece's characters lie before the caret. For "hello" with
                    // FirstChar 6 and a caret index of 9 that is 3, so the width of "hel" is
                    // measured. A picture has no text and counts with its full width.
                    int into = Math.Min(t.CaretIndex - p.FirstChar, p.Text.Length);
                    float w = p.Sprite >= 0 || into >= p.Text.Length ? p.Width : TextMetrics.Width(t.EffectiveFontPath(p.Bold), p.Text[..into], layout.Size);
                    return new Vector2(x0 + x + w, lineTop);
                }
            }
            if (i == 0 || line.Pieces.Count == 0)
            {
                return new Vector2(x0, lineTop);
            }
        }
        return new Vector2(col switch { 0 => rect.XMin, 1 => rect.Center.X, _ => rect.XMax }, top);
    }
}
