using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

/// <summary>
/// Animator controllers are read once for every world of the process while their file stays as it was:
/// a later world gets the same controller, an edited file is read again, and a damaged one fails in
/// every world that asks for it rather than once.
/// </summary>
[Trait("Category", "unit")]
public class SharedResourcesTests
{
    private static string Controller(float length) =>
        $$"""{ "format": 1, "clips": [ { "name": "Jump", "length": {{length.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ], "layers": [ { "states": [ { "name": "S", "clip": "Jump" } ] } ] }""";

    private const string Broken = """{ "format": 1, "layers": [ { "states": [ { "name": "S", "clip": "Missing" } ] } ] }""";

    private static AnimatorController? LoadInFreshWorld(TempAssets assets)
    {
        using var host = new HeadlessHost();
        AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);
        return Resources.Load<AnimatorController>("Anim/hero");
    }

    [Fact]
    public void A_later_world_shares_the_controller_until_its_file_is_edited()
    {
        using var assets = new TempAssets();
        string file = assets.Write("Resources/Anim/hero.controller.json", Controller(0.5f));
        var first = LoadInFreshWorld(assets);
        Assert.Equal(0.5f, first!.GetClipLength("Jump"));
        Assert.Same(first, LoadInFreshWorld(assets));

        // Same length on disk, a later write time: still read again.
        File.WriteAllText(file, Controller(0.7f));
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(2));
        var edited = LoadInFreshWorld(assets);
        Assert.NotSame(first, edited);
        Assert.Equal(0.7f, edited!.GetClipLength("Jump"));
    }

    [Fact]
    public void A_damaged_controller_fails_in_every_world_and_its_mended_file_loads()
    {
        using var assets = new TempAssets();
        string file = assets.Write("Resources/Anim/hero.controller.json", Broken);
        for (int world = 0; world < 2; world++)
        {
            using var host = new HeadlessHost();
            AssetSceneSource.Install(host.Runtime, assets.Root, applyProjectSettings: false);
            using var log = new LogCapture();
            Assert.Null(Resources.Load<AnimatorController>("Anim/hero"));
            Assert.Contains(log.Errors, e => e.Contains("hero.controller.json") && e.Contains("no clip named \"Missing\""));
        }
        File.WriteAllText(file, Controller(0.25f));
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(2));
        Assert.Equal(0.25f, LoadInFreshWorld(assets)!.GetClipLength("Jump"));
    }
}
