/*
 * Takes one picture per level for a person to look at, and asserts nothing about what is drawn.
 * For each level it resets the runtime, loads and starts the game, steps until the hero reaches a
 * point that asks for a user action, and copies the fixture's screenshot to the output folder.
 */
using Frostbeam.Engine;
using Frostbeam.Game;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests;

[Collection("engine")]
public sealed class ScratchShots
{
    private readonly RenderWindowFixture _window;
    public ScratchShots(RenderWindowFixture window) => _window = window;

    [Fact]
    public void Shots()
    {
        string data = Path.Combine(Path.GetTempPath(), "fb-shots");
        string outDir = "/tmp/shots";
        Directory.CreateDirectory(outDir);
        // FB_LEVELS is a comma-separated list of scene names; unset, it means level1 to level30.
        var levels = (Environment.GetEnvironmentVariable("FB_LEVELS") ?? string.Join(",", Enumerable.Range(1, 30).Select(i => "level" + i))).Split(',');
        foreach (var level in levels)
        {
            var rt = EngineRuntime.Reset();
            Directory.CreateDirectory(data);
            Application.UseDataDirectory(data);
            AssetSceneSource.Install(rt, RepoPaths.Assets);
            LevelOutcome.Reset(); RemoteConfig.Instance = new RemoteConfig(); BaseController.dontDestroyInstance = null;
            rt.Scenes.LoadNow(level);
            var host = _window.Host;
            host.SetSize(540, 960);
            for (int i = 0; i < 3; i++) host.Frame(rt, 1f / 60f, null);
            EngineObject.FindObjectOfType<GameController>()!.startGame();
            var man = EngineObject.FindObjectOfType<Man>()!;
            int f = 0;
            // The cap is 1800 frames, 30 seconds of game time; a level that hits it is still
            // drawn, wherever the hero then stands.
            for (; f < 1800 && !(man.currentAction && man.currentAction!.userAction != ActionUserPlay.NONE); f++) host.Frame(rt, 1f / 60f, null);
            string at = man.currentAction ? man.currentAction!.name : "none";
            _window.Render(rt, $"{level}-{at}", frames: 40);
            File.Copy(_window.PathOf($"{level}-{at}"), Path.Combine(outDir, $"{level}-{at}.png"), true);
        }
    }
}
