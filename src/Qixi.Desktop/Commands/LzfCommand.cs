/*
 * Builds the `lzf` command, whose two subcommands share one pipeline and differ only in the byte
 * transform passed to it. Create supplies the transforms, Step wraps one in arguments and an
 * action, and Run reads IN whole, transforms it in memory and only then writes OUT. Because of
 * that order, a failed conversion leaves OUT untouched, and IN and OUT may be the same file.
 */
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
        lzf.Subcommands.Add(Step("compress", "Compress IN into OUT", (data, _) => LZFCompression.CompressBytes(data)));
        // Only decompression takes a limit, since a small stream can expand to a far larger
        // result; compress ignores its second parameter.
        lzf.Subcommands.Add(Step("decompress", "Decompress the LZF stream IN into OUT", (data, max) => LZFCompression.DecompressBytes(data, max), withLimit: true));
        return lzf;
    }

    /// <summary>
    /// The act delegate receives the input bytes and the output limit. withLimit decides both
    /// whether --max-output is offered and whether its value is read.
    /// </summary>
    static Command Step(string name, string description, Func<byte[], int, byte[]> act, bool withLimit = false)
    {
        var input = new Argument<FileInfo>("IN") { Description = "File to read" };
        var limit = new Option<int>("--max-output")
        {
            Description = $"Refuse a result larger than this many bytes (default {LZFCompression.DefaultMaxDecompressedBytes}, 256 MB)",
            DefaultValueFactory = _ => LZFCompression.DefaultMaxDecompressedBytes,
            HelpName = "BYTES",
        };
        var output = new Argument<string>("OUT") { Description = "File to write (a file is replaced and keeps its mode; a device or FIFO is written into; may be IN; - is standard output)" };
        var command = new Command(name, description) { input, output };
        if (withLimit) command.Options.Add(limit);
        command.SetAction(parseResult =>
        {
            var config = parseResult.InvocationConfiguration;
            var inFile = parseResult.GetRequiredValue(input);
            var outFile = parseResult.GetRequiredValue(output);
            // Without the option the limit is int.MaxValue, which passes the check below, so
            // compress can't fail on it. For decompress, 0 or a negative number ends here with
            // exit code 1 before any file is read.
            var max = withLimit ? parseResult.GetValue(limit) : int.MaxValue;
            if (max < 1)
            {
                config.Error.WriteLine($"lzf {name}: --max-output must be a positive number of bytes");
                return 1;
            }
            return Run(name, data => act(data, max), inFile.FullName, outFile, config.Output, config.Error);
        });
        return command;
    }

    /// <summary>
    /// Each stage has its own try block, so the message can tell an unreadable input, bad data and
    /// an unwritable output apart.
    /// </summary>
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
            // The filtered catch must come first: an exceeded limit and a corrupt stream both
            // arrive as InvalidDataException, and only the former carries an int under
            // TooLargeKey. ArgumentException is handled just for inputs of 0 or 1 byte; with
            // longer input it propagates.
            result = act(data);
        }
        catch (InvalidDataException e) when (e.Data[LZFCompression.TooLargeKey] is int limit)
        {
            stderr.WriteLine($"lzf {name}: the result of {inPath} is larger than {limit} bytes; --max-output BYTES raises the limit");
            return 1;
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

        // Checked apart from the write to name the missing directory in the message.
        // GetDirectoryName gives null for a root path, which skips the check.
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
