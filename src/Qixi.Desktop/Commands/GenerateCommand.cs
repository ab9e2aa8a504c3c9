/*
 * Makes levels from the command line, either from a seed or for a calendar day. Both commands
 * check their arguments before starting any worker process, then turn the engine's console log off
 * while the search runs. Create builds its options from the arguments and hands them to Run, which
 * generates, writes and reports. Daily takes the same route when --out is given; otherwise it
 * makes the level through DailyLevel and stores it in the game's data folder. Exit code 2 stands
 * for bad arguments as well as for a failed search, 1 for output that cannot be written.
 */
using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>
/// <c>level generate --seed N --difficulty easy|medium|hard [--items KINDS] [--out FILE]</c>: a new
/// level, proven and rated (docs/level-generator.md), on standard output or into FILE; its rating
/// as one JSON line on standard error. Exit 0 with a level, 2 when none was found within the
/// attempts, 1 when the output cannot be written.
/// </summary>
public static class GenerateCommand
{
    public static Command Create()
    {
        var seed = new Option<int>("--seed") { Description = "Any whole number: the same seed gives the same level", Required = true };
        var difficulty = new Option<Difficulty>("--difficulty") { Description = "easy (share ≥ 0.004), medium (0.0008 to 0.004) or hard (below 0.0008): docs/level-generator.md", DefaultValueFactory = _ => Difficulty.Medium };
        var items = new Option<string>("--items") { Description = "Item kinds besides platforms and blocks: obstacle,ice,spring,seesaw (or all, none)", DefaultValueFactory = _ => "all" };
        var output = new Option<string?>("--out") { Description = "Write the level to FILE (default: standard output)", HelpName = "FILE" };
        var id = new Option<int>("--id") { Description = "Level id written into the level", DefaultValueFactory = _ => 901 };
        var jobs = new Option<int>("--jobs") { Description = "Worker processes (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var minDrops = new Option<int>("--min-drops") { Description = "Fewest drops a win may take (2 to 6)", DefaultValueFactory = _ => 2 };
        var decoy = new Option<bool>("--decoy") { Description = "Hold a block that no winning plan needs" };
        var highRow = new Option<bool>("--high-row") { Description = "No plan dropping from the lowest row only may win" };
        var generate = new Command("generate", "Make a new level from a seed, proven winnable by the solver and rated in its difficulty's band") { seed, difficulty, items, output, id, jobs, minDrops, decoy, highRow };
        generate.SetAction(pr =>
        {
            var err = pr.InvocationConfiguration.Error;
            // An empty --items text is not an error: it names no kind, so the level gets platforms
            // and blocks only.
            if (!TryKinds(pr.GetValue(items) ?? "all", out var kinds, out var bad))
            {
                err.WriteLine($"qixi level generate: unknown item kind \"{bad}\" (obstacle, ice, spring, seesaw, all, none)");
                return 2;
            }
            var n = pr.GetValue(jobs);
            // Out of range is refused here, while level solve lowers a too large count and goes
            // on. With 8 processors, 1 to 16 is accepted.
            if (n < 1 || n > 2 * Environment.ProcessorCount)
            {
                err.WriteLine($"qixi level generate: --jobs must be from 1 to {2 * Environment.ProcessorCount}");
                return 2;
            }
            // The var pattern matches any value, so it only names the id for the test and for the
            // options below; --min-drops is handled the same way.
            if (pr.GetValue(id) is var levelId && (levelId < 100 || levelId > 9999))
            {
                err.WriteLine("qixi level generate: --id must be a level id from 100 to 9999");
                return 2;
            }
            if (pr.GetValue(minDrops) is var md && (md < 2 || md > 6))
            {
                err.WriteLine("qixi level generate: --min-drops must be from 2 to 6");
                return 2;
            }
            var options = new GenerateOptions(pr.GetValue(seed), pr.GetValue(difficulty), kinds, DataUtil.FileNameOf(levelId),
                MinDrops: md, Decoy: pr.GetValue(decoy), HighRow: pr.GetValue(highRow));
            return Run(options, n, pr.GetValue(output), pr.InvocationConfiguration.Output, err);
        });
        return generate;
    }

    /// <summary>
    /// <c>level daily [--date YYYY-MM-DD] [--out FILE]</c>: the level of a day (today by UTC), the
    /// same the game makes: into FILE, or where the game keeps it in the data folder.
    /// </summary>
    public static Command Daily()
    {
        var date = new Option<string?>("--date") { Description = "The day (default: today, UTC)", HelpName = "YYYY-MM-DD" };
        var output = new Option<string?>("--out") { Description = "Write the level to FILE (default: the data folder, where the game looks; - for standard output)", HelpName = "FILE" };
        var jobs = new Option<int>("--jobs") { Description = "Worker processes (default: one per core)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var daily = new Command("daily", "Make the daily level of a day: its seed is the date, its difficulty rises from Monday to Sunday") { date, output, jobs };
        daily.SetAction(pr =>
        {
            var err = pr.InvocationConfiguration.Error;
            // Today stands unless --date is given: without it the condition below stops at its
            // first half and TryParseExact never overwrites day.
            var day = DailyLevel.Today;
            // The exact pattern and invariant culture make the result independent of the machine's
            // regional settings; "2024-1-5" is refused for its missing zeros.
            if (pr.GetValue(date) is { } text &&
                !DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out day))
            {
                err.WriteLine($"qixi level daily: \"{text}\" is not a date of the form YYYY-MM-DD");
                return 2;
            }
            var n = pr.GetValue(jobs);
            if (n < 1 || n > 2 * Environment.ProcessorCount)
            {
                err.WriteLine($"qixi level daily: --jobs must be from 1 to {2 * Environment.ProcessorCount}");
                return 2;
            }
            var o = pr.GetValue(output);
            // Run takes null as standard output, hence the mapping of "-". On this route the level
            // text itself is the output, nothing is kept in the data folder, and error lines carry
            // Run's "level generate" prefix. Run handles the log switch itself, so this comes
            // before it is saved here.
            if (o != null) return Run(DailyLevel.Options(day), n, o == "-" ? null : o, pr.InvocationConfiguration.Output, err);
            var console = Log.WriteToConsole;
            Log.WriteToConsole = false;
            try
            {
                string made;
                // The pool is disposed as soon as the level text is there, before the file is
                // stored; made is declared outside the block to outlive it.
                using (var pool = ProcessPool.OfThisProgram(n))
                {
                    // The command action is synchronous, so it blocks here.
                    // GetAwaiter().GetResult() rethrows the task's own exception, where Wait or
                    // Result would wrap it in an AggregateException that the catch below would
                    // miss.
                    try { made = DailyLevel.Make(day, pool, err).GetAwaiter().GetResult(); }
                    catch (LevelPlayException e)
                    {
                        err.WriteLine($"qixi level daily: {e.Message}");
                        return 2;
                    }
                }
                try { DailyLevel.Keep(day, made); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    err.WriteLine($"qixi level daily: {DailyLevel.PathOf(day)}: {e.Message}");
                    return 1;
                }
                // Standard output gets the path of the stored level, not its text, so a script can
                // open the file from it.
                pr.InvocationConfiguration.Output.WriteLine(DailyLevel.PathOf(day));
                return 0;
            }
            finally { Log.WriteToConsole = console; }
        });
        return daily;
    }

    /// <summary>
    /// Turns a comma-separated list into flags. On false, bad holds the unknown word as typed and
    /// kinds only what was read before it: "ice,Foo" gives bad "Foo" and kinds Ice, so callers must
    /// check the result before using kinds.
    /// </summary>
    public static bool TryKinds(string text, out ItemKinds kinds, out string bad)
    {
        kinds = ItemKinds.None;
        bad = "";
        // Blanks around names and empty entries are dropped, so "ice, ,spring," reads as two
        // names.
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Names match in any letter case, and some also in the plural. The cast in the last
            // arm makes the whole switch nullable, so null can mark an unknown name apart from
            // None, which is a valid answer.
            var k = part.ToLowerInvariant() switch
            {
                "obstacle" or "obstacles" => ItemKinds.Obstacle,
                "ice" => ItemKinds.Ice,
                "spring" or "springs" => ItemKinds.Spring,
                "seesaw" or "seesaws" => ItemKinds.Seesaw,
                "all" => ItemKinds.All,
                "none" => ItemKinds.None,
                _ => (ItemKinds?)null,
            };
            if (k == null)
            {
                bad = part;
                return false;
            }
            // Kinds add up and nothing is taken away: "none" beside "ice" still leaves Ice set.
            kinds |= k.Value;
        }
        return true;
    }

