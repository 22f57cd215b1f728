/*
 * Loads animator controllers from JSON, once as a file that is then played and otherwise as broken
 * input. The door controller is written under a temporary resource root, loaded by path and driven
 * through its parameters while the host steps in tenths of a second. Broken text goes either
 * straight to the parser, which throws, or through the path loader, which logs and returns null.
 */
using Platform.Animation;

namespace Platform.Tests.Animation;

public class AnimatorControllerJsonTests
{
    /// <summary>
    /// "closed" has no clip, and "opening" can leave for "shut" only at its end and with "open"
    /// off. The any-state transition needs "phase" above 5, so the default of 2 keeps it quiet
    /// until a test raises it.
    /// </summary>
    private const string Door = """
        {
          "name": "door",
          "parameters": [
            { "name": "open", "type": "bool" },
            { "name": "phase", "type": "int", "default": 2 },
            { "name": "instant", "type": "bool", "default": true }
          ],
          "clips": {
            "opening": {
              "length": 1,
              "curves": [ { "path": "Lid", "type": "Transform", "property": "LocalEulerAngles.Z", "keys": [[0, 0], [1, 90]] } ],
              "events": [ { "time": 1, "function": "Opened", "string": "lid" } ]
            }
          },
          "layers": [ {
            "name": "Base Layer",
            "default": "closed",
            "states": [
              { "name": "closed", "transitions": [ { "to": "opening", "conditions": [ { "if": "open" } ] } ] },
              { "name": "opening", "clip": "opening", "tag": "moving",
                "transitions": [ { "to": "shut", "exitTime": 1, "conditions": [ { "ifNot": "open" } ] } ] },
              { "name": "shut", "clip": "opening", "speed": -1 }
            ],
            "anyState": [ { "to": "closed", "canTransitionToSelf": false, "conditions": [ { "greater": "phase", "value": 5 } ] } ]
          } ]
        }
        """;

    /// <summary>
    /// Receives the clip's event, which names the method as text: renaming Opened here means
    /// changing "function" in the JSON too.
    /// </summary>
    private sealed class DoorScript : Behaviour
    {
        public readonly List<string> Calls = new();

        public void Opened(string which) => Calls.Add(which);
    }

    [Fact]
    public void AControllerFileLoadsByPathAndPlays()
    {
        using var host = new HeadlessHost(0.1f);
        string dir = Path.Combine(host.DataDir, "Resources", "Anim");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "door.json"), Door);
        // Load resolves its path against this directory and adds the extension itself, so the root
        // must be set first.
        Resources.RootDirectory = Path.Combine(host.DataDir, "Resources");
        AnimatorController? c = AnimatorController.Load("Anim/door");
        Assert.NotNull(c);
        Assert.Equal(new[] { "open", "phase", "instant" }, c!.Parameters.Select(p => p.Name));

        var go = new GameObject("door");
        var lid = new GameObject("Lid");
        // The curve addresses its target by the path "Lid", so the child's name and its place
        // directly under the animator's object must match.
        lid.Transform.SetParent(go.Transform, false);
        DoorScript script = go.AddComponent<DoorScript>();
        Animator animator = go.AddComponent<Animator>();
        animator.Controller = c;
        // Assigning the controller is enough to bring in the defaults from the file; no frame has
        // run yet.
        Assert.Equal(2, animator.GetInteger("phase"));
        Assert.True(animator.GetBool("instant"));

        animator.SetBool("open", true);
        host.Step(6); // the transition is taken as the first step begins, so 0.6 s of the clip have played
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("moving"));
        // The curve runs from 0 to 90 degrees in one second, so 0.6 s gives 54.
        Assert.Equal(54f, lid.Transform.LocalEulerAngles.Z, 1);
        host.Step(6);
        // At 1.2 s the clip has passed its event at 1 s, which must have fired just once. The
        // state stays "opening" because "open" is still on.
        Assert.Equal(new[] { "lid" }, script.Calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("opening"));

        // 6 is the smallest whole number that satisfies "greater than 5".
        animator.SetInteger("phase", 6);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("closed"));
    }

    /// <summary>
    /// The cases run from unreadable text, through a missing layer, to names that lead nowhere: a
    /// state, a parameter, a component type and a clip. The message must include the offending
    /// name, so that the file's author can find it.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "layers": [] }""", "at least one layer")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "transitions": [ { "to": "b" } ] } ] } ] }""", "no state b")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "transitions": [ { "to": "a", "conditions": [ { "if": "x" } ] } ] } ] } ] }""", "unknown parameter x")]
    [InlineData("""{ "clips": { "c": { "curves": [ { "type": "NoSuchThing", "property": "X", "keys": [[0, 1]] } ] } }, "layers": [ { "states": [] } ] }""", "no component type NoSuchThing")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": "Nowhere/none" } ] } ] }""", "no clip Nowhere/none")]
    public void ABrokenControllerFileIsRejectedWithAReason(string json, string reason)
    {
        using var host = new HeadlessHost();
        FormatException e = Assert.Throws<FormatException>(() => AnimatorControllerJson.ParseController(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ABrokenFileLoadedByPathIsLoggedAndGivesNothing()
    {
        using var host = new HeadlessHost();
        // Announces the error before the load that causes it, as the host is told which logged
        // errors to expect.
        host.ExpectError("broken.json");
        string root = Path.Combine(host.DataDir, "Resources");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "broken.json"), "{ \"layers\": [] }");
        Resources.RootDirectory = root;
        Assert.Null(AnimatorController.Load("broken"));
        // A single error has to carry both the file's name and the parser's reason, since the
        // caller gets only null.
        Assert.Single(host.Errors, e => e.Contains("broken.json") && e.Contains("at least one layer"));
    }
}
