namespace Game.Scenes.Dev;

/// <summary>
/// "engine_demo": the small 3D set of "world_demo" with the animated glimmet and particle bursts of
/// "fx_demo" drawn over its lower part by a second, orthographic camera that keeps the 3D picture.
/// </summary>
public static class EngineDemoScene
{
    public const string Name = "engine_demo";

    // The effects live on a layer of their own, so each camera draws only its half of the show.
    private const int EffectsLayer = 8;

    [SceneBuilder(Name)]
    public static void Build()
    {
        WorldDemoScene.Build();
        var before = new HashSet<GameObject>(SceneManager.ActiveScene.RootObjects);
        foreach (GameObject go in before)
        {
            if (go.GetComponent<Camera>() is { } world)
            {
                world.CullingMask &= ~(1 << EffectsLayer);
            }
        }
        FxDemoScene.Build();
        foreach (GameObject go in SceneManager.ActiveScene.RootObjects.Where(g => !before.Contains(g)).ToArray())
        {
            SetLayer(go, EffectsLayer);
            if (go.GetComponent<Camera>() is { } overlay)
            {
                overlay.CullingMask = 1 << EffectsLayer;
                go.Name = "Effects Camera";
                go.Tag = "Untagged";
                overlay.ClearFlags = CameraClearFlags.Nothing;
                overlay.Depth = 5f;
                overlay.Rect = new Rect(0f, 0f, 1f, 0.45f);
            }
            else if (go.GetComponent<ScreenText>() is { } title)
            {
                title.Text = "animator, particles and a 3D set";
                title.ScreenFraction = new Vector2(0.5f, 0.9f);
            }
        }
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (Transform child in go.Transform.Children)
        {
            SetLayer(child.GameObject, layer);
        }
    }
}
