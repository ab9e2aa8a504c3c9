/*
 * Checks the repository's content folder against the resource names used in templates, scenes,
 * level files and source code, then runs scenes to check the music and the opening mist.
 * References gathers pairs of path and namer, with Walk going down the JSON trees, and Exists
 * tries a path against the files and folders on disk. The scan has its own test on a small made-up
 * template, so a scan that stopped finding names would be noticed. Other tests compare file names
 * without case and look up the characters of the text files in the shipped font. The music and
 * mist tests go through the engine instead, stepping the host that the base class provides.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Qixi.Engine;
using Qixi.Engine.Audio;
using Qixi.Engine.Rendering;

namespace Qixi.Game.Tests;

/// <summary>
/// The shipped content is whole: every resource the code, the templates, the scenes and the level files
/// name exists, every frame of every frame animation exists, and every character they hold is in the font.
/// </summary>
public partial class ContentTests : PlayWorld
{
    /// <summary>The repository's content folder (the copy beside the tests may hold files deleted since).</summary>
    static readonly string Content = FindContent();

    /// <summary>
    /// Climbs from the test program's folder to the first parent holding Qixi.slnx and takes the
    /// content folder beside that file. If the climb passes the drive's root without a match, the
    /// copy next to the tests is used, so the tests can still run away from the repository.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Qixi.slnx"))) return Path.Combine(d.FullName, "content");
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// Content: above it, Path.Combine would be given null and throw.
    /// </summary>
    static readonly string Src = Path.GetFullPath(Path.Combine(Content, "..", "src"));

    // the folders resources are loaded from, and the endings each kind of resource may have
    static readonly string[] ResourceRoots = ["Texture", "anim", "BG", "UIPrefab", "Music", "Sounds", "Fonts", "HelpPrefab", "BlockPrefab", "BackGroupObjPrfab", "Configs", "VersionConfigs", "Scenes"];
    /// <summary>
    /// Resource names carry no ending, so Exists adds these one after another and is content with
    /// the first file found. "Music/main", for instance, is found as Music/main.ogg.
    /// </summary>
    static readonly string[] Endings = [".png", ".tpl.json", ".ogg", ".wav", ".otf", ".ttf", ".mat.json", ".txt", ".json", ".bytes", ".scene.json"];

    /// <summary>Screens the code asks for that other work has yet to deliver. When one lands, the test says so: take it off the list.</summary>
    static readonly string[] NotYetBuilt = [];

    /// <summary>
    /// Asks for a first part of letters and at least one more part after a slash. "Music/main"
    /// fits, "main" and "BG/" do not; sentences with spaces drop out here too.
    /// </summary>
    [GeneratedRegex("^[A-Za-z]+(/[A-Za-z0-9_.-]+)+$")]
    private static partial Regex ResourceLike();

    /// <summary>
    /// Takes one quoted literal within a line, its text in group 1. A backslash is consumed
    /// together with the character after it, so an escaped quote does not end the literal early.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex CsString();

    /// <summary>
    /// Catches names that are joined to a folder constant and so hold no folder themselves:
    /// GlobalConfig.MusicPath + "main" gives MusicPath in group 1 and main in group 2.
    /// </summary>
    [GeneratedRegex(@"GlobalConfig\.(ConfigPath|MusicPath|PrefabPath)\s*\+\s*""([A-Za-z0-9_/]+)""")]
    private static partial Regex PrefixedName();

    /// <summary>
    /// The order of the two tests matters: the pattern guarantees a slash, so IndexOf cannot return
    /// -1 and the cut before it is valid.
    /// </summary>
    static bool IsResourcePath(string s) => ResourceLike().IsMatch(s) && ResourceRoots.Contains(s[..s.IndexOf('/')]);

    // a folder counts too: code names folders it lists (the level files, the backgrounds)
    static bool Exists(string path) => Endings.Any(e => File.Exists(Path.Combine(Content, path + e))) || Directory.Exists(Path.Combine(Content, path));

    /// <summary>
    /// Paths are given from the folder above content, so messages read content/... or src/...
    /// whatever machine the tests run on.
    /// </summary>
    static string Rel(string file) => Path.GetRelativePath(Path.GetFullPath(Path.Combine(Content, "..")), file);

    /// <summary>Every resource named anywhere, with who names it.</summary>
    static List<(string path, string by)> References()
    {
        var refs = new List<(string, string)>();
        // templates and scenes: every string value that is a resource path, and every frame of a frame animation
        foreach (var file in Directory.EnumerateFiles(Content, "*.json", SearchOption.AllDirectories).Where(f => f.EndsWith(".tpl.json") || f.EndsWith(".scene.json")))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Walk(doc.RootElement, Rel(file), refs);
        }
        // level files: background template and picture, music, item templates
        var catalogue = new[] { "BlockPrefab", "BackGroupObjPrfab" };
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content, "Configs", "LevelData"), "*.txt"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            var by = Rel(file);
            // GetProperty throws when the name is absent, so a level file without BGImage stops
            // the scan with an exception rather than being passed over. One background name stands
            // for two resources, a template under BG and a picture under Texture/BGImage.
            var bg = root.GetProperty("BGImage").GetString();
            refs.Add(($"BG/{bg}", by));
            refs.Add(($"Texture/BGImage/{bg}", by));
            // A level with no BGMusic, or an empty one, is counted as naming Music/main, so the
            // default track is required to exist as well.
            var music = root.TryGetProperty("BGMusic", out var m) ? m.GetString() : "";
            refs.Add(("Music/" + (string.IsNullOrEmpty(music) ? "main" : music), by));
            foreach (var item in root.GetProperty("levelGameItemData").EnumerateArray())
            {
                var name = item.GetProperty("itemName").GetString()!;
                // An item may live in either catalogue folder, so it is reported only when both
                // lack it. The name added then joins both folders with a bar: a path that is not
                // in content, which makes Exists fail later and shows the reader where the item
                // was looked for.
                if (!catalogue.Any(c => Exists($"{c}/{name}"))) refs.Add(($"BlockPrefab|BackGroupObjPrfab/{name}", by));
            }
        }
        // the code: whole resource paths in string literals, and names after the resource folder prefixes
        foreach (var file in Directory.EnumerateFiles(Src, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/") && !f.Contains("/bin/")))
        {
            var by = Rel(file);
            foreach (var line in File.ReadLines(file))
            {
                var code = line.TrimStart();
                // Lines that are wholly comment, doc comments included, are skipped, so a path
                // mentioned in prose does not count as a use. A comment after code on the same
                // line is still read.
                if (code.StartsWith("//")) continue;
                foreach (Match s in CsString().Matches(line))
                    if (IsResourcePath(s.Groups[1].Value)) refs.Add((s.Groups[1].Value, by));
                foreach (Match p in PrefixedName().Matches(line))
                {
                    // The pattern lets through three constants, so the last arm stands for
                    // PrefabPath alone. A constant added to the pattern needs its own arm here, or
                    // its names would be looked for under UIPrefab.
                    var prefix = p.Groups[1].Value switch { "ConfigPath" => "Configs/", "MusicPath" => "Music/", _ => "UIPrefab/" };
                    refs.Add((prefix + p.Groups[2].Value, by));
                }
            }
        }
        return refs;
    }

    /// <summary>
    /// Goes through the tree depth first and adds to the caller's list. Property names are not
    /// looked at as paths, just string values; numbers, booleans and nulls fall through the switch
    /// and add nothing.
    /// </summary>
    static void Walk(JsonElement e, string by, List<(string, string)> refs)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // A frame animation stores a name stem and a range, so the pictures it needs are
                // written nowhere in full. Both ends count: stem "Texture/Game/fog" with begin 5
                // and end 8 adds fog5, fog6, fog7 and fog8. A begin above the end adds none.
                if (e.TryGetProperty("itemsPath", out var items) && e.TryGetProperty("begin", out var b) && e.TryGetProperty("end", out var end))
                    for (int i = b.GetInt32(); i <= end.GetInt32(); i++) refs.Add((items.GetString() + i, by + " (frame animation)"));
                foreach (var p in e.EnumerateObject())
                    if (p.Name != "itemsPath") Walk(p.Value, by, refs);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, by, refs);
                break;
            case JsonValueKind.String:
                var s = e.GetString()!;
                if (IsResourcePath(s)) refs.Add((s, by));
                break;
        }
    }

    [Fact]
    public void Every_resource_the_code_the_templates_the_scenes_and_the_levels_name_exists()
    {
        var refs = References();
        // An empty list has nothing missing and would pass, so a scan that reads the wrong folder
        // or whose patterns no longer match has to fail here first.
        Assert.True(refs.Count > 50, $"only {refs.Count} references found: the scan is broken");
        // Grouping gives a missing resource one line however often it is named, with its namers
        // listed once each. Ordinal sorting keeps the report in the same order under any culture.
        var missing = refs.Where(r => !Exists(r.path) && !NotYetBuilt.Contains(r.path))
            .GroupBy(r => r.path).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"  {g.Key}  (named by {string.Join(", ", g.Select(x => x.by).Distinct())})").ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} resources are missing from content/:\n{string.Join("\n", missing)}");
        // The opposite check: an entry on the list that now exists fails the test, so an outdated
        // excuse cannot hide the resource if it goes missing again.
        var landed = NotYetBuilt.Where(Exists).ToList();
        Assert.True(landed.Count == 0, $"these exist now, take them off {nameof(NotYetBuilt)}: {string.Join(", ", landed)}");
    }

    /// <summary>
    /// Groups the relative paths by their lower-case form, so BG/a.png and BG/A.png would share a
    /// key and be reported together. Folders that differ in case are caught as well, since the
    /// whole path is compared.
    /// </summary>
    [Fact]
    public void No_two_content_files_differ_only_in_case()
    {
        // the build copies content by case-blind item names: one of such a pair silently goes missing beside the program
        var clashes = Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories).Select(Rel)
            .GroupBy(f => f.ToLowerInvariant()).Where(g => g.Count() > 1).Select(g => string.Join(" and ", g)).ToList();
        Assert.True(clashes.Count == 0, $"files differing only in case:\n  {string.Join("\n  ", clashes)}");
    }

    [Fact]
    public void Every_character_of_the_tables_templates_scenes_and_levels_is_in_the_shipped_font()
    {
        var font = new Font(File.ReadAllBytes(Path.Combine(Content, "Fonts", "NotoSansSC-Subset.otf")), ".otf");
        // Keyed by code point and sorted, with a set of files for each, so a character used a
        // hundred times in one table still takes one line in the report.
        var missing = new SortedDictionary<int, SortedSet<string>>();
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories)
                     .Where(f => (f.EndsWith(".txt") || f.EndsWith(".json")) && !f.Contains($"{Path.DirectorySeparatorChar}Fonts{Path.DirectorySeparatorChar}")))
        {
            var text = File.ReadAllText(file, Encoding.UTF8);
            // Moves by whole characters: one outside the basic plane takes two chars in a string.
            // Stepping by one would land on its second half, where ConvertToUtf32 throws.
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                int cp = char.ConvertToUtf32(text, i);
                // Line breaks, tabs and other control characters below 0x20 are not drawn, and
                // U+FEFF is a byte order mark, so neither needs a glyph.
                if (cp < 0x20 || cp == 0xFEFF || font.HasCharacter(cp)) continue;
                if (!missing.TryGetValue(cp, out var files)) missing[cp] = files = [];
                files.Add(Rel(file));
            }
        }
        Assert.True(missing.Count == 0,
            $"{missing.Count} characters are not in the font (run tools/make-font.sh or the content generator):\n" +
            string.Join("\n", missing.Select(m => $"  '{char.ConvertFromUtf32(m.Key)}' U+{m.Key:X4} in {string.Join(", ", m.Value)}")));
    }

    [Fact]
    public void The_scan_catches_a_missing_picture_and_frame()
    {
        // the scan itself: a template naming a picture that is not there, and frames past the last
        var refs = new List<(string, string)>();
        // "line/point" has the shape of a path but its first part is no resource folder, so it
        // must not be reported. The nested child also shows that Walk goes down through arrays.
        using var doc = JsonDocument.Parse("""
            {"name":"t","components":[{"type":"SpriteRenderer","sprite":"Texture/Game/nothing_here"},
              {"type":"spritAnima","itemsPath":"Texture/Game/fog","begin":5,"end":8}],"children":[{"name":"line/point"}]}
            """);
        Walk(doc.RootElement, "t.tpl.json", refs);
        var found = refs.Select(r => r.Item1).ToHashSet();
        Assert.Equal(new HashSet<string> { "Texture/Game/nothing_here", "Texture/Game/fog5", "Texture/Game/fog6", "Texture/Game/fog7", "Texture/Game/fog8" }, found);
        // Relies on the real content folder holding fog5 and fog6 but no fog7 or fog8. Adding a
        // frame to that animation means changing this expectation.
        Assert.Equal(new HashSet<string> { "Texture/Game/nothing_here", "Texture/Game/fog7", "Texture/Game/fog8" }, found.Where(p => !Exists(p)).ToHashSet());
    }

    [Theory]
    [InlineData("Music/main")]
    [InlineData("Music/start")]
    public void Both_music_loops_are_ogg_of_45_to_90_seconds(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.Equal(".ogg", clip.FileType);
        // The length is in seconds and both limits are allowed.
        Assert.InRange(clip.Length, 45f, 90f);
    }

    [Fact]
    public void A_level_plays_the_main_loop_on_the_camera_looping_and_the_start_scene_its_own()
    {
        Play(101);
        var level = SceneObject.Find("/Main Camera")!.GetComponent<AudioSource>()!;
        Assert.True(level.IsPlaying);
        Assert.True(level.Loop);
        Assert.Equal("Music/main", level.Clip!.ResourcePath);

        // The camera is looked up again after the scene change, because the source found before
        // belongs to the level's scene.
        SceneManager.LoadScene("Start");
        Host.Step();
        var start = SceneObject.Find("/Main Camera")!.GetComponent<AudioSource>()!;
        Assert.True(start.IsPlaying);
        Assert.True(start.Loop);
        Assert.Equal("Music/start", start.Clip!.ResourcePath);
        // Finding the right clip is not enough: a warning or error that mentions music, in any
        // case of letters, fails the test too. Plain log lines may mention it.
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains("music", StringComparison.OrdinalIgnoreCase) && l.Type != LogType.Log);
    }

    [Fact]
    public void Without_a_software_renderer_the_opening_mist_fades_a_step_every_frame_and_is_gone_after_its_second()
    {
        SceneManager.LoadScene("Start");
        Host.Step();
        var cloud = SceneObject.Find("/OpeningMist/cloudL")!.GetComponent<Qixi.Engine.Rendering.SpriteRenderer>()!;
        var alphas = new List<float> { cloud.Color.A };
        // Samples the alpha once before the first step and once after each. The limit of 500
        // samples ends the loop if the mist never reaches zero, leaving the checks below to fail
        // instead of the test hanging.
        while (alphas.Count < 500 && alphas[^1] > 0)
        {
            Host.Step();
            alphas.Add(cloud.Color.A);
        }
        // Pairs each sample with the next, so 1, 0.5, 0 is checked as (1, 0.5) and (0.5, 0). A
        // frame in which the alpha stands still fails, not just one in which it rises.
        Assert.All(alphas.Zip(alphas.Skip(1)), p => Assert.True(p.Second < p.First, string.Join(" ", alphas)));
        // The first sample was taken before any step, hence one less than the count. At 60 frames
        // a second, 61 samples would be 60 steps, which is one second.
        Assert.InRange((alphas.Count - 1) * Host.FrameTime, 0.9f, 1.1f);
    }
}
