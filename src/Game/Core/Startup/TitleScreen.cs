using System.Collections;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The title over every start: it loads the world scene "meta" in the background and lets it in
/// once the cloud client is ready (or a deadline passes), shows play once the world has its
/// progress, and removes itself 2 s after play. It also reports the cold start's timeline.
/// </summary>
public class TitleScreen : Singleton<TitleScreen>, ITitleScreen
{
    public const string SceneName = SceneNames.Title;

    /// <summary>How long a start waits for the cloud client once the world is loaded.</summary>
    public const float CloudWait = 5f;

    public GameObject? loadingObj;
    public SettingsMenu? titleSettings;
    private AsyncOperation? asyncLoad;
    public bool isPlay;
    public float killTimer = 2f;
    public GameObject? saveProgressButton;
    public float rawLoadTime;
    public static bool coldStart
    {
        get => Engine.Current.State<ColdStartState>().ColdStart;
        set => Engine.Current.State<ColdStartState>().ColdStart = value;
    }
    public float firebaseTimeout = CloudWait;
    public float loadDelay = 0.5f;
    public bool bLoadStarted;
    public float logWait;

    /// <summary>The title's animator: bools "text" and "buttons", trigger "play".</summary>
    public Animator? animator;

    /// <summary>The title's UI scaler, whose reference resolution follows the screen's shape.</summary>
    public CanvasScaler? scaler;

    /// <summary>Developer option: the settings menu opens as soon as the buttons are shown.</summary>
    public bool openSettingsWhenReady;

    /// <summary>Developer option: play is pressed as soon as the buttons are shown, as a person would.</summary>
    public bool pressPlayWhenReady;

    private IDisposable? _titleMember;

    private sealed class ColdStartState
    {
        public bool ColdStart = true;
    }

    bool ITitleScreen.coldStart
    {
        get => coldStart;
        set => coldStart = value;
    }

    float ITitleScreen.SecondsSinceStart => Time.RealtimeSinceStartup;

    /// <summary>The background load of "meta", while it exists.</summary>
    public AsyncOperation? Load => asyncLoad;

    private static bool HasCloud => Neighbours.Cloud.IsPresent;

