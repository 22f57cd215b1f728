using Platform.Physics2D;

namespace Game.Tests.Puzzle;

/// <summary>
/// The aim line reaches down from the dropper to what its ray meets; on a board at rest the ray is
/// cast again only when something it could meet has changed, so each such change must reach the line.
/// </summary>
public class AimLineTests
{
    public static TheoryData<string> Changes => new() { "moved", "layer", "disabled", "switched off", "destroyed", "trigger", "queries" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheLineOfARestingDropperFollowsEachChangeOfWhatItsRayMeets(string change)
    {
        using var d = new BoardDriver("aim", source: "glimmets_left 5\nframe\nhex 0 -6 r g\n");
        d.Host.Step(300);
        float Line() => d.Board.aim_line_scale!.Transform.LocalScale.Y;
        float x = d.Board.dropper_obj!.Transform.Position.X;
        if (change == "trigger")
        {
            Physics2D.QueriesHitTriggers = false;
        }
        d.Host.Step(2);
        float open = Line();

        GameObject Ledge()
        {
            var go = new GameObject("ledge");
            go.Transform.Position = new Vector3(x, 1f, 0f);
            go.AddComponent<BoxCollider2D>().IsTrigger = change == "queries";
            return go;
        }
        GameObject ledge = Ledge();
        d.Host.Step(2);
        float blocked = Line();
        Assert.True(blocked < open, $"a ledge under the dropper shortens the line ({blocked} against {open})");

        BoxCollider2D Box() => ledge.GetComponent<BoxCollider2D>()!;
        (Action off, Action on) = change switch
        {
            "moved" => ((Action)(() => ledge.Transform.Position = new Vector3(x + 3f, 1f, 0f)), (Action)(() => ledge.Transform.Position = new Vector3(x, 1f, 0f))),
            "layer" => (() => ledge.Layer = 2, () => ledge.Layer = 0),
            "disabled" => (() => Box().Enabled = false, () => Box().Enabled = true),
            "switched off" => (() => ledge.SetActive(false), () => ledge.SetActive(true)),
            "destroyed" => (() => EngineObject.Destroy(ledge), () => ledge = Ledge()),
            "trigger" => (() => Box().IsTrigger = true, () => Box().IsTrigger = false),
            _ => ((Action)(() => Physics2D.QueriesHitTriggers = false), (Action)(() => Physics2D.QueriesHitTriggers = true)),
        };
        // Each change reaches the ray at the next frame (a move by script once the step has brought
        // the body up to its transform), as it would if the ray were cast every frame.
        int frames = change == "moved" ? 2 : 1;
        for (int round = 0; round < 2; round++)
        {
            off();
            d.Host.Step(frames);
            Assert.Equal(open, Line());
            on();
            d.Host.Step(frames);
            Assert.Equal(blocked, Line());
        }
    }
}
