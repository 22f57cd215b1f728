/*
 * Sets the global render settings, then fills the scene with a camera, a sun, primitive shapes, a
 * bolt, music and a label. Build does much of this itself; Paint colours a shape through its
 * MeshRenderer, Checker makes the crate's texture, and BuildPictureCorner sets up a second camera
 * whose render texture goes to a CornerPicture. Turning shapes are moved afterwards by their Spin
 * components. EngineDemoScene calls Build and then hides layer 8 from the cameras made here, so an
 * object put on that layer would vanish there.
 */
using Game.Content.Sounds;
using Game.Tools;
using Platform.Rendering.World3D;

namespace Game.Scenes.Dev;

/// <summary>
/// Builds "world_demo", a developer scene of the 3D layer: boxes, spheres and other shapes on a
/// sandy floor fading into the sea's fog under a perspective camera, a flickering bolt, a bubble,
/// and a spinning cube drawn by a second camera into a picture shown in the corner.
/// </summary>
public static class WorldDemoScene
{
    public const string Name = "world_demo";

    /// <summary>
    /// Used for both the fog and the camera's background, so distant shapes melt into the backdrop
    /// without an edge.
    /// </summary>
    private static readonly Color Sea = new(0.04f, 0.22f, 0.34f);

    [SceneBuilder(Name)]
    public static void Build()
    {
        // These settings are static and outlive a scene, so values from one built earlier are
        // cleared first.
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 8f;
        // Fog is half strength at (8 + 48) / 2 = 28 units and full from 48. The last box, at z
        // 40.5, is more than 52 units from the camera and so is wholly fogged.
        RenderSettings.FogEndDistance = 48f;
        RenderSettings.FogColor = Sea;
        RenderSettings.AmbientLight = new Color(0.38f, 0.48f, 0.55f);
        // the water's rim light and caustics, as the story world has them: the smoke run compares
        // this scene lit by the device with the CPU's shading, effects included
        RenderSettings.RimLight = new Color(0.55f, 0.8f, 0.95f, 0.45f);
        RenderSettings.Caustics = 0.35f;

        var cameraObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0f, 4.5f, -12f);
        // LookAt works from the current position, so the position is set first.
        cameraObj.Transform.LookAt(new Vector3(0f, 1.2f, 6f));
        Camera camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Sea;
        cameraObj.AddComponent<AudioListener>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(0.95f, 0.95f, 0.85f);
        light.Intensity = 0.8f;

        GameObject floor = Primitives.Create(PrimitiveType.Plane, "Sand");
        floor.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        floor.Transform.Position = new Vector3(0f, 0f, 20f);
        Paint(floor, new Color(0.78f, 0.7f, 0.5f));

        Color[] coral = { new(0.95f, 0.45f, 0.4f), new(0.98f, 0.75f, 0.3f), new(0.55f, 0.8f, 0.45f), new(0.6f, 0.5f, 0.9f), new(0.3f, 0.75f, 0.85f) };
        for (int i = 0; i < 10; i++)
        {
            // Boxes alternate sides and the ball goes to the other one: for i = 0 the box is at x
            // -3.2 and the ball at 1.6. Placing centres at half the height stands both on the
            // floor.
            float side = i % 2 == 0 ? -1f : 1f;
            float z = i * 4.5f;
            GameObject box = Primitives.Create(PrimitiveType.Cube, "Box " + i);
            float h = 1f + (i % 3) * 0.6f;
            box.Transform.LocalScale = new Vector3(1.4f, h, 1.4f);
            box.Transform.Position = new Vector3(side * 3.2f, h / 2f, z);
            box.Transform.Rotation = Quat.Euler(0f, i * 17f, 0f);
            Paint(box, coral[i % coral.Length]);

            GameObject ball = Primitives.Create(PrimitiveType.Sphere, "Ball " + i);
            // Serves as the ball's diameter, not its radius: a scale of 0.8 puts the centre at
            // 0.4.
            float r = 0.8f + (i % 2) * 0.4f;
            ball.Transform.LocalScale = new Vector3(r);
            ball.Transform.Position = new Vector3(-side * 1.6f, r / 2f, z + 2f);
            Paint(ball, coral[(i + 2) % coral.Length]);
        }

        GameObject pillar = Primitives.Create(PrimitiveType.Cylinder, "Pillar");
        pillar.Transform.Position = new Vector3(5.5f, 2f, 9f);
        pillar.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        Paint(pillar, new Color(0.85f, 0.85f, 0.8f));

