/*
 * Animates a model in code by writing transforms each frame, with the animator serving only as a
 * store of parameters. Start records the rest pose, and Update adds offsets to it, so the motion
 * cannot drift. One running phase drives both tail and bob, while a one-second countdown shapes
 * the current gesture.
 */
namespace Game.World;

/// <summary>
/// Moves a character model built from shapes by its animator's parameters: the tail beats while
/// "swim" is on, and each trigger ("idle_01", "idle_02", "talk" and the story's own) plays a short
/// bob or turn before it is taken back.
/// </summary>
public class ModelMotion : Behaviour
{
    public float beatSpeed = 7f;

    private Transform[] _tails = Array.Empty<Transform>();
    private Transform[] _heads = Array.Empty<Transform>();
    private Vector3[] _tailRest = Array.Empty<Vector3>();
    private Vector3 _rest;
    private float _phase;
    private float _gesture;
    private string _gestureName = "";

    protected override void Start()
    {
        _tails = GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Tag == "tail").ToArray();
        _heads = GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Tag == "head").ToArray();
        // Shares its index with _tails, so both arrays must keep the same order and length.
        _tailRest = _tails.Select(t => t.LocalEulerAngles).ToArray();
        _rest = Transform.LocalPosition;
    }

    protected override void Update()
    {
        Animator? anim = GetComponent<Animator>();
        if (anim == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        bool swim = anim.GetBool("swim");
        // Accumulating the phase, rather than multiplying total time by speed, keeps the beat from
        // jumping when "swim" changes the rate.
        _phase += dt * (swim ? beatSpeed : 1.5f);
        for (int i = 0; i < _tails.Length; i++)
        {
            _tails[i].LocalEulerAngles = _tailRest[i] + new Vector3(MathF.Sin(_phase) * (swim ? 25f : 6f), 0f, 0f);
        }
        foreach (string trigger in Game.Scenes.MetaScene.ModelTriggers)
        {
            if (anim.GetBool(trigger))
            {
                // Taken back at once, or the gesture would restart every frame. If several are set
                // together, the last in the list wins.
                anim.ResetTrigger(trigger);
                _gesture = 1f;
                _gestureName = trigger;
            }
        }
        float bob = MathF.Sin(_phase * 0.7f) * 0.25f;
        if (_gesture > 0f)
        {
            _gesture = MathF.Max(0f, _gesture - dt);
            // Rises and falls over the second: _gesture 1 gives 0, 0.5 gives 1, and 0 gives about
            // 0 again.
            float s = MathF.Sin((1f - _gesture) * MathF.PI);
            if (_gestureName == "talk" || _gestureName == "nod")
            {
                foreach (Transform h in _heads)
                {
                    h.LocalEulerAngles = new Vector3(s * 15f, 0f, 0f);
                }
            }
            else if (_gestureName == "spin")
            {
                // Turns a full 360 degrees by half time, then unwinds.
                Transform.LocalEulerAngles = new Vector3(0f, s * 360f, 0f);
            }
            else
            {
                bob += s * 1.2f;
            }
        }
        Transform.LocalPosition = _rest + new Vector3(0f, bob, 0f);
    }
}
