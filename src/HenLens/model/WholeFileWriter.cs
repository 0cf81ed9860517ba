namespace HenLens.Model;

/// <summary>Writes a whole file at once; the cache store's one way to the disk.</summary>
internal delegate void WholeFileWriter(string path, ReadOnlySpan<byte> bytes);
