using Platform.Scenes;

namespace Platform.Physics2D;

/// <summary>
/// The behaviours of one object that take each contact callback, in component order. Built on first
/// use and again only when the object's components change, so delivering a contact walks a short
/// list instead of testing every component. A rebuild makes new arrays: a delivery that is walking
/// the old ones (a handler adding a component) keeps its snapshot.
/// </summary>
internal sealed class ContactHandlers
{
    private static readonly Behaviour[] None = Array.Empty<Behaviour>();

    private int _version = -1;

    public Behaviour[] CollisionEnter { get; private set; } = None;

    public Behaviour[] CollisionStay { get; private set; } = None;

    public Behaviour[] CollisionExit { get; private set; } = None;

    public Behaviour[] TriggerEnter { get; private set; } = None;

    public Behaviour[] TriggerStay { get; private set; } = None;

    public Behaviour[] TriggerExit { get; private set; } = None;

    /// <summary>One bit for each callback some behaviour takes (see <see cref="Bit"/>).</summary>
    public int Taken { get; private set; }

    /// <summary>The place of one callback among the bits (phase 0 enter, 1 stay, 2 exit): the trigger ones three places up.</summary>
    public static int Kind(int phase, bool trigger) => phase + (trigger ? 3 : 0);

    /// <summary>The bit of one callback.</summary>
    public static int Bit(int phase, bool trigger) => 1 << Kind(phase, trigger);

    public static ContactHandlers Of(GameObject go)
    {
        if (go.ContactHandlerCache is not ContactHandlers h)
        {
            h = new ContactHandlers();
            go.ContactHandlerCache = h;
        }
        if (h._version != go.ComponentsVersion)
        {
            h.Rebuild(go);
        }
        return h;
    }

    private void Rebuild(GameObject go)
    {
        _version = go.ComponentsVersion;
        IReadOnlyList<Component> list = go.Components;
        CollisionEnter = Pick<ICollisionEnter2D>(list);
        CollisionStay = Pick<ICollisionStay2D>(list);
        CollisionExit = Pick<ICollisionExit2D>(list);
        TriggerEnter = Pick<ITriggerEnter2D>(list);
        TriggerStay = Pick<ITriggerStay2D>(list);
        TriggerExit = Pick<ITriggerExit2D>(list);
        // In the order of the callbacks' places (see Kind).
        Behaviour[][] byKind = { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit };
        int taken = 0;
        for (int kind = 0; kind < byKind.Length; kind++)
        {
            if (byKind[kind].Length > 0)
            {
                taken |= 1 << kind;
            }
        }
        Taken = taken;
    }

    private static Behaviour[] Pick<T>(IReadOnlyList<Component> list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour and T)
            {
                n++;
            }
        }
        if (n == 0)
        {
            return None;
        }
        var picked = new Behaviour[n];
        n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b and T)
            {
                picked[n++] = b;
            }
        }
        return picked;
    }
}
