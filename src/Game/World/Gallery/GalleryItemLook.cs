namespace Game.World;

/// <summary>
/// How an ordinary item looks in its states: the finished visual shows unless it is leaving or a
/// scaffold stands in its place (a plan being placed, a build running or waiting for its claim).
/// </summary>
public class GalleryItemLook : Behaviour
{
    public GalleryItem? item;
    public GameObject? visual;

    protected override void LateUpdate()
    {
        if (item == null || visual == null)
        {
            return;
        }
        int phase = item.itemNullAnimator?.GetInteger("phase") ?? 0;
        int scaffold = item.constructionObj?.GetComponent<Animator>()?.GetInteger("phase") ?? 0;
        bool show = phase != 2 && scaffold is not (1 or 2);
        if (visual.ActiveSelf != show)
        {
            visual.SetActive(show);
        }
    }
}
