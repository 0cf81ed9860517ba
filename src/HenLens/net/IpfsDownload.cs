namespace HenLens.Net;

/// <summary>
/// A file fetched through the IPFS gateways: what the last gateway tried returned, whether it was a whole
/// 2xx reply, which gateway that was, and in plain words why it failed ("" when it did not).
/// </summary>
public sealed record IpfsDownload(CacheImageData data, bool succeeded, string gateway, string failure);
