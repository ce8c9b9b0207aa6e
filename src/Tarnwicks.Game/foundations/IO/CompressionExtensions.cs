using System.IO.Compression;
using System.Text;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Extension;

public static class CompressionExtensions
{
    /// <summary>Gzip's magic bytes 1F 8B.</summary>
    public static bool IsGzipCompressed(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == 31 && bytes[1] == 139;

    /// <summary>Unpacks a gzip body to text (UTF-8 unless a byte-order mark says otherwise); none on failure, which is logged.</summary>
    public static async Task<string?> GzipDecompress(byte[] bytes, CancellationToken token = default)
    {
        try
        {
            return await AsyncExtensions.RunOnThreadPool(() => GzipDecompressNow(bytes), token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Debugger.LogException("CompressionExtensions", "GzipDecompress", e);
            return null;
        }
    }

    internal static string GzipDecompressNow(byte[] bytes)
    {
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = gzip.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, n);
        return DecodeText(output.GetBuffer().AsSpan(0, (int)output.Length));
    }

    /// <summary>UTF-8 unless a byte-order mark names another encoding.</summary>
    internal static string DecodeText(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) return Encoding.UTF8.GetString(data[3..]);
        if (data.StartsWith(new byte[] { 0xFF, 0xFE })) return Encoding.Unicode.GetString(data[2..]);
        if (data.StartsWith(new byte[] { 0xFE, 0xFF })) return Encoding.BigEndianUnicode.GetString(data[2..]);
        return Encoding.UTF8.GetString(data);
    }
}

public static class FileSystemExtension
{
    /// <summary>The file's path relative to the folder, with the platform's separators.</summary>
    public static string GetRelativePath(string filePath, string folderPath)
    {
        if (!folderPath.EndsWith(Path.DirectorySeparatorChar) && !folderPath.EndsWith('/'))
            folderPath += Path.DirectorySeparatorChar;
        var relative = new Uri(folderPath).MakeRelativeUri(new Uri(filePath)).ToString();
        return Uri.UnescapeDataString(relative.Replace('/', Path.DirectorySeparatorChar));
    }
}
