using Platform.Scenes;
using Platform.Timing;

namespace Platform.Animation;

/// <summary>Advances every live animator in the animation step of the frame, in creation order.</summary>
public sealed class AnimationSystem : IAnimationSystem
{
    // The animators the frame walks, in creation order. A settled one falls asleep and leaves the
    // walk (a board at rest has hundreds) until a parameter, a played state, its speed, its switch
    // or a transform it writes changes; then it rejoins in its place.
    private readonly List<Animator> _animators = new();
    private int _count;

    // Animation events may add and remove animators while the step walks them. The step walks the
    // live list and copies it (into a kept buffer) only when a change comes during the walk, so it
    // still sees the animators as they were when it began.
    private readonly List<Animator> _walk = new();
    private List<Animator>? _walking;
    private int _walkIndex;
    private long _walkOrder;
    private float _walkScaled;
    private float _walkUnscaled;

    // The frames' times since the oldest sleeper fell asleep, which sleepers are owed; frame
    // _logStart is the first kept. Kept short: every few seconds each sleeper is paid (a tight loop,
    // a fraction of what walking them every frame cost) and it restarts.
    private const int LogLimit = 256;
    private readonly List<float> _scaledLog = new(LogLimit);
    private readonly List<float> _unscaledLog = new(LogLimit);
    private long _logStart;
    private long _frames;
    private readonly HashSet<Animator> _asleep = new(ReferenceEqualityComparer.Instance);

    public int Count => _count;

    /// <summary>Animators asleep now (settled, out of the frame's walk).</summary>
    internal int Asleep => _asleep.Count;

    internal void Add(Animator a)
    {
        _count++;
        BeforeChange();
        _animators.Add(a);
        a.InWalkList = true;
    }

    internal void Remove(Animator a)
    {
        _count--;
        a.Parked = false;
        if (a.Dozing)
        {
            a.EndDoze();
            _asleep.Remove(a);
        }
        if (a.InWalkList)
        {
            BeforeChange();
            _animators.Remove(a);
            a.InWalkList = false;
        }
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

    /// <summary>Pays a sleeper the frames it is owed, one at a time as the walk would have.</summary>
    internal void CatchUp(Animator a)
    {
        if (a.DozeFrom < _frames)
        {
            List<float> log = a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? _unscaledLog : _scaledLog;
            int from = (int)(a.DozeFrom - _logStart);
            int to = (int)(_frames - _logStart);
            a.AdvanceSettledClocks(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(log)[from..to]);
            a.DozeFrom = _frames;
        }
        // Mid-walk, one earlier in the walk than the one stepping now has had this frame as well.
        if (_walking != null && a.AddedOrder < _walkOrder && a.DozeFrom == _frames)
        {
            a.AdvanceSettledClocks(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? _walkUnscaled : _walkScaled);
            a.DozeFrom = _frames + 1;
        }
    }

    internal void Wake(Animator a)
    {
        if (!a.Dozing)
        {
            return;
        }
        CatchUp(a);
        a.EndDoze();
        _asleep.Remove(a);
        if (a.InWalkList)
        {
            // Fell asleep in this very walk: it is still listed.
            return;
        }
        Rejoin(a);
    }

    /// <summary>A parked animator that may play again (a controller set, switched on) goes back to the walk.</summary>
    internal void Unpark(Animator a)
    {
        if (!a.Parked)
        {
            return;
        }
        a.Parked = false;
        if (!a.InWalkList)
        {
            Rejoin(a);
        }
    }

    // Back in its place by creation order; mid-walk, one later than the animator stepping now steps
    // in this frame, as it would have had it stayed in the walk.
    private void Rejoin(Animator a)
    {
        a.InWalkList = true;
        int at = Behaviour.PlaceInOrder(_animators, a);
        if (_walking != null && a.AddedOrder > _walkOrder)
        {
            // Later in the walk than the one stepping now: it steps in this frame, as it would have.
            List<Animator> walk = _walking;
            int w = Behaviour.PlaceInOrder(walk, a, _walkIndex + 1);
            if (!ReferenceEquals(walk, _animators))
            {
                walk.Insert(w, a);
            }
            _animators.Insert(at, a);
            return;
        }
        BeforeChange();
        _animators.Insert(at, a);
    }

    public void Animate(float deltaTime)
    {
        _walking = _animators;
        _walkScaled = deltaTime;
        _walkUnscaled = Time.UnscaledDeltaTime;
        bool fellAsleep = false;
        bool parked = false;
        try
        {
            for (_walkIndex = 0; _walkIndex < _walking.Count; _walkIndex++)
            {
                Animator a = _walking[_walkIndex];
                if (a.Dozing || a.IsDestroyed)
                {
                    continue;
                }
                // One without a controller, or switched off, has nothing to play: it leaves the walk
                // until a controller is set or it is switched on (both of which it hears).
                if (a.Controller == null || !a.IsActiveAndEnabled)
                {
                    a.Parked = true;
                    parked = true;
                    continue;
                }
                _walkOrder = a.AddedOrder;
                try
                {
                    a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? _walkUnscaled : deltaTime);
                    if (a.Settled && !a.IsDestroyed)
                    {
                        a.Doze(this, _frames + 1);
                        _asleep.Add(a);
                        fellAsleep = true;
                    }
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
            _walkOrder = 0;
            EndFrame(deltaTime, fellAsleep || parked);
        }
    }

    private void EndFrame(float deltaTime, bool leaving)
    {
        if (leaving)
        {
            _animators.RemoveAll(static a =>
            {
                if (a.Dozing || a.Parked)
                {
                    a.InWalkList = false;
                    return true;
                }
                return false;
            });
        }
        if (_asleep.Count == 0)
        {
            _scaledLog.Clear();
            _unscaledLog.Clear();
            _frames++;
            _logStart = _frames;
            return;
        }
        if (_scaledLog.Count >= LogLimit)
        {
            foreach (Animator a in _asleep)
            {
                CatchUp(a);
            }
            _scaledLog.Clear();
            _unscaledLog.Clear();
            _logStart = _frames;
        }
        _scaledLog.Add(deltaTime);
        _unscaledLog.Add(Time.UnscaledDeltaTime);
        _frames++;
    }
}
