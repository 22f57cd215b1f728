using Platform.Localization;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The desktop's mediation client: no ad network, our own placeholder instead. A rewarded video is
/// a short full-screen picture with a countdown that then pays; closing it early pays nothing. An
/// interstitial is a shorter one with a close button; the banner does nothing. Impressions carry no
/// revenue. Every event comes on a later frame through the engine's dispatcher, and the game gets
/// its pause and focus events while the placeholder covers it, as a full-screen ad does on a device.
/// </summary>
public sealed class AdPlaceholderClient : IAdMediationClient
{
    public const float RewardedSeconds = 3f;
    public const float InterstitialSeconds = 2f;

    private sealed class RunState
    {
        public bool Available = true;
    }

    private IAdMediationListener? _listener;

    /// <summary>Whether the placeholder has an ad to show (the developer option "--ads none" turns it off).</summary>
    public static bool Available
    {
        get => Engine.Current.State<RunState>().Available;
        set => Engine.Current.State<RunState>().Available = value;
    }

    public string PlatformName => "placeholder";

    /// <summary>The placeholder on screen, if any.</summary>
    public AdPlaceholderScreen? Showing { get; private set; }

    public void SetListener(IAdMediationListener listener) => _listener = listener;

    public void Init(string appKey, params string[] adUnits)
    {
        // No network to sign in to; the key is a setting we never print.
    }

    public void ValidateIntegration() => Debug.Log("AdSystem: placeholder ads, no ad network");

    public void LoadInterstitial()
    {
        if (Available)
        {
            Send(l => l.InterstitialReady());
        }
    }

    public bool IsInterstitialReady() => Available && !IsShowing;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady())
        {
            Send(l => l.InterstitialShowFailed("no interstitial ready"));
            return;
        }
        Open(false);
    }

    public bool IsRewardedVideoAvailable() => Available && !IsShowing;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable())
        {
            Send(l => l.RewardedVideoShowFailed("no rewarded video ready"));
            return;
        }
        Open(true);
    }

    public void LoadBanner()
    {
    }

    public void DisplayBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void OnApplicationPause(bool paused)
    {
    }

    private bool IsShowing => EngineObject.IsAlive(Showing);

    private void Open(bool rewarded)
    {
        Showing = AdPlaceholderScreen.Create(rewarded, rewarded ? RewardedSeconds : InterstitialSeconds, OnFinished);
        Engine engine = Engine.Current;
        engine.Post(() =>
        {
            engine.SendFocus(false);
            if (rewarded)
            {
                _listener?.RewardedVideoOpened();
                _listener?.RewardedVideoStarted();
            }
            else
            {
                _listener?.InterstitialOpened();
                _listener?.InterstitialShowSucceeded();
            }
            _listener?.ImpressionDataReady(new AdImpression("placeholder", rewarded ? "rewarded_video" : "interstitial", "placeholder", null));
        });
    }

    private void OnFinished(bool rewarded, bool watched)
    {
        Showing = null;
        Engine engine = Engine.Current;
        engine.Post(() =>
        {
            engine.SendFocus(true);
            if (rewarded)
            {
                if (watched)
                {
                    _listener?.RewardedVideoEnded();
                    _listener?.RewardedVideoRewarded();
                }
                _listener?.RewardedVideoClosed();
            }
            else
            {
                _listener?.InterstitialClosed();
            }
        });
    }

    private void Send(Action<IAdMediationListener> e)
    {
        IAdMediationListener? l = _listener;
        if (l != null)
        {
            Engine.Current.Post(() => e(l));
        }
    }
}

/// <summary>The placeholder's full-screen cover: our picture, a caption, a countdown and a close button.</summary>
public sealed class AdPlaceholderScreen : Behaviour
{
    public const string RewardedCaptionTerm = "AD_PLACEHOLDER_REWARDED";
    public const string InterstitialCaptionTerm = "AD_PLACEHOLDER_INTERSTITIAL";

    private Action<bool, bool>? _finished;
    private bool _rewarded;
    private float _left;
    private Text? _countdown;
    private Canvas? _canvas;
    private RectTransform? _picture;

    /// <summary>Seconds until the placeholder finishes by itself.</summary>
    public float SecondsLeft => _left;

    public bool IsRewarded => _rewarded;

    public Button? CloseButton { get; private set; }

