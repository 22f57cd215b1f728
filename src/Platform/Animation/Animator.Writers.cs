/*
 * Samples the clips of the contributing layers, blends them and writes the results to the bound
 * members. Advance calls ApplyValues once per full step, after the layers' clocks have moved;
 * SampleLayer and Sample fill _layerValues, Collect sorts the final values into one WriteGroup per
 * object and root member, and the groups are then written. The value tables are scratch fields
 * reused from step to step, so they are cleared around each use. _wrote records whether anything
 * was written, which keeps the animator from settling.
 */
using System.Reflection;
using Platform.Scenes;

namespace Platform.Animation;

// Sampling the playing states and writing their values: layers blended, the leaves of one member
// written back together through the compiled member paths.
public sealed partial class Animator
{
    private readonly Dictionary<BoundProperty, float> _values = new(ReferenceEqualityComparer.Instance);
    private readonly List<(BoundProperty Prop, float Value)> _layerValues = new();
    private readonly Dictionary<(EngineObject, MemberInfo), WriteGroup> _groups = new();

    /// <summary>The leaves written into one member of one object this frame, written back together.</summary>
    private sealed class WriteGroup(EngineObject target, MemberInfo root)
    {
        public readonly EngineObject Target = target;
        public readonly MemberInfo Root = root;
        public readonly List<(MemberPath Path, float Value)> Writes = new();
    }
    /// <summary>
    /// SettledNow reads this as well: a curve without a live entry here keeps the animator from
    /// settling.
    /// </summary>
    private readonly Dictionary<CurveBinding, BoundProperty> _byCurve = new(ReferenceEqualityComparer.Instance);
    private readonly List<WriteGroup> _touched = new();
    private readonly Dictionary<BoundProperty, float> _from = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BoundProperty, float> _to = new(ReferenceEqualityComparer.Instance);

