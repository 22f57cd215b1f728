/*
 * Checks how a curve, which yields only floats, is written into members of other types and at
 * nested paths. The first test runs one clip per row of Members: Animate binds a constant curve to
 * the named member, the host steps, and the row's reader fetches the result. The second test plays
 * several curves on a layer of weight one half, where the values held before binding matter as
 * well.
 */
using Platform.Animation;

namespace Platform.Tests.Animation;

/// <summary>Every kind of member a clip may animate, through the typed accessors and the reflection ones alike.</summary>
public class AnimatedMemberTests
{
    /// <summary>
    /// The members are numbered 0, 1 and 2, so a curve value of 1.6 must round to Fast; cutting off
    /// the fraction would give Slow.
    /// </summary>
    public enum Mode
    {
        Off,
        Slow,
        Fast,
    }

    /// <summary>
    /// Being a struct, it is copied when read, so a write to Inner.Offset.Y has to be stored back
    /// through both levels to reach the component.
    /// </summary>
    public struct Offsets
    {
        public Vector3 Offset;
        public float Weight;
    }

    /// <summary>
    /// A class, unlike Offsets, so a path through it crosses a reference that may be null.
    /// </summary>
    public sealed class Holder
    {
        public float Value;
    }

    private sealed class Target : Behaviour
    {
        public Mode Mode = Mode.Off;
        public byte Level;
        public long Count = 0;
        public Offsets Inner;
        public Holder? Box;
        public Vector3 FieldVector = Vector3.Zero;

        public double Ratio { get; set; }

        public Vector2 Size { get; set; } = new(1, 1);

        public Quaternion Turn { get; set; } = Quaternion.Identity;
    }

    /// <summary>
    /// Rows hold the property path, the curve's value, a reader and the expected result. Expected
    /// values carry the member's own type, as in 8L or (byte)255, because they are compared as
    /// objects. A byte is clamped and not wrapped: 300 gives 255, where wrapping would give 44.
    /// </summary>
    public static TheoryData<string, float, Func<GameObject, object?>, object?> Members => new()
    {
        { "Enabled", 0.2f, go => go.GetComponent<Target>()!.Enabled, false },
        { "Mode", 1.6f, go => go.GetComponent<Target>()!.Mode, Mode.Fast },
        { "Level", 300f, go => go.GetComponent<Target>()!.Level, (byte)255 },
        { "Level", -4f, go => go.GetComponent<Target>()!.Level, (byte)0 },
        { "Count", 7.6f, go => go.GetComponent<Target>()!.Count, 8L },
        { "Ratio", 0.25f, go => go.GetComponent<Target>()!.Ratio, 0.25 },
        { "Size.Y", 3f, go => go.GetComponent<Target>()!.Size, new Vector2(1, 3) },
        { "Turn.W", 0.5f, go => go.GetComponent<Target>()!.Turn.W, 0.5f },
        { "FieldVector.Z", 2f, go => go.GetComponent<Target>()!.FieldVector, new Vector3(0, 0, 2) },
        { "Inner.Offset.Y", 4f, go => go.GetComponent<Target>()!.Inner.Offset, new Vector3(0, 4, 0) },
        { "Inner.Weight", 0.75f, go => go.GetComponent<Target>()!.Inner.Weight, 0.75f },
        { "LocalScale.X", 2f, go => go.Transform.LocalScale, new Vector3(2, 1, 1) },
        // A missing object under the member leaves it as it is.
        { "Box.Value", 5f, go => go.GetComponent<Target>()!.Box, null },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void AClipWritesTheMemberAsItsTypeReadsANumber(string property, float value, Func<GameObject, object?> read, object? expected)
    {
        using var host = new HeadlessHost(0.25f);
        var go = new GameObject("target");
        go.AddComponent<Target>();
        Animate(go, property, value);

        host.Step(2);

        Assert.Equal(expected, read(go));
        // The value alone cannot tell a skipped write from a rejected path, as in the Box.Value
        // row, where null is expected either way. The log settles it.
        Assert.DoesNotContain(host.Log, l => l.Contains("cannot write") || l.Contains("no number member"));
    }

    [Fact]
    public void AHalfWeightLayerBlendsFromTheValueEachMemberHeldWhenBound()
    {
        using var host = new HeadlessHost(0.25f);
        var go = new GameObject("target");
        Target t = go.AddComponent<Target>();
        t.Inner.Offset = new Vector3(0, 2, 0);
        t.Size = new Vector2(1, 4);
        // Filled in before the animator exists, so the path to Value can be resolved when the clip
        // is bound.
        t.Box = new Holder { Value = 1f };
        t.Level = 10;
        var controller = new AnimatorController();
        // The base layer's clip has no curves, so the layer above blends with the members' own
        // values and not with another clip's.
        controller.StateMachine.AddState("idle", new AnimationClip("idle"));
        var clip = new AnimationClip("top");
        clip.SetCurve("", typeof(Target), "Inner.Offset.Y", AnimationCurve.Constant(0, 1, 6f));
        clip.SetCurve("", typeof(Target), "Size.Y", AnimationCurve.Constant(0, 1, 8f));
        clip.SetCurve("", typeof(Target), "Box.Value", AnimationCurve.Constant(0, 1, 3f));
        clip.SetCurve("", typeof(Target), "Level", AnimationCurve.Constant(0, 1, 20f));
        controller.AddLayer("Top").StateMachine.AddState("top", clip);
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        // Index 1 is the "Top" layer, as the base layer is 0.
        animator.SetLayerWeight(1, 0.5f);

        host.Step(2);

        // Half weight lands midway between the held value and the curve: 2 and 6 give 4, 4 and 8
        // give 6, 1 and 3 give 2, and 10 and 20 give 15.
        Assert.Equal(4f, t.Inner.Offset.Y, 4);
        Assert.Equal(6f, t.Size.Y, 4);
        Assert.Equal(2f, t.Box.Value, 4);
        Assert.Equal(15, t.Level);
    }

    private static void Animate(GameObject go, string property, float value)
    {
        var clip = new AnimationClip("set");
        // The component is chosen by the path's prefix, so a member of Target whose name starts
        // with "Local" would be looked up on Transform. The curve is constant, so the result does
        // not depend on how far the clip has played.
        clip.SetCurve("", property.StartsWith("Local", StringComparison.Ordinal) ? typeof(Transform) : typeof(Target), property, AnimationCurve.Constant(0, 1, value));
        var controller = new AnimatorController();
        controller.StateMachine.AddState("set", clip);
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = controller;
    }
}
