/*
 * Pins down the small helpers of Utils: hashing, character classes, player names, numeric strings,
 * config rows, config files and the destroying of scene objects. The text helpers are called
 * directly with values on both sides of each limit. Those that log or read content run inside a
 * Sandbox, whose Warnings list is compared whole, so an extra message fails a test as surely as a
 * missing one. The scene object test needs a HeadlessHost and steps it to let a destruction take
 * effect.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Game;

namespace Qixi.Content.Tests;

public class UtilsTests
{
    [Fact]
    public void Md5StringIsUpperHexOfAsciiWithQuestionMarksForOtherUnits()
    {
        // The expected hash is worked out here through ASCII encoding, which puts "?" for a unit
        // outside ASCII; the next checks rest on that, so different names can share one hash.
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes("tutorial"))), Utils.MD5String("tutorial"));
        Assert.Matches("^[0-9A-F]{32}$", Utils.MD5String("tutorial"));
        Assert.Equal(Utils.MD5String("ab?d"), Utils.MD5String("ab鹊d"));
        // a character outside the basic plane is two units, so two question marks
        Assert.Equal(Utils.MD5String("a??"), Utils.MD5String("a😀"));
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", Utils.MD5String(""));
    }

    /// <summary>
    /// The rows take the first and last character of each range and the neighbours just outside:
    /// "/" and ":" around the digits, "@", "[", "`" and "{" around the letters, U+4DFF and U+A000
    /// around U+4E00 to U+9FFF.
    /// </summary>
    [Theory]
    [InlineData('0', true, false, false)]
    [InlineData('9', true, false, false)]
    [InlineData('/', false, false, false)]
    [InlineData(':', false, false, false)]
    [InlineData('A', false, true, false)]
    [InlineData('Z', false, true, false)]
    [InlineData('a', false, true, false)]
    [InlineData('z', false, true, false)]
    [InlineData('@', false, false, false)]
    [InlineData('[', false, false, false)]
    [InlineData('`', false, false, false)]
    [InlineData('{', false, false, false)]
    [InlineData('\u4E00', false, false, true)]
    [InlineData('\u9FFF', false, false, true)]
    [InlineData('\u4DFF', false, false, false)]
    [InlineData('\uA000', false, false, false)]
    [InlineData('Ａ', false, false, false)] // full-width letter
    [InlineData('\uD83D', false, false, false)] // half of a surrogate pair
    public void CharacterClasses(char ch, bool number, bool alphabet, bool chinese)
    {
        Assert.Equal(number, Utils.IsNumberChar(ch));
        Assert.Equal(alphabet, Utils.IsAlphabetChar(ch));
        Assert.Equal(chinese, Utils.IsChineseChar(ch));
    }

    /// <summary>
    /// An empty name passes, since it holds no character to object to. Spaces, underscores,
    /// full-width and accented letters and surrogate halves fall in none of the three classes
    /// above, and one of them spoils the whole name.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("牛郎Niu7", true)]
    [InlineData("织女", true)]
    [InlineData("a b", false)]
    [InlineData("a_b", false)]
    [InlineData("ａb", false)]
    [InlineData("café", false)]
    [InlineData("星😀", false)]
    public void PlayerNames(string name, bool valid) => Assert.Equal(valid, Utils.IsPlayerNameValid(name));

    [Fact]
    public void NumericStringsFollowTheCurrentCulture()
    {
        // The culture outlives the method on this thread, so it is put back in the finally even
        // when an assertion throws.
        var was = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            foreach (var s in new[] { "1", " -1.5 ", "1,000.25", "1e5", "+.5" }) Assert.True(Utils.IsNumericString(s), s);
            foreach (var s in new[] { "", " ", "abc", "1.2.3", "0x10", null }) Assert.False(Utils.IsNumericString(s), s);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.True(Utils.IsNumericString("1,5"));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    /// <summary>
    /// Only the ends of the whole row are trimmed. The blanks beside the equals sign stay, so "
    /// key = value \r" gives "key " and " value", and either side may be empty.
    /// </summary>
    [Theory]
    [InlineData("version=1.2.3", "version", "1.2.3")]
    [InlineData("  key = value \r", "key ", " value")]
    [InlineData("a=", "a", "")]
    [InlineData("=b", "", "b")]
    public void ConfigRowsSplitAtTheOneEqualsSign(string row, string key, string value)
    {
        using var box = new Sandbox();
        Assert.Equal([key, value], Utils.ParseConfigRow(row)!);
        Assert.Empty(box.Warnings);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("  \r", false)]
    [InlineData("# note = x", false)]
    [InlineData("#", false)]
    [InlineData(" # note", true)]  // only a # in the first place starts a comment
    [InlineData("no equals", true)]
    [InlineData("a=b=c", true)]
    [InlineData("patch_url=http://h/p?x=1", true)]
    public void ConfigRowsThatGiveNothing(string row, bool warned)
    {
        using var box = new Sandbox();
        Assert.Null(Utils.ParseConfigRow(row));
        // The warning quotes the row as it came in, before trimming. Blank rows and comments are
        // dropped silently.
        Assert.Equal(warned ? ["错误的配置：" + row] : Array.Empty<string>(), box.Warnings.ToArray());
    }

    [Fact]
    public void ReadConfigFileTellsWhereItLoadedFromAndGivesEmptyForMissing()
    {
        using var box = new Sandbox(ownContent: true);
        // Creating VersionConfig without a version file logs a warning of its own, and the exact
        // list checked below has no room for one.
        box.WriteContent("VersionConfigs/version.txt", "version=1.0.0\n");
        box.WriteContent("Configs/t.txt", "a\tb\n");
        Assert.Equal("a\tb\n", Utils.ReadConfigFile("t"));
        Assert.Equal(["BundleMgr.Load:t"], box.Warnings.ToArray());
        Assert.Equal("", Utils.ReadConfigFile("missing"));
    }

    [Fact]
    public void DestroySceneObjectIgnoresNoneAndTheDestroyed()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("temp");
        Utils.DestroySceneObject(null);
        // The object is checked only after a step, so the destruction may wait for the frame to
        // run.
        Utils.DestroySceneObject(go);
        host.Step();
        Assert.False(go.IsAlive());
        Utils.DestroySceneObject(go); // already gone: nothing happens
        host.Step();
    }
}
