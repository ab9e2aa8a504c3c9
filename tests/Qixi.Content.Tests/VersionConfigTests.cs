/*
 * Checks how VersionConfig turns the rows of version.txt into a version name, a dotless number, a
 * numeric code and a patch address, and what it reports for rows it can't use. Each test writes
 * the file into a Sandbox first and then touches VersionConfig.Instance, which reads it on
 * creation and is kept until Clear. The last tests cover a missing file, the shipped file, and a
 * bundle that takes precedence over the plain text.
 */
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Content.Tests;

public class VersionConfigTests
{
    /// <summary>
    /// The order matters: the text must be on disk and the kept instance dropped before Instance is
    /// asked for, or the values of an earlier read would come back.
    /// </summary>
    static VersionConfig Read(Sandbox box, string text)
    {
        box.WriteContent("VersionConfigs/version.txt", text);
        VersionConfig.Clear();
        return VersionConfig.Instance;
    }

    /// <summary>
    /// The code is major * 10000 + minor * 100 + patch, so 2.10.0 gives 20000 + 1000 + 0 = 21000,
    /// while the number merely drops the dots: "2100". A versionCode row leaves this code alone; it
    /// goes to BundleVersionCode.
    /// </summary>
    [Theory]
    [InlineData("version=1.2.3\n", "1.2.3", "123", 10203)]
    [InlineData("version = 2.10.0\n", "2.10.0", "2100", 21000)]
    [InlineData("version=1.2.3\r\nversionCode=7\r\n", "1.2.3", "123", 10203)]
    [InlineData("version=0.0.1\nversion=3.4.5\n", "3.4.5", "345", 30405)] // the later line wins
    public void VersionLines(string text, string cur, string num, int code)
    {
        using var box = new Sandbox(ownContent: true);
        var v = Read(box, text);
        Assert.Equal(cur, v.CurVersion);
        Assert.Equal(num, v.VersionNum);
        Assert.Equal(code, v.VersionCode);
        Assert.Empty(box.Warnings);
    }

    [Fact]
    public void AllKeysWithCommentsAndCarriageReturns()
    {
        using var box = new Sandbox(ownContent: true);
        var v = Read(box, "# build\r\nversion=1.0.2\r\nversionCode = 42\r\npatch_url = http://example.test/p.bytes \r\nother=x\r\n");
        Assert.Equal(42, v.BundleVersionCode);
        Assert.Equal("http://example.test/p.bytes", v.BasePatchUrl);
        Assert.Matches(@"^http://example\.test/p\.bytes\?t=\d+(\.\d+)?$", v.PatchFileUrl);
        Assert.Empty(box.Warnings);
    }

    [Fact]
    public void WrongRowsAreReportedAndSkipped()
    {
        using var box = new Sandbox(ownContent: true);
        // The query in the address brings a second equals sign, so the whole row is refused and
        // the patch address stays empty. The good row before it still counts.
        var v = Read(box, "version=1.2.3\n # indented comment\npatch_url=http://h/p?k=v\n");
        Assert.Equal("", v.BasePatchUrl);
        Assert.Equal(10203, v.VersionCode);
        Assert.Equal(["错误的配置： # indented comment", "错误的配置：patch_url=http://h/p?k=v"], box.Warnings.ToArray());
    }

    [Fact]
    public void AVersionOfTwoPartsHasCodeZero()
    {
        using var box = new Sandbox(ownContent: true);
        var v = Read(box, "version=1.2\n");
        Assert.Equal(0, v.VersionCode);
        Assert.Equal("12", v.VersionNum);
        Assert.Equal(["非法的版本号：1.2"], box.Warnings.ToArray());
    }

    [Theory]
    [InlineData("version=1.x.3\n")]
    [InlineData("version=1..3\n")]
    [InlineData("versionCode=seven\n")]
    public void ANonNumberFailsCreationAndTheNextUseTriesAgain(string text)
    {
        using var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", text);
        var e = Assert.Throws<FormatException>(() => VersionConfig.Instance);
        Assert.Contains("not a whole number", e.Message);
        box.WriteContent("VersionConfigs/version.txt", "version=1.0.0\n");
        // No Clear is needed here: a creation that threw left no instance behind, so this use
        // reads the corrected file.
        Assert.Equal("100", VersionConfig.Instance.VersionNum);
    }

    [Fact]
    public void NoVersionFileGivesEmptyValues()
    {
        using var box = new Sandbox(ownContent: true);
        var v = VersionConfig.Instance;
        Assert.Null(v.CurVersion);
        Assert.Null(v.VersionNum);
        Assert.Equal(0, v.VersionCode);
        Assert.Equal(["缺少版本配置文件"], box.Warnings.ToArray());
        // bundle files then carry an empty version part
        Assert.EndsWith("/abd_configs_love_words..assetbundle", BundleMgr.GetBundlePath("abd_configs_love_words", false));
    }

    [Fact]
    public void TheShippedVersionFileReads()
    {
        using var box = new Sandbox();
        var v = VersionConfig.Instance;
        Assert.Matches(@"^\d+\.\d+\.\d+$", v.CurVersion);
        Assert.True(v.VersionCode > 0);
        Assert.StartsWith("https://", v.BasePatchUrl);
        Assert.Equal("abd_versionconfigs_version", VersionConfig.BundleName);
        Assert.Empty(box.Warnings);
    }

    [Fact]
    public void TheVersionFileOwnBundleWinsAndCarriesNoVersion()
    {
        using var box = new Sandbox(ownContent: true);
        box.WriteContent("VersionConfigs/version.txt", "version=1.0.0\n");
        var bundle = box.DataFile("abd_versionconfigs_version.assetbundle");
        // This bundle's path has no version part, since the version is only known once the bundle
        // has been read.
        Assert.Equal(bundle, BundleMgr.GetBundlePath(VersionConfig.BundleName, false));
        AssetBundle.Write(bundle, [new BundleEntry(VersionConfig.FilePath, typeof(TextAsset), ".txt", "version=2.0.1\n"u8.ToArray())]);
        // "201" comes from the 2.0.1 in the bundle; the text file would have given "100".
        Assert.Equal("201", VersionConfig.Instance.VersionNum);
    }
}
