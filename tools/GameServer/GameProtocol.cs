using Selvaro.Sproto;

namespace Selvaro.GameServer;

/// <summary>
/// The game's messages over the shared schema: a "package" header (type, session, error) and a body, zero-packed
/// and framed. Used by the server and by its test and load clients.
/// </summary>
public sealed class GameProtocol
{
    readonly SprotoType m_package;

    public GameProtocol(SprotoSchema schema)
    {
        Schema = schema;
        m_package = schema.FindType("package") ?? throw new FormatException("the schema has no package type");
    }

    public SprotoSchema Schema { get; }

    public static GameProtocol Load(string schemaPath)
    {
        try { return new GameProtocol(SprotoParser.Parse(File.ReadAllText(schemaPath))); }
        catch (FormatException e) { throw new FormatException($"Failed to read the message schema '{schemaPath}': {e.Message}."); }
    }

    public SprotoProtocol Protocol(string name) =>
        Schema.Protocols.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"no protocol {name}");

    /// <summary>Reads one incoming frame; every fault of the bytes becomes a <see cref="GameError"/> with the session, when known.</summary>
    public Incoming Read(byte[] frame)
    {
        if (frame.Length == 0) throw new FrameError(GameError.Malformed, null);
        long length = SprotoWire.UnpackedLength(frame);
        if (length < 0) throw new FrameError(GameError.Malformed, null);
        if (length > Frames.MAX_UNPACKED) throw new FrameError(GameError.Oversized, null);
        var bytes = SprotoWire.Unpack(frame);
        Dictionary<string, object?> header;
        int used;
        try { header = SprotoCodec.Decode(m_package, bytes, out used); }
        catch (FormatException) { throw new FrameError(GameError.Malformed, null); }
        long? session = header.GetValueOrDefault("session") as long?;
        long? type = header.GetValueOrDefault("type") as long?;
        var body = bytes.AsMemory(used);
        return new Incoming(type, session, header.GetValueOrDefault("error") as string, body);
    }

    /// <summary>Decodes a body with a type, or gives an empty body when the type has none.</summary>
    public static Dictionary<string, object?> Body(SprotoType? type, ReadOnlyMemory<byte> body, long? session)
    {
        if (type is null) return [];
        try { return SprotoCodec.Decode(type, body.Span, out _); }
        catch (FormatException) { throw new FrameError(GameError.Malformed, session); }
    }

    public byte[] Request(SprotoProtocol p, long? session, IReadOnlyDictionary<string, object?> body) =>
        Pack(new() { ["type"] = (long)p.Tag, ["session"] = session }, p.Request, body);

    public byte[] Response(SprotoProtocol p, long session, IReadOnlyDictionary<string, object?> body) =>
        Pack(new() { ["session"] = session }, p.Response, body);

    public byte[] Error(long? session, string code) => Pack(new() { ["session"] = session, ["error"] = code }, null, null);

    byte[] Pack(Dictionary<string, object?> header, SprotoType? type, IReadOnlyDictionary<string, object?>? body)
    {
        var plain = new List<byte>(SprotoCodec.Encode(m_package, header));
        if (type is not null && body is not null) plain.AddRange(SprotoCodec.Encode(type, body));
        return Frames.Frame(SprotoWire.Pack(plain.ToArray()));
    }

    /// <summary>An incoming frame's header and the bytes of its body.</summary>
    public readonly record struct Incoming(long? Type, long? Session, string? Error, ReadOnlyMemory<byte> Body);
}
