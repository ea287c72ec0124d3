namespace Match.Protocol;

/// <summary>Bytes that are not a well-formed record of the match protocol.</summary>
public sealed class MatchCodecException(string message, Exception? inner = null) : Exception(message, inner);
