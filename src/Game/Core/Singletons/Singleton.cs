namespace Game.Core;

/// <summary>
/// Base of every manager: the first live copy registers itself as <see cref="instance"/>; a later
/// copy destroys its own object; destroying the registered copy clears the registration. Nothing is
/// ever created on demand, so callers test <see cref="Instance"/> for null.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>The registered copy of this engine run (each run has its own managers).</summary>
    protected static T? instance
    {
        get => Engine.Current.State<Registration>().Copy;
        set => Engine.Current.State<Registration>().Copy = value;
    }

    private sealed class Registration
    {
        public T? Copy;
    }

    private bool doNotClear;

    /// <summary>The registered copy, or null when none is registered or it has been destroyed.</summary>
    public static T? Instance
    {
        get
        {
            T? copy = instance;
            return EngineObject.IsAlive(copy) ? copy : null;
        }
    }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(instance))
        {
            doNotClear = true;
            Destroy(GameObject);
            return;
        }
        instance = (T)this;
    }

    protected sealed override void OnDestroy()
    {
        if (doNotClear)
        {
            doNotClear = false;
            return;
        }
        // Only the registered copy clears; a copy that never registered leaves it alone.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
        OnManagerDestroyed();
    }

    /// <summary>A manager's own clean-up when its object goes away.</summary>
    protected virtual void OnManagerDestroyed()
    {
    }
}
