namespace VornFramework;

/// <summary>The transport of a connection; 0 means that none is remembered.</summary>
public enum ClientType
{
    None = 0,
    TCP = 1,
    WS = 2,

    /// <summary>Declared for the wire protocol's owners; connecting with it fails.</summary>
    KCP = 3,
}
