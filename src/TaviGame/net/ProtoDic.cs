using Google.Protobuf;
using Msg;

namespace TaviGame;

/// <summary>The message ids of the login protocol: the two lists run in step, and each type has its parser.</summary>
public static class ProtoDic
{
    private static readonly ushort[] protoIds = { 0, 1, 2, 3, 4 };
    private static readonly Type[] protoTypes =
    {
        typeof(HeartBeat), typeof(Login), typeof(PlayerBaseInfo), typeof(LoginSuccessfull), typeof(LoginFaild),
    };
    private static readonly MessageParser[] parsers =
    {
        HeartBeat.Parser, Login.Parser, PlayerBaseInfo.Parser, LoginSuccessfull.Parser, LoginFaild.Parser,
    };

    public static IReadOnlyList<ushort> ProtoIds => protoIds;
    public static IReadOnlyList<Type> ProtoTypes => protoTypes;

    public static bool ContainProtoId(ushort id) => Array.IndexOf(protoIds, id) >= 0;
    public static bool ContainProtoType(Type type) => Array.IndexOf(protoTypes, type) >= 0;

    /// <summary>The id of a message type, or -1 when the protocol does not have it.</summary>
    public static int GetProtoIdByProtoType(Type type)
    {
        int i = Array.IndexOf(protoTypes, type);
        return i < 0 ? -1 : protoIds[i];
    }

    /// <summary>The message type of an id, or null.</summary>
    public static Type? GetProtoTypeByProtoId(ushort id)
    {
        int i = Array.IndexOf(protoIds, id);
        return i < 0 ? null : protoTypes[i];
    }

    /// <summary>The parser of an id, or null.</summary>
    public static MessageParser? GetParser(ushort id)
    {
        int i = Array.IndexOf(protoIds, id);
        return i < 0 ? null : parsers[i];
    }

    /// <summary>
    /// Parses a payload of a known id. Null for an unknown id or a payload that is not that message,
    /// so the caller drops it.
    /// </summary>
    public static IMessage? TryParse(ushort id, ReadOnlySpan<byte> payload)
    {
        var parser = GetParser(id);
        if (parser == null) return null;
        try { return parser.ParseFrom(payload); }
        catch (InvalidProtocolBufferException) { return null; }
    }
}
