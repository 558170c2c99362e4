/*
 * Shows that HttpRequest serves file URLs with the same results as HTTP: status codes, content
 * length, byte ranges and download handlers. Each test instance writes a 300,000-byte file to its
 * own temporary folder, sends a request on the main thread and compares the outcome with the bytes
 * in memory.
 */
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Net;

[Collection(MainThreadCollection.Name)]
public sealed class FileUrlTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quarl-file-url-").FullName;
    private readonly byte[] _data = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 13)).ToArray();

    public FileUrlTests() => File.WriteAllBytes(Path.Combine(_folder, "a file.bin"), _data);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// AbsoluteUri escapes the space in "a file.bin" as %20, so the request has to decode it to
    /// find the file.
    /// </summary>
    private string UrlOf(string name) => new Uri(Path.Combine(_folder, name)).AbsoluteUri;

    [Fact]
    public void A_local_file_reads_through_the_same_request()
    {
        using var request = HttpRequest.Get(UrlOf("a file.bin"));
        MainThread.Finish(request.Send());

        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_data, request.ResponseBytes);
        Assert.Equal(_data.Length, request.ContentLength);
    }

    [Fact]
    public void A_missing_local_file_answers_404()
    {
        using var request = HttpRequest.Get(UrlOf("nothing.bin"));
        MainThread.Finish(request.Send());

        Assert.Equal(404, request.ResponseCode);
        Assert.Equal(HttpErrorKind.ProtocolError, request.ErrorKind);
        // A missing file gives an empty body, not null.
        Assert.Empty(request.ResponseBytes!);
    }

    /// <summary>
    /// An HTTP range includes its last byte while a C# slice does not, so 10-19 matches [10..20],
    /// ten bytes. Offset 300000 is one past the last byte, hence 416 and an empty body.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-", 206, 1000, 300_000)]
    [InlineData("bytes=10-19", 206, 10, 20)]
    [InlineData("bytes=300000-", 416, 0, 0)]
    public void A_local_file_honours_ranges(string range, int code, int from, int to)
    {
        using var request = HttpRequest.Get(UrlOf("a file.bin"));
        request.SetRequestHeader("Range", range);
        MainThread.Finish(request.Send());

        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(_data[from..to], request.ResponseBytes);
    }

    [Fact]
    public void A_local_file_streams_into_a_file_handler()
    {
        // The "copy" folder does not exist yet; the download creates it.
        string target = Path.Combine(_folder, "copy", "out.bin");
        using var request = HttpRequest.Get(UrlOf("a file.bin"));
        request.DownloadHandler = new FileDownloadHandler(target);
        MainThread.Finish(request.Send());

        Assert.Equal(_data, File.ReadAllBytes(target));
    }
}
