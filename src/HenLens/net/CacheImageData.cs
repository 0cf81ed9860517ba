namespace HenLens.Net;

/// <summary>A downloaded file held in memory with the content type it came with. Never stored as JSON.</summary>
public sealed class CacheImageData
{
    public string contentType;
    public byte[] data;

    public CacheImageData(byte[] data, string contentType)
    {
        this.data = data;
        this.contentType = contentType;
    }
}
