using System.Globalization;
using Platform.UI;

namespace Game.World;

/// <summary>The compass bar over a gallery: the compass collected against the goal of the open galleries.</summary>
public class GalleryUnlockUI : Behaviour
{
    public Template? uiPanelPrefab;
    public GameObject? uiPanel;
    public Canvas? parentCanvas;
    public Image? uiChargeBar;
    public Animator? uiAnimator;
    public Text? uiText;

    protected override void Start()
    {
        parentCanvas = main_menu_script.Instance?.metaCanvas;
        if (uiPanelPrefab == null || parentCanvas == null)
        {
            return;
        }
        uiPanel = uiPanelPrefab.Instantiate(null, null, parentCanvas.Transform, false);
        // behind the rest of the hub
        uiPanel.Transform.SetSiblingIndex(0);
        uiChargeBar = uiPanel.Transform.Find("bg/charge_bg/charge_bar")?.GetComponent<Image>();
        uiAnimator = uiPanel.GetComponent<Animator>();
        uiText = uiPanel.GetComponentInChildren<Text>();
    }

    protected override void OnDestroy()
    {
        if (uiPanel != null)
        {
            EngineObject.Destroy(uiPanel);
        }
    }

    /// <summary>The goal for a number of open galleries: past the last price the last one stands.</summary>
    public static int PriceFor(int[] prices, int unlocked) =>
        prices.Length == 0 ? 0 : prices[Math.Clamp(unlocked, 0, prices.Length - 1)];

    /// <summary>The bar's fill: empty without compass, full at the goal or with no goal at all.</summary>
    public static float FillFor(int compass, int price) =>
        compass <= 0 ? 0f : price <= 0 ? 1f : Math.Min(1f, (float)compass / price);

    protected override void Update()
    {
        SaveSystem.ProgressData? p = SaveSystem.Instance?.progressData;
        GallerySystem? system = GallerySystem.Instance;
        if (p == null || system == null)
        {
            return;
        }
        int price = PriceFor(system.galleryPrices, p.unlockedGalleries);
        if (uiText != null)
        {
            uiText.Value = p.compass.ToString(CultureInfo.InvariantCulture) + "/" + price.ToString(CultureInfo.InvariantCulture);
        }
        if (uiChargeBar != null)
        {
            uiChargeBar.FillAmount = FillFor(p.compass, price);
        }
    }

    protected override void LateUpdate()
    {
        if (uiPanel?.GetComponent<RectTransform>() is { } rt)
        {
            FollowOnCanvas(rt, Transform.Position);
            // the storage's own counters stand in for the bar while it is open
            if (GalleryStorage.Instance is { isOpen: true } && rt.GameObject.ActiveSelf)
            {
                rt.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Puts a panel of the hub's world canvas over a world point, as the hub maps its own markers.</summary>
    public static void FollowOnCanvas(RectTransform panel, Vector3 world)
    {
        Camera? cam = MetaGame.Instance?.metaCam?.GetComponentInChildren<Camera>() ?? Camera.Main;
        Canvas? canvas = main_menu_script.Instance?.metaCanvas;
        if (cam == null || canvas == null)
        {
            return;
        }
        Vector3 v = cam.WorldToViewportPoint(world);
        panel.AnchoredPosition = main_menu_script.OverlayPoint(new Vector2(v.X, v.Y), Screen.Width, Screen.Height, main_menu_script.OverlayWidth(canvas, Screen.Width));
        // a point behind the camera has no place on the screen
        bool inFront = v.Z > 0f;
        if (panel.GameObject.ActiveSelf != inFront)
        {
            panel.GameObject.SetActive(inFront);
        }
    }
}
