/*
 * Delivers an animation event to the components on the animator's object by reflection. Fire walks
 * the components, asks Find for a matching method on each one's runtime type, and calls it with
 * the value Arguments picks from the event to suit the parameter. Lookups go through a static
 * cache shared by all animators, hence the lock around it. A component without the method is
 * passed over, and a warning is raised only when none had it.
 */
using System.Reflection;
using Platform.Scenes;

namespace Platform.Animation;

/// <summary>Calls an animation event's method on the components of the animator's object.</summary>
internal static class AnimationEventDispatcher
{
    /// <summary>
    /// Misses are stored as null too, so a type without the method is searched once per name.
    /// </summary>
    [ProcessWide("a cache of what is worked out from a type, the same for every engine run")]
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Fire(Animator animator, AnimationEvent e)
    {
        GameObject go = animator.GameObject;
        bool received = false;
        // Walks a copy because a called method may add or remove components; the check below skips
        // those destroyed by an earlier call.
        foreach (Component c in go.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            MethodInfo? m = Find(c.GetType(), e.FunctionName);
            if (m == null)
            {
                continue;
            }
            // Set before the call, so a method that throws still counts as a receiver and logs an
            // error, not the warning below.
            received = true;
            try
            {
                m.Invoke(c, Arguments(m, e));
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogError($"Animation event {e.FunctionName} on {go.Name} failed: {ex.InnerException ?? ex}");
            }
        }
        if (!received)
        {
            animator.WarnOnce("event:" + e.FunctionName, $"Animation event {e.FunctionName} on {go.Name} has no receiver");
        }
    }

    private static MethodInfo? Find(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out MethodInfo? cached))
            {
                return cached;
            }
            MethodInfo? best = null;
            // Going up type by type finds private base methods, which GetMethods on the derived
            // type leaves out, and lets the most derived type with a match win.
            for (Type? k = t; k != null && best == null; k = k.BaseType)
            {
                foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1)
                    {
                        continue;
                    }
                    // One argument beats none when both exist.
                    if (best == null || m.GetParameters().Length > best.GetParameters().Length)
                    {
                        best = m;
                    }
                }
            }
            Methods[(t, name)] = best;
            return best;
        }
    }

    private static object?[]? Arguments(MethodInfo m, AnimationEvent e)
    {
        ParameterInfo[] ps = m.GetParameters();
        if (ps.Length == 0)
        {
            return null;
        }
        Type p = ps[0].ParameterType;
        object? arg;
        if (p == typeof(int))
        {
            arg = e.IntParameter;
        }
        else if (p == typeof(float))
        {
            arg = e.FloatParameter;
        }
        else if (p == typeof(double))
        {
            arg = (double)e.FloatParameter;
        }
        else if (p == typeof(string))
        {
            arg = e.StringParameter;
        }
        else if (p == typeof(bool))
        {
            arg = e.IntParameter != 0;
        }
        else if (p.IsEnum)
        {
            arg = Enum.ToObject(p, e.IntParameter);
        }
        else if (p == typeof(AnimationEvent))
        {
            arg = e;
        }
        else if (e.ObjectReferenceParameter != null && p.IsInstanceOfType(e.ObjectReferenceParameter))
        {
            arg = e.ObjectReferenceParameter;
        }
        else
        {
            // Nothing in the event fits: a value type gets a default instance and anything else
            // null, so the method is still called.
            arg = p.IsValueType ? Activator.CreateInstance(p) : null;
        }
        return new[] { arg };
    }
}
