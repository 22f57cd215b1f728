using Game.Scenes.Meta;
using Game.Scenes.Meta.Cast;
using Game.World;
using Platform.Rendering.World3D;

namespace Game.Scenes;

// The story's actors in the world: the camera rig's drivers, the characters (modelled in Meta/Cast)
// with their animators, the places the story sends them, and the props it animates.
public static partial class MetaScene
{
    /// <summary>The character slots chapter 1 plays with.</summary>
    public static readonly Actions.Movement[] ChapterOneCast = { Actions.Movement.MERMAID, Actions.Movement.NAUTILUS, Actions.Movement.PUFFY };

    /// <summary>Animator parameters every story model has.</summary>
    public static readonly string[] ModelTriggers = { "idle_01", "idle_02", "idle_03", "talk", "transform_01", "wave", "spin", "nod" };

    private static void AddStoryTargets(GameObject targets)
    {
        AddTarget(targets, "Camera_Intro", TargetPoint.Types.CAMERA, new Vector3(-8f, 1f, 0f));
        AddTarget(targets, "Camera_Reef", TargetPoint.Types.CAMERA, new Vector3(20f, 0f, 0f));
        AddTarget(targets, "Mermaid_Intro", TargetPoint.Types.MERMAID, new Vector3(-26f, 2f, 12f));
        AddTarget(targets, "Mermaid_Reef", TargetPoint.Types.MERMAID, new Vector3(-6f, 1f, 12f));
        AddTarget(targets, "Mermaid_Cave", TargetPoint.Types.MERMAID, new Vector3(18f, 0f, 12f));
        AddTarget(targets, "Nautilus_Home", TargetPoint.Types.NAUTILUS, new Vector3(6f, 2f, 12f));
        AddTarget(targets, "Nautilus_Cave", TargetPoint.Types.NAUTILUS, new Vector3(28f, 3f, 12f));
        AddTarget(targets, "Puffy_Home", TargetPoint.Types.PUFFY, new Vector3(14f, 6f, 14f));
    }

    /// <summary>The touch camera's glide decay: min(rate × frame time, 0.9) of the pan is kept each frame.</summary>
    public const float GlideRate = 54f;

    /// <summary>
    /// The rig's glide cap before the frame time scales it (60 units a second at 60 frames): a rig
    /// left away from its story place, as after a level's return to the speaker, glides home in a
    /// second or two instead of crawling for minutes while the task it holds shows nothing.
    /// </summary>
    public const float RigGlideMaxSpeed = 3600f;

    private static void BuildStoryWorld(GameObject world, GameObject rig, MetaGame runner)
    {
        rig.Transform.Position = new Vector3(0f, 0f, -18f);
        CharacterController rigDriver = rig.AddComponent<CharacterController>();
        rigDriver.characterType = Actions.Movement.CAMERA;
        rigDriver.speed = 1f;
        rigDriver.maxSpeed = RigGlideMaxSpeed;
        rigDriver.camSavedPos = rig.Transform.Position;
        TouchControl touch = rig.AddComponent<TouchControl>();
        Camera? cam = rig.GetComponentInChildren<Camera>();
        touch.metaCamera = cam;
        if (cam != null)
        {
            cam.Transform.LocalPosition = new Vector3(0f, 7f, -45f);
        }
        // our reef is shallow: the rig stops where its camera would go under the sand
        touch.depthFloor = SeaFloorSet.RigFloor(cam?.Transform.LocalPosition.Y ?? 7f);
        // a released drag glides and slows: the pan keeps 90 % of itself each frame at 60 frames a second
        touch.slowRate = GlideRate;
        runner.characters[0] = rigDriver;

        var cast = new GameObject("Characters");
        cast.Transform.SetParent(world.Transform, false);
        runner.characters[1] = Character(cast, Actions.Movement.MERMAID, new Vector3(6f, 3f, 12f), MermaidModel.Build, MermaidModel.Clips);
        runner.characters[2] = Character(cast, Actions.Movement.NAUTILUS, new Vector3(6f, 2f, 12f) + new Vector3(8f, 0f, 0f), NautilusModel.Build, NautilusModel.Clips);
        runner.characters[6] = Character(cast, Actions.Movement.PUFFY, new Vector3(14f, 6f, 14f), PuffyModel.Build, PuffyModel.Clips);

        var props = new GameObject("Props");
        props.Transform.SetParent(world.Transform, false);
        runner.animObjects = new IStoryProp[]
        {
            Prop(props, "Prop_Chest", new Vector3(-12f, 0.8f, 14f), PrimitiveType.Cube, new Vector3(3f, 2f, 2f), new Color(0.6f, 0.4f, 0.2f)),
            Prop(props, "Prop_Anchor", new Vector3(10f, 1f, 16f), PrimitiveType.Cylinder, new Vector3(0.8f, 3f, 0.8f), new Color(0.5f, 0.5f, 0.55f)),
        };
    }

    // Each character's clips are made once and shared by every build of the world.
    [ProcessWide("controllers built by code and never changed, the same for every engine run")]
    private static readonly Dictionary<Actions.Movement, AnimatorController> CastControllers = new();

    /// <summary>The cast and their clips, as the world's build puts them on the stage.</summary>
    private static readonly (Actions.Movement Type, Func<CastClips> Clips)[] CastMoves =
    {
        (Actions.Movement.MERMAID, MermaidModel.Clips), (Actions.Movement.NAUTILUS, NautilusModel.Clips), (Actions.Movement.PUFFY, PuffyModel.Clips),
    };

