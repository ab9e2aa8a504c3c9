/*
 * Reads rated levels from a JSON-lines file and paints them as a PNG line chart. Run loads every
 * line before it draws, because both axes are scaled by the highest level and score found; the
 * local functions X and Y then turn those values into pixels for the grid, the labels and the
 * points alike. Painting goes back to front on one canvas, which is saved only at the end. The
 * typeface comes from G.Sans, so the font file that G loads must be installed.
 */
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace Qixi.ContentGen;

/// <summary>
/// The difficulty chart of the README: score by level, one line per chapter, from the JSON lines of
/// <c>qixi level rate --all</c>. <c>dotnet run --project tools/ContentGen -- chart RATE.jsonl docs/difficulty.png</c>
/// </summary>
static class Chart
{
    static readonly SKColor[] Colours =
        [new(0xFF, 0xC8, 0x57), new(0x7F, 0xD6, 0xFF), new(0xFF, 0x7F, 0xA8), new(0x9C, 0xF0, 0x8C), new(0xC8, 0xA0, 0xFF), new(0xFF, 0xFF, 0xFF)];

    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: chart RATE.jsonl OUT.png");
            return 2;
        }
        var levels = new List<(int Chapter, int Level, double Score)>();
        foreach (var line in File.ReadLines(args[0]))
        {
            if (line.Trim().Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            var id = int.Parse(doc.RootElement.GetProperty("level").GetString()!, CultureInfo.InvariantCulture);
            var score = doc.RootElement.GetProperty("score");
            // 305 gives chapter 3, level 5. A score that is not a JSON number becomes NaN: the
            // level still counts for the axis and the printed total but gets no point.
            levels.Add((id / 100, id % 100, score.ValueKind == JsonValueKind.Number ? score.GetDouble() : double.NaN));
        }
        const int w = 1400, h = 700, left = 110, right = 220, top = 70, bottom = 90;
        var maxLevel = Math.Max(1, levels.Max(l => l.Level));
        // Rounded up to a whole number so the top grid line lies on the plot's upper edge: 3.2
        // gives 4. DefaultIfEmpty keeps Max from throwing when no score is finite.
        var maxScore = Math.Ceiling(Math.Max(1, levels.Where(l => double.IsFinite(l.Score)).Select(l => l.Score).DefaultIfEmpty(1).Max()));
        float X(int level) => left + (w - left - right) * (maxLevel == 1 ? 0.5f : (level - 1f) / (maxLevel - 1f));
        // Canvas y grows downwards, so score 0 sits at 610 and maxScore at 70; with maxScore 4,
        // score 1 lands at 475.
        float Y(double score) => (float)(h - bottom - (h - top - bottom) * score / maxScore);

        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x10, 0x16, 0x34));
        var face = G.Sans;
        using var text = new SKFont(face, 24);
        using var small = new SKFont(face, 20);
        using var ink = new SKPaint { Color = new SKColor(0xE8, 0xEC, 0xFF), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(0x3A, 0x44, 0x70), StrokeWidth = 1, IsAntialias = true };
        for (int s = 0; s <= maxScore; s++)
        {
            c.DrawLine(left, Y(s), w - right, Y(s), grid);
            c.DrawText(s.ToString(CultureInfo.InvariantCulture), left - 20, Y(s) + 8, SKTextAlign.Right, small, ink);
        }
        for (int l = 1; l <= maxLevel; l++)
            c.DrawText(l.ToString(CultureInfo.InvariantCulture), X(l), h - bottom + 34, SKTextAlign.Center, small, ink);
        c.DrawText("level in its chapter", (left + w - right) / 2f, h - 22, SKTextAlign.Center, text, ink);
        c.Save();
        // Turns the canvas about the label's own centre, so the text drawn there reads upwards
        // without moving away.
        c.RotateDegrees(-90, 34, (top + h - bottom) / 2f);
        c.DrawText("score  (−log10 of the share of plans that win)", 34, (top + h - bottom) / 2f + 8, SKTextAlign.Center, text, ink);
        c.Restore();
        c.DrawText("Difficulty by level", left, 44, SKTextAlign.Left, new SKFont(face, 30), ink);
        var chapters = levels.Select(l => l.Chapter).Distinct().Order().ToList();
        for (int i = 0; i < chapters.Count; i++)
        {
            var colour = Colours[i % Colours.Length];
            using var line = new SKPaint { Color = colour, StrokeWidth = 4, IsAntialias = true, Style = SKPaintStyle.Stroke };
            using var dot = new SKPaint { Color = colour, IsAntialias = true };
            // Levels without a finite score are left out, so the line runs straight from one
            // neighbour to the next.
            var points = levels.Where(l => l.Chapter == chapters[i] && double.IsFinite(l.Score)).OrderBy(l => l.Level).ToList();
            using var path = new SKPath();
            for (int p = 0; p < points.Count; p++)
            {
                var (x, y) = (X(points[p].Level), Y(points[p].Score));
                if (p == 0) path.MoveTo(x, y); else path.LineTo(x, y);
                c.DrawCircle(x, y, 6, dot);
            }
            c.DrawPath(path, line);
            var ly = top + 20 + i * 40;
            c.DrawLine(w - right + 30, ly, w - right + 80, ly, line);
            c.DrawText($"chapter {chapters[i]}", w - right + 92, ly + 8, SKTextAlign.Left, small, ink);
        }
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // GetFullPath comes first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
        File.WriteAllBytes(args[1], png.ToArray());
        Console.WriteLine($"{args[1]}: {levels.Count} levels in {chapters.Count} chapters");
        return 0;
    }
}
