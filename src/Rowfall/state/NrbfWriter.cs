/*
 * Encodes an object graph as a forward-only sequence of binary records on a caller's stream. The
 * caller supplies the order: header, library, class record, then that class's member values in
 * declared order, and the end record last. Nothing here checks that order or the ids, so a
 * misplaced call yields a stream that readers reject or misread.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Rowfall.State;

/// <summary>Writes the few MS-NRBF records the save files need; integers little-endian.</summary>
internal sealed class NrbfWriter : IDisposable
{
    // Binary type codes of a member: primitive, or a length-prefixed string record.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;

    private readonly BinaryWriter _writer;

    public NrbfWriter(Stream stream)
    {
        _writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
    }

    /// <summary>Flushes into the stream, which stays open.</summary>
    public void Dispose() => _writer.Dispose();

    /// <summary>
    /// The root id must equal the object id given to the top-level class record, since readers
    /// start from it.
    /// </summary>
    public void WriteHeader(int rootId)
    {
        _writer.Write((byte)SerializationRecordType.SerializedStreamHeader);
        _writer.Write(rootId);
        _writer.Write(-1); // header id
        _writer.Write(1);  // major version
        _writer.Write(0);  // minor version
    }

    public void WriteLibrary(int libraryId, string libraryName)
    {
        _writer.Write((byte)SerializationRecordType.BinaryLibrary);
        _writer.Write(libraryId);
        _writer.Write(libraryName);
    }

    /// <summary>A member's type is a primitive type, or null for a string member.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string className,
        IReadOnlyList<(string Name, NrbfPrimitiveType? Type)> members, int libraryId)
    {
        _writer.Write((byte)SerializationRecordType.ClassWithMembersAndTypes);
        WriteClassInfoAndTypes(objectId, className, members);
        _writer.Write(libraryId);
    }

    /// <summary>
    /// Carries no library id: the class is resolved in the system library.
    /// </summary>
    public void WriteSystemClassWithMembersAndTypes(int objectId, string className,
        IReadOnlyList<(string Name, NrbfPrimitiveType? Type)> members)
    {
        _writer.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
        WriteClassInfoAndTypes(objectId, className, members);
    }

    public void WriteString(int objectId, string value)
    {
        _writer.Write((byte)SerializationRecordType.BinaryObjectString);
        _writer.Write(objectId);
        _writer.Write(value);
    }

    /// <summary>
    /// Fills a string member's place when it has no value; skipping it would shift the members
    /// after it.
    /// </summary>
    public void WriteNull() => _writer.Write((byte)SerializationRecordType.ObjectNull);

    public void WriteEnd()
    {
        _writer.Write((byte)SerializationRecordType.MessageEnd);
        _writer.Flush();
    }

    /// <summary>
    /// Values go out bare, so the argument's type must match the declared one: an int passed for an
    /// Int64 member writes 4 bytes instead of 8 and misaligns the rest.
    /// </summary>
    public void Write(float value) => _writer.Write(value);
    public void Write(int value) => _writer.Write(value);
    public void Write(long value) => _writer.Write(value);
    public void Write(bool value) => _writer.Write(value);

    private void WriteClassInfoAndTypes(int objectId, string className,
        IReadOnlyList<(string Name, NrbfPrimitiveType? Type)> members)
    {
        _writer.Write(objectId);
        _writer.Write(className);
        _writer.Write(members.Count);
        foreach (var member in members)
            _writer.Write(member.Name);
        foreach (var member in members)
            _writer.Write(member.Type is null ? BinaryTypeString : BinaryTypePrimitive);
        // Only primitives add a type code here. For an Int64 and a string member, the type bytes
        // are 0, 1 and then a single 9.
        foreach (var member in members)
        {
            if (member.Type is { } primitive)
                _writer.Write((byte)primitive);
        }
    }
}
