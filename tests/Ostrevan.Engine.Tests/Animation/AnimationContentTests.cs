/*
 * Checks that clips, controllers, override sets and templates written as JSON load into working
 * animation, and that bad data stops the load with the file and JSON path at fault. A test writes
 * its files into a ContentFolder first and then calls Load, which reads the folder at once. Good
 * content is instantiated and played with RunFrames, and the log sink from Load shows what was
 * reported on the way. The three JSON constants belong together: the template names the
 * controller, the controller names the clip, and the clip's path names the template's child.
 */
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tests.Data;

namespace Ostrevan.Engine.Tests.Animation;

public class AnimationContentTests
{
    /// <summary>
    /// The event sits halfway, at 0.6 of 1.2. The second curve has an empty path and scale keys
    /// with a single number after the time, so both short forms must load.
    /// </summary>
    const string Clip = """
        { "format": 1, "type": "Ostrevan.Engine.Animation.AnimationClip", "name": "Wave", "length": 1.2, "loop": true,
          "events": [{ "time": 0.6, "functionName": "PlaySound", "stringParameter": "Hello" }],
          "curves": [
            { "path": "Arm", "interpolation": "Linear", "rotation": [[0, 0, 0, 0], [0.6, 0, 0, 90], [1.2, 0, 0, 0]] },
            { "path": "", "relative": true, "position": [[0, 0, 0, 0], [1.2, 0, 0, 0]], "scale": [[0, 1], [1.2, 1]] }
          ] }
        """;

    /// <summary>
    /// The second state has no name and takes that of its clip, which is what the transition to
    /// "Wave" relies on. Since mood starts at 2, setting waving is enough to fulfil both
    /// conditions.
    /// </summary>
    const string Controller = """
        // a comment, as designers write them
        { "format": 1, "type": "Ostrevan.Engine.Animation.AnimatorController", "name": "Greeter",
          "parameters": [{ "name": "waving", "type": "Bool" }, { "name": "mood", "type": "Int", "defaultInt": 2 }],
          "layers": [{ "name": "Base", "states": [
              { "name": "Still", "clip": null, "transitions": [{ "to": "Wave", "conditions": ["waving", "mood == 2"], "duration": 0 }] },
              { "clip": "asset:Wave", "speed": 2 }
          ] }] }
        """;

    /// <summary>
    /// The recorder sits on the animator's own object, where the clip's event is expected to
    /// arrive.
    /// </summary>
    const string Template = """
        { "format": 1, "root": { "name": "Greeter", "children": [{ "name": "Arm" }], "components": [
            { "type": "Ostrevan.Engine.Tests.Animation.EventRecorder" },
            { "type": "Ostrevan.Engine.Animation.Animator", "runtimeAnimatorController": "asset:Greeter", "updateMode": "UnscaledTime" }
        ] } }
        """;

    /// <summary>
    /// The order matters: the sink is added before the load so that it catches what the load
    /// reports, and this assembly is registered first because the template names a component type
    /// from it. Bad content throws out of db.Load, so the caller gets no host then.
    /// </summary>
    static (HeadlessHost host, ContentDatabase db, MemoryLogSink log) Load(ContentFolder folder)
    {
        var host = new HeadlessHost(fixedDelta: 1f / 32f);
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        var db = new ContentDatabase(host.Engine, folder.Root);
        db.RegisterAssembly(typeof(AnimationContentTests).Assembly);
        db.Load();
        return (host, db, log);
    }

