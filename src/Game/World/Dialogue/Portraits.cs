using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Game.Art;
using Platform.UI;

namespace Game.World;

/// <summary>
/// The conversation portraits under "Dialogue Characters/", drawn from the SVG sources: one source
/// per speaker (its body, hair or shell, with empty eyes and mouth places) and one source of face
/// parts per emotion, set into those places before the picture is rasterised. A variant of a
/// speaker is its source with a few colours swapped.
/// </summary>
public static partial class Portraits
{
    public const int Width = 320;
    public const int Height = 400;

    /// <summary>The story canvas shows a portrait this much larger than its design size.</summary>
    public const float ShownScale = 1.4f;

    /// <summary>The emotions a portrait has, in the order of their numbers.</summary>
    public static readonly Actions.Conversation.Emotion[] Emotions = Enum.GetValues<Actions.Conversation.Emotion>();

    // In the order they are rasterised ahead: the first chapter's speakers first.
    private static readonly (string Name, string Source, (string From, string To)[] Recolour)[] Cast =
    {
        ("kaia", "portrait_kaia", []),
        ("nauty", "portrait_nauty", []),
        ("puffy", "portrait_puffy", []),
        ("nelly", "portrait_nelly", []),
        ("grandma", "portrait_grandma", []),
        // The second nautilus of a scene wears a sea-blue shell, so the two read apart.
        ("nauty_secondary", "portrait_nauty", [("#ffb36a", "#8cc4ff"), ("#e0742e", "#3f78c8"), ("#a44a1c", "#23497e")]),
        // A second pufferfish in mint, for a scene with two of them.
        ("puffy_secondary", "portrait_puffy", [("#ffe766", "#a8f0c8"), ("#ffc02e", "#52c896"), ("#e08a10", "#2a8a66")]),
    };

