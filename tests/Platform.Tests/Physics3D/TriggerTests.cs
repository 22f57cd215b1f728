using Platform.Physics3D;

namespace Platform.Tests.Physics3D;

public class TriggerTests
{
    private sealed class TriggerLog : Behaviour, ITriggerEnter, ITriggerStay, ITriggerExit
    {
        public readonly List<string> Events = new();

        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);

        public void OnTriggerStay(Collider other) => Events.Add("stay " + other.GameObject.Name);

        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    private static (GameObject Zone, TriggerLog Log) Zone()
    {
        var zone = new GameObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        return (zone, zone.AddComponent<TriggerLog>());
    }

    private static Rigidbody Mover(Vector3 at)
    {
        var go = new GameObject("mover");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    [Fact]
    public void AKinematicBodyPassingThroughATriggerEntersAndLeavesOnceEach()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        (_, TriggerLog log) = Zone();
        Rigidbody body = Mover(new Vector3(-3, 0, 0));
        var moverLog = body.GameObject.AddComponent<TriggerLog>();

        for (int i = 0; i < 60; i++)
        {
            body.MovePosition(body.Position + new Vector3(0.1f, 0, 0));
            host.Step();
        }

        Assert.Equal(1, log.Events.Count(e => e == "enter mover"));
        Assert.Equal(1, log.Events.Count(e => e == "exit mover"));
        Assert.Equal(new[] { "enter mover" }, log.Events.Take(1));
        Assert.Equal("exit mover", log.Events[^1]);
        // Inside from x = -1.25 to 1.25: about 25 steps, all but the first as stays.
        Assert.InRange(log.Events.Count(e => e == "stay mover"), 22, 26);
        Assert.Equal(log.Events.Count, moverLog.Events.Count);
        Assert.Equal("enter zone", moverLog.Events[0]);
        Assert.Equal(5f, body.Velocity.X, 3);
    }

    [Fact]
    public void RemovingOrSwitchingOffAColliderEndsItsContactOnce()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        (GameObject zone, TriggerLog log) = Zone();
        Rigidbody a = Mover(Vector3.Zero);
        a.GameObject.Name = "a";
        Rigidbody b = Mover(new Vector3(0.5f, 0, 0));
        b.GameObject.Name = "b";
        host.Step();
        Assert.Equal(new[] { "enter a", "enter b" }, log.Events.OrderBy(e => e));

        log.Events.Clear();
        EngineObject.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        host.Step(3);
        Assert.Equal(new[] { "exit a", "exit b" }, log.Events.OrderBy(e => e));

        log.Events.Clear();
        b.GameObject.SetActive(true);
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(2);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void WithoutABodyTriggersStayQuietAndABodyOnTheParentHearsItsChildren()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        (_, TriggerLog log) = Zone();
        var still = new GameObject("still");
        still.AddComponent<SphereCollider>();
        host.Step(2);
        Assert.Empty(log.Events);

        var item = new GameObject("item");
        item.AddComponent<Rigidbody>().IsKinematic = true;
        var itemLog = item.AddComponent<TriggerLog>();
        var part = new GameObject("part");
        part.Transform.SetParent(item.Transform);
        part.AddComponent<SphereCollider>().IsTrigger = true;
        host.Step();
        Assert.Contains("enter part", log.Events);
        Assert.Equal(new[] { "enter still", "enter zone" }, itemLog.Events.OrderBy(e => e));
    }

    [Fact]
    public void ANonKinematicBodyFallsAndMovePositionLandsAtTheNextStep()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = new GameObject("stone");
        Rigidbody body = go.AddComponent<Rigidbody>();
        host.Step(50);
        Assert.Equal(-9.81f, body.Velocity.Y, 2);
        Assert.InRange(body.Position.Y, -5.1f, -4.8f);

        body.IsKinematic = true;
        body.MovePosition(new Vector3(1, 2, 3));
        Assert.NotEqual(new Vector3(1, 2, 3), go.Transform.Position);
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }
}
