namespace Game.World;

/// <summary>The floor of a gallery area: fingers drag items over it, and items never push away from it.</summary>
public class GalleryPlacementPlane : Behaviour, ITouchPlacementPlane
{
}
