using Platform.Timing;

namespace Platform.Animation;

/// <summary>Advances every live animator in the animation step of the frame, in creation order.</summary>
public sealed class AnimationSystem : IAnimationSystem
{
    private readonly List<Animator> _animators = new();

    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    public void Animate(float deltaTime)
    {
        foreach (Animator a in _animators.ToArray())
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
    }
}