    /// <summary>
    /// Generates one level and writes it to the output file, or to stdout when output is null.
    /// Returns 0 on success, 2 when the generator raises a LevelPlayException and 1 when the file
    /// cannot be written. Other exceptions pass through to the caller, but the log switch is still
    /// restored.
    /// </summary>
    public static int Run(GenerateOptions options, int jobs, string? output, TextWriter stdout, TextWriter stderr)
    {
        var console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            GenerateResult r;
            using (var pool = ProcessPool.OfThisProgram(jobs))
            {
                // The generator is given stderr too, so whatever it reports stays apart from a
                // level printed on stdout.
                try { r = new LevelGenerator(pool, stderr).Generate(options).GetAwaiter().GetResult(); }
                catch (LevelPlayException e)
                {
                    stderr.WriteLine($"qixi level generate: {e.Message}");
                    return 2;
                }
            }
            if (output == null) stdout.WriteLine(r.Text);
            else
            {
                // Encoding.UTF8.GetBytes adds no byte order mark, and the explicit "\n" keeps the
                // last line ending the same on every platform.
                try { OutputFile.Write(output, System.Text.Encoding.UTF8.GetBytes(r.Text + "\n")); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"qixi level generate: {output}: {e.Message}");
                    return 1;
                }
            }
            // The rating and the plan are printed only after the level was written, and on stderr,
            // so that redirected standard output holds nothing but the level.
            stderr.WriteLine(r.Rating.ToJson());
            stderr.WriteLine($"plan {r.Plan}; attempt {r.Attempts}, {r.Time.TotalSeconds:0.0} s");
            return 0;
        }
        finally { Log.WriteToConsole = console; }
    }
}
