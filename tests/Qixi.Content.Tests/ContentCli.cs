using System.CommandLine;
using Qixi.Desktop.Commands;

namespace Qixi.Content.Tests;

/// <summary>The content commands of qixi, run in process with their output caught.</summary>
static class ContentCli
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var root = new RootCommand("qixi") { LzfCommand.Create(), BundleCommand.Create(), PatchCommand.Create() };
        var o = new StringWriter();
        var e = new StringWriter();
        var code = root.Parse(args).Invoke(new InvocationConfiguration { Output = o, Error = e });
        return (code, o.ToString(), e.ToString());
    }
}
