/*
 * Plays a prepared level in the game window, photographs the drop flag over a free and over a
 * blocked place, and compares the two pictures. Content builds the content folder holding that
 * level, and the test moves a held block by keyboard between the shots. Crop cuts the same area
 * around each flag, from which BarColour takes a mean colour and Mark a black-and-white shape.
 * Both are compared in normal colours and in two simulated forms of colour blindness. The pixel
 * positions hold for a 1280×720 window showing 26 units across.
 */
using Qixi.Engine.Rendering;

namespace EndToEnd;

/// <summary>The drop flag tells free from blocked by a shape as well as a colour, also to eyes that miss red or green.</summary>
[Collection("window")]
public class FlagWindowTests(XDisplay x) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-flags-").FullName;

    /// <summary>
    /// Recursive deletion removes the symbolic links made by Content, not the shipped files they
    /// point to.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The shipped content with level 101 replaced by one with a stone at cell (−6, 3), in the drag box.</summary>
    string Content()
    {
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        var dir = Directory.CreateDirectory(Path.Combine(_dir, "content")).FullName;
        // A link stands for a whole subtree, so each folder on the way to 0101.txt has to be a
        // real one with its other entries linked. If Configs or LevelData were a link, writing the
        // level would change the shipped content.
        foreach (var e in Directory.EnumerateFileSystemEntries(real))
            if (Path.GetFileName(e) != "Configs") File.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(e)), e);
        var configs = Directory.CreateDirectory(Path.Combine(dir, "Configs")).FullName;
        foreach (var e in Directory.EnumerateFileSystemEntries(Path.Combine(real, "Configs")))
            if (Path.GetFileName(e) != "LevelData") File.CreateSymbolicLink(Path.Combine(configs, Path.GetFileName(e)), e);
        var levels = Directory.CreateDirectory(Path.Combine(configs, "LevelData")).FullName;
        foreach (var e in Directory.EnumerateFiles(Path.Combine(real, "Configs", "LevelData")))
            if (Path.GetFileName(e) != "0101.txt") File.CreateSymbolicLink(Path.Combine(levels, Path.GetFileName(e)), e);
        // With two dollar signs only double braces insert a value; single braces are the JSON's
        // own.
        static string Item(string name, float x, float y, bool ctrl) =>
            $$"""{"isCtrlObj":{{(ctrl ? "true" : "false")}},"isDynamic":false,"itemName":"{{name}}","pos":{"x":{{x}},"y":{{y}}},"angle":0,"mass":1,"type":0,"typeData":""}""";
        File.WriteAllText(Path.Combine(levels, "0101.txt"),
            $$"""{"levelId":"0101","BGImage":"bg01","BGMusic":"","levelGameItemData":[{{Item("niulangtai", -6, -3, false)}},{{Item("zhinvtai", 6, -3, false)}},{{Item("zhangai_1x1", -5.5f, 3.5f, false)}},{{Item("block3x1", 0, 0, true)}},{{Item("block1x1", 0, 0, true)}}]}""");
        return dir;
    }

    static void Key(DrivenGame game, string key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            // Each Xdo call waits for a sync, so the key stays down across frames and each repeat
            // counts as a press of its own.
            game.Xdo("keydown", key);
            game.Xdo("keyup", key);
        }
    }

    /// <summary>
    /// Crop puts the flag's middle at (120, 28) of its result, and BarColour and Mark measure from
    /// that point. In the window the crop covers rows 224 to 279.
    /// </summary>
    const int CropW = 240, CropH = 56, FlagY = 252; // the flag lies at y 2.2: 360 − 2.2 × 1280 / 26

    static byte[] Crop((int w, int h, byte[] rgba) img, int cx)
    {
        var o = new byte[CropW * CropH * 4];
        // Copies row by row, four bytes a pixel. The centre column must lie at least 120 pixels
        // from the left and right edges, or a row would run into its neighbour.
        for (int y = 0; y < CropH; y++)
            Array.Copy(img.rgba, ((FlagY - CropH / 2 + y) * img.w + cx - CropW / 2) * 4, o, y * CropW * 4, CropW * 4);
        return o;
    }

    /// <summary>The bar's mean colour beside the badge.</summary>
    static (double, double, double) BarColour(byte[] crop)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = CropH / 2 - 1; y <= CropH / 2 + 1; y++)
            for (int x = CropW / 2 - 68; x <= CropW / 2 + 68; x++)
            {
                // Leaves out columns 95 to 145, where the badge sits. Of the 137 columns 86
                // remain, over three rows: 258 pixels in the mean.
                if (Math.Abs(x - CropW / 2) < 26) continue;
                int o = (y * CropW + x) * 4;
                (r, g, b, n) = (r + crop[o], g + crop[o + 1], b + crop[o + 2], n + 1);
            }
        return ColourVision.Lab(r / n, g / n, b / n);
    }

    /// <summary>The white stroke of the badge's tick or cross.</summary>
    static bool[] Mark(byte[] crop)
    {
        var m = new bool[29 * 29];
        for (int y = 0; y < 29; y++)
            for (int x = 0; x < 29; x++)
            {
                int o = ((CropH / 2 - 14 + y) * CropW + CropW / 2 - 14 + x) * 4;
                // A pixel counts as stroke only when red, green and blue are all above 200, so a
                // brightly coloured badge ground stays out of the mask.
                m[y * 29 + x] = crop[o] > 200 && crop[o + 1] > 200 && crop[o + 2] > 200;
            }
        return m;
    }

    [Fact]
    public void The_free_and_the_blocked_flag_stay_apart_in_colour_and_shape_through_deuteranopia_and_protanopia()
    {
        var free = Path.Combine(_dir, "flag-free.png");
        var blocked = Path.Combine(_dir, "flag-blocked.png");
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"int\":{\"Tutorial0101\":1},\"text\":{}}");
        // Start calls the environment callback before it launches the process, so the content
        // folder is complete when the game begins.
        using var game = DrivenGame.Start(x, ["--level", "101", "--data-dir", data], env => env["QIXI_CONTENT_DIR"] = Content());
        game.Seconds(0.3);
        Key(game, "Return"); // the long block, held at (−1, 5)
        Key(game, "Down", 2); // (−1, 3): free
        game.Shot(free);
        // Five presses take the corner from x −1 to −6. The same block is held in both shots, and
        // at (−6, 3) it covers the stone's cell.
        Key(game, "Left", 5); // (−6, 3): on the stone
        game.Shot(blocked);
        var r = game.Quit();
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Err}");

        // the flag under the block's middle, 1.5 units right of its corner (−1 and −6), 1280 / 26 pixels a unit from the window's middle
        var a = Crop(Pixels.Read(free), 640 + (int)MathF.Round(0.5f * 1280 / 26f));
        // A unit is about 49.23 pixels: 0.5 units round to 25 and give column 665 for the free
        // flag, −4.5 units round to −222 and give column 418 here.
        var b = Crop(Pixels.Read(blocked), 640 + (int)MathF.Round(-4.5f * 1280 / 26f));
        // A null matrix means the crops are used as they are; the order here is the order of the
        // sheet's rows.
        var views = new (string name, float[,]? m)[] { ("normal", null), ("deuteranopia", ColourVision.Deuteranopia), ("protanopia", ColourVision.Protanopia) };
        var sheet = new byte[CropW * 2 * CropH * views.Length * 4];
        var simulated = new List<(string name, byte[] free, byte[] blocked)>();
        for (int v = 0; v < views.Length; v++)
        {
            var (sa, sb) = views[v].m is { } m ? (ColourVision.Simulate(a, m), ColourVision.Simulate(b, m)) : (a, b);
            for (int y = 0; y < CropH; y++)
            {
                // The sheet is 480 pixels wide, so view 1 starts at pixel 56 × 480 = 26880, and
                // its blocked half 240 pixels further on.
                Array.Copy(sa, y * CropW * 4, sheet, ((v * CropH + y) * CropW * 2) * 4, CropW * 4);
                Array.Copy(sb, y * CropW * 4, sheet, ((v * CropH + y) * CropW * 2 + CropW) * 4, CropW * 4);
            }
            simulated.Add((views[v].name, sa, sb));
        }
        // rows: normal, deuteranopia, protanopia; left the free flag, right the blocked one
        if (Environment.GetEnvironmentVariable("QIXI_TEST_SHOTS") is { Length: > 0 } keep)
            File.WriteAllBytes(Path.Combine(keep, "flags-colour-vision.png"), Png.Encode(CropW * 2, CropH * views.Length, sheet, alpha: false));
        // The checks run only after the sheet is written, so a failing view still leaves its
        // picture to look at.
        foreach (var (name, sa, sb) in simulated)
        {
            var dE = ColourVision.DeltaE(BarColour(sa), BarColour(sb));
            Assert.True(dE > 25, $"{name}: the two bars are only {dE:F1} apart");
            var (ma, mb) = (Mark(sa), Mark(sb));
            var differ = ma.Zip(mb).Count(p => p.First != p.Second);
            // Needed beside the next check: an empty mask compared with a full one would differ
            // enough to pass there.
            Assert.True(ma.Count(p => p) > 60 && mb.Count(p => p) > 60, $"{name}: a badge has no mark");
            Assert.True(differ > 80, $"{name}: the tick and the cross look alike ({differ} pixels differ)");
        }
    }
}
