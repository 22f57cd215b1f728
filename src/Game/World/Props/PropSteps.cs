namespace Game.World;

/// <summary>
/// The step clips of a prop built from shapes: when the animator's "open" goes up the prop hops,
/// when "lit" flips it swells or shrinks; each clip ends by telling the prop it is done. With
/// "instant" set the clip jumps to its end.
/// </summary>
public class PropSteps : Behaviour
{
    public Transform? visual;
    public float clipLength = 0.8f;

    private int _open;
    private bool _lit;
    private float _clip = -1f;
    private Vector3 _rest;

    protected override void Start()
    {
        _rest = visual?.LocalScale ?? Vector3.One;
        Animator? anim = GetComponent<Animator>();
        _open = anim?.GetInteger("open") ?? 0;
        _lit = anim?.GetBool("lit") ?? false;
    }

    // Clips advance after the frame's updates, as the animator does, so the prop sees the end one frame later.
    protected override void LateUpdate()
    {
        Animator? anim = GetComponent<Animator>();
        if (anim == null || visual == null)
        {
            return;
        }
        int open = anim.GetInteger("open");
        bool lit = anim.GetBool("lit");
        bool instant = anim.GetBool(AnimObject.InstantBool);
        if (open != _open || lit != _lit)
        {
            _open = open;
            _lit = lit;
            _clip = instant ? clipLength : 0f;
        }
        if (_clip < 0f)
        {
            return;
        }
        _clip = MathF.Min(clipLength, _clip + Time.DeltaTime);
        float t = _clip / clipLength;
        float size = (_lit ? 1.3f : 1f) + MathF.Sin(t * MathF.PI) * 0.15f;
        visual.LocalScale = _rest * size;
        visual.LocalPosition = new Vector3(0f, MathF.Sin(t * MathF.PI) * 1.5f + _open * 0.1f, 0f);
        if (_clip >= clipLength)
        {
            _clip = -1f;
            GetComponent<AnimObject>()?.AnimCompleted();
        }
    }
}
