namespace Qixi.Game.Tests;

/// <summary>The lines a file host heard. Host lines leave on a writer thread: a test waits for them first.</summary>
static class HostLines
{
    public static bool Flushed()
    {
        Assert.True(SendMsgAndroidUtil.FlushHost(TimeSpan.FromSeconds(30)), "the host's lines were not written within 30 s");
        return true;
    }

    public static string[] Heard(string file) => Flushed() && File.Exists(file) ? File.ReadAllLines(file) : [];
}
