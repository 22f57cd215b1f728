using Platform.Services;

namespace Game.World;

/// <summary>The gallery as the banner reaches it: its tutorial, the objects of its items and the storage popup.</summary>
public interface IBannerGallery
{
    /// <summary>GallerySystem.galleryTutorial: the gallery's own tutorial runs.</summary>
    bool galleryTutorial { get; }

    /// <summary>GallerySystem.GetGalleryItemInGallery: the item's object in its gallery, or null.</summary>
    GameObject? GetGalleryItemObject(SaveSystem.GalleryItemSave item);

    /// <summary>GalleryStorage.OpenStorage at the item.</summary>
    void OpenStorage(SaveSystem.GalleryItemSave item, bool isMainItem);
}

/// <summary>What the banner reaches that comes with the gallery; each answers its absence until it joins.</summary>
public static class NotificationNeighbours
{
    public static readonly ServiceSeam<IBannerGallery> Gallery = new(new NoGallery());

    private sealed class NoGallery : IBannerGallery
    {
        public bool galleryTutorial => false;

        public GameObject? GetGalleryItemObject(SaveSystem.GalleryItemSave item) => null;

        public void OpenStorage(SaveSystem.GalleryItemSave item, bool isMainItem)
        {
        }
    }
}
