using Platform.Timing;

namespace Platform.Services;

/// <summary>
/// One way in for a service that may be absent (an outside service, or a manager of another part of
/// the game). The seam itself is code: it names the interface and holds the answer the service's
/// absence means. Who is present is state of the running engine: a manager joins from its own Awake
/// and disposes the membership on destroy, so a fresh engine starts with nobody joined.
/// </summary>
public sealed class ServiceSeam<T> where T : class
{
    public ServiceSeam(T absent) => Absent = absent ?? throw new ArgumentNullException(nameof(absent));

    /// <summary>What answers while nobody has joined.</summary>
    public T Absent { get; }

    /// <summary>The member that joined last and is still present, else <see cref="Absent"/>.</summary>
    public T Current
    {
        get
        {
            List<object>? members = ServiceRegistry.Find()?.MembersOf(this, create: false);
            return members is { Count: > 0 } ? (T)members[^1] : Absent;
        }
    }

    public bool IsPresent => ServiceRegistry.Find()?.MembersOf(this, create: false) is { Count: > 0 };

    /// <summary>Every present member, in the order they joined (for seams where all of them answer).</summary>
    public IReadOnlyList<T> Members =>
        ServiceRegistry.Find()?.MembersOf(this, create: false) is { Count: > 0 } members
            ? members.Cast<T>().ToArray()
            : Array.Empty<T>();

    /// <summary>Makes <paramref name="service"/> present on the current engine; disposing the result takes it back.</summary>
    public IDisposable Join(T service)
    {
        ArgumentNullException.ThrowIfNull(service);
        List<object> members = Engine.Current.GetSystem<ServiceRegistry>().MembersOf(this, create: true)!;
        members.Add(service);
        return new Membership(members, service);
    }

    private sealed class Membership(List<object> members, object service) : IDisposable
    {
        private bool _left;

        public void Dispose()
        {
            if (_left)
            {
                return;
            }
            _left = true;
            int i = members.FindLastIndex(m => ReferenceEquals(m, service));
            if (i >= 0)
            {
                members.RemoveAt(i);
            }
        }
    }
}

/// <summary>The engine's record of who has joined which seam; it goes with the engine.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<object, List<object>> _members = new(ReferenceEqualityComparer.Instance);

    internal static ServiceRegistry? Find() => Engine.HasCurrent ? Engine.Current.FindSystem<ServiceRegistry>() : null;

    internal List<object>? MembersOf(object seam, bool create)
    {
        if (_members.TryGetValue(seam, out List<object>? list))
        {
            return list;
        }
        if (!create)
        {
            return null;
        }
        list = new List<object>();
        _members[seam] = list;
        return list;
    }
}
