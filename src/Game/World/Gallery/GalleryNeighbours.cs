using Platform.Services;

namespace Game.World;

/// <summary>The daily gallery-mode level panel, as the gallery refreshes it.</summary>
public interface IVurezaPanel
{
    void SetResource();
}

/// <summary>The banner's gallery lines, as finished builds queue them.</summary>
public interface IGalleryBanner
{
    void AddGalleryBuildCompletedNotification(SaveSystem.GalleryItemSave item);
}

/// <summary>What the gallery reaches that comes with the banner; each answers its absence until it joins.</summary>
public static class GalleryNeighbours
{
    public static readonly ServiceSeam<IGalleryBanner> Banner = new(new NoBanner());

    private sealed class NoBanner : IGalleryBanner
    {
        public void AddGalleryBuildCompletedNotification(SaveSystem.GalleryItemSave item)
        {
        }
    }
}
