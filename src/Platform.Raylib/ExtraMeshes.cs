using Platform.Rendering;
using Platform.Rendering.World3D;
using Platform.Scenes;

namespace Platform.Raylib;

/// <summary>
/// For the benchmarks: with <c>GLIMMET_EXTRA_MESHES=N</c> in the environment, a run adds N meshes of
/// the kinds its world already shows (the same shapes and looks, set down near the ones a
/// perspective camera sees) once its scene has settled, so a frame's cost per mesh can be measured.
/// </summary>
internal static class ExtraMeshes
{
    public const int AtFrame = 120;

    public static int Count { get; } = int.TryParse(Environment.GetEnvironmentVariable("GLIMMET_EXTRA_MESHES"), out int n) && n > 0 ? n : 0;

    public static void Add(int count)
    {
        var seen = new List<MeshRenderer>();
        foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Mesh is { TriangleCount: > 0 } && Camera.AllCameras.Any(c => !c.Orthographic && (c.CullingMask & (1 << r.GameObject.Layer)) != 0))
            {
                seen.Add(r);
            }
        }
        if (seen.Count == 0)
        {
            Debug.LogWarning("extra meshes: the world shows no meshes to copy");
            return;
        }
        var random = new Random(1);
        for (int i = 0; i < count; i++)
        {
            MeshRenderer source = seen[i % seen.Count];
            var go = new GameObject("extra mesh " + i) { Layer = source.GameObject.Layer };
            Transform from = source.Transform;
            go.Transform.Position = from.Position + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 6f;
            go.Transform.Rotation = from.Rotation;
            go.Transform.LocalScale = from.LossyScale;
            go.AddComponent<MeshFilter>().Mesh = source.Mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = source.SharedMaterial;
        }
        Debug.Log($"extra meshes: {count} added, copies of {seen.Count} the world shows");
    }
}
