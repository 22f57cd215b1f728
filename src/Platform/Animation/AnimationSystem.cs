using Platform.Timing;

namespace Platform.Animation;

/// <summary>Advances every live animator in the animation step of the frame, in creation order.</summary>
public sealed class AnimationSystem : IAnimationSystem
{
    private readonly List<Animator> _animators = new();

    // Animation events may add and remove animators: the step walks a copy, in a kept buffer.
    private readonly List<Animator> _walk = new();

    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    public void Animate(float deltaTime)
    {
        _walk.Clear();
        _walk.AddRange(_animators);
        foreach (Animator a in _walk)
        {
            if (a.IsDestroyed || !a.IsActiveAndEnabled)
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
        _walk.Clear();
    }
}
