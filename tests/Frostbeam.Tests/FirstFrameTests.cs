using Xunit;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Tests;

/// <summary>
/// The window's first frame leaves out the 3D pass only when the interface hides it: the splash's first frame is
/// the whole splash, a level's first frame shows its scene (a pass left out there would leave black behind the
/// interface). Each run's only frame is saved and read back.
/// </summary>
public class FirstFrameTests
{
    public static readonly TheoryData<string> Scenes = new() { "Splash", "level1", "level9" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_first_frame_is_whole(string scene)
    {
        using var tmp = new TempDir();
        string shot = tmp.Sub("first.png");
        Directory.CreateDirectory(tmp.Sub("data"));
        File.WriteAllText(Path.Combine(tmp.Sub("data"), "window.json"), "{\"width\":540,\"height\":960}");
        var args = new List<string> { "--frames", "1", "--screenshot", shot, "--data-dir", tmp.Sub("data") };
        if (scene != "Splash") args.AddRange(new[] { "--scene", scene });
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.ToString());

        var (pixels, width, height) = Read(shot);
        Assert.Equal((540, 960), (width, height));
        int black = 0, splashBlue = 0;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int red = pixels[i], green = pixels[i + 1], blue = pixels[i + 2];
            if (red + green + blue < 20) black++;
            if (Math.Abs(red - 14) < 8 && Math.Abs(green - 34) < 8 && Math.Abs(blue - 56) < 8) splashBlue++;
        }
        int all = width * height;
        Assert.True(black < all / 100, $"{scene}: {black} of {all} pixels black");
        if (scene == "Splash") Assert.True(splashBlue > all * 9 / 10, $"the splash fills its first frame: {splashBlue} of {all}");
        else Assert.True(splashBlue < all / 10, $"{scene} shows its own picture: {splashBlue} splash pixels");
    }

    private static unsafe (byte[] rgba, int width, int height) Read(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var img = RL.LoadImage(path);
        Assert.True(img.Width > 0, path + " is not a readable picture");
        var colors = RL.LoadImageColors(img);
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        RL.UnloadImageColors(colors);
        (int w, int h) = (img.Width, img.Height);
        RL.UnloadImage(img);
        return (bytes, w, h);
    }
}