    [Fact]
    public void Clips_controllers_and_animators_in_templates_load_and_play()
    {
        using var folder = new ContentFolder();
        folder.Write("data/animation/Wave.json", Clip);
        folder.Write("data/animation/Greeter.json", Controller);
        folder.Write("templates/Greeter.json", Template);
        var (host, db, log) = Load(folder);

        var wave = db.GetAsset<AnimationClip>("Wave");
        Assert.Equal("Wave", wave.name);
        Assert.Equal(1.2f, wave.length);
        Assert.True(wave.loop);
        var controller = db.GetAsset<AnimatorController>("Greeter");
        // The state must hold the database's own clip and not a second copy of it.
        Assert.Same(wave, controller.layers[0].states[1].clip);
        Assert.Equal("Wave", controller.layers[0].states[1].Name);

        var greeter = host.Engine.Instantiate(db.GetTemplate("Greeter"));
        var animator = greeter.GetComponent<Animator>();
        Assert.Same(controller, animator.runtimeAnimatorController);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.updateMode);
        Assert.Equal(2, animator.GetInteger("mood"));
        // One frame is enough to arrive in "Wave" because the transition's duration is 0.
        animator.SetBool("waving", true);
        host.RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        // The reported length counts the state's speed: 1.2 / 2 = 0.6.
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).length, 5);
        // Ten steps of 1/32 s make 0.3125 s, or 0.625 of clip time at speed 2. That is just past
        // the event at 0.6 and well before the loop brings it round again, so one call is
        // expected.
        host.RunFrames(10);
        Assert.Equal(new[] { "PlaySound:Hello" }, greeter.GetComponent<EventRecorder>().calls);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each row has one fault in a clip of length 1, which is why a key at 3 is out of range. The
    /// misspelt "rotaton" must be refused, not skipped, with a message that mentions the right
    /// word.
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "Arm", "rotation": [[0, 0, 0, 0], [0.5, 1, 2]] }""", "$.curves[0].rotation[1]", "[time, x, y, z]")]
    [InlineData("""{ "path": "Arm", "position": [[0.5, 0, 0, 0], [0.2, 1, 2, 3]] }""", "$.curves[0].position[1]", "after the previous key")]
    [InlineData("""{ "path": "Arm", "scale": [[0, 1], [3, 1]] }""", "$.curves[0].scale[1]", "from 0 to the clip's length")]
    [InlineData("""{ "path": "Arm", "quaternion": [[0, 0, 0, 0, 0]] }""", "$.curves[0].quaternion[0]", "non-zero length")]
    [InlineData("""{ "path": "/Arm", "rotation": [[0, 0, 0, 0]] }""", "$.curves[0].path", "child names")]
    [InlineData("""{ "path": "Arm" }""", "$.curves[0]", "at least one of")]
    [InlineData("""{ "path": "Arm", "rotation": [[0, 0, 0, 0]], "quaternion": [[0, 0, 0, 0, 1]] }""", "$.curves[0].quaternion", "not both")]
    [InlineData("""{ "path": "Arm", "rotation": [[0, "a", 0, 0]] }""", "$.curves[0].rotation[0][1]", "a number")]
    [InlineData("""{ "path": "Arm", "rotaton": [[0, 0, 0, 0]] }""", "$.curves[0].rotaton", "rotation")]
    public void A_bad_curve_fails_the_load_naming_the_file_and_the_path(string curve, string path, string expected)
    {
        using var folder = new ContentFolder();
        // With two dollar signs only doubled braces insert a value, so the JSON's single braces
        // stay as they are. Write returns the path that the exception must name.
        var file = folder.Write("data/animation/Bad.json", $$"""{ "format": 1, "type": "Ostrevan.Engine.Animation.AnimationClip", "length": 1, "curves": [{{curve}}] }""");
        var e = Assert.Throws<ContentException>(() => Load(folder));
        Assert.Equal(file, e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The only parameter is the Bool "waving", so "speed &gt; 1" names an unknown one, while
    /// "waving &gt; 1" and the speedParameter use it as a number. In the row with two equal clips
    /// both states take the name "Wave", and the second is blamed.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Base", "states": [{ "clip": "asset:Wave", "transitions": [{ "to": "Nowhere", "exitTime": 1 }] }] }""", "$.layers[0].states[0].transitions[0].to")]
    [InlineData("""{ "name": "Base", "states": [{ "clip": "asset:Wave", "transitions": [{ "to": "Wave", "conditions": ["speed > 1"] }] }] }""", "$.layers[0].states[0].transitions[0].conditions[0]")]
    [InlineData("""{ "name": "Base", "states": [{ "clip": "asset:Wave", "transitions": [{ "to": "Wave", "conditions": ["waving > 1"] }] }] }""", "$.layers[0].states[0].transitions[0].conditions[0]")]
    [InlineData("""{ "name": "Base", "states": [{ "clip": "asset:Wave", "transitions": [{ "to": "Wave" }] }] }""", "$.layers[0].states[0].transitions[0]")]
    [InlineData("""{ "name": "Base", "states": [{ "clip": "asset:Wave" }, { "clip": "asset:Wave" }] }""", "$.layers[0].states[1].name")]
    [InlineData("""{ "name": "Base", "defaultState": "Sleep", "states": [{ "clip": "asset:Wave" }] }""", "$.layers[0].defaultState")]
    [InlineData("""{ "name": "Base", "states": [{ "clip": "asset:Wave", "speedParameter": "waving" }] }""", "$.layers[0].states[0].speedParameter")]
    [InlineData("""{ "name": "Base", "states": [{ "clip": "asset:Missing" }] }""", "$.layers[0].states[0].clip")]
    public void A_bad_controller_fails_the_load_naming_the_file_and_the_path(string layer, string path)
    {
        using var folder = new ContentFolder();
        // The sound clip lets "asset:Wave" resolve, so the error comes from the row's own fault.
        folder.Write("data/animation/Wave.json", Clip);
        var file = folder.Write("data/animation/Bad.json",
            $$"""{ "format": 1, "type": "Ostrevan.Engine.Animation.AnimatorController", "parameters": [{ "name": "waving", "type": "Bool" }], "layers": [{{layer}}] }""");
        var e = Assert.Throws<ContentException>(() => Load(folder));
        Assert.Equal(file, e.File);
        Assert.Equal(path, e.JsonPath);
    }

    [Fact]
    public void An_override_set_must_name_clips_its_controller_plays()
    {
        using var folder = new ContentFolder();
        folder.Write("data/animation/Wave.json", Clip);
        folder.Write("data/animation/Greeter.json", Controller);
        // The first override is valid and the second is not, so the path must carry index 1. The
        // message has to mention Wave, the one clip that Greeter plays.
        var file = folder.Write("data/animation/Heavy.json", """
            { "format": 1, "type": "Ostrevan.Engine.Animation.AnimatorOverrideController", "runtimeAnimatorController": "asset:Greeter",
              "overrides": [{ "original": "Wave", "clip": "asset:Wave" }, { "original": "Jump", "clip": "asset:Wave" }] }
            """);
        var e = Assert.Throws<ContentException>(() => Load(folder));
        Assert.Equal(file, e.File);
        Assert.Equal("$.overrides[1].original", e.JsonPath);
        Assert.Contains("Wave", e.Message);
    }

    [Fact]
    public void A_clip_that_names_a_bone_the_object_lacks_is_a_warning_when_bound_not_a_failure()
    {
        using var folder = new ContentFolder();
        // The quotes are part of the search, so just the curve's path changes. The template's Arm
        // has no children, so the new path leads nowhere.
        folder.Write("data/animation/Wave.json", Clip.Replace("\"Arm\"", "\"Arm/Missing/Hand\""));
        folder.Write("data/animation/Greeter.json", Controller);
        folder.Write("templates/Greeter.json", Template);
        var (host, db, log) = Load(folder);
        var greeter = host.Engine.Instantiate(db.GetTemplate("Greeter"));
        // Play goes straight to the state, with no need to set waving.
        greeter.GetComponent<Animator>().Play("Wave");
        host.RunFrames(3);
        // Three frames must leave exactly one such warning, so it may not be repeated each frame.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Arm/Missing/Hand\""));
        Assert.Empty(log.Errors);
    }
}
