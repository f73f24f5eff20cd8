using System.Runtime.InteropServices;
using VornEngine.Web;

namespace VornEngine.Tests.Web;

public class FileBodySinkTests
{
    private const int IllegalSeek = 29;

    // Starting a file's write to the disk early is only a head start, so its failure is a reason
    // to report rather than an exception; a device that is no regular file refuses it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWriteBackThatCannotStartGivesTheSystemsReason(bool device)
    {
        string path = device ? "/dev/null" : Path.Combine(Path.GetTempPath(), "vorn-writeback-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var handle = File.OpenHandle(path, device ? FileMode.Open : FileMode.CreateNew, FileAccess.Write);
            RandomAccess.Write(handle, [1, 2, 3], 0);

            string? expected = device && OperatingSystem.IsLinux()
                ? WebRequestErrors.Format(WebRequestErrors.SystemErrorFormat, Marshal.GetPInvokeErrorMessage(IllegalSeek), IllegalSeek)
                : null;
            Assert.Equal(expected, FileBodySink.StartWriteBack(handle));
        }
        finally
        {
            if (!device)
            {
                File.Delete(path);
            }
        }
    }
}
