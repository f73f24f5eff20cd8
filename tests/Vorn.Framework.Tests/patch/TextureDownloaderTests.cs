/*
 * Runs TextureDownloader against a test server that counts its requests, within a DownloadRig that
 * records callbacks as text and supplies the persistent folder. One test follows an image from the
 * download through its texture, sprites and local copy to a second downloader that reads the copy,
 * and ends with Destroy. The other sends a body that is no image and checks the retries, the
 * warnings and that no copy is left.
 */
using System.Numerics;
using System.Text;
using VornEngine.Content;
using VornEngine.Values;
using static VornFramework.Tests.DownloadRig;

namespace VornFramework.Tests;

public class TextureDownloaderTests
{
    // Three distinct pixels in a 3×1 image, so a flipped or shuffled decode shows.
    private static Texture Image()
    {
        var texture = new Texture(3, 1);
        texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel32(2, 0, new Color32(0, 0, 255, 255));
        return texture;
    }

    [Theory]
    [InlineData("avatars/photo.png", false)]
    [InlineData("avatars/photo.jpg.bytes", true)]
    public void AnImageIsDecodedAndItsLocalCopyEncodedByTheSaveName(string savePath, bool jpeg)
    {
        using var rig = new DownloadRig();
        byte[] png = Image().EncodeToPNG();
        var requests = new Counter();
        using var server = Server(_ => Ok(png), requests);
        var downloader = new TextureDownloader(server.BaseUrl + "photo", savePath);

        Assert.Null(downloader.GetSprite());
        rig.DownloadToEnd(downloader);

        Assert.Equal(["done true"], rig.EventsOf("done"));
        Texture texture = downloader.GetTexture()!;
        Assert.Equal(Image().GetPixels32(), texture.GetPixels32());
        Assert.Equal(png, downloader.GetBytes());
        Sprite first = downloader.GetSprite()!;
        Sprite second = downloader.GetSprite()!;
        // Each call wraps the same texture in a new sprite that covers the full 3×1 image, with
        // its pivot at the centre.
        Assert.NotSame(first, second);
        Assert.Same(texture, first.Texture);
        Assert.Equal(new Rect(0, 0, 3, 1), first.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), first.Pivot);
        byte[] copy = File.ReadAllBytes(rig.PersistentFile(savePath));
        // The save name picks the format of the copy: FF D8 opens a JPEG and 89 PNG opens a PNG,
        // so photo.jpg.bytes holds a JPEG although the server sent a PNG.
        Assert.Equal(jpeg, copy is [0xFF, 0xD8, ..]);
        Assert.Equal(!jpeg, copy is [0x89, (byte)'P', (byte)'N', (byte)'G', ..]);

        // The copy now answers for the image without the server.
        var fromCopy = new TextureDownloader(server.BaseUrl + "photo", savePath);
        fromCopy.Download(rig.Callback("again"), null);
        rig.StepUntil(() => rig.EventsOf("again").Length > 0);
        Assert.Equal(["again true"], rig.EventsOf("again"));
        Assert.Equal(1, requests.Count);
        // Only the size is compared, as JPEG is lossy and its pixels need not come back exactly.
        Assert.Equal((3, 1), (fromCopy.GetTexture()!.Width, fromCopy.GetTexture()!.Height));

        downloader.Destroy();
        Assert.Null(downloader.GetTexture());
        Assert.Null(downloader.GetSprite());
        Assert.Empty(downloader.GetBytes());
    }

    [Fact]
    public void ABodyThatIsNoImageFailsEachAttemptAndWritesNoCopy()
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        using var server = Server(_ => Ok(Encoding.UTF8.GetBytes("<html>not an image</html>")), requests);
        // One retry after the first attempt makes two requests and two warnings, yet the callback
        // reports only once, at the end.
        var downloader = new TextureDownloader(server.BaseUrl + "photo", "avatars/photo.png") { retryTimes = 1 };

        rig.DownloadToEnd(downloader);

        Assert.Equal(["done false"], rig.EventsOf("done"));
        Assert.Equal(2, requests.Count);
        Assert.Equal(2, Lines(VornLogLevel.WARN).Count(l => l.Contains("], Error: the body is not a decodable PNG or JPEG image: ", StringComparison.Ordinal)));
        Assert.Null(downloader.GetTexture());
        Assert.False(File.Exists(rig.PersistentFile("avatars/photo.png")));
    }
}