    private static IStartupCloud Cloud => StartupNeighbours.Cloud.Current;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(instance, this))
        {
            _titleMember = Neighbours.Title.Join(this);
        }
    }

    protected override void OnManagerDestroyed()
    {
        _titleMember?.Dispose();
        _titleMember = null;
    }

    /// <summary>Lets go of the single-instance reference before the object is destroyed, so a new title can register.</summary>
    public void ClearInstance()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            _titleMember?.Dispose();
            _titleMember = null;
        }
    }

    protected override void Start()
    {
        loadDelay = 0.5f;
        bLoadStarted = false;
        DontDestroyOnLoad(GameObject);
        Application.TargetFrameRate = 60;
        ApplyReferenceResolution(Screen.Width, Screen.Height);
        if (HasCloud)
        {
            Cloud.AnalyticsSetScreen("title", false);
        }
        animator?.SetBool("text", true);
    }

    /// <summary>A screen narrower than 16:10 lays the title out for 1920 × 1444; wider ones keep the scene's value.</summary>
    public void ApplyReferenceResolution(int width, int height)
    {
        if (scaler != null && width < height * 16 / 10)
        {
            scaler.ReferenceResolution = ReferenceResolutionFor(width, height, scaler.ReferenceResolution);
        }
    }

    public static Vector2 ReferenceResolutionFor(int width, int height, Vector2 sceneValue) =>
        width < height * 16 / 10 ? new Vector2(1920f, 1444f) : sceneValue;

    protected override void Update()
    {
        if (asyncLoad == null && !bLoadStarted)
        {
            loadDelay -= Time.DeltaTime;
            if (loadDelay <= 0f)
            {
                bLoadStarted = true;
                StartCoroutine(LoadScene());
            }
        }
        if (bLoadStarted && asyncLoad is { IsDone: false })
        {
            if (logWait > 0f)
            {
                logWait -= Time.DeltaTime;
            }
            if (logWait <= 0f)
            {
                if (coldStart && HasCloud)
                {
                    LogEvent("loading_progress", ("progress", asyncLoad.Progress), ("loadtime", Time.RealtimeSinceStartup));
                }
                logWait += 1f;
            }
        }
        if (asyncLoad != null)
        {
            IStoryRunner? runner = Neighbours.LiveStoryRunner;
            if (!asyncLoad.IsDone || isPlay)
            {
                animator?.SetBool("buttons", false);
            }
            else if (runner != null && runner.isMetaProgressLoaded)
            {
                animator?.SetBool("text", false);
                animator?.SetBool("buttons", true);
                SetBar(1f);
                if (openSettingsWhenReady)
                {
                    openSettingsWhenReady = false;
                    titleSettings?.OpenSettings();
                }
                if (pressPlayWhenReady)
                {
                    pressPlayWhenReady = false;
                    OnPlay();
                }
                if (saveProgressButton != null)
                {
                    bool show = HasCloud && Cloud.IsConfigLoaded() && !Cloud.IsUserRegistered();
                    if (saveProgressButton.ActiveSelf != show)
                    {
                        saveProgressButton.SetActive(show);
                    }
                }
            }
        }
        if (Input.BackPressed && !(titleSettings?.Back() ?? false) && HasCloud)
        {
            LogEvent("debug_titlebackbutton");
        }
        if (isPlay)
        {
            killTimer -= Time.DeltaTime;
            if (killTimer <= 0f)
            {
                ClearInstance();
                Destroy(GameObject);
            }
        }
    }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Bar => loadingObj?.GetComponent<Image>()?.FillAmount ?? 0f;

    private void SetBar(float fill)
    {
        if (loadingObj?.GetComponent<Image>() is { } image)
        {
            image.FillAmount = fill;
        }
    }

    private IEnumerator LoadScene()
    {
        asyncLoad = SceneManager.LoadSceneAsync(SceneNames.Meta);
        asyncLoad.AllowSceneActivation = false;
        float previous = 0f;
        while (!asyncLoad.IsDone)
        {
            float now = Time.RealtimeSinceStartup;
            float progress = asyncLoad.Progress;
            SetBar(Mathf.Clamp01(progress / 1.2f + (now - rawLoadTime) / 20f));
            if (progress < 0.9f)
            {
                rawLoadTime = now;
            }
            else if (HasCloud)
            {
                ReadyStep(previous, now);
            }
            else if (!asyncLoad.AllowSceneActivation)
            {
                // Without a cloud client there is nothing to wait for.
                Debug.Log("Title: no cloud client - the world comes in at once");
                asyncLoad.AllowSceneActivation = true;
            }
            previous = progress;
            yield return null;
        }
    }

    private void ReadyStep(float previous, float now)
    {
        if (previous < 0.9f)
        {
            if (coldStart)
            {
                LogEvent("preloading_finished", ("loadtime", now));
            }
            // Every start gets the deadline: a cloud client that never came up on an earlier start
            // would otherwise hold the world back for good.
            firebaseTimeout = now + firebaseTimeout;
            Cloud.AnalyticsSetScreen("title", true);
        }
        if (firebaseTimeout > 0f && now > firebaseTimeout)
        {
            firebaseTimeout = 0f;
            if (coldStart)
            {
                LogEvent("signin_timeout");
            }
            else
            {
                Debug.Log("Title: the cloud client is not ready - the world comes in without it");
            }
        }
        if ((Cloud.IsInitialized() || firebaseTimeout == 0f) && !asyncLoad!.AllowSceneActivation)
        {
            if (coldStart)
            {
                LogEvent("loading_finished", ("loadtime", now));
            }
            asyncLoad.AllowSceneActivation = true;
        }
    }

    /// <summary>The play button.</summary>
    public void OnPlay()
    {
        if (asyncLoad is not { IsDone: true } || isPlay)
        {
            return;
        }
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        killTimer = 2f;
        isPlay = true;
        if (Neighbours.LiveStoryRunner is { } runner)
        {
            runner.bPlay = true;
        }
        animator?.SetTrigger("play");
        if (HasCloud)
        {
            Cloud.AnalyticsSetScreen("title", true);
            LogEvent("play_button");
            Cloud.AnalyticsSetScreen("meta", false);
        }
        InstallAttribution.TrackEvent("playButtonPressed");
        StartupNeighbours.Transition.Current.TransitionFromTitle();
    }

    /// <summary>The title's settings button.</summary>
    public void OnSettings() => titleSettings?.OpenSettings();

    private static void LogEvent(string name, params (string Name, object Value)[] parameters) =>
        Neighbours.Analytics.Current.LogEvent(name, parameters);
}
