using Platform.Rendering.World3D;
using Platform.UI;

namespace Game.World;

/// <summary>
/// Turns item templates into UI pictures: a camera in a hidden corner looks at an anchor, draws into
/// a render texture, and the result becomes a sprite. Lists of buttons are worked from a queue, one
/// record over six frames, so a panel with many items opens without a stall; rewards and shop
/// displays get one picture at once. Every picture is a texture of its own, released again when its
/// picture is replaced or the image showing it goes.
/// </summary>
public class CustomizationRenderer : Singleton<CustomizationRenderer>
{
    public RenderTexture? renderTexture;
    public Camera? renderCamera;
    public GameObject? item;
    public GameObject? itemNull;
    public int index;
    public bool bRender;
    public List<Template> itemsToLoad = new();
    public GameObject? renderBG;
    public int frameDelay = 1;
    public int phase;
    public List<RenderStruct> renderList = new();

    /// <summary>One queued picture.</summary>
    public struct RenderStruct
    {
        public Image? renderTarget;
        public string itemName;
        public string itemSubtype;
        public bool isGalleryItem;
        public int level;
    }

    // The pictures this renderer made and the images they went to, so each texture is freed once
    // nothing shows it any more.
    private readonly List<(Image Target, Texture2D Texture)> _shown = new();

    protected override void Start()
    {
        renderList = new List<RenderStruct>();
    }

    public void AddToRenderList(string itemName, string subtype, Image? renderTarget, bool isGalleryItem, int level)
    {
        Debug.Log("Add item to render: " + itemName);
        renderList.Add(new RenderStruct { renderTarget = renderTarget, itemName = itemName, itemSubtype = subtype, isGalleryItem = isGalleryItem, level = level });
    }

    public void ClearRenderList()
    {
        RemoveCopy();
        renderList.Clear();
        phase = 0;
    }

    protected override void Update()
    {
        ReleaseUnshown();
        if (renderList.Count == 0)
        {
            return;
        }
        if (frameDelay >= 1)
        {
            frameDelay--;
            return;
        }
        RenderStruct r = renderList[0];
        switch (phase)
        {
            case 0:
                ClearAnchor();
                item = Spawn(r, queued: true);
                phase = 1;
                break;
            case 1:
                // a missing template left no copy: the picture keeps what it showed
                if (item != null && r.renderTarget != null && !r.renderTarget.IsDestroyed)
                {
                    if (renderCamera != null)
                    {
                        renderCamera.TargetTexture = renderTexture;
                    }
                    SetPicture(r.renderTarget, DoRender());
                }
                phase = 2;
                break;
            default:
                RemoveCopy();
                phase = 0;
                renderList.RemoveAt(0);
                break;
        }
        frameDelay = 1;
    }

    /// <summary>One picture now, for a reward or the shop's display; null (after a warning) when the template is missing. Show it with <see cref="SetPicture"/>.</summary>
    public UISprite? LoadReward(string itemName, string subtype, bool isGalleryItem)
    {
        if (renderCamera != null)
        {
            renderCamera.TargetTexture = renderTexture;
        }
        GameObject? copy = Spawn(new RenderStruct { itemName = itemName, itemSubtype = subtype, isGalleryItem = isGalleryItem, level = -1 }, queued: false);
        if (copy == null)
        {
            return null;
        }
        item = copy;
        UISprite? sprite = DoRender();
        copy.SetActive(false);
        Destroy(copy);
        item = null;
        return sprite;
    }

    /// <summary>
    /// Shows a rendered picture on an image, freeing the texture of the picture it replaces when this
    /// renderer made it. A null picture leaves the image as it was.
    /// </summary>
    public void SetPicture(Image target, UISprite? sprite)
    {
        if (sprite == null)
        {
            return;
        }
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            if (_shown[i].Target == target)
            {
                if (_shown[i].Texture != sprite.Texture)
                {
                    _shown[i].Texture.Release();
                }
                _shown.RemoveAt(i);
            }
        }
        target.Sprite = sprite;
        _shown.Add((target, sprite.Texture));
    }

    /// <summary>A sprite over the whole of a new texture holding what the camera sees.</summary>
    public UISprite? DoRender()
    {
        if (renderCamera == null)
        {
            return null;
        }
        Texture2D? texture = RTImage(renderCamera);
        return texture == null ? null : new UISprite(texture) { Name = "render" };
    }

    /// <summary>The camera drawn once into its target, read back the right way up into a new texture.</summary>
    public Texture2D? RTImage(Camera camera)
    {
        if (camera.TargetTexture == null)
        {
            return null;
        }
        camera.RenderNow();
        return camera.TargetTexture.ToTexture2D();
    }

    /// <summary>The number of pictures this renderer shows now (tests).</summary>
    internal int ShownCount => _shown.Count;

    private static string TemplatePath(RenderStruct r)
    {
        if (r.isGalleryItem)
        {
            return "Gallery/" + r.itemSubtype + "/" + r.itemName;
        }
        return r.itemSubtype == "Sealife"
            ? "Customizations/" + r.itemSubtype + "_render/" + r.itemName
            : "Customizations/" + r.itemSubtype + "/" + r.itemName;
    }

    private GameObject? Spawn(RenderStruct r, bool queued)
    {
        Template? t = Resources.Load<Template>(TemplatePath(r));
        if (t == null)
        {
            if (r.isGalleryItem)
            {
                Debug.LogWarning("Gallery item is missing at: Gallery/" + r.itemSubtype + "/" + r.itemName);
            }
            else
            {
                Debug.LogWarning("Customization item is missing at: Customizations / " + r.itemSubtype + (r.itemSubtype == "Sealife" ? "_render / " : " / ") + r.itemName);
            }
            return null;
        }
        GameObject copy = Instantiate(t, itemNull?.Transform);
        if (r.isGalleryItem)
        {
            if (queued && r.itemSubtype == "Main" && copy.GetComponent<Animator>() is { } main)
            {
                Debug.Log("SEt animator on render opj");
                main.SetBool("instant", true);
                main.SetInteger("level", r.level);
            }
        }
        Frame(copy);
        if (!r.isGalleryItem && copy.Transform.ChildCount > 0 && copy.Transform.GetChild(0).GetComponent<Animator>() is { } open)
        {
            open.SetBool("instant", true);
            open.SetBool("open", true);
        }
        return copy;
    }

    private void Frame(GameObject copy)
    {
        if (itemNull == null)
        {
            return;
        }
        copy.Transform.Position = itemNull.Transform.Position;
        if (copy.GetComponent<CustomizationItem>() is { } framing)
        {
            itemNull.Transform.LocalScale = new Vector3(framing.scale, framing.scale, framing.scale);
            itemNull.Transform.LocalEulerAngles = framing.rotation;
            itemNull.Transform.LocalPosition = framing.position;
        }
    }

    private void ClearAnchor()
    {
        if (itemNull == null)
        {
            return;
        }
        foreach (Transform child in itemNull.Transform.Children.ToArray())
        {
            Destroy(child.GameObject);
        }
    }

    private void RemoveCopy()
    {
        if (item != null)
        {
            Destroy(item);
        }
        item = null;
    }

    // An image destroyed, or given another picture by someone else, no longer needs ours.
    private void ReleaseUnshown()
    {
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            (Image target, Texture2D texture) = _shown[i];
            if (target.IsDestroyed || target.Sprite?.Texture != texture)
            {
                texture.Release();
                _shown.RemoveAt(i);
            }
        }
    }

    protected override void OnManagerDestroyed()
    {
        foreach ((_, Texture2D texture) in _shown)
        {
            texture.Release();
        }
        _shown.Clear();
    }
}
