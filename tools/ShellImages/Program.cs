/*
 * Draws a set of interface pictures and saves them as PNGs under the assets folder's Resources.
 * The top-level statements find the folder and load the fonts, then save the language-independent
 * sprites, then a title and two banners for each language. Each drawing function returns a
 * finished Picture, painted from back to front, and Save turns its resource path into a file.
 */
using Frostbeam.Tools.ShellImages;
using static Frostbeam.Tools.ShellImages.Picture;

// Draws the interface pictures of the shell: switch sprites and the localized title banners.
// Usage: shellimages [assets folder]   (default: the repository's assets)
string assets = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "assets");
var fonts = new Fonts(Path.Combine(assets, "Fonts"));
string res = Path.Combine(assets, "Resources");

var white = new Rgba(1f, 1f, 1f);
var deepBlue = Rgba.Hex("#1B3A6B");

Save(Switch(on: true), "Dialogs/Sprites/switch_on");
Save(Switch(on: false), "Dialogs/Sprites/switch_off");
Save(Gear(), "Dialogs/Sprites/gear");
Save(CloseCross(), "Dialogs/Sprites/close");

// The keys also name the output folders, and any key other than "English" gets the larger type and
// wider spacing meant for Chinese.
var texts = new Dictionary<string, (string title, string win, string fail)>
{
    ["English"] = ("FROSTBEAM", "LEVEL COMPLETE!", "LEVEL FAILED"),
    ["Chinese"] = ("冰霜光束", "过关啦！", "闯关失败"),
};
foreach (var (lan, t) in texts)
{
    var title = new Picture(900, 260);
    // The pale lettering goes down first, 8 pixels lower and with its outline lower still, so the
    // white lettering painted next leaves its lower edge showing as depth.
    fonts.DrawCentred(title, t.title, lan == "English" ? 150 : 170, 450, 138, Rgba.Hex("#9FD8FF"), deepBlue, 10, lan == "English" ? 6 : 14, 8);
    fonts.DrawCentred(title, t.title, lan == "English" ? 150 : 170, 450, 130, white, deepBlue, 7, lan == "English" ? 6 : 14);
    Save(title, $"Localization/Image/{lan}/title");

    Save(Banner(t.win, Rgba.Hex("#F6B93B"), Rgba.Hex("#A0610B"), lan), $"Localization/Image/{lan}/win_title");
    Save(Banner(t.fail, Rgba.Hex("#E55039"), Rgba.Hex("#8A1F12"), lan), $"Localization/Image/{lan}/fail_title");
}
return 0;

Picture Banner(string text, Rgba fill, Rgba edge, string lan)
{
    var p = new Picture(800, 200);
    // The edge colour sits 14 pixels below the face, so a strip of it stays visible along the
    // bottom.
    p.RoundRect(20, 34, 760, 150, 40, edge);
    p.RoundRect(20, 20, 760, 150, 40, fill, shade: 0.18f);
    p.RoundRect(44, 32, 712, 34, 17, new Rgba(1f, 1f, 1f, 0.25f));
    int size = lan == "English" ? 84 : 100;
    fonts.DrawCentred(p, text, size, 400, 97, white, edge, 6, lan == "English" ? 2 : 10);
    return p;
}

static Picture Switch(bool on)
{
    var p = new Picture(180, 90);
    p.RoundRect(4, 8, 172, 78, 39, new Rgba(0f, 0f, 0f, 0.18f));
    p.RoundRect(4, 4, 172, 78, 39, on ? Rgba.Hex("#36B37E") : Rgba.Hex("#A5B1C2"), shade: 0.12f);
    // These are the centres of the track's round ends: 4 + 39 = 43 on the left and 176 - 39 = 137
    // on the right.
    float knobX = on ? 137 : 43;
    p.Circle(knobX, 46, 32, new Rgba(0f, 0f, 0f, 0.2f));
    p.Circle(knobX, 43, 32, new Rgba(1f, 1f, 1f));
    return p;
}

// A round button with a white cog.
static Picture Gear()
{
    var p = new Picture(128, 128);
    p.Circle(64, 67, 60, new Rgba(0f, 0f, 0f, 0.2f));
    p.Circle(64, 64, 60, Rgba.Hex("#2E86DE"));
    p.Shape((x, y) =>
    {
        float dx = x - 64, dy = y - 64, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 15f) return false;                       // the hole
        if (r < 30f) return true;                        // the body
        // Scales the angle so that one turn spans eight units, a tooth and its gap each. At 0° the
        // fraction is 0, a gap; at 22.5° it's 0.5, the middle of a tooth.
        float a = MathF.Atan2(dy, dx) * 8f / (2f * MathF.PI);
        float f = a - MathF.Floor(a);                    // position within one of eight teeth
        return r < 40f && f > 0.25f && f < 0.75f;
    }, new Rgba(1f, 1f, 1f));
    return p;
}

// A round button with a white cross.
static Picture CloseCross()
{
    var p = new Picture(112, 112);
    p.Circle(56, 59, 52, new Rgba(0f, 0f, 0f, 0.2f));
    p.Circle(56, 56, 52, Rgba.Hex("#E55039"));
    p.Shape((x, y) =>
    {
        // Measures along axes turned by 45°, so two upright bar tests make a diagonal cross. The
        // point (70, 70) gives u ≈ 19.8 and v = 0, inside the first bar.
        float u = (x - 56) * 0.7071f + (y - 56) * 0.7071f, v = -(x - 56) * 0.7071f + (y - 56) * 0.7071f;
        bool bar1 = MathF.Abs(u) < 28 && MathF.Abs(v) < 7, bar2 = MathF.Abs(v) < 28 && MathF.Abs(u) < 7;
        return bar1 || bar2;
    }, new Rgba(1f, 1f, 1f));
    return p;
}

void Save(Picture p, string resourcePath)
{
    string path = Path.Combine(res, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".png");
    p.SavePng(path);
    Console.WriteLine($"{resourcePath,-36} {p.Width}×{p.Height}  {new FileInfo(path).Length / 1024} KiB");
}

static string FindRepoRoot()
{
    // Climbs from the working directory until a folder holds the solution file; past the drive's
    // root, Parent is null and the search ends in the exception.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Frostbeam.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository or pass the assets folder");
}