    // A speaker on the phone shows the same face as in person, so the two share their pictures.
    private static readonly IReadOnlyDictionary<string, string> Alias = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["nelly_phone"] = "nelly",
        ["grandma_phone"] = "grandma",
    };

    [ProcessWide("portraits rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<(string Name, int Emotion, int Width, int Height), Lazy<Texture2D>> Pictures = new();
    [ProcessWide("portraits rasterised from their sources, the same for every engine run")]
    private static readonly ConcurrentDictionary<(string Name, int Emotion, float Scale), UISprite> Sprites = new();
    /// <summary>What each portrait sprite shows, so a new window scale can ask for it again.</summary>
    [ProcessWide("portraits rasterised from their sources, the same for every engine run")]
    private static readonly ConditionalWeakTable<UISprite, Origin> Origins = new();
    private static readonly object Gate = new();
    [ProcessWide("one rasterising of the process's portrait cache for each window scale")]
    private static readonly Dictionary<float, Task> Warming = new();

    private sealed record Origin(string Name, Actions.Conversation.Emotion Emotion, float Scale);

    /// <summary>The portrait names drawn here (the others of the speaker table come with later chapters).</summary>
    public static IEnumerable<string> Names => Cast.Select(c => c.Name).Concat(Alias.Keys);

    /// <summary>The pixel size a portrait is rasterised at for a window scale: the size it is shown at.</summary>
    public static (int Width, int Height) PixelSize(float scale) =>
        ((int)MathF.Ceiling(Width * ShownScale * scale), (int)MathF.Ceiling(Height * ShownScale * scale));

    /// <summary>
    /// Starts rasterising the name tags and every portrait for a window on a worker thread (once),
    /// so the first conversation finds them made.
    /// </summary>
    public static void PrepareAhead(int screenWidth, int screenHeight) => _ = Warm(GameArt.PixelScale(screenWidth, screenHeight));

    /// <summary>
    /// The name tags and every portrait rasterised for a window scale on a worker thread, started
    /// once per scale; done when they all are.
    /// </summary>
    public static Task Warm(float scale)
    {
        lock (Gate)
        {
            if (!Warming.TryGetValue(scale, out Task? task))
            {
                (int w, int h) = PixelSize(scale);
                task = Task.Run(() =>
                {
                    NameTags.Prepare(scale);
                    Prepare(w, h);
                });
                Warming[scale] = task;
            }
            return task;
        }
    }

    /// <summary>Registers a template per portrait, its pictures rasterised on a worker thread ahead.</summary>
    public static void Register()
    {
        PrepareAhead(Screen.Width, Screen.Height);
        // Registered asset tables can be reset between runs; a missing portrait is registered again.
        foreach (string name in Names)
        {
            if (Resources.Load<Template>(FullscreenDialogueController.PortraitFolder + name) != null)
            {
                continue;
            }
            string speaker = name;
            // made at the window's scale when a conversation opens, not the scale of the first window
            Template.Register(FullscreenDialogueController.PortraitFolder + name, () => Build(speaker, GameArt.CurrentScale));
        }
    }

    /// <summary>A speaker's portrait in an emotion as a sprite for a window scale (one sprite each way it is asked).</summary>
    public static UISprite Face(string name, Actions.Conversation.Emotion emotion, float scale)
        => Sprites.GetOrAdd((name, (int)emotion, scale), static key =>
        {
            (int w, int h) = PixelSize(key.Scale);
            var emotion = (Actions.Conversation.Emotion)key.Emotion;
            Texture2D face = Picture(key.Name, emotion, w, h);
            var sprite = new UISprite(face) { Name = face.Name };
            Origins.AddOrUpdate(sprite, new Origin(key.Name, emotion, key.Scale));
            return sprite;
        });

    /// <summary>
    /// Gives an image showing a portrait the same portrait made for another scale. False when the
    /// image shows something else or already fits the scale. Rasterises what is not made yet, so
    /// the rescaler calls it once <see cref="Warm"/> is done.
    /// </summary>
    public static bool Refit(Image image, float scale)
    {
        if (image.Sprite is not { } sprite || !Origins.TryGetValue(sprite, out Origin? o) || o.Scale == scale)
        {
            return false;
        }
        image.Sprite = Face(o.Name, o.Emotion, scale);
        return true;
    }

    /// <summary>Rasterises every portrait at this size now, on the calling thread.</summary>
    public static void Prepare(int width, int height)
    {
        foreach ((string name, _, _) in Cast)
        {
            foreach (Actions.Conversation.Emotion e in Emotions)
            {
                _ = Picture(name, e, width, height);
            }
        }
    }

    /// <summary>A speaker's portrait in an emotion, rasterised once per size.</summary>
    public static Texture2D Picture(string name, Actions.Conversation.Emotion emotion, int width, int height)
    {
        name = Alias.GetValueOrDefault(name, name);
        width = Math.Clamp(width, 1, SvgRasterizer.MaxSide);
        height = Math.Clamp(height, 1, SvgRasterizer.MaxSide);
        return Pictures.GetOrAdd((name, (int)emotion, width, height), static key => new Lazy<Texture2D>(
            () => Make(key.Name, (Actions.Conversation.Emotion)key.Emotion, key.Width, key.Height),
            LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private static Texture2D Make(string name, Actions.Conversation.Emotion emotion, int width, int height)
    {
        string label = "portrait_" + name + "_" + emotion.ToString().ToLowerInvariant();
        string? svg = Compose(name, emotion);
        Texture2D tex = GameArt.FromSource(svg == null ? null : Encoding.UTF8.GetBytes(svg), label, width, height);
        tex.Name = label;
        return tex;
    }

    /// <summary>
    /// The speaker's source with the emotion's eyes and mouth set into its places, as one SVG;
    /// null when the speaker or its source is missing.
    /// </summary>
    public static string? Compose(string name, Actions.Conversation.Emotion emotion)
    {
        name = Alias.GetValueOrDefault(name, name);
        int i = Array.FindIndex(Cast, c => c.Name == name);
        if (i < 0 || GameArt.Source(Cast[i].Source) is not { } body)
        {
            return null;
        }
        string svg = Encoding.UTF8.GetString(body);
        foreach ((string from, string to) in Cast[i].Recolour)
        {
            svg = svg.Replace(from, to, StringComparison.OrdinalIgnoreCase);
        }
        string face = GameArt.Source(FaceSource(emotion)) is { } f ? Encoding.UTF8.GetString(f) : "";
        svg = Place(svg, "eyes", Part(face, "eyes"));
        return Place(svg, "mouth", Part(face, "mouth"));
    }

    /// <summary>The source of an emotion's face parts.</summary>
    public static string FaceSource(Actions.Conversation.Emotion emotion) => "face_" + emotion.ToString().ToLowerInvariant();

    // A face source marks its parts with comments, so it stays one SVG a vector editor opens.
    private static string Part(string face, string part)
    {
        Match m = Regex.Match(face, "<!-- " + part + " -->(.*?)<!-- /" + part + " -->", RegexOptions.Singleline);
        return m.Success ? m.Groups[1].Value : "";
    }

    private static string Place(string svg, string id, string part) =>
        Regex.Replace(svg, "(<g id=\"" + id + "\"[^>]*>)\\s*</g>", m => m.Groups[1].Value + part + "</g>");

    private static GameObject Build(string name, float scale)
    {
        RectTransform root = UIFactory.CreateObject(name, null, new Vector2(Width, Height));
        var presenter = root.GameObject.AddComponent<HubViewPresenter>();
        presenter.fadeSpeed = 10f;
        var animators = new List<Animator>();
        foreach (Actions.Conversation.Emotion e in Emotions)
        {
            Image img = UIFactory.CreateImage(e.ToString(), root.Transform, Color.White, Face(name, e, scale), new Vector2(Width, Height));
            Animator a = img.GameObject.AddComponent<Animator>();
            a.Controller = HubViewPresenter.Controller("portrait", "on", "active");
            CanvasGroup g = img.GameObject.AddComponent<CanvasGroup>();
            g.Alpha = 0f;
            presenter.groups.Add(("on", a, g));
            animators.Add(a);
        }
        FullscreenDialogueCharacter c = root.GameObject.AddComponent<FullscreenDialogueCharacter>();
        c.animators = animators.ToArray();
        return root.GameObject;
    }
}
