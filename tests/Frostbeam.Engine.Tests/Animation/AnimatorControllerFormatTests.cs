/*
 * Pins down how controller JSON is read: defaults, key interpolation, tolerated syntax and error
 * messages. Most cases pass inline text to AnimatorController.FromJson together with a name, which
 * becomes the controller's name or the prefix of the error. The interpolation test also plays the
 * parsed clip on a rig, since its result can be seen only in the transforms. The damaged inputs
 * are kept as rows of BadFiles and fed to a single theory.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.Animation.AnimationKit;

namespace Frostbeam.Engine.Tests.Animation;

[Trait("Category", "unit")]
public class AnimatorControllerFormatTests
{
    /// <summary>
    /// A lookup that finds nothing, including an empty or null name, answers 0 instead of throwing,
    /// and a duplicate name resolves to the earlier clip.
    /// </summary>
    [Theory]
    [InlineData("Idle", 1f)]
    [InlineData("Jump", 0.5f)]
    [InlineData("Dup", 0.3f)] // the first of two clips with that name
    [InlineData("Nope", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void Clip_length_by_name(string? name, float expected)
    {
        var ctl = Load("hero.controller.json");
        Assert.Equal(expected, ctl.GetClipLength(name));
    }

    [Fact]
    public void Clips_are_listed_in_file_order_and_length_defaults_to_the_last_key_or_event()
    {
        var ctl = AnimatorController.FromJson("""
            { "format": 1, "clips": [
                { "name": "A", "curves": [ { "path": "P", "property": "scale", "keys": [ { "time": 0, "value": [1,1,1] }, { "time": 0.4, "value": [2,2,2] } ] } ],
                  "events": [ { "time": 0.3, "function": "F" } ] },
                { "name": "B", "events": [ { "time": 0.9, "function": "F" } ] } ],
              "layers": [ { "states": [ { "name": "S", "clip": "A" } ] } ] }
            """, "inline.controller.json");
        // A ends at its last key, 0.4, which lies after its event at 0.3. B has no curves, so its
        // event at 0.9 sets the length.
        Assert.Equal(new[] { ("A", 0.4f), ("B", 0.9f) }, ctl.animationClips.Select(c => (c.name, c.length)));
        Assert.Equal("inline.controller.json", ctl.name);
    }

    [Fact]
    public void Rotation_keys_in_degrees_are_slerped_and_vectors_lerped()
    {
        using var host = new HeadlessHost();
        var ctl = AnimatorController.FromJson("""
            { "format": 1, "clips": [ { "name": "T", "length": 2, "curves": [
                { "path": "P", "property": "rotation", "keys": [ { "time": 0, "value": [0,0,0] }, { "time": 1, "value": [0,120,0] }, { "time": 2, "value": [0,120,0] } ] },
                { "path": "P", "property": "position", "keys": [ { "time": 0, "value": [0,0,0] }, { "time": 1, "value": [4,-2,8] } ] } ] } ],
              "layers": [ { "states": [ { "name": "S", "clip": "T" } ] } ] }
            """, "t");
        var rig = Rig("R", "P");
        var a = Animate(rig, ctl);
        // The speed must be set before the first frame, because the loop below expects the frames
        // to land on 0.25, 0.5, 0.75 and 1.
        a.speed = 15f; // 0.25 s of clip per frame
        var part = rig.transform.Find("P")!;
        foreach (var f in new[] { 0.25f, 0.5f, 0.75f, 1f })
        {
            host.RunFrame();
            // Both curves are between their first two keys here. At 0.25 the position is (1, -0.5,
            // 2) and the rotation is 30 degrees about y.
            Assert.Equal(Vector3.Lerp(Vector3.Zero, new Vector3(4, -2, 8), f).X, part.localPosition.X, 3);
            Assert.Equal(-2f * f, part.localPosition.Y, 3);
            // Slerp between two rotations about one axis turns at an even rate, so the expected
            // angle is simply 120 times f. Comparing by angle avoids a false mismatch between q
            // and -q.
            Assert.True(AngleBetween(Rot.Euler(0, 120f * f, 0), part.localRotation) < 0.05f, $"at {f}");
        }
    }

    /// <summary>
    /// Pairs of a JSON text and a fragment its error must contain. A fragment starting with $ also
    /// fixes the path to the faulty value, counted from zero, so $.layers[0].states[0].loop is the
    /// first state of the first layer. The length 1e39 is valid JSON but exceeds the largest float,
    /// about 3.4e38, and must be refused as not finite. xUnit finds this member by name, so it has
    /// to stay public and static.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ], \"extra\": 1 }", "unknown key \"extra\"" },
        { "{ \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "missing \"format\"" },
        { "{ \"format\": 1, \"parameters\": [ { \"name\": \"p\", \"type\": \"int\" } ], \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "unknown parameter type" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\" } ], \"transitions\": [ { \"from\": \"S\", \"to\": \"X\", \"exitTime\": 1 } ] } ] }", "no state named \"X\"" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\" } ], \"transitions\": [ { \"from\": \"S\", \"to\": \"S\", \"conditions\": [ { \"parameter\": \"q\" } ] } ] } ] }", "no parameter named \"q\"" },
        { "{ \"format\": 1, \"parameters\": [ { \"name\": \"b\", \"type\": \"bool\" } ], \"layers\": [ { \"states\": [ { \"name\": \"S\" } ], \"transitions\": [ { \"from\": \"S\", \"to\": \"S\", \"conditions\": [ { \"parameter\": \"b\" } ] } ] } ] }", "tested with \"is\"" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\" }, { \"name\": \"T\" } ], \"transitions\": [ { \"from\": \"S\", \"to\": \"T\" } ] } ] }", "needs a condition or an exit time" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\", \"clip\": \"none\" } ] } ] }", "no clip named \"none\"" },
        { "{ \"format\": 1, \"clips\": [ { \"name\": \"C\", \"curves\": [ { \"path\": \"P\", \"property\": \"colour\", \"keys\": [] } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "unknown property \"colour\"" },
        { "{ \"format\": 1, \"clips\": [ { \"name\": \"C\", \"curves\": [ { \"path\": \"P\", \"property\": \"scale\", \"keys\": [ { \"time\": 1, \"value\": [1,1,1] }, { \"time\": 0.5, \"value\": [1,1,1] } ] } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "must not decrease" },
        { "{ \"format\": 1, \"clips\": [ { \"name\": \"C\", \"length\": 0.5, \"events\": [ { \"time\": 0.8, \"function\": \"F\" } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "beyond the clip's length" },
        { "{ \"format\": 1, \"clips\": [ { \"name\": \"C\", \"events\": [ { \"time\": 0, \"function\": \"F\", \"int\": 1, \"string\": \"s\" } ] } ], \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "at most one argument" },
        { "{ \"format\": 1, \"layers\": [] }", "at least one layer" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ", "not valid JSON" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\", \"loop\": 1 } ] } ] }", "$.layers[0].states[0].loop: expected true or false" },
        { "{ \"format\": 1, \"layers\": [ { \"weight\": \"full\", \"states\": [ { \"name\": \"S\" } ] } ] }", "$.layers[0].weight: expected a number" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ { \"name\": \"S\", \"extra\": 1 } ] } ] }", "$.layers[0].states[0]: unknown key \"extra\"" },
        { "{ \"format\": 1, \"format\": 2, \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "\"format\" appears twice" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": [ null ] } ] }", "$.layers[0].states[0]: expected an object" },
        { "{ \"format\": 1, \"layers\": [ { \"states\": \"S\" } ] }", "$.layers[0].states: expected an array" },
        { "{ \"format\": 1, \"clips\": [ { \"name\": \"C\", \"length\": 1e39 } ], \"layers\": [ { \"states\": [ { \"name\": \"S\" } ] } ] }", "$.clips[0].length: expected a finite number" },
        { "[ 1 ]", "$: expected an object" },
    };

    [Fact]
    public void A_hand_edited_file_may_carry_comments_and_trailing_commas()
    {
        // Trailing commas appear in both arrays and objects, and the comment holds an apostrophe.
        // The state has no clip, which is allowed.
        var ctl = AnimatorController.FromJson("""
            {
              // the hero's idle
              "format": 1,
              "parameters": [ { "name": "go", "type": "bool", "default": true }, ],
              "layers": [ { "states": [ { "name": "S", "loop": true }, ], }, ],
            }
            """, "edited.controller.json");
        Assert.Equal("S", ctl.layers[0].states[0].name);
        // The default is true in the text because false could not be told apart from a value that
        // was not read.
        Assert.True(ctl.parameters[0].defaultBool);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_files_are_rejected_with_the_file_name_and_the_problem(string json, string problem)
    {
        // Assert.Throws accepts this exact type and no subclass, so broken JSON syntax has to
        // surface as FormatException too, not as the JSON reader's own exception.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json, "Anim/bad.controller.json"));
        // The prefix is the name passed in, so the message tells which file to open.
        Assert.StartsWith("Anim/bad.controller.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
