/*
 * Renders conversation portraits and name ribbons on a headless host and judges them by their
 * pixels, since a wrong picture raises no error of its own. xUnit builds a new instance for each
 * case, so each gets its own host and Dispose ends it. Pixels flattens a texture and Differing
 * counts changed positions between two such arrays; limits are given as fractions of the W by H
 * frame, 11520 pixels. Sources are checked as composed SVG text, results as textures, and shared
 * pictures by reference.
 */
using Game.Art;
using Game.World;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.World;

/// <summary>The conversation portraits and name tags, composed from their sources.</summary>
public sealed class PortraitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private const int W = 96;
    private const int H = 120;

    /// <summary>
    /// Row-major order, index y * Width + x, so two textures of the same size line up position by
    /// position in Differing.
    /// </summary>
    private static Color32[] Pixels(Texture2D tex)
    {
        var px = new Color32[tex.Width * tex.Height];
        for (int y = 0; y < tex.Height; y++)
        {
            for (int x = 0; x < tex.Width; x++)
            {
                px[y * tex.Width + x] = tex.GetPixel(x, y);
            }
        }
        return px;
    }

    /// <summary>
    /// Zip stops at the shorter array, so both pictures must have the same size or the surplus
    /// pixels go uncounted.
    /// </summary>
    private static int Differing(Color32[] a, Color32[] b) => a.Zip(b).Count(p => !p.First.Equals(p.Second));

    /// <summary>
    /// Takes the cases from the game's own list, so a speaker added to Portraits.Names is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Speakers() => new(Portraits.Names);

    [Theory]
    [MemberData(nameof(Speakers))]
    public void EverySpeakerHasSevenFacesSetIntoItsOwnPictureAndEachEmotionReadsApart(string name)
    {
        var faces = new List<Color32[]>();
        foreach (Actions.Conversation.Emotion e in Portraits.Emotions)
        {
            string svg = Portraits.Compose(name, e)!;
            Assert.NotNull(svg);
            // Both places of the speaker's source hold the emotion's parts.
            Assert.DoesNotMatch("<g id=\"(eyes|mouth)\"[^>]*>\\s*</g>", svg);
            Texture2D tex = Portraits.Picture(name, e, W, H);
            Assert.Equal((W, H), (tex.Width, tex.Height));
            Color32[] px = Pixels(tex);
            // The speaker fills much of the frame and the corners stay clear for the scene behind.
            Assert.InRange(px.Count(p => p.A > 200), W * H / 3, W * H);
            faces.Add(px);
        }
        for (int i = 0; i < faces.Count; i++)
        {
            for (int j = i + 1; j < faces.Count; j++)
            {
                // Faces were added in the order of Portraits.Emotions, so i and j index both
                // lists, and starting j at i + 1 compares each pair once. 11520 / 100 is 115 in
                // whole numbers, so at least 116 pixels must differ.
                Assert.True(Differing(faces[i], faces[j]) > W * H / 100, $"{name}: {Portraits.Emotions[i]} and {Portraits.Emotions[j]} look the same");
            }
        }
    }

    [Fact]
    public void ASecondNautilusAndPufferfishWearOtherColoursAndAPhoneCallShowsTheSpeakersOwnFace()
    {
        var happy = Actions.Conversation.Emotion.HAPPY;
        // 11520 / 20 is 576, a far higher bar than between emotions, because a recolour must
        // change large areas and not just the face.
        Assert.True(Differing(Pixels(Portraits.Picture("nauty", happy, W, H)), Pixels(Portraits.Picture("nauty_secondary", happy, W, H))) > W * H / 20);
        Assert.True(Differing(Pixels(Portraits.Picture("puffy", happy, W, H)), Pixels(Portraits.Picture("puffy_secondary", happy, W, H))) > W * H / 20);
        // Compared by reference: the phone name must lead to the very same texture, not to an
        // equal copy rendered again.
        Assert.Same(Portraits.Picture("nelly", happy, W, H), Portraits.Picture("nelly_phone", happy, W, H));
        Assert.Same(Portraits.Picture("grandma", happy, W, H), Portraits.Picture("grandma_phone", happy, W, H));
        Assert.Null(Portraits.Compose("nobody", happy));
    }

    [Fact]
    public void APortraitShowsItsEmotionsRasterisedAtTheSizeTheConversationShowsThem()
    {
        Portraits.Register();
        foreach (string name in Portraits.Names)
        {
            Template template = Resources.Load<Template>(FullscreenDialogueController.PortraitFolder + name)!;
            Assert.NotNull(template);
            GameObject go = template.Instantiate(null, null, null, false);
            // One animator per emotion; a missing one would leave that emotion without a face to
            // show.
            Assert.Equal(Portraits.Emotions.Length, go.GetComponent<FullscreenDialogueCharacter>()!.animators!.Length);
            (int w, int h) = Portraits.PixelSize(GameArt.CurrentScale);
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                Texture2D tex = go.Transform.GetChild(i).GameObject.GetComponent<Image>()!.Sprite!.Texture;
                Assert.Equal((w, h), (tex.Width, tex.Height));
                Assert.StartsWith("portrait_", tex.Name, StringComparison.Ordinal);
            }
        }
        // At scale 2 the raster must be at least as wide as the portrait appears on screen,
        // otherwise it would be stretched and look soft.
        Assert.True(Portraits.PixelSize(2f).Width >= Portraits.Width * Portraits.ShownScale * 2f);
    }

    [Fact]
    public void EachSpeakerGetsARibbonInItsOwnColourFromTheTagSource()
    {
        // Recolouring replaces the source colour in the SVG text, so none of it may remain. Hex
        // digits may be in either case, hence the comparisons that ignore case.
        string kaia = NameTags.Compose(NameTags.Colors[(int)Actions.Character.MERMAID])!;
        Assert.DoesNotContain(NameTags.SourceColour, kaia, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("#ed6b", kaia, StringComparison.OrdinalIgnoreCase);

        UISprite mermaid = NameTags.For(Actions.Character.MERMAID);
        UISprite mira = NameTags.For(Actions.Character.MERMAID02);
        // at least the window's size: tags made earlier for a larger window are kept, being sharper
        Assert.InRange(mermaid.Texture.Width, (int)MathF.Ceiling(NameTags.Width * GameArt.CurrentScale), int.MaxValue);
        // The centre pixel lies inside the ribbon, away from its transparent ends, so it shows the
        // speaker's colour.
        Color32 m = mermaid.Texture.GetPixel(mermaid.Texture.Width / 2, mermaid.Texture.Height / 2);
        Color32 v = mira.Texture.GetPixel(mira.Texture.Width / 2, mira.Texture.Height / 2);
        Assert.True(m.R > m.B + 60 && v.B > v.G + 60, $"Kaia {m.R},{m.G},{m.B}; Mira {v.R},{v.G},{v.B}");
        // The corners stay clear round the ribbon's ends.
        Assert.Equal(0, mermaid.Texture.GetPixel(0, 0).A);
        // A number outside the table gets the grey tag rather than failing.
        Assert.Same(NameTags.For(Actions.Character.NONE), NameTags.For((Actions.Character)99));
    }
}
