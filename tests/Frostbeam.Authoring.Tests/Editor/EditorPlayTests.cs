using Frostbeam.Authoring.Checking;
using Frostbeam.Authoring.Editor;
using Xunit;

namespace Frostbeam.Authoring.Tests.Editor;

/// <summary>Leaving the editor to play and coming back; the checker's problems as buttons that select the object.</summary>
[Trait("Category", "unit")]
public sealed class EditorPlayTests
{
    [Fact]
    public void PlayWithTheBotFromASelectedPointWinsAndTheEditorComesBackWhereItWas()
    {
        using var w = new EditorWorld("level6", withView: true);
        var e = w.Editor!;
        var pipe = w.Find("Actions/Blocked/Pipe");
        e.SelectOnly(pipe);
        e.CameraPosition = new System.Numerics.Vector3(20, 2, -30);
        w.Frame(2);

        e.Play(withBot: true);
        w.Frame(3);
        Assert.False(w.Session.Editing);
        Assert.False(e.Panels.Root.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // From here: the selection is under the "Blocked" point (x 17), so the hero starts just before it.
        Assert.InRange(EngineObject.FindObjectOfType<Man>()!.transform.position.X, 15f, 17f);
        Assert.True(w.Host.RunUntil(() => LevelOutcome.Current == LevelOutcome.Win, 60 * 120), "the bot didn't win level6 from the editor");
        Assert.True(w.Host.RunUntil(() => w.Session.Editing, 400));
        w.Frame(3);

        Assert.Equal("played: win", w.Session.Status);
        Assert.True(e.Panels.Root.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(new[] { pipe }, w.Session.Selection);
        Assert.Equal(new System.Numerics.Vector3(20, 2, -30), e.CameraPosition);
        Assert.Null(EngineObject.FindObjectOfType<PlayerBot>());
    }

    [Fact]
    public void TheCheckersProblemsAreListedAndAClickSelectsTheObject()
    {
        using var w = new EditorWorld("level6", withView: true);
        var e = w.Editor!;
        var report = new LevelReport("level6");
        report.Add(new Problem("Pool", "540x960", "Water top", "off-screen right by 1.45 units"));
        report.Add(new Problem("Blocked", "540x960", "Pipe", "off-screen right by 0.22 units"));
        e.CheckerDone(report, null);
        w.Frame();
        Assert.Contains("2 problem(s)", w.Session.Status);

        var buttons = e.Panels.Root.GetComponentsInChildren<Button>().Where(b => b.gameObject.name == "Problem").ToList();
        Assert.Equal(2, buttons.Count);
        Assert.Contains("Pipe", buttons[1].GetComponentInChildren<Text>()!.text);
        buttons[1].onClick.Invoke();
        w.Frame();
        Assert.Equal("Actions/Blocked/Pipe", w.Session.Doc.DisplayPath(w.Session.Selection.Single()));
        // A problem naming a part of a template (the pool's top) selects the point's object that holds it.
        buttons[0].onClick.Invoke();
        Assert.Equal("Actions/Pool", w.Session.Doc.DisplayPath(w.Session.Selection.Single()));
    }
}
