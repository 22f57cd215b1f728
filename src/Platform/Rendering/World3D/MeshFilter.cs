using Platform.Scenes;

namespace Platform.Rendering.World3D;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
}
