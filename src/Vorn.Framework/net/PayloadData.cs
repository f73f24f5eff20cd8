namespace VornFramework;

/// <summary>One queued outgoing message; a raw one goes out without packet header or encryption.</summary>
public readonly record struct PayloadData(byte[] data, bool isRaw);
