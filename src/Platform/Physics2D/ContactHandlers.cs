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
