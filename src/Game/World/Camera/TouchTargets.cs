using Platform.Services;

namespace Game.World;

/// <summary>A gallery item standing in the world, as a finger finds it (on the item or a parent of what was hit).</summary>
public interface ITouchGalleryItem
{
    GameObject GameObject { get; }
}

/// <summary>The ground a held gallery item can be moved over.</summary>
public interface ITouchPlacementPlane
{
}

/// <summary>The gallery's item panel (GalleryUI), as far as fingers on the world reach it.</summary>
public interface ITouchGallery
{
    bool isGalleryUIStoreOpen { get; }

    bool IsGalleryItemSelected(ITouchGalleryItem item);

    void SelectGalleryItem(ITouchGalleryItem item);

    void MoveGalleryItemTo(Vector3 point);

    void CloseUIStore();
}

/// <summary>The customisation panel (CustomizationUI), as far as fingers on the world reach it.</summary>
public interface ITouchCustomization
{
    bool IsOpen { get; }

    /// <summary>Opens the panel for a spot; free mode is the player's own choice, outside a story step.</summary>
    void OpenCustomizationPanel(bool storyMode, IStoryCustomSpot spot);

    void CloseCustomizationPanel(bool accepted);

    void CancelCustom(bool close);
}

/// <summary>What the touch camera picks and opens; each answers its absence until its panel joins.</summary>
public static class TouchNeighbours
{
    public static readonly ServiceSeam<ITouchGallery> Gallery = new(new NoGallery());
    public static readonly ServiceSeam<ITouchCustomization> Customization = new(new NoCustomization());

    private sealed class NoGallery : ITouchGallery
    {
        public bool isGalleryUIStoreOpen => false;

        public bool IsGalleryItemSelected(ITouchGalleryItem item) => false;

        public void SelectGalleryItem(ITouchGalleryItem item)
        {
        }

        public void MoveGalleryItemTo(Vector3 point)
        {
        }

        public void CloseUIStore()
        {
        }
    }

    private sealed class NoCustomization : ITouchCustomization
    {
        public bool IsOpen => false;

        public void OpenCustomizationPanel(bool storyMode, IStoryCustomSpot spot)
        {
        }

        public void CloseCustomizationPanel(bool accepted)
        {
        }

        public void CancelCustom(bool close)
        {
        }
    }
}