    private void ApplyValues()
    {
        _values.Clear();
        int contributing = 0;
        for (int i = 0; i < _layers!.Count; i++)
        {
            LayerRuntime l = _layers[i];
            // The first layer counts in full, whatever weight was set on it.
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f || l.Current == null)
            {
                continue;
            }
            // One layer alone needs no blending table: its values go straight to the writes.
            if (contributing > 0 && _values.Count == 0)
            {
                // Another layer contributes, so the first one's values, held back in _layerValues,
                // become the base it blends over. This must come before the list is cleared for
                // the next sample.
                foreach ((BoundProperty prop, float v) in _layerValues)
                {
                    _values[prop] = v;
                }
            }
            contributing++;
            _layerValues.Clear();
            SampleLayer(l);
            if (contributing == 1 && w >= 1f)
            {
                continue;
            }
            foreach ((BoundProperty prop, float v) in _layerValues)
            {
                if (w >= 1f)
                {
                    _values[prop] = v;
                }
                else
                {
                    // A partial layer moves the value below towards its own: 2 below, 10 here and
                    // weight 0.25 give 4. With nothing below, the blend starts from the member's
                    // default.
                    float below = _values.TryGetValue(prop, out float b) ? b : prop.Default;
                    _values[prop] = below + (v - below) * w;
                }
            }
            _layerValues.Clear();
        }
        if (contributing == 0)
        {
            return;
        }
        if (_values.Count > 0)
        {
            foreach ((BoundProperty prop, float v) in _values)
            {
                Collect(prop, v);
            }
        }
        else
        {
            foreach ((BoundProperty prop, float v) in _layerValues)
            {
                Collect(prop, v);
            }
        }
        foreach (WriteGroup g in _touched)
        {
            try
            {
                _wrote |= MemberPath.SetMany(g.Target, g.Writes);
            }
            catch (Exception e)
            {
                WarnOnce("write:" + g.Root.Name, $"Animator on {GameObject.Name}: cannot write {g.Root.Name}: {e.Message}");
            }
            // Cleared after a failed write too: Collect lists a group in _touched only when its
            // Writes are empty, so leftovers would keep it from being written again.
            g.Writes.Clear();
        }
        _touched.Clear();
    }

    private void Collect(BoundProperty prop, float v)
    {
        if (!prop.IsLive)
        {
            return;
        }
        if (prop.IsActiveFlag)
        {
            ((GameObject)prop.Target).SetActive(v >= 0.5f);
            // Set even if the object was already in that state. The flag is applied here, ahead of
            // the grouped writes.
            _wrote = true;
            return;
        }
        var g = (WriteGroup?)prop.Group;
        if (g == null)
        {
            var key = (prop.Target, prop.Path!.Root);
            if (!_groups.TryGetValue(key, out g))
            {
                _groups[key] = g = new WriteGroup(prop.Target, prop.Path.Root);
            }
            // Remembered on the property so that later steps skip the table lookup.
            prop.Group = g;
        }
        if (g.Writes.Count == 0)
        {
            _touched.Add(g);
        }
        g.Writes.Add((prop.Path!, v));
    }

    private void SampleLayer(LayerRuntime l)
    {
        if (l.Next == null || l.TransitionDuration <= 0f)
        {
            Sample(l.Current!, 1f, null);
            return;
        }
        float w = Mathf.Clamp01(l.TransitionElapsed / l.TransitionDuration);
        Dictionary<BoundProperty, float> from = _from;
        Dictionary<BoundProperty, float> to = _to;
        from.Clear();
        to.Clear();
        Sample(l.Current!, 1f, from);
        Sample(l.Next, 1f, to);
        // A member that only one side animates fades from or to its default: leaving 4 for a
        // default of 0 gives 3 a quarter of the way through.
        foreach ((BoundProperty p, float a) in from)
        {
            float b = to.TryGetValue(p, out float bv) ? bv : p.Default;
            _layerValues.Add((p, a + (b - a) * w));
        }
        foreach ((BoundProperty p, float b) in to)
        {
            if (!from.ContainsKey(p))
            {
                float a = p.Default;
                _layerValues.Add((p, a + (b - a) * w));
            }
        }
    }

    private void Sample(StatePlay p, float weight, Dictionary<BoundProperty, float>? into)
    {
        AnimationClip? clip = p.State.Motion;
        if (clip == null)
        {
            return;
        }
        float len = clip.Length;
        // At 2.5 seconds in a 2 second clip, a looping one samples 0.5 and one that plays once
        // holds its end at 2.
        float t = clip.Loop ? Mathf.Repeat(p.Time, len) : Mathf.Clamp(p.Time, 0f, len);
        IReadOnlyList<CurveBinding> curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            CurveBinding c = curves[i];
            BoundProperty? bp = Bind(c);
            if (bp == null)
            {
                continue;
            }
            float v = c.Curve.Evaluate(t) * weight;
            if (into != null)
            {
                into[bp] = v;
            }
            else
            {
                _layerValues.Add((bp, v));
            }
        }
    }

    private BoundProperty? Bind(CurveBinding c)
    {
        // Each curve finds its member by reference first; the keyed table shares one binding among
        // the clips that animate the same member and retries members not there yet.
        if (_byCurve.TryGetValue(c, out BoundProperty? known) && known.IsLive)
        {
            return known;
        }
        BoundProperty? found = BindByKey(c);
        if (found != null)
        {
            // Misses are not kept here, so they go through BindByKey each time and its wait
            // decides when to look again.
            _byCurve[c] = found;
        }
        return found;
    }

    private BoundProperty? BindByKey(CurveBinding c)
    {
        if (_bound!.TryGetValue(c.Key, out (BoundProperty? Prop, int MissedAt) b))
        {
            if (b.Prop != null && b.Prop.IsLive)
            {
                return b.Prop;
            }
            // Objects made after the animator started may appear later; look again now and then.
            if (b.Prop == null && Timing.Time.FrameCount - b.MissedAt < 30)
            {
                // A miss at frame 100 is returned as is up to frame 129 and searched again at 130.
                // A binding that is no longer live skips this wait.
                return null;
            }
        }
        BoundProperty? bp = BoundProperty.Bind(GameObject, c, out string? problem);
        if (problem != null)
        {
            WarnOnce("bind:" + c.Property, $"Animator on {GameObject.Name}: {problem}");
        }
        // A repeated miss restarts the wait; for a found member the frame number is not read.
        _bound[c.Key] = (bp, Timing.Time.FrameCount);
        return bp;
    }
}
