namespace Game.World;

/// <summary>Marks an object of a gallery area; it does nothing itself.</summary>
public class GalleryControl : Behaviour
{
}
