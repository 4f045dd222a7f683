using System.Security.Cryptography;

namespace KelpEngine.Res;

/// <summary>The digest the file list carries for a file: MD5 of its bytes as 32 upper-case hexadecimal digits.</summary>
public static class FileDigest
{
    public static string Md5(ReadOnlySpan<byte> data) => Convert.ToHexString(MD5.HashData(data));

    public static string Md5(Stream stream) => Convert.ToHexString(MD5.HashData(stream));
}
