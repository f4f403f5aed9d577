using System.Formats.Nrbf;

namespace Rowfall.State;

/// <summary>One member of the save record: its name and type in the file and how to write and read it.</summary>
internal sealed class PlayerDataMember
{
    public PlayerDataMember(string name, NrbfPrimitiveType? type, bool optional,
        Action<PlayerData, NrbfWriter> write, Action<PlayerData, ClassRecord> read)
    {
        Name = name;
        Type = type;
        Optional = optional;
        Write = write;
        Read = read;
    }

    public string Name { get; }

    /// <summary>The primitive type, or null for a string member.</summary>
    public NrbfPrimitiveType? Type { get; }

    public bool Optional { get; }
    public Action<PlayerData, NrbfWriter> Write { get; }
    public Action<PlayerData, ClassRecord> Read { get; }
}
