/*
 * Shows the state of a gallery item as a sign on the hub's canvas and moves a finished build on to
 * CLAIM. Start makes the picture and takes over its parts, and Setup ties the panel to an item.
 * Each Update reads the item's save record, picks the icons for its state and sets the animator's
 * "on" flag; LateUpdate turns that flag into visibility and moves the picture to the item. The
 * record is shared with the item, so a state written here is seen there too.
 */
using Platform.UI;

namespace Game.World;

/// <summary>
/// The panel floating over a gallery item: the build sign of a planned main structure, the countdown
/// of a running build (which turns the item to CLAIM when its time is over) and the claim sign.
/// The object sits at the item's anchor; its picture is drawn on the hub's world canvas and follows it.
/// </summary>
public class GalleryBuildPanel : Behaviour
{
    public Button? buildButton;
    public GameObject? timerPanel;
    public GameObject? timerIcon;
    public GameObject? claimIcon;
    public GameObject? buildIcon;
    public Animator? buildPanelAnimator;
    public GalleryItem? parent;
    public SaveSystem.GalleryItemDescriptor? desc;
    public Image? timerFill;
    public Text? timerText;
    /// <summary>
    /// Seconds left of a HideFor call, not of the build, whose time is worked out from the record's
    /// start time.
    /// </summary>
    public float timer;
    public bool bHide;

    /// <summary>Scene: the picture's template, made on the hub's world canvas when the panel starts.</summary>
    public Template? viewPrefab;

    private RectTransform? _view;
    private CanvasGroup? _group;

    protected override void Start()
    {
        Canvas? canvas = main_menu_script.Instance?.metaCanvas;
        if (viewPrefab == null || canvas == null)
        {
            // Without a template or canvas no picture is made and no listener is added; _view
            // stays null, which LateUpdate and OnDestroy check for.
            return;
        }
        GameObject view = viewPrefab.Instantiate(null, null, canvas.Transform, false);
        view.Transform.SetSiblingIndex(0);
        _view = view.GetComponent<RectTransform>();
        _group = view.GetComponent<CanvasGroup>();
        GalleryBuildPanelView? parts = view.GetComponent<GalleryBuildPanelView>();
        if (parts != null)
        {
            buildButton = parts.buildButton;
            timerPanel = parts.timerPanel;
            timerIcon = parts.timerIcon;
            claimIcon = parts.claimIcon;
            buildIcon = parts.buildIcon;
            timerFill = parts.timerFill;
            timerText = parts.timerText;
            buildPanelAnimator = parts.animator;
        }
        // Both listeners run on a press: this one passes it to the item whatever its state, the
        // next one acts only during CONSTRUCTION.
        buildButton?.OnClick.AddListener(OnButton);
        // a running build's panel opens the item panel, which offers the boost
        buildButton?.OnClick.AddListener(OnBuildPanelPressed);
    }

    protected override void OnDestroy()
    {
        // The picture is a child of the canvas, not of this object, so it would stay behind if it
        // were not destroyed here.
        if (_view != null)
        {
            EngineObject.Destroy(_view.GameObject);
        }
    }

    private void OnButton() => parent?.OnBuildPanelPressed();

    public void Setup(GalleryItem parentItem)
    {
        parent = parentItem;
        // May end up null when the item has no save data or no table row; Update looks the row up
        // again while it is null.
        desc = parentItem.saveData == null ? null : SaveSystem.Instance?.GetGalleryItem(parentItem.saveData.itemID ?? "", parentItem.saveData.level);
    }

    /// <summary>
    /// Keeps the sign off for a time in seconds. The time runs down in Update after the check for
    /// open screens, so it stands still while one of them is open. With zero, the next Update ends
    /// the hiding and a running build's sign is switched on again in the same call.
    /// </summary>
    public void HideFor(float time)
    {
        timer = time;
        bHide = true;
    }

    /// <summary>A button of the panel: a running build opens the item panel, which offers the boost.</summary>
    public void OnBuildPanelPressed()
    {
        if (parent?.saveData?.state == SaveSystem.GalleryItemState.CONSTRUCTION)
        {
            GalleryUI.Instance?.SelectGalleryItem(parent);
        }
    }

    private void SetOn(bool on) => buildPanelAnimator?.SetBool("on", on);

