namespace Tolvane.Engine.Services;

/// <summary>A finished download: the bytes, or the error text.</summary>
public sealed record DownloadResult(string Url, bool Ok, byte[] Data, string Error);

public interface IDownloadService
{
    void Get(string url, Action<DownloadResult> done);
}
