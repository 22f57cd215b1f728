/*
 * Polls the parent item's saved state each frame and, while that state is CONSTRUCTION and this
 * transform has no child, waits a random 0 to 3 seconds and then spawns an effect as its child.
 */
namespace Game.World;

/// <summary>A spot of a scaffold that shows one building effect at a time while its item is being built.</summary>
public class GalleryConstructionPoint : Behaviour
{
    public Template?[] prefabs = Array.Empty<Template?>();
    public float delay;
    public GalleryItem? galleryItem;

    protected override void Start()
    {
        galleryItem = GetComponentInParent<GalleryItem>();
        delay = WorldRandom.Range(0f, 3f);
    }

    protected override void Update()
    {
        bool building = galleryItem?.saveData?.state == SaveSystem.GalleryItemState.CONSTRUCTION;
        if (building && Transform.ChildCount == 0)
        {
            if (delay > 0f)
            {
                delay -= Time.DeltaTime;
                return;
            }
            // The draw may land on a null entry: nothing is spawned that time, but the delay below
            // is still rolled anew, so null entries lengthen the pauses.
            if (prefabs.Length > 0 && prefabs[WorldRandom.RangeInclusive(0, prefabs.Length - 1)] is { } effect)
            {
                GameObject fx = effect.Instantiate(null, null, Transform, false);
                fx.Transform.LocalPosition = Vector3.Zero;
                fx.Transform.LocalScale = Vector3.One;
                fx.Transform.LocalRotation = Quaternion.Identity;
            }
            delay = WorldRandom.Range(0f, 3f);
        }
        else if (!building && Transform.ChildCount > 0)
        {
            // Removes one child per frame until none is left.
            EngineObject.Destroy(Transform.GetChild(0).GameObject);
        }
    }
}
