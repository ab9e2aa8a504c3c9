/*
 * Builds patch bytes with .NET's BinaryFormatter, as a reference for PatchFile's own writer and as
 * input for BundleMgr. The Ref classes hold the data, NameBinder replaces their type names in the
 * stream, and Patch writes a header followed by its chunks.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Qixi.Game;

namespace Qixi.Content.Tests;

// Reference records for the standard writer. The binder gives them the class names a patch carries.
[Serializable]
public sealed class RefHeader
{
    public int chunkCount;
    public string? version;
}

/// <summary>
/// Field names go into the stream as they stand, so renaming one changes the bytes.
/// </summary>
[Serializable]
public sealed class RefChunk
{
    public byte[]? data;
    public string? fileName = "";
    public string? md5 = "";
}

[Serializable]
public sealed class RefOther
{
    public int chunkCount;
}

/// <summary>Writes patch files with BinaryFormatter (writing only: nothing in the game reads with it).</summary>
static class StandardWriter
{
    sealed class NameBinder(string library, string ns) : SerializationBinder
    {
        public override void BindToName(Type t, out string? assemblyName, out string? typeName)
        {
            // A null name leaves the formatter's own choice in place for other types.
            assemblyName = t.Assembly == typeof(RefHeader).Assembly ? library : null;
            typeName = t == typeof(RefHeader) ? ns + "BundleMgr+PatchHeader"
                : t == typeof(RefChunk) ? ns + "BundleMgr+BundleChunk"
                : t == typeof(RefOther) ? ns + "BundleMgr+Other" : null;
        }

        public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException("write only");
    }

    public static void Serialize(Stream s, object o, string library = PatchFile.LibraryName, string ns = "") =>
        new BinaryFormatter { Binder = new NameBinder(library, ns) }.Serialize(s, o);

    /// <summary>
    /// Pass md5 to make a chunk whose checksum does not fit its data.
    /// </summary>
    public static RefChunk Chunk(string name, byte[] data, string? md5 = null) =>
        new() { fileName = name, data = data, md5 = md5 ?? BundleMgr.MD5Sum(data) };

    public static byte[] Patch(string? version, params RefChunk[] chunks)
    {
        var ms = new MemoryStream();
        Serialize(ms, new RefHeader { chunkCount = chunks.Length, version = version });
        // Each call appends a complete message with its own start and end records.
        foreach (var c in chunks) Serialize(ms, c);
        return ms.ToArray();
    }
}
