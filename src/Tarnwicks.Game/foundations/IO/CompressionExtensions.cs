/*
 * Converts text to and from gzip bytes in memory, and works out relative file paths. Unpacking
 * inflates the whole body before DecodeText turns it into a string; IOStringLoadSystem shares that
 * decoder for plain files. GzipDecompress does not test the header itself, so non-gzip bytes end
 * in its null result unless the caller asks IsGzipCompressed first.
 */
using System.IO.Compression;
using System.Text;
using Tarnwicks.Diagnostics;

namespace Tarnwicks.Extension;

/// <summary>Gzip (RFC 1952) detection and unpacking of downloaded and stored bodies.</summary>
public static class CompressionExtensions
{
    public static bool IsGzipCompressed(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == 0x1F && bytes[1] == 0x8B;

    /// <summary>Unpacks on the thread pool; text that cannot be unpacked is logged and gives none.</summary>
    public static async Task<string?> GzipDecompress(byte[] bytes, CancellationToken token = default)
    {
        try { return await AsyncExtensions.RunOnThreadPool(() => GzipDecompressToText(bytes), token); }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            Debugger.LogException("CompressionExtensions", "GzipDecompress", e);
            return null;
        }
    }

    internal static string GzipDecompressToText(byte[] bytes)
    {
        using var input = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = input.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, read);
        return DecodeText(output.ToArray());
    }

    /// <summary>UTF-8 unless a byte-order mark says otherwise.</summary>
    internal static string DecodeText(byte[] bytes)
    {
        // The reader consumes a leading mark, so it is not in the text; malformed UTF-8 becomes
        // U+FFFD instead of throwing.
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] GzipCompress(string text)
    {
        using var output = new MemoryStream();
        // Disposing the gzip stream writes its last block and trailer, so it must close before
        // ToArray, which still works on the closed output.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal)) gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }
}

public static class FileSystemExtension
{
    /// <summary>The file's path relative to the folder, with the platform's separators.</summary>
    public static string GetRelativePath(string filePath, string folderPath)
    {
        // Without a trailing separator the URI treats the last folder as a file: "/data/a/b.txt"
        // against "/data/a" would give "a/b.txt", not "b.txt".
        var folder = folderPath.EndsWith(Path.DirectorySeparatorChar) || folderPath.EndsWith(Path.AltDirectorySeparatorChar)
            ? folderPath
            : folderPath + Path.DirectorySeparatorChar;
        var relative = new Uri(Path.GetFullPath(folder)).MakeRelativeUri(new Uri(Path.GetFullPath(filePath)));
        // The URI escapes characters, so "my%20file.txt" is turned back into "my file.txt".
        return Uri.UnescapeDataString(relative.ToString()).Replace('/', Path.DirectorySeparatorChar);
    }
}
