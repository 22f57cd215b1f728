using Platform.Timing;

namespace Platform.Animation;

/// <summary>Advances every live animator in the animation step of the frame, in creation order.</summary>
public sealed class AnimationSystem : IAnimationSystem
{
    private readonly List<Animator> _animators = new();

    // Animation events may add and remove animators while the step walks them. The step walks the
    // live list and copies it (into a kept buffer) only when a change comes during the walk, so it
    // still sees the animators as they were when it began.
    private readonly List<Animator> _walk = new();
    private List<Animator>? _walking;

    public int Count => _animators.Count;

    internal void Add(Animator a)
    {
        BeforeChange();
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        BeforeChange();
        _animators.Remove(a);
    }

    private void BeforeChange()
    {
        if (ReferenceEquals(_walking, _animators))
        {
            _walk.Clear();
            _walk.AddRange(_animators);
            _walking = _walk;
        }
    }

    public void Animate(float deltaTime)
    {
        _walking = _animators;
        try
        {
            for (int i = 0; i < _walking.Count; i++)
            {
                Animator a = _walking[i];
                // One without a controller has nothing to play: no need to look up its object's state.
                if (a.Controller == null || a.IsDestroyed || !a.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    Debug.LogError($"Animator on {a.GameObject.Name} failed: {e}");
                }
            }
        }
        finally
        {
            _walking = null;
            _walk.Clear();
        }
    }
}