        GameObject diver = Primitives.Create(PrimitiveType.Capsule, "Capsule");
        diver.Transform.Position = new Vector3(-5.5f, 1f, 6f);
        diver.Transform.Rotation = Quat.Euler(0f, 0f, 25f);
        Paint(diver, new Color(0.95f, 0.6f, 0.2f));

        GameObject crate = Primitives.Create(PrimitiveType.Cube, "Checker crate");
        crate.Transform.Position = new Vector3(0f, 1.4f, 1f);
        crate.Transform.LocalScale = new Vector3(1.5f);
        MeshRenderer crateRenderer = crate.GetComponent<MeshRenderer>()!;
        crateRenderer.Material.MainTexture = Checker();
        crate.AddComponent<Spin>().DegreesPerSecond = new Vector3(20f, 45f, 0f);

        GameObject bubble = Primitives.Create(PrimitiveType.Sphere, "Bubble");
        bubble.Transform.Position = new Vector3(1.8f, 2.6f, -2f);
        bubble.Transform.LocalScale = new Vector3(1.2f);
        Material glass = bubble.GetComponent<MeshRenderer>()!.Material;
        glass.Color = new Color(0.7f, 0.9f, 1f, 0.35f);
        // The colour's 0.35 alpha shows only in transparent mode.
        glass.Mode = SurfaceMode.Transparent;

        var boltObj = new GameObject("Bolt");
        LightningBolt bolt = boltObj.AddComponent<LightningBolt>();
        bolt.StartPosition = new Vector3(-3.2f, 2.6f, 4.5f);
        bolt.EndPosition = new Vector3(3.2f, 2.2f, 9f);
        bolt.Width = 0.07f;
        bolt.Continuous = true;
        bolt.Trigger();

        BuildPictureCorner();

        var music = new GameObject("Music").AddComponent<AudioSource>();
        // If no mixer loads, the group is null and the music is set up without one.
        AudioMixer? mixer = Resources.Load<AudioMixer>(GameSounds.MixerPath);
        music.OutputAudioMixerGroup = mixer?.FindGroup("music");
        music.Loop = true;
        music.Volume = 0.5f;
        music.Clip = Resources.Load<AudioClip>(GameSounds.MusicFolder + "world");
        music.Play();

        var label = new GameObject("Label").AddComponent<ScreenText>();
        label.Text = "3D world";
        label.Size = 40f;
        label.ScreenFraction = new Vector2(0.5f, 0.95f);
        label.Color = new Color(0.9f, 0.97f, 1f);
    }

    /// <summary>A second camera films a spinning cube far off-stage into a picture, shown in the top-right corner.</summary>
    private static void BuildPictureCorner()
    {
        // Far to the side, the item falls outside the main camera's view. It is 3 units from its
        // own camera, nearer than the fog's start at 8, so its colours stay clear.
        var stage = new Vector3(200f, 0f, 0f);
        GameObject item = Primitives.Create(PrimitiveType.Cube, "Rendered item");
        item.Layer = 9;
        item.Transform.Position = stage;
        Paint(item, new Color(1f, 0.55f, 0.35f));
        item.AddComponent<Spin>().DegreesPerSecond = new Vector3(30f, 60f, 10f);

        var camObj = new GameObject("Item Camera");
        camObj.Transform.Position = stage + new Vector3(0f, 0f, -3f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 40f;
        cam.Depth = -1f;
        // Must match the item's layer, 9, or the picture shows the background alone.
        cam.CullingMask = 1 << 9;
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.2f);
        cam.TargetTexture = new RenderTexture(256, 256);

        var picture = new GameObject("Picture").AddComponent<CornerPicture>();
        picture.Picture = cam.TargetTexture;
    }

    /// <summary>
    /// Needs an object with a MeshRenderer; without one this throws a null reference exception.
    /// </summary>
    private static void Paint(GameObject go, Color color) => go.GetComponent<MeshRenderer>()!.Material.Color = color;

    private static Texture2D Checker()
    {
        var t = new Texture2D(64, 64) { Name = "checker", Smooth = false };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // Whole-number division groups pixels into 8 by 8 squares: x = 7, y = 0 gives 0
                // and is light, x = 8 gives 1 and is dark.
                bool light = ((x / 8) + (y / 8)) % 2 == 0;
                t.SetPixel(x, y, light ? new Color32(250, 240, 220, 255) : new Color32(40, 120, 150, 255));
            }
        }
        t.Apply();
        return t;
    }
}
