using System.CommandLine;
using Qixi.Engine;
using Qixi.Game;

namespace Qixi.Desktop.Commands;

/// <summary>
/// <c>lzf compress IN OUT</c> and <c>lzf decompress IN OUT</c>: raw LZF streams as the config
/// tables store them, readable by liblzf. Exit code 0 on success, 1 with a message on stderr otherwise.
/// </summary>
public static class LzfCommand
{
    public static Command Create()
    {
        var lzf = new Command("lzf", "Compress or decompress raw LZF data (liblzf format, no header)");
        lzf.Subcommands.Add(Step("compress", "Compress IN into OUT", LZFCompression.CompressBytes));
        lzf.Subcommands.Add(Step("decompress", "Decompress the LZF stream IN into OUT", LZFCompression.DecompressBytes));
        return lzf;
    }

    static Command Step(string name, string description, Func<byte[], byte[]> act)
    {
        var input = new Argument<FileInfo>("IN") { Description = "File to read" };
        var output = new Argument<string>("OUT") { Description = "File to write (a file is replaced and keeps its mode; a device or FIFO is written into; may be IN; - is standard output)" };
        var command = new Command(name, description) { input, output };
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            var inFile = parseResult.GetRequiredValue(input);
            var outFile = parseResult.GetRequiredValue(output);
            return Run(name, act, inFile.FullName, outFile, config.Output, config.Error);
        });
        return command;
    }

    static int Run(string name, Func<byte[], byte[]> act, string inPath, string outPath, TextWriter stdout, TextWriter stderr)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(inPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"lzf {name}: cannot read {inPath}: {e.Message}");
            return 1;
        }

        byte[] result;
        try
        {
            result = act(data);
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine($"lzf {name}: {inPath} is not valid LZF data: {e.Message}");
            return 1;
        }
        catch (ArgumentException) when (data.Length < 2)
        {
            stderr.WriteLine($"lzf {name}: {inPath} has {data.Length} byte(s); LZF compresses 2 bytes or more");
            return 1;
        }

        if (!OutputFile.IsStandardOutput(outPath) && Path.GetDirectoryName(Path.GetFullPath(outPath)) is { } outDir && !Directory.Exists(outDir))
        {
            stderr.WriteLine($"lzf {name}: cannot write {outPath}: no directory {outDir}");
            return 1;
        }
        try
        {
            OutputFile.Write(outPath, result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"lzf {name}: cannot write {outPath}: {e.Message}");
            return 1;
        }
        // with the data on standard output, the summary goes to the error stream
        (OutputFile.IsStandardOutput(outPath) ? stderr : stdout).WriteLine($"{inPath} ({data.Length} bytes) -> {outPath} ({result.Length} bytes)");
        return 0;
    }
}
