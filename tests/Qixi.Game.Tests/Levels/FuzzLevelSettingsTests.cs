/*
 * Feeds damaged text to the level parser and the settings store and checks what they promise for
 * such input. Mutated builds each text from a valid source, and Run samples those texts on one
 * thread under a time limit. The level test accepts either a whole level within the limits or null
 * with a single error. The settings test opens a damaged file next to a good backup, saves again
 * and then removes the main file to see what the backup still holds.
 */
using CsCheck;
using Qixi.Engine;
using Qixi.Engine.Hosting;

namespace Qixi.Game.Tests;

/// <summary>
/// The shipped level files and a real settings file, mutated: a level either reads whole (every
/// item converts and lies within the limits) or is refused with its one documented error; the
/// settings store never throws, and whatever the damage, the saved progress survives.
/// </summary>
public class FuzzLevelSettingsTests : IDisposable
{
    /// <summary>
    /// Covers a whole Run with its thousands of inputs, not a single input.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly string _dir = Directory.CreateTempSubdirectory("qixi-fuzz-settings-").FullName;

    /// <summary>
    /// The switch is process-wide. This initializer runs before the constructor body turns it off,
    /// so Dispose can put back the earlier value.
    /// </summary>
    readonly bool _wasConsole = Log.WriteToConsole;

    public FuzzLevelSettingsTests() => Log.WriteToConsole = false; // thousands of expected error lines

