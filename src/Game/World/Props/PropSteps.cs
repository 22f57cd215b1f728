namespace Game.World;

/// <summary>
/// Starts a prop's step clips on its animator. When a story step moves the int "open" on, the lid
/// clip of the new value plays (odd values open, even ones close); when the bool "lit" flips, the
/// glow clip of its new value plays. The clips' last frames call <see cref="AnimObject.AnimCompleted"/>.
/// With "instant" set a clip starts at its end, so only its pose and its completion remain.
/// </summary>
public class PropSteps : Behaviour
{
    public const string OpenParameter = "open";
    public const string LitParameter = "lit";
    public const int OpenLayer = 0;
    public const int LitLayer = 1;

    private int _open;
    private bool _lit;

    public static string OpenState(int value) => value % 2 == 1 ? "open_up" : "open_down";

    public static string LitState(bool lit) => lit ? "lit_on" : "lit_off";

    // A prop whose steps were restored before it started shows them at once.
    protected override void Start()
    {
        Animator? anim = GetComponent<Animator>();
        if (anim == null)
        {
            return;
        }
        _open = anim.GetInteger(OpenParameter);
        _lit = anim.GetBool(LitParameter);
        if (_open != 0)
        {
            anim.Play(OpenState(_open), OpenLayer, 1f);
        }
        if (_lit)
        {
            anim.Play(LitState(true), LitLayer, 1f);
        }
    }

    // Runs after the frame's updates, so a step started in them plays from the next animation step.
    protected override void LateUpdate()
    {
        Animator? anim = GetComponent<Animator>();
        if (anim == null)
        {
            return;
        }
        float from = anim.GetBool(AnimObject.InstantBool) ? 1f : 0f;
        int open = anim.GetInteger(OpenParameter);
        if (open != _open)
        {
            _open = open;
            anim.Play(OpenState(open), OpenLayer, from);
        }
        bool lit = anim.GetBool(LitParameter);
        if (lit != _lit)
        {
            _lit = lit;
            anim.Play(LitState(lit), LitLayer, from);
        }
    }
}
