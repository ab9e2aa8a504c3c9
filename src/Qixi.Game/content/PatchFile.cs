using System.Formats.Nrbf;
using System.Text;

namespace Qixi.Game;

/// <summary>
/// Patch files: one MS-NRBF message holding a <see cref="BundleMgr.PatchHeader"/>, then one message per
/// <see cref="BundleMgr.BundleChunk"/>, back to back. Reading goes through the safe decoder only: records
/// are inspected as data and no type is ever instantiated from the stream.
/// </summary>
public static class PatchFile
{
    public const string HeaderClassName = "BundleMgr+PatchHeader";
    public const string ChunkClassName = "BundleMgr+BundleChunk";

    /// <summary>Library name our writer puts into its class records; readers do not check it.</summary>
    public const string LibraryName = "Qixi.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    static readonly PayloadOptions Options = new();

    /// <summary>Thrown when a message decodes but is not the record that belongs there.</summary>
    public sealed class WrongRecordException(string message) : Exception(message);

    /// <summary>Decodes the next message and returns its header. Decoding errors pass through; a readable message of another kind throws <see cref="WrongRecordException"/>.</summary>
    public static BundleMgr.PatchHeader ReadHeader(Stream s)
    {
        var rec = DecodeClass(s, HeaderClassName, "PatchHeader");
        return new BundleMgr.PatchHeader
        {
            chunkCount = rec.GetInt32("chunkCount"),
            version = rec.GetString("version"),
        };
    }

    /// <summary>Decodes the next message as a chunk.</summary>
    public static BundleMgr.BundleChunk ReadChunk(Stream s)
    {
        var rec = DecodeClass(s, ChunkClassName, "BundleChunk");
        var arr = rec.GetArrayRecord("data");
        byte[]? data = arr switch
        {
            null => null,
            SZArrayRecord<byte> sz => sz.GetArray(),
            _ => (byte[])arr.GetArray(typeof(byte[])),
        };
        return new BundleMgr.BundleChunk
        {
            data = data,
            fileName = rec.GetString("fileName"),
            md5 = rec.GetString("md5"),
        };
    }

    static ClassRecord DecodeClass(Stream s, string className, string shortName)
    {
        var root = NrbfDecoder.Decode(s, out _, Options, leaveOpen: true);
        if (root is not ClassRecord rec || !NameMatches(rec.TypeName.FullName, className))
        {
            var found = root is ClassRecord c ? c.TypeName.FullName : root.RecordType.ToString();
            throw new WrongRecordException($"expected a {shortName} record, found {found}");
        }
        return rec;
    }

    // a producer may put the manager class in a namespace
    static bool NameMatches(string fullName, string className) =>
        fullName == className || fullName.EndsWith("." + className, StringComparison.Ordinal);

    // ---- writing

    /// <summary>Writes a whole patch: the header, then one message per chunk.</summary>
    public static void Write(Stream s, string? version, IReadOnlyList<BundleMgr.BundleChunk> chunks)
    {
        WriteHeader(s, new BundleMgr.PatchHeader { chunkCount = chunks.Count, version = version });
        foreach (var c in chunks) WriteChunk(s, c);
    }

    public static void WriteHeader(Stream s, BundleMgr.PatchHeader h)
    {
        using var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true);
        BeginMessage(w);
        BeginClass(w, HeaderClassName, ["chunkCount", "version"]);
        // member types: Int32 primitive, string
        w.Write((byte)BinaryType.Primitive);
        w.Write((byte)BinaryType.String);
        w.Write(PrimitiveInt32);
        w.Write(LibraryId);
        w.Write(h.chunkCount);
        var id = FirstValueId;
        WriteStringValue(w, h.version, ref id);
        w.Write(MessageEnd);
    }

    public static void WriteChunk(Stream s, BundleMgr.BundleChunk c)
    {
        using var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true);
        BeginMessage(w);
        BeginClass(w, ChunkClassName, ["data", "fileName", "md5"]);
        w.Write((byte)BinaryType.PrimitiveArray);
        w.Write((byte)BinaryType.String);
        w.Write((byte)BinaryType.String);
        w.Write(PrimitiveByte);
        w.Write(LibraryId);
        var id = FirstValueId;
        var arrayId = 0;
        if (c.data == null) w.Write(ObjectNull);
        else
        {
            arrayId = id++;
            w.Write(MemberReference);
            w.Write(arrayId);
        }
        WriteStringValue(w, c.fileName, ref id);
        WriteStringValue(w, c.md5, ref id);
        if (c.data != null)
        {
            w.Write(ArraySinglePrimitive);
            w.Write(arrayId);
            w.Write(c.data.Length);
            w.Write(PrimitiveByte);
            w.Write(c.data);
        }
        w.Write(MessageEnd);
    }

    // record types and enumerations of the format
    const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySinglePrimitive = 15;
    const byte PrimitiveByte = 2, PrimitiveInt32 = 8;
    const int RootId = 1, LibraryId = 2, FirstValueId = 3;

    enum BinaryType : byte { Primitive = 0, String = 1, PrimitiveArray = 7 }

    static void BeginMessage(BinaryWriter w)
    {
        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName); // BinaryWriter writes the 7-bit length prefix the format uses
    }

    static void BeginClass(BinaryWriter w, string name, string[] members)
    {
        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(name);
        w.Write(members.Length);
        foreach (var m in members) w.Write(m);
    }

    static void WriteStringValue(BinaryWriter w, string? value, ref int id)
    {
        if (value == null)
        {
            w.Write(ObjectNull);
            return;
        }
        w.Write(BinaryObjectString);
        w.Write(id++);
        w.Write(value);
    }
}
