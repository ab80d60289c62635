namespace Tolvane.Desktop.Tests;

/// <summary>A test that writes to a disk that is always full (Linux's /dev/full); shown as skipped where there is none.</summary>
public sealed class FullDeviceFactAttribute : FactAttribute
{
    public FullDeviceFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "needs /dev/full to stand for a full disk";
    }
}
