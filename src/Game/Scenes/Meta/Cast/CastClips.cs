namespace Game.Scenes.Meta.Cast;

/// <summary>
/// A character's moves as clips of its animator. The first layer loops "idle" or, while the bool
/// "swim" is on, "swim"; the second plays each trigger's clip once over it and goes back to an
/// empty state, so a nod or a wave rides on whatever the body is doing. Gesture clips start and
/// end at the rest pose of the joints they move, and the joints they move are not the loops' own
/// (where they share one, the gesture wins while it plays).
/// </summary>
public sealed class CastClips
{
    public CastClips(AnimationClip idle, AnimationClip swim)
    {
        idle.Loop = true;
        swim.Loop = true;
        Idle = idle;
        Swim = swim;
    }

    public AnimationClip Idle { get; }

    public AnimationClip Swim { get; }

    /// <summary>The clip of each trigger; a trigger without one plays <see cref="Fallback"/>.</summary>
    public Dictionary<string, AnimationClip> Gestures { get; } = new();

    /// <summary>What a trigger with no clip of its own plays: a hop.</summary>
    public AnimationClip? Fallback { get; set; }

    /// <summary>The animator graph: the parameters every story model has, with these clips in it.</summary>
    public AnimatorController Controller(string name)
    {
        var c = new AnimatorController(name);
        c.AddParameter("swim", AnimatorControllerParameterType.Bool);
        foreach (string t in MetaScene.ModelTriggers)
        {
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        }
        AnimatorStateMachine body = c.StateMachine;
        AnimatorState idle = body.AddState("idle", Idle);
        AnimatorState swim = body.AddState("swim", Swim);
        body.DefaultState = idle;
        idle.AddTransition(swim).AddCondition(AnimatorConditionMode.If, 0f, "swim").Duration = 0.4f;
        swim.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0f, "swim").Duration = 0.6f;

        AnimatorStateMachine gesture = c.AddLayer("gesture", 1f).StateMachine;
        AnimatorState still = gesture.AddState("still");
        gesture.DefaultState = still;
        foreach (string t in MetaScene.ModelTriggers)
        {
            AnimationClip? clip = Gestures.GetValueOrDefault(t) ?? Fallback;
            AnimatorState s = gesture.AddState(t, clip);
            gesture.AddAnyStateTransition(s).AddCondition(AnimatorConditionMode.If, 0f, t);
            s.AddTransition(still, hasExitTime: true).ExitTime = 1f;
        }
        return c;
    }

    /// <summary>A looping swing of a joint's Euler angles: rest + amplitude × sin(2π(cycles · t/length + phase)).</summary>
    public static void Swing(AnimationClip clip, string path, float length, Vector3 rest, Vector3 amplitude, float phase = 0f, int cycles = 1)
    {
        // Angles interpolate in straight lines between keys: twelve a cycle keep the swing round.
        int steps = 12 * cycles;
        var keys = new (float, Vector3)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            keys[i] = (t * length, rest + amplitude * MathF.Sin(MathF.Tau * (t * cycles + phase)));
        }
        clip.SetLocalEulerAngles(path, keys);
    }

    /// <summary>A looping bob of a joint's position: rest + amplitude × sin(2π(t/length + phase)).</summary>
    public static void Bob(AnimationClip clip, string path, float length, Vector3 rest, Vector3 amplitude, float phase = 0f)
    {
        var keys = new (float, Vector3)[9];
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            keys[i] = (t * length, rest + amplitude * MathF.Sin(MathF.Tau * (t + phase)));
        }
        clip.SetLocalPosition(path, keys);
    }

    /// <summary>A looping pulse of a joint's scale between rest and rest × (1 + amount).</summary>
    public static void Pulse(AnimationClip clip, string path, float length, Vector3 rest, Vector3 amount, float phase = 0f)
    {
        var keys = new (float, Vector3)[9];
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            float s = 0.5f - 0.5f * MathF.Cos(MathF.Tau * (t + phase));
            keys[i] = (t * length, rest + rest * amount * s);
        }
        clip.SetLocalScale(path, keys);
    }

    /// <summary>A hop of the whole body, the default gesture.</summary>
    public static AnimationClip Hop(string path, float height)
    {
        var clip = new AnimationClip("hop");
        clip.SetLocalPosition(path, (0f, Vector3.Zero), (0.35f, new Vector3(0f, height, 0f)), (0.7f, new Vector3(0f, -height * 0.15f, 0f)), (1f, Vector3.Zero));
        return clip;
    }

    /// <summary>A full turn about the up axis.</summary>
    public static AnimationClip Spin(string path)
    {
        var clip = new AnimationClip("spin");
        // Ends at 360, the same turn as rest, so the next gesture starting from 0 does not jump.
        clip.SetLocalEulerAngles(path, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 60f, 0f)), (0.85f, new Vector3(0f, 340f, 0f)), (1.1f, new Vector3(0f, 360f, 0f)));
        return clip;
    }

    /// <summary>A nod of the head joint, in degrees about x, a number of times over the length.</summary>
    public static void Nod(AnimationClip clip, string path, float length, float degrees, int times, Vector3? rest = null)
    {
        Vector3 r = rest ?? Vector3.Zero;
        var keys = new List<(float, Vector3)> { (0f, r) };
        for (int i = 0; i < times; i++)
        {
            float a = (i + 0.5f) / times * length;
            keys.Add((a, r + new Vector3(degrees * (i % 2 == 0 ? 1f : 0.6f), 0f, 0f)));
            keys.Add(((i + 1f) / times * length, r));
        }
        clip.SetLocalEulerAngles(path, keys.ToArray());
    }

    /// <summary>A mouth opening and closing: the joint's y scale rises from its rest the given times.</summary>
    public static void Chatter(AnimationClip clip, string path, float length, Vector3 rest, float open, int times)
    {
        var keys = new List<(float, Vector3)> { (0f, rest) };
        for (int i = 0; i < times; i++)
        {
            float wide = i % 2 == 0 ? open : open * 0.65f;
            keys.Add(((i + 0.45f) / times * length, new Vector3(rest.X, wide, rest.Z)));
            keys.Add(((i + 1f) / times * length, rest));
        }
        clip.SetLocalScale(path, keys.ToArray());
    }
}