    internal static AdPlaceholderScreen Create(bool rewarded, float seconds, Action<bool, bool> finished)
    {
        Canvas canvas = UIFactory.CreateCanvas("AdPlaceholder", new Vector2(1920f, 1080f), 0.5f, sortingOrder: 1000);
        DontDestroyOnLoad(canvas.GameObject);
        // A full-screen graphic that takes every touch, so the game underneath gets none.
        Image blocker = UIFactory.CreateImage("Cover", canvas.Transform, new Color(0.02f, 0.08f, 0.2f));
        blocker.RectTransform.Stretch();
        Image picture = UIFactory.CreateImage("Picture", canvas.Transform, Color.White, AdPlaceholderPicture.Get());
        picture.RaycastTarget = false;
        Text caption = UIFactory.CreateText("Caption", canvas.Transform,
            LocalizationManager.GetTranslation(rewarded ? RewardedCaptionTerm : InterstitialCaptionTerm), 56f, Color.White);
        RectTransform crt = caption.RectTransform;
        crt.AnchorMin = new Vector2(0f, 0.5f);
        crt.AnchorMax = new Vector2(1f, 0.5f);
        crt.SizeDelta = new Vector2(-160f, 220f);
        crt.AnchoredPosition = new Vector2(0f, -300f);
        Text countdown = UIFactory.CreateText("Countdown", canvas.Transform, "", 140f, new Color(1f, 0.93f, 0.6f), size: new Vector2(300f, 200f));
        countdown.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        Button close = UIFactory.CreateButton("Close", canvas.Transform, "X", new Vector2(110f, 110f));
        RectTransform rt = close.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1f, 1f);
        rt.AnchoredPosition = new Vector2(-40f, -40f);

        var screen = canvas.GameObject.AddComponent<AdPlaceholderScreen>();
        screen._rewarded = rewarded;
        screen._left = seconds;
        screen._finished = finished;
        screen._countdown = countdown;
        screen._canvas = canvas;
        screen._picture = picture.RectTransform;
        screen.CloseButton = close;
        close.OnClick.AddListener(screen.CloseEarly);
        screen.ShowCount();
        return screen;
    }

    protected override void Update()
    {
        if (_finished == null)
        {
            return;
        }
        if (_canvas != null && _picture != null)
        {
            // Cover the whole screen at the picture's own proportions, whatever the window's shape.
            Vector2 size = _canvas.Size;
            float scale = MathF.Max(size.X / AdPlaceholderPicture.Width, size.Y / AdPlaceholderPicture.Height);
            _picture.SizeDelta = new Vector2(AdPlaceholderPicture.Width, AdPlaceholderPicture.Height) * scale;
        }
        // An ad runs on its own clock, whatever the game's time scale.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            End(true);
            return;
        }
        ShowCount();
    }

    /// <summary>The close button: a rewarded placeholder closed now pays nothing.</summary>
    public void CloseEarly() => End(!_rewarded);

    private void ShowCount()
    {
        if (_countdown != null)
        {
            _countdown.Value = ((int)MathF.Ceiling(MathF.Max(_left, 0f))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void End(bool watched)
    {
        Action<bool, bool>? f = _finished;
        _finished = null;
        Destroy(GameObject);
        f?.Invoke(_rewarded, watched);
    }
}

/// <summary>The placeholder's picture, drawn once: a sea with glimmets drifting up through it.</summary>
internal static class AdPlaceholderPicture
{
    public const int Width = 480;
    public const int Height = 270;

    private sealed class RunState
    {
        public UISprite? Sprite;
    }

    public static UISprite Get()
    {
        RunState s = Engine.Current.State<RunState>();
        return s.Sprite ??= Draw();
    }

    private static UISprite Draw()
    {
        const int w = Width, h = Height;
        var tex = new Texture2D(w, h) { Name = "ad_placeholder" };
        var top = new Color(0.08f, 0.45f, 0.62f);
        var bottom = new Color(0.02f, 0.08f, 0.2f);
        for (int y = 0; y < h; y++)
        {
            Color row = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                // Soft light bands from the surface.
                float ray = 0.06f * MathF.Max(0f, MathF.Sin(x * 0.035f + y * 0.012f)) * (1f - y / (float)h);
                tex.SetPixel(x, y, new Color(row.R + ray, row.G + ray, row.B + ray).ToColor32());
            }
        }
        Color[] kinds =
        {
            new(0.95f, 0.3f, 0.35f), new(0.3f, 0.8f, 0.4f), new(0.35f, 0.55f, 1f), new(1f, 0.85f, 0.3f), new(0.8f, 0.4f, 0.95f),
        };
        var rnd = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            float cx = rnd.Next(w), cy = rnd.Next(h), r = 6 + rnd.Next(16);
            Color c = kinds[i % kinds.Length];
            for (int y = (int)(cy - r); y <= cy + r; y++)
            {
                for (int x = (int)(cx - r); x <= cx + r; x++)
                {
                    if (x < 0 || y < 0 || x >= w || y >= h)
                    {
                        continue;
                    }
                    float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    if (d > 1f)
                    {
                        continue;
                    }
                    // A glossy bead: brighter toward its upper left, soft at the rim.
                    float shine = MathF.Max(0f, 1f - MathF.Sqrt((dx + r * 0.35f) * (dx + r * 0.35f) + (dy + r * 0.35f) * (dy + r * 0.35f)) / (r * 0.6f));
                    Color bead = Color.Lerp(c, Color.White, shine * 0.7f);
                    Color under = tex.GetPixel(x, y).ToColor();
                    tex.SetPixel(x, y, Color.Lerp(bead, under, MathF.Max(0f, (d - 0.85f) / 0.15f)).ToColor32());
                }
            }
        }
        tex.Apply();
        return new UISprite(tex) { Name = tex.Name };
    }
}
