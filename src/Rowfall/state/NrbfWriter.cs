using System.Formats.Nrbf;
using Rowfall.Platform;

namespace Rowfall.State;

/// <summary>Writes the few MS-NRBF records the save files need; integers little-endian. Over a kept buffer it makes no
/// garbage (texts are length-prefixed UTF-8 without a byte order mark).</summary>
internal sealed class NrbfWriter
{
    // Binary type codes of a member: primitive, or a length-prefixed string record.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;

    private readonly ByteSink _writer;

    /// <summary>Writes into a buffer the caller keeps (it is not cleared first).</summary>
    public NrbfWriter(ByteSink sink) => _writer = sink;

    /// <summary>The buffer written into.</summary>
    public ByteSink Sink => _writer;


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
        for (int i = 0; i < members.Count; i++)
            _writer.Write(members[i].Name);
        for (int i = 0; i < members.Count; i++)
            _writer.Write(members[i].Type is null ? BinaryTypeString : BinaryTypePrimitive);
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].Type is { } primitive)
                _writer.Write((byte)primitive);
        }
    }
}