    protected override void Update()
    {
        // An open task, storage or reward screen stops the whole Update, the build check included.
        // No build time is lost: it is measured from the start time, so a build that ended
        // meanwhile turns to CLAIM in the first Update after the screen closes.
        if (MetaGame.Instance is { bDoTask: true } || main_menu_script.Instance is { taskMenuOpen: true }
            || GalleryStorage.Instance is { isOpen: true } || Game.Flow.UniversalRewardController.Instance is { isOpen: true })
        {
            SetOn(false);
            return;
        }
        // A default that the steps below may override; LateUpdate sees just the last value set.
        SetOn(true);
        SaveSystem.GalleryItemSave? record = parent?.saveData;
        if (parent == null || record == null)
        {
            return;
        }
        if (bHide)
        {
            SetOn(false);
            timer -= Time.DeltaTime;
            if (timer <= 0f)
            {
                bHide = false;
            }
        }
        // the row follows the record's level, which a claim moves on
        if (desc == null || desc.level != record.level)
        {
            desc = SaveSystem.Instance?.GetGalleryItem(record.itemID ?? "", record.level);
        }
        bool main = desc?.type == "Main";
        // Switched on again each time because the plain PLAN case below switches it off, and an
        // item leaving that state needs its button back.
        buildButton?.GameObject.SetActive(true);
        switch (record.state)
        {
            case SaveSystem.GalleryItemState.CONSTRUCTION:
                if (!bHide)
                {
                    SetOn(true);
                }
                Show(timer: true, claim: false, build: false);
                UpdateBuild(record);
                break;
            case SaveSystem.GalleryItemState.CLAIM:
                if (!bHide)
                {
                    SetOn(true);
                }
                Show(timer: false, claim: true, build: false);
                break;
            case SaveSystem.GalleryItemState.BUILT:
                // The icons keep their last setting here, since the flag alone hides the picture.
                SetOn(false);
                break;
            // A planned main structure shows the build sign, while other planned items lose their
            // button. With no table row, main is false and the second case applies.
            case SaveSystem.GalleryItemState.PLAN when main:
                if (!bHide)
                {
                    SetOn(true);
                }
                Show(timer: false, claim: false, build: true);
                break;
            case SaveSystem.GalleryItemState.PLAN:
                buildButton?.GameObject.SetActive(false);
                break;
        }
    }

    private void Show(bool timer, bool claim, bool build)
    {
        timerPanel?.SetActive(timer);
        timerIcon?.SetActive(timer);
        claimIcon?.SetActive(claim);
        buildIcon?.SetActive(build);
    }

    private void UpdateBuild(SaveSystem.GalleryItemSave record)
    {
        SaveSystem? store = SaveSystem.Instance;
        if (store == null || parent == null)
        {
            return;
        }
        // A missing row counts as 0 seconds, so such a build is over once any time has passed.
        int timeToBuild = desc?.timeToBuild ?? 0;
        float elapsed = (float)(store.GetCurrentUtcDateTime() - record.timerStarted).TotalSeconds;
        float remaining = timeToBuild - elapsed;
        // With 60 seconds to build and 45 gone, 15 remain and the fill is 0.75. At exactly 0 the
        // countdown still shows; the build ends below that.
        if (remaining >= 0f)
        {
            if (timerText != null)
            {
                timerText.Value = GallerySystem.FormattedTimeString((int)remaining);
            }
            if (timerFill != null)
            {
                timerFill.FillAmount = timeToBuild > 0 ? elapsed / timeToBuild : 1f;
            }
            return;
        }
        // Runs once per build, because the state set below takes the next Update to the CLAIM
        // case.
        if (IsOffScreen())
        {
            GalleryNeighbours.Banner.Current.AddGalleryBuildCompletedNotification(record);
        }
        // Set before SetupItem, so the item is set up from the new state.
        record.state = SaveSystem.GalleryItemState.CLAIM;
        if (desc?.type != "Main")
        {
            parent.SetupItem(record, false);
        }
        GalleryUI.Instance?.CloseUIStore();
    }

    private bool IsOffScreen()
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            // No camera counts as on screen, so no notification is added.
            return false;
        }
        Vector3 v = cam.WorldToViewportPoint(Transform.Position);
        // The visible viewport runs from 0 to 1 on both axes. The depth test is needed because a
        // point behind the camera can still project into that range.
        return v.X < 0f || v.Y < 0f || v.X > 1f || v.Y > 1f || v.Z < 0f;
    }

    protected override void LateUpdate()
    {
        if (_view == null)
        {
            return;
        }
        bool on = buildPanelAnimator?.GetBool("on") ?? false;
        if (_group != null)
        {
            _group.Alpha = on ? 1f : 0f;
            // Follows the flag together with the alpha, so an invisible sign does not catch
            // presses meant for what lies beneath it.
            _group.BlocksRaycasts = on;
        }
        GalleryUnlockUI.FollowOnCanvas(_view, Transform.Position);
    }
}

/// <summary>The parts of a build panel's picture, which the panel takes when it starts.</summary>
public class GalleryBuildPanelView : Behaviour
{
    public Button? buildButton;
    public GameObject? timerPanel;
    public GameObject? timerIcon;
    public GameObject? claimIcon;
    public GameObject? buildIcon;
    public Image? timerFill;
    public Text? timerText;
    /// <summary>
    /// Replaces the panel's own animator even when null; the "on" flag then reads as false and the
    /// picture's group stays at alpha 0.
    /// </summary>
    public Animator? animator;
}
