namespace Match.Protocol;

/// <summary>What an identity message carries. One byte on the wire.</summary>
public enum InfoType : byte
{
    Auid = 0,
}
