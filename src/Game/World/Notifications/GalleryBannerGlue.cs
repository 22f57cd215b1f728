/*
 * Ties the notification banner and the gallery together through two seams, which
 * NotificationSystem keeps in its list so that they are released with it, and hands
 * GalleryVurezaPanel to the gallery system if there is one.
 */
namespace Game.World;

public partial class NotificationSystem : IGalleryBanner
{
    partial void JoinGallerySeams(List<IDisposable> seams)
    {
        seams.Add(GalleryNeighbours.Banner.Join(this));
        seams.Add(NotificationNeighbours.Gallery.Join(new GalleryForBanner()));
    }

    /// <summary>
    /// Looks the gallery up on each call, so its absence gives false, null or no action.
    /// </summary>
    private sealed class GalleryForBanner : IBannerGallery
    {
        public bool galleryTutorial => GallerySystem.Instance is { galleryTutorial: true };
        public GameObject? GetGalleryItemObject(SaveSystem.GalleryItemSave item) => GallerySystem.Instance?.GetGalleryItemInGallery(item)?.GameObject;
        public void OpenStorage(SaveSystem.GalleryItemSave item, bool isMainItem) => GalleryStorage.Instance?.OpenStorage(item, isMainItem);
    }
}

public partial class GalleryVurezaPanel : IVurezaPanel
{
    partial void JoinGallery()
    {
        if (GallerySystem.Instance is { } gallery) { gallery.vurezaPanel = this; }
    }
}
