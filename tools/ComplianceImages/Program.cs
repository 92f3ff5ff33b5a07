/*
 * Draws three badges as PNG files under Resources/Compliance in the assets folder and prints a
 * line for each. Badge paints with the shared fonts and Save writes below the shared res path, so
 * both variables must be set before the first call.
 */
using Frostbeam.Tools.ShellImages;
using static Frostbeam.Tools.ShellImages.Picture;

// Draws the age-rating badges of the compliance screens (8+, 12+, 16+).
// Usage: complianceimages [assets folder]   (default: the repository's assets)
string assets = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "assets");
var fonts = new Fonts(Path.Combine(assets, "Fonts"));
string res = Path.Combine(assets, "Resources");
Directory.CreateDirectory(Path.Combine(res, "Compliance"));

Save(Badge("8+", Rgba.Hex("#2FA84F"), Rgba.Hex("#17662D")), "Compliance/cadpa8");
Save(Badge("12+", Rgba.Hex("#2E86DE"), Rgba.Hex("#17457A")), "Compliance/cadpa12");
Save(Badge("16+", Rgba.Hex("#F08A24"), Rgba.Hex("#8F4A0A")), "Compliance/cadpa16");
return 0;

// A rounded tile: the age large in the middle, a white band with "CADPA" below, "适龄提示" under it.
Picture Badge(string age, Rgba fill, Rgba edge)
{
    var white = new Rgba(1f, 1f, 1f);
    var p = new Picture(180, 234);
    // Later shapes cover earlier ones: shadow, edge, then a fill inset by 6 on each side (4 + 6 =
    // 10, 172 - 12 = 160), which leaves the edge showing as a border.
    p.RoundRect(4, 8, 172, 222, 24, new Rgba(0f, 0f, 0f, 0.22f));
    p.RoundRect(4, 4, 172, 222, 24, edge);
    p.RoundRect(10, 10, 160, 210, 19, fill, shade: 0.14f);
    // Three characters, as in "12+", get size 80 instead of 92; 90 is half the picture's width of
    // 180.
    fonts.DrawCentred(p, age, age.Length > 2 ? 80 : 92, 90, 82, white, edge, 4);
    p.RoundRect(18, 146, 144, 34, 8, white);
    fonts.DrawCentred(p, "CADPA", 28, 90, 163, edge, spacing: 3);
    fonts.DrawCentred(p, "适龄提示", 28, 90, 200, white, spacing: 2);
    return p;
}

void Save(Picture p, string resourcePath)
{
    string path = Path.Combine(res, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".png");
    p.SavePng(path);
    // The division is between whole numbers, so a file under 1024 bytes shows as 0 KiB.
    Console.WriteLine($"{resourcePath,-36} {p.Width}×{p.Height}  {new FileInfo(path).Length / 1024} KiB");
}

static string FindRepoRoot()
{
    // The search climbs from the current directory, not from where the program lies.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Frostbeam.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository or pass the assets folder");
}
