using Xunit;

namespace Frostbeam.Game.Tests.Shell;

/// <summary>
/// A language's pictures (the win and fail titles) are read on a worker when the language loads, so the
/// first dialog of a run doesn't read its title from disk in the frame it opens.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class LocalizationImageLoadTests
{
    /// <summary>Frames until the worker's pictures are in, on the wall clock: a loaded machine may be slow to run it.</summary>
    private static bool WaitForPicture(ShellWorld w, string key)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            w.Host.RunFrame();
            if (LocalizationManager.Instance.spriteLanguage.ContainsKey(key)) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    [Theory]
    [InlineData("English", 40)]
    [InlineData("Chinese", 30)]
    public void The_pictures_arrive_from_a_worker_and_asking_for_one_then_allocates_nothing(string lan, int width)
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization(lan);
        var m = LocalizationManager.Instance;
        Assert.True(WaitForPicture(w, "banner"), "the language's pictures never arrived");
        m.getLocalizeSprite("no_such_picture"); // a missing one is still looked for on demand, and cached as none

        long start = GC.GetAllocatedBytesForCurrentThread();
        var sprite = m.getLocalizeSprite("banner");
        var missing = m.getLocalizeSprite("no_such_picture");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.Equal(("banner", width), (sprite!.name, sprite.texture.width));
        Assert.Null(missing);
        Assert.Same(Resources.Load<Sprite>(LocalizationManager.IMAGE_PATH + lan + "/banner"), sprite);
    }

    [Fact]
    public void A_switch_before_the_pictures_arrive_keeps_the_new_language_s_pictures()
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization("English");
        var m = LocalizationManager.Instance;
        m.setLanguage("Chinese"); // the English pictures may still be on their way: they must not land
        Assert.True(WaitForPicture(w, "banner"));
        for (int i = 0; i < 20; i++) { w.Host.RunFrame(); Thread.Sleep(1); }

        Assert.Equal(30, m.getLocalizeSprite("banner")!.texture.width);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("../English")]
    public void An_unknown_language_lists_no_folder(string stored)
    {
        using var w = new ShellWorld();
        PrefManager.setLocalization(stored);
        var m = LocalizationManager.Instance;
        for (int i = 0; i < 20; i++) { w.Host.RunFrame(); Thread.Sleep(1); }

        Assert.Empty(m.spriteLanguage);
        Assert.Null(m.getLocalizeSprite("banner"));
    }
}
