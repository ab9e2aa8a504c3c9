using System.CommandLine;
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
        var output = new Argument<FileInfo>("OUT") { Description = "File to write (replaced; may be IN)" };
        var command = new Command(name, description) { input, output };
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            var inFile = parseResult.GetRequiredValue(input);
            var outFile = parseResult.GetRequiredValue(output);
            return Run(name, act, inFile.FullName, outFile.FullName, config.Output, config.Error);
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

        var outDir = Path.GetDirectoryName(outPath)!;
        if (!Directory.Exists(outDir))
        {
            stderr.WriteLine($"lzf {name}: cannot write {outPath}: no directory {outDir}");
            return 1;
        }
        try
        {
            WriteReplacing(outPath, result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"lzf {name}: cannot write {outPath}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"{inPath} ({data.Length} bytes) -> {outPath} ({result.Length} bytes)");
        return 0;
    }

    // Through a temporary file renamed over the target: a failed write never leaves half a file.
    static void WriteReplacing(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                fs.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
