/*
 * Starts AuthoringTools on level6 as a watched game, presses F2 to open the editor, moves the
 * hero, saves, and presses F2 again. The moved hero is the evidence that the game came back on the
 * saved file. The state after each press is checked through tools.Editor, the reloader's Paused
 * flag and the time scale.
 */
using Frostbeam.Authoring.Editor;
using Frostbeam.Authoring.LiveReload;
using Frostbeam.Authoring.Tests.Formatting;
using Xunit;

namespace Frostbeam.Authoring.Tests.Editor;

/// <summary>F2 in a watched run: into the editor on the running level and back to the game on what was saved.</summary>
[Trait("Category", "unit")]
public sealed class WatchToEditorTests
{
    [Fact]
    public void F2OpensTheEditorOnTheRunningLevelAndF2AgainGoesBackToTheSavedLevel()
    {
        _ = typeof(Man).Assembly;
        using var assets = new AssetsCopy(AssetsCopy.RepoAssets);
        using var host = new HeadlessHost(null, 1500, 900);
        string data = Path.Combine(Path.GetTempPath(), "frostbeam-f2-" + Guid.NewGuid().ToString("N"));
        EditorWorld.UseDataFolder(data);
        var source = AuthoringSceneSource.Install(host.Runtime, AssetSceneSource.Install(host.Runtime, assets.Dir));
        var input = new ScriptedEditorInput();
        // With edit false and watch true the level starts as a running game, so Editor is null
        // until F2 is pressed.
        var tools = AuthoringTools.Start(host.Runtime, source, "level6", Path.Combine(data, "editor"), input, null, edit: false, watch: true);
        try
        {
            host.RunFrames(3);
            Assert.Null(tools.Editor);
            Assert.Equal("level6", SceneManager.GetActiveScene().name);

            input.Keys.Add(EditorKey.F2);
            host.RunFrame();
            // The press must be cleared after one frame, or the following frames would see F2
            // again and could switch straight back.
            input.EndFrame();
            host.RunFrames(2);
            var editor = tools.Editor!;
            Assert.True(editor.Session.Editing);
            Assert.True(tools.Reloader!.Paused);
            var hero = editor.Session.Doc.All().First(a => SceneDocument.NameOf(a.obj) == "Hero").path;
            Assert.True(editor.Session.Apply(ops => ops.Move(new[] { hero }, new System.Numerics.Vector3(1, 0, 0))));
            // The save has to come before the second F2, because the game resumes from the file
            // and not from the editor's document.
            editor.Session.Save();

            input.Keys.Add(EditorKey.F2);
            host.RunFrame();
            input.EndFrame();
            host.RunFrames(2);
            Assert.Null(tools.Editor);
            Assert.False(tools.Reloader.Paused);
            Assert.Equal(1f, Time.timeScale);
            // The hero stands at x = 1 only if the level was loaded again from the file that holds
            // the move.
            Assert.Equal(1f, EngineObject.FindObjectOfType<Man>()!.transform.position.X, 3);
            Assert.Null(GameObject.Find("EditorCanvas"));
        }
        finally
        {
            // The finally block runs before the using variables are disposed, so the tools stop
            // while the host and the asset copy still exist.
            tools.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