    // Clips are plain data: a worker may make them ahead of the build.
    private static AnimatorController CastController(Actions.Movement type, Func<CastClips> clips)
    {
        lock (CastControllers)
        {
            if (!CastControllers.TryGetValue(type, out AnimatorController? controller))
            {
                controller = clips().Controller(type + " model");
                CastControllers[type] = controller;
            }
            return controller;
        }
    }

    private static void PrepareCastMoves()
    {
        foreach ((Actions.Movement type, Func<CastClips> clips) in CastMoves)
        {
            _ = CastController(type, clips);
        }
    }

    private static CharacterController Character(GameObject parent, Actions.Movement type, Vector3 at, Action<Transform> build, Func<CastClips> clips)
    {
        var go = new GameObject(type.ToString().ToLowerInvariant());
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = at;
        CharacterController driver = go.AddComponent<CharacterController>();
        driver.characterType = type;
        driver.turnSpeed = 3f;
        driver.transDuration = 0.6f;
        driver.idleTimer = 5f;
        var model = new GameObject("Model");
        model.Transform.SetParent(go.Transform, false);
        model.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        Animator animator = model.AddComponent<Animator>();
        using (FrameSteps.Time("modelling"))
        {
            build(model.Transform);
        }
        using (FrameSteps.Time("their moves"))
        {
            animator.Controller = CastController(type, clips);
        }
        using (FrameSteps.Time("bubble trails"))
        {
            BubbleTrail.Attach(go, animator, new Vector3(0f, 1.5f, 0.6f));
        }
        return driver;
    }

    /// <summary>
    /// A story prop: a body with a lid that the int "open" swings and a glow that the bool "lit"
    /// lights, each step a clip of the prop's animator.
    /// </summary>
    public static AnimObject BuildProp(Transform? parent, string name, Vector3 at, PrimitiveType type, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        GameObject body = Primitives.Create(type, "Body");
        body.Transform.SetParent(go.Transform, false);
        body.Transform.LocalScale = scale;
        body.GetComponent<MeshRenderer>()!.Material.Color = color;
        // The lid hinges on the body's back top edge; its plate hangs forward from the hinge.
        var lid = new GameObject("Lid");
        lid.Transform.SetParent(body.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.5f);
        GameObject plate = Primitives.Create(PrimitiveType.Cube, "Plate");
        plate.Transform.SetParent(lid.Transform, false);
        plate.Transform.LocalPosition = new Vector3(0f, 0.06f, -0.5f);
        plate.Transform.LocalScale = new Vector3(1.05f, 0.12f, 1.05f);
        plate.GetComponent<MeshRenderer>()!.Material.Color = new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f);
        GameObject glow = Primitives.Create(PrimitiveType.Sphere, "Glow");
        glow.Transform.SetParent(body.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        glow.Transform.LocalScale = Vector3.Zero;
        glow.GetComponent<MeshRenderer>()!.Material.Color = new Color(1f, 0.92f, 0.55f);
        go.AddComponent<Animator>().Controller = PropController(name);
        AnimObject prop = go.AddComponent<AnimObject>();
        go.AddComponent<PropSteps>();
        return prop;
    }

    private static AnimObject Prop(GameObject parent, string name, Vector3 at, PrimitiveType type, Vector3 scale, Color color)
        => BuildProp(parent.Transform, name, at, type, scale, color);

    /// <summary>Seconds of a prop's step clip.</summary>
    public const float PropClipLength = 0.8f;

    /// <summary>
    /// A prop's steps: on the first layer the int "open" swings the lid open on odd values and shut on
    /// even ones, with a hop of the body; on the second the bool "lit" grows or shrinks the glow.
    /// Every clip ends by calling the prop's AnimCompleted.
    /// </summary>
    public static AnimatorController PropController(string name)
    {
        var c = new AnimatorController(name + " steps");
        c.AddParameter(PropSteps.OpenParameter, AnimatorControllerParameterType.Int);
        c.AddParameter(PropSteps.LitParameter, AnimatorControllerParameterType.Bool);
        c.AddParameter(AnimObject.InstantBool, AnimatorControllerParameterType.Bool);
        AnimatorStateMachine lid = c.StateMachine;
        lid.DefaultState = lid.AddState("rest");
        lid.AddState(PropSteps.OpenState(1), LidClip(105f, 0f));
        lid.AddState(PropSteps.OpenState(2), LidClip(0f, 105f));
        AnimatorStateMachine glow = c.AddLayer("glow", 1f).StateMachine;
        glow.DefaultState = glow.AddState("dark");
        glow.AddState(PropSteps.LitState(true), GlowClip(0f, 1.3f, 1f));
        glow.AddState(PropSteps.LitState(false), GlowClip(1f, 1.3f, 0f));
        return c;
    }

    private static AnimationClip LidClip(float to, float from)
    {
        const float T = PropClipLength;
        var clip = new AnimationClip("lid " + to);
        clip.SetLocalPosition("Body", (0f, Vector3.Zero), (T * 0.35f, new Vector3(0f, 0.8f, 0f)), (T, Vector3.Zero));
        clip.SetLocalEulerAngles("Body/Lid", (0f, new Vector3(from, 0f, 0f)), (T * 0.2f, new Vector3(from, 0f, 0f)), (T, new Vector3(to, 0f, 0f)));
        clip.AddEvent(T, nameof(AnimObject.AnimCompleted));
        return clip;
    }

    private static AnimationClip GlowClip(float from, float peak, float to)
    {
        const float T = PropClipLength;
        var clip = new AnimationClip("glow " + to);
        clip.SetLocalScale("Body/Glow", (0f, Vector3.One * from), (T * 0.6f, Vector3.One * peak), (T, Vector3.One * to));
        clip.AddEvent(T, nameof(AnimObject.AnimCompleted));
        return clip;
    }
}
