using Platform.UI;

namespace Game.World;

/// <summary>
/// The conversation portraits under "Dialogue Characters/", drawn here: a head and shoulders in the
/// speaker's colours, with eyes, brows and mouth for each of the seven emotions.
/// </summary>
public static class Portraits
{
    public const int Width = 320;
    public const int Height = 400;

    private static readonly (string Name, Color Skin, Color Hair, Color Body)[] Cast =
    {
        ("kaia", new Color(0.98f, 0.8f, 0.68f), new Color(0.95f, 0.45f, 0.3f), new Color(0.2f, 0.75f, 0.7f)),
        ("nauty", new Color(0.9f, 0.55f, 0.45f), new Color(0.96f, 0.85f, 0.7f), new Color(0.75f, 0.4f, 0.25f)),
        ("nauty_secondary", new Color(0.9f, 0.55f, 0.45f), new Color(0.96f, 0.85f, 0.7f), new Color(0.55f, 0.3f, 0.2f)),
        ("puffy", new Color(0.98f, 0.85f, 0.3f), new Color(0.95f, 0.65f, 0.2f), new Color(0.98f, 0.85f, 0.3f)),
    };

    private static readonly object Gate = new();
    private static Dictionary<string, UISprite[]>? _faces;

    /// <summary>The portrait names drawn here (the others of the speaker table come with later chapters).</summary>
    public static IEnumerable<string> Names => Cast.Select(c => c.Name);

    /// <summary>Paints the faces once, on whichever thread asks first (the start paints them ahead).</summary>
    public static void Paint()
    {
        lock (Gate)
        {
            _faces ??= Cast.ToDictionary(c => c.Name, c => Enumerable.Range(0, 7).Select(e => new UISprite(Draw(c.Name + "_" + e, c.Skin, c.Hair, c.Body, (Actions.Conversation.Emotion)e)) { Name = c.Name + "_" + e }).ToArray());
        }
    }

    public static void Register()
    {
        Paint();
        // Registered asset tables can be reset between runs; a missing portrait is registered again.
        foreach ((string name, _, _, _) in Cast)
        {
            if (Resources.Load<Template>(FullscreenDialogueController.PortraitFolder + name) != null)
            {
                continue;
            }
            UISprite[] faces = _faces![name];
            Template.Register(FullscreenDialogueController.PortraitFolder + name, () => Build(name, faces));
        }
    }

    private static GameObject Build(string name, UISprite[] faces)
    {
        RectTransform root = UIFactory.CreateObject(name, null, new Vector2(Width, Height));
        var presenter = root.GameObject.AddComponent<HubViewPresenter>();
        presenter.fadeSpeed = 10f;
        var animators = new List<Animator>();
        for (int e = 0; e < faces.Length; e++)
        {
            Image img = UIFactory.CreateImage(((Actions.Conversation.Emotion)e).ToString(), root.Transform, Color.White, faces[e], new Vector2(Width, Height));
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

    private static Texture2D Draw(string name, Color skin, Color hair, Color body, Actions.Conversation.Emotion emotion)
    {
        var tex = new Texture2D(Width, Height) { Name = "portrait_" + name };
        Vector2 head = new(160f, 150f);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                Color c = new(0f, 0f, 0f, 0f);
                // Shoulders
                float sx = (x - 160f) / 150f;
                float sy = (y - 400f) / 130f;
                if (sx * sx + sy * sy < 1f)
                {
                    c = body;
                }
                // Hair behind the head
                if (Vector2.Distance(p, head - new Vector2(0f, 14f)) < 118f && y < 230f)
                {
                    c = hair;
                }
                if (Vector2.Distance(p, head) < 100f)
                {
                    c = skin;
                }
                if (Feature(p, head, emotion))
                {
                    c = new Color(0.12f, 0.1f, 0.14f);
                }
                tex.SetPixel(x, y, c.ToColor32());
            }
        }
        tex.Apply();
        return tex;
    }

    // Eyes, brows and mouth in the face's own coordinates (y grows downwards).
    private static bool Feature(Vector2 p, Vector2 head, Actions.Conversation.Emotion emotion)
    {
        float x = p.X - head.X;
        float y = p.Y - head.Y;
        float ax = MathF.Abs(x);
        float eyeR = emotion == Actions.Conversation.Emotion.IDEA ? 14f : 10f;
        bool eyes = ax > 24f && ax < 56f && Vector2.Distance(new Vector2(ax, y), new Vector2(40f, -10f)) < eyeR;
        float browTilt = emotion switch
        {
            Actions.Conversation.Emotion.ANGRY => 0.45f,
            Actions.Conversation.Emotion.SAD => -0.4f,
            Actions.Conversation.Emotion.HESITANT => x > 0 ? 0.3f : -0.1f,
            _ => 0f,
        };
        float browY = -34f + (ax - 40f) * -browTilt;
        bool brows = ax > 24f && ax < 58f && MathF.Abs(y - browY) < 3.5f;
        float mx = x / 36f;
        bool mouth = emotion switch
        {
            Actions.Conversation.Emotion.HAPPY or Actions.Conversation.Emotion.READY => MathF.Abs(x) < 36f && y > 36f && y < 40f + 22f * (1f - mx * mx) && y > 36f + 4f * mx * mx,
            Actions.Conversation.Emotion.SAD => MathF.Abs(x) < 30f && MathF.Abs(y - (56f - 12f * (1f - mx * mx))) < 3.5f,
            Actions.Conversation.Emotion.ANGRY => MathF.Abs(x) < 26f && MathF.Abs(y - 52f) < 4f,
            Actions.Conversation.Emotion.HESITANT => MathF.Abs(x - 8f) < 22f && MathF.Abs(y - 50f - x * 0.2f) < 3f,
            Actions.Conversation.Emotion.IDEA => Vector2.Distance(p, head + new Vector2(0f, 50f)) < 12f,
            _ => MathF.Abs(x) < 30f && MathF.Abs(y - (44f + 8f * (1f - mx * mx))) < 3.5f,
        };
        return eyes || brows || mouth;
    }
}
