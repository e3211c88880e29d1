using Zundle.Platform.Storage;

namespace Zundle.Aquarium;

/// <summary>
/// The stored record of one pet. Its bytes are written field by field in a layout of our own, versioned, so a
/// later layout can still read the pets of an older save.
/// </summary>
public sealed class PlayerData : ISaveRecord<PlayerData>
{
    public string name = "";
    public PlayerManager.PLAYER_TYPE type;
    public DateTime createdDate;

    public static string TypeName => "PlayerData";
    public static int Version => 1;

    public void Write(BinaryWriter writer)
    {
        writer.Write(name);
        writer.Write((int)type);
        writer.Write(createdDate.Ticks);
    }

    public static PlayerData Read(BinaryReader reader, int version)
    {
        var name = reader.ReadString();
        var type = reader.ReadInt32();
        // a species the game does not know is damage, not a pet to show with a missing skin
        if (!Enum.IsDefined(typeof(PlayerManager.PLAYER_TYPE), type)) throw new InvalidDataException($"unknown species {type}");
        return new PlayerData { name = name, type = (PlayerManager.PLAYER_TYPE)type, createdDate = new DateTime(reader.ReadInt64(), DateTimeKind.Local) };
    }

    public override string ToString() => $"PlayerData({name}, {type}, {createdDate:O})";
}