    public void Dispose()
    {
        Log.WriteToConsole = _wasConsole;
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    // single-threaded: the log is process-wide
    static void Run<T>(Gen<T> gen, Action<T> check, long iter)
    {
        // Sampling runs on a task so that an endless loop in the tested code fails the test after
        // the limit instead of hanging it. A failed check comes out of Wait as an exception.
        var t = Task.Run(() => gen.Sample(check, iter: iter, threads: 1));
        Assert.True(t.Wait(Limit), "a generated input did not finish");
    }

    /// <summary>
    /// Holds numbers beyond float (1e39, 3.5e38) and beyond double (1e400), one below the smallest
    /// int (-2147483649), one that vanishes in a float (1e-50), wrong JSON types, a repeated key
    /// and stray escapes.
    /// </summary>
    static readonly string[] Hostile =
    [
        "1e39", "-1e39", "1e400", "3.5e38", "-0", "0", "1e-50", "99999999999", "-2147483649", "2147483647", "1.5",
        "NaN", "Infinity", "null", "true", "\"\"", "\"x\"", "[]", "{}", "{\"a\":1,\"a\":2}", "1001", "-361", "\\\"", "\\u0000",
    ];

    /// <summary>A text with some spans replaced by hostile tokens, cut, doubled or dropped.</summary>
    static Gen<string> Mutated(string[] sources) =>
        Gen.Select(Gen.Int[0, sources.Length - 1], Gen.Int[0, 4], Gen.Int.Array[1, 5], Gen.Int[0, Hostile.Length - 1], (s, how, at, tok) =>
        {
            var text = sources[s];
            // The cast to uint makes negative picks usable, so the remainder lies within the text.
            // It reads the current length, which changes as case 0 replaces pieces.
            int Pos(int i) => (int)((uint)at[i % at.Length] % (uint)text.Length);
            switch (how)
            {
                case 0: // a number, a name or a brace becomes a hostile token
                    for (int i = 0; i < at.Length; i++)
                    {
                        var p = Pos(i);
                        var end = p;
                        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or '-' or 'e')) end++;
                        // If p is on a number, the rest of that number goes: at the 2 of 2.5 both
                        // digits and the point are replaced. Elsewhere end equals p, and p + 1
                        // makes it swallow one character.
                        text = text[..p] + Hostile[(tok + i) % Hostile.Length] + text[Math.Max(end, p + 1)..];
                    }
                    return text;
                case 1: return text[..Pos(0)];
                // Repeats up to 40 characters in place, which can produce duplicate keys or items.
                case 2: return text.Insert(Pos(0), text[Pos(0)..Math.Min(text.Length, Pos(0) + 40)]);
                case 3: return text.Remove(Pos(0), Math.Min(text.Length - Pos(0), 1 + at.Length * 7));
                default: // every number of one kind becomes hostile
                    // Looks only at numbers directly after a colon and picks them by position: a
                    // match at index 21 gives 21 / 7 % 3 = 0 and is replaced, one at 28 gives 1
                    // and stays.
                    return System.Text.RegularExpressions.Regex.Replace(text, "(?<=:)-?\\d+(\\.\\d+)?", m => (m.Index / 7 % 3 == 0) ? Hostile[tok] : m.Value);
            }
        });

    [Fact]
    public void Mutated_level_files_read_whole_or_give_their_one_error()
    {
        var shipped = new[] { 101, 102, 103, 201 }
            .Select(id => Resources.Load<TextAsset>($"{DataUtil.LevelFolder}/{DataUtil.FileNameOf(id)}")!.Text).ToArray();
        Run(Mutated(shipped), text =>
        {
            // The capture outlives each sample, so old errors must go before this text's errors
            // are counted.
            _log.Lines.Clear();
            var level = DataUtil.Parse(text, "fuzz");
            var errors = _log.Errors;
            if (level == null)
            {
                var e = Assert.Single(errors);
                Assert.StartsWith("level file fuzz ", e);
                return;
            }
            Assert.Empty(errors);
            Assert.True(level.levelGameItemData.Count <= LevelLimits.MaxItems);
            foreach (var stored in level.levelGameItemData)
            {
                // Conversion is part of the check: it must not throw for any item of an accepted
                // level. InRange also rejects NaN, which orders below every number.
                var d = GameItemDataForJson.toGameItemData(stored);
                Assert.InRange(d.pos.X, -LevelLimits.WorldHalfSize, LevelLimits.WorldHalfSize);
                Assert.InRange(d.pos.Y, -LevelLimits.WorldHalfSize, LevelLimits.WorldHalfSize);
                Assert.InRange(d.mass, LevelLimits.MinMass, LevelLimits.MaxMass);
                Assert.InRange(d.angle, -LevelLimits.MaxAngle, LevelLimits.MaxAngle);
                if (d.gameItemData_SpringItem is { } s)
                {
                    Assert.InRange(s.distance_sp, 0, LevelLimits.MaxSpringDistance);
                    Assert.InRange(s.hardness, 0, LevelLimits.MaxHardness);
                }
                if (d.gameItemData_SeesawData is { } q)
                {
                    Assert.True(float.IsFinite(q.lowAngle) && float.IsFinite(q.upperAngle));
                    Assert.InRange(q.lowAngle, -LevelLimits.MaxHingeAngle, LevelLimits.MaxHingeAngle);
                }
                if (d.gameItemData_ForceBreak is { } f) Assert.InRange(f.BreakForce, 0, LevelLimits.MaxBreakForce);
            }
        }, iter: 3000);
    }

    [Fact]
    public void Mutated_settings_files_never_throw_and_never_lose_the_saved_progress()
    {
        // a real file of the store: progress saved twice, so a backup exists
        var seed = Path.Combine(_dir, "seed");
        var s = SettingsStore.Open(seed);
        s.SetInt("level_101", 3);
        s.Flush();
        s.SetString("vornLast", "七夕");
        s.SetInt("level_102", 1);
        // The second flush leaves the first state as the backup, which is why later checks ask it
        // for level_101 and not for level_102.
        s.Flush();
        var good = File.ReadAllText(Path.Combine(seed, SettingsStore.FileName));
        var n = 0;
        Run(Mutated([good]), text =>
        {
            // A folder per input keeps the damaged copies of one sample out of the next one's
            // count.
            var dir = Path.Combine(_dir, "r" + n++);
            Directory.CreateDirectory(dir);
            File.Copy(Path.Combine(seed, SettingsStore.FileName + ".bak"), Path.Combine(dir, SettingsStore.FileName + ".bak"));
            File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), text);

            var store = SettingsStore.Open(dir);
            // the backup holds level_101 = 3; a file that read must be a store, a damaged one was kept aside
            var damaged = Directory.GetFiles(dir, "settings.json.damaged-*");
            // A file set aside means the values came from the backup, so 3 is certain. If the file
            // still read, the mutation may have changed the number itself, so its value is not
            // checked.
            if (damaged.Length == 1) Assert.Equal(3, store.GetInt("level_101"));
            else Assert.Empty(damaged);
            store.SetInt("music", 1);
            store.Flush();

            var again = SettingsStore.Open(dir);
            Assert.Equal(1, again.GetInt("music"));
            // Except removes the copy set aside at the first opening; another one would mean that
            // the store had written a file it cannot read.
            Assert.Empty(Directory.GetFiles(dir, "settings.json.damaged-*").Except(damaged));
            // Without the main file the store has to use the backup. After damage that must still
            // hold level_101, so saving must not have put the damaged text over it.
            File.Delete(Path.Combine(dir, SettingsStore.FileName));
            var fromBackup = SettingsStore.Open(dir);
            if (damaged.Length == 1) Assert.Equal(3, fromBackup.GetInt("level_101"));
            Assert.Empty(Directory.GetFiles(dir, "settings.json.damaged-*").Except(damaged));
        }, iter: 400);
    }
}
