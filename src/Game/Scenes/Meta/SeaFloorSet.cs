using Platform.Rendering.World3D;

namespace Game.Scenes.Meta;

/// <summary>
/// The world's sea floor, made of the 3D layer's shapes: sand, rocks, coral and kelp strung out
/// along the scroll axis, fading into the fog behind.
/// </summary>
public static class SeaFloorSet
{
    public static readonly Color Sea = new(0.05f, 0.25f, 0.38f);

    /// <summary>The height of the sand's top: the bottom of our world.</summary>
    public const float SandHeight = 0f;

    /// <summary>How far above the sand the world camera stays at its lowest.</summary>
    public const float CameraClearance = 2f;

    /// <summary>The lowest rig height whose camera, standing <paramref name="cameraHeight"/> above the rig, still sees the sand from above.</summary>
    public static float RigFloor(float cameraHeight) => SandHeight + CameraClearance - cameraHeight;

    private static readonly Color[] Coral =
    {
        new(0.95f, 0.45f, 0.42f), new(0.98f, 0.72f, 0.32f), new(0.6f, 0.5f, 0.92f), new(0.95f, 0.55f, 0.75f), new(0.35f, 0.78f, 0.82f),
    };

    public static GameObject Build(Transform parent)
    {
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 150f;
        RenderSettings.FogColor = Sea;
        RenderSettings.AmbientLight = new Color(0.4f, 0.5f, 0.58f);

        var set = new GameObject("SeaFloor");
        set.Transform.SetParent(parent, false);

        var sun = new GameObject("Sunlight");
        sun.Transform.SetParent(set.Transform, false);
        sun.Transform.Rotation = Quat.Euler(55f, -20f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(0.9f, 0.97f, 1f);
        light.Intensity = 0.85f;

        GameObject sand = Primitives.Create(PrimitiveType.Plane, "Sand");
        sand.Transform.SetParent(set.Transform, false);
        sand.Transform.LocalScale = new Vector3(44f, 1f, 40f);
        sand.Transform.Position = new Vector3(-25f, SandHeight, -40f);
        Paint(sand, new Color(0.8f, 0.72f, 0.52f));

        // A fixed sequence, so the world looks the same on every start.
        for (int i = 0; i < 40; i++)
        {
            float x = -230f + i * 10f + (i * 37 % 7) - 3f;
            float z = 18f + (i * 53 % 5) * 9f;
            string kind = (i % 4) switch { 0 => "Rock", 1 => "Coral", 2 => "Kelp", _ => "Sponge" };
            GameObject piece = kind switch
            {
                "Rock" => Primitives.Create(PrimitiveType.Sphere, "Rock " + i),
                "Coral" => Primitives.Create(PrimitiveType.Cube, "Coral " + i),
                "Kelp" => Primitives.Create(PrimitiveType.Cylinder, "Kelp " + i),
                _ => Primitives.Create(PrimitiveType.Capsule, "Sponge " + i),
            };
            piece.Transform.SetParent(set.Transform, false);
            float h = 2f + (i * 29 % 5);
            switch (kind)
            {
                case "Rock":
                    piece.Transform.LocalScale = new Vector3(h * 1.6f, h, h * 1.3f);
                    piece.Transform.Position = new Vector3(x, h * 0.3f, z);
                    Paint(piece, new Color(0.45f, 0.47f, 0.5f));
                    break;
                case "Coral":
                    piece.Transform.LocalScale = new Vector3(2f, h * 1.4f, 2f);
                    piece.Transform.Position = new Vector3(x, h * 0.7f, z);
                    piece.Transform.Rotation = Quat.Euler(0f, i * 23f, (i % 3 - 1) * 12f);
                    Paint(piece, Coral[i % Coral.Length]);
                    break;
                case "Kelp":
                    piece.Transform.LocalScale = new Vector3(0.6f, h * 2.2f, 0.6f);
                    piece.Transform.Position = new Vector3(x, h * 2.2f, z + 4f);
                    Paint(piece, new Color(0.3f, 0.65f, 0.35f));
                    break;
                default:
                    piece.Transform.LocalScale = new Vector3(1.6f, h, 1.6f);
                    piece.Transform.Position = new Vector3(x, h, z);
                    Paint(piece, Coral[(i + 2) % Coral.Length]);
                    break;
            }
        }
        return set;
    }

    private static void Paint(GameObject go, Color color) => go.GetComponent<MeshRenderer>()!.Material.Color = color;
}
