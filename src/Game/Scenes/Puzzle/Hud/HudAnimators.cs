namespace Game.Scenes.Puzzle;

/// <summary>
/// The small animator controllers of the HUD and the tutorial objects: a bool that blends between
/// an "off" and an "on" pose, and triggers that play a short pulse and come back to rest.
/// </summary>
public static class HudAnimators
{
    /// <summary>A controller whose bool <paramref name="parameter"/> switches between two poses; each clip is filled by <paramref name="pose"/> (false off, true on).</summary>
    public static AnimatorController Toggle(string name, string parameter, Action<AnimationClip, bool> pose, float blend = 0.15f, bool startOn = false)
    {
        var c = new AnimatorController(name);
        c.AddParameter(parameter, AnimatorControllerParameterType.Bool).DefaultBool = startOn;
        var offClip = new AnimationClip(name + "_off");
        pose(offClip, false);
        var onClip = new AnimationClip(name + "_on");
        pose(onClip, true);
        AnimatorState off = c.StateMachine.AddState("off", offClip);
        AnimatorState on = c.StateMachine.AddState("on", onClip);
        c.StateMachine.DefaultState = startOn ? on : off;
        off.AddTransition(on).AddCondition(AnimatorConditionMode.If, 0f, parameter).Duration = blend;
        on.AddTransition(off).AddCondition(AnimatorConditionMode.IfNot, 0f, parameter).Duration = blend;
        return c;
    }

    /// <summary>Adds triggers to a controller on a second layer: each plays its pulse once and goes back to rest.</summary>
    public static AnimatorController WithPulses(AnimatorController c, params (string Trigger, AnimationClip Pulse)[] pulses)
    {
        AnimatorControllerLayer layer = c.AddLayer("pulses", 1f);
        AnimatorState rest = layer.StateMachine.AddState("rest");
        rest.Speed = 0f;
        foreach ((string trigger, AnimationClip pulse) in pulses)
        {
            c.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
            AnimatorState s = layer.StateMachine.AddState(trigger, pulse);
            layer.StateMachine.AddAnyStateTransition(s).AddCondition(AnimatorConditionMode.If, 0f, trigger);
            s.AddTransition(rest, hasExitTime: true).ExitTime = 1f;
        }
        return c;
    }

    /// <summary>A one-shot scale pop of the object itself.</summary>
    public static AnimationClip Pop(string name, float scale = 1.2f, float seconds = 0.25f)
    {
        var clip = new AnimationClip(name);
        clip.SetLocalScale("", (0f, Vector3.One), (seconds * 0.4f, new Vector3(scale, scale, 1f)), (seconds, Vector3.One));
        return clip;
    }

    /// <summary>A controller of a hint panel: bool "active" fades and scales the panel in and out.</summary>
    public static AnimatorController HintPanel(string name)
        => Toggle(name, "active", (clip, on) =>
        {
            clip.SetNumber("", typeof(Platform.UI.CanvasGroup), "Alpha", KeyInterpolation.Linear, (0f, on ? 1f : 0f));
            clip.SetLocalScale("Body", (0f, on ? Vector3.One : new Vector3(0.6f, 0.6f, 1f)));
        }, blend: 0.25f);
}
