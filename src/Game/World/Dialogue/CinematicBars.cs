using Platform.UI;

namespace Game.World;

/// <summary>Black letterbox bars at the top and bottom of the screen that grow or shrink at a constant rate.</summary>
public class CinematicBars : Behaviour, ICinematicBars
{
    public RectTransform? topBar;
    public RectTransform? bottomBar;
    public float changeSizeAmount;
    public float targetSize;
    public bool isActive;

    /// <summary>The bars' height, in canvas units, while a full-screen conversation runs.</summary>
    public const float ConversationHeight = 200f;

    /// <summary>
    /// How much of its height a bar draws: the story asks for bars of 200, which drawn in full took
    /// over a third of a 16:9 screen and cut the portraits off; drawn at this share they frame the
    /// scene and leave it the room.
    /// </summary>
    public const float DrawnShare = 0.4f;

    /// <summary>How high the bars of a conversation stand on screen, in canvas units.</summary>
    public const float ConversationDrawnHeight = ConversationHeight * DrawnShare;

    protected override void Awake()
    {
        topBar = Bar("topBar", new Vector2(0f, 1f), new Vector2(1f, 1f));
        bottomBar = Bar("bottomBar", new Vector2(0f, 0f), new Vector2(1f, 0f));
    }

    /// <summary>The bars' current height.</summary>
    public float Height => topBar?.SizeDelta.Y ?? 0f;

    public void Show(float size, float time)
    {
        targetSize = size;
        changeSizeAmount = (targetSize - Height) / MathF.Max(time, 1e-4f);
        Debug.Log("Show");
        isActive = true;
    }

    public void Hide(float time)
    {
        targetSize = 0f;
        changeSizeAmount = (targetSize - Height) / MathF.Max(time, 1e-4f);
        Debug.Log("Hide");
        isActive = true;
    }

    protected override void Update()
    {
        if (!isActive || topBar == null || bottomBar == null)
        {
            return;
        }
        float h = Height + changeSizeAmount * Time.DeltaTime;
        if (changeSizeAmount > 0f ? h >= targetSize : h <= targetSize)
        {
            h = targetSize;
            isActive = false;
        }
        topBar.SizeDelta = new Vector2(topBar.SizeDelta.X, h);
        bottomBar.SizeDelta = new Vector2(topBar.SizeDelta.X, h);
    }

    private RectTransform Bar(string name, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = new Vector2(0.5f, min.Y);
        rect.SizeDelta = Vector2.Zero;
        // the pivot is on the screen's edge, so the squeezed bar stays against it
        rect.Transform.LocalScale = new Vector3(1f, DrawnShare, 1f);
        go.AddComponent<Image>().Color = Color.Black;
        return rect;
    }
}
