using System.Text.Json.Nodes;
using static Frostbeam.Authoring.Generating.SceneNodes;

namespace Frostbeam.Authoring.Generating;

/// <summary>
/// The ground the hero runs on, laid out left to right: snow floors over rock, broken by gaps (a pool's
/// basin, a trench, an acid pit) and by drops to lower ground.
/// </summary>
public sealed class GroundLine
{
    private readonly List<(double from, double to, double y)> _floors = new();
    private readonly List<(Gap gap, double y)> _gaps = new();
    private double _open;

    public GroundLine(double startX)
    {
        _open = startX;
    }

    /// <summary>The height of the floor being laid.</summary>
    public double Y { get; private set; }

    /// <summary>Where the floor being laid begins: nothing may cut the ground before it.</summary>
    public double OpenFrom => _open;

    public void Cut(Gap gap)
    {
        if (gap.From < _open || gap.To <= gap.From) throw new ArgumentException($"gap {gap.From}..{gap.To} overlaps the ground already laid (open from {_open})");
        _floors.Add((_open, gap.From, Y));
        _gaps.Add((gap, Y));
        _open = gap.To;
    }

    /// <summary>The floor ends at <paramref name="x"/>; the ground goes on <paramref name="depth"/> lower.</summary>
    public void Drop(double x, double depth)
    {
        _floors.Add((_open, x, Y));
        _open = x;
        Y -= depth;
    }

    public JsonArray Build(double endX)
    {
        _floors.Add((_open, endX, Y));
        var blocks = new JsonArray();
        int n = 0;
        foreach (var (from, to, y) in _floors)
        {
            n++;
            double w = to - from, cx = (from + to) / 2;
            blocks.Add(Block("Floor" + n, cx, y - 1, w, 2, 3, "Snow"));
            blocks.Add(Block("FloorRock" + n, cx, y - 2.6, Math.Max(0.2, w - 0.6), 1.2, 2.8, "Rock", solid: false));
        }
        n = 0;
        foreach (var (gap, y) in _gaps)
        {
            n++;
            double w = gap.To - gap.From, cx = (gap.From + gap.To) / 2;
            var (name, top) = gap.Kind switch
            {
                GapKind.Pool => ("PoolBed", y - 2),
                GapKind.Trench => ("TrenchBed", y - 1.8),
                _ => ("AcidBed", y - 1),
            };
            blocks.Add(Block(name + n, cx, top - 0.5, w, 1, 3, "Rock"));
        }
        return blocks;
    }
}
