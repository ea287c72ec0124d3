namespace Engine.Resources;

/// <summary>A packaged PNG: its encoded bytes (the renderer decodes them) and its size, read from the header.</summary>
public sealed record PackageImage(string RelativePath, byte[] Bytes, int Width, int Height);
