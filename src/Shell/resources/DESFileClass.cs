using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Encrypts a file to a new file and back under a password the calling script supplies. Despite the
/// name it is AES-256 in CBC mode with PKCS#7 padding. An encrypted file is
/// <code>
/// IV (16 bytes, random) | salt (16 bytes, random) | ciphertext of:
///     int64 plain length | uint64 FC_TAG | plain content | SHA-256 of the plain content (32 bytes)
/// </code>
/// (little-endian), with the key derived from the password and the salt by PBKDF1 over SHA-256 with
/// 1000 iterations. The tag tells a wrong password or a damaged header; the digest a damaged body.
/// Streams in blocks of <see cref="BUFFER_SIZE"/>: memory does not grow with the file.
/// Callable from any thread.
/// </summary>
[LuaBind]
public static class DESFileClass
{
    /// <summary>The copy buffer, in bytes.</summary>
    public const int BUFFER_SIZE = 128 * 1024;

    /// <summary>The fixed tag written into every encrypted file and checked on decryption.</summary>
    public const ulong FC_TAG = 0xFC01_A5E5_7A6B_0C1D;

    private const int BlockBytes = 16;
    private const int DigestBytes = 32;
    private const int KeyIterations = 1000;
    private const string Damaged = "文件被破坏";
    private const string SizeMismatch = "文件大小不匹配";

    /// <summary>
    /// Writes the encrypted form of <paramref name="inFile"/> to <paramref name="outFile"/>, replacing it.
    /// </summary>
    /// <exception cref="IOException">The input cannot be read or the output written.</exception>
    /// <exception cref="UnauthorizedAccessException">A file is not accessible.</exception>
    public static void EncryptFile(string inFile, string outFile, string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (File.Exists(outFile)) File.Delete(outFile);
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, BUFFER_SIZE);
        using var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None, BUFFER_SIZE);

        var iv = RandomBytes(BlockBytes);
        var salt = RandomBytes(BlockBytes);
        using var aes = CreateCipher(password, salt);
        output.Write(iv);
        output.Write(salt);

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var encryptor = aes.CreateEncryptor(aes.Key, iv);
        using var cipher = new CryptoStream(output, encryptor, CryptoStreamMode.Write);
        Span<byte> header = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(header, input.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[8..], FC_TAG);
        cipher.Write(header);

        var buffer = new byte[BUFFER_SIZE];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            cipher.Write(buffer, 0, read);
            hash.AppendData(buffer, 0, read);
        }

        cipher.Write(hash.GetHashAndReset());
        cipher.FlushFinalBlock();
    }

    /// <summary>
    /// Writes the plain content of the encrypted <paramref name="inFile"/> to <paramref name="outFile"/>.
    /// Never throws. Returns false when the decryption failed (wrong password, damaged or truncated
    /// file, unreadable input); the output is then left as it was. The plain text is written beside the
    /// output first and moved over it only once its digest checked out, so a wrong password never
    /// destroys an earlier output nor leaves a partial one.
    /// </summary>
    public static bool DecryptFile(string inFile, string outFile, string password)
    {
        var temporary = outFile + ".decrypting";
        try
        {
            Decrypt(inFile, temporary, password);
            File.Move(temporary, outFile, overwrite: true);
            return true;
        }
        catch (Exception)
        {
            // Every failure is the caller's "false": a wrong password, a damaged file and a missing one alike.
            TryDelete(temporary);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Decrypt(string inFile, string outFile, string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (File.Exists(outFile)) File.Delete(outFile);
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, BUFFER_SIZE);
        var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None, BUFFER_SIZE);
        try
        {
            var iv = new byte[BlockBytes];
            var salt = new byte[BlockBytes];
            input.ReadExactly(iv);
            input.ReadExactly(salt);
            using var aes = CreateCipher(password, salt);
            using var decryptor = aes.CreateDecryptor(aes.Key, iv);
            using var cipher = new CryptoStream(input, decryptor, CryptoStreamMode.Read, leaveOpen: true);

            Span<byte> header = stackalloc byte[16];
            if (ReadFull(cipher, header) != header.Length) throw new CryptoHelpException(Damaged);
            var length = BinaryPrimitives.ReadInt64LittleEndian(header);
            var tag = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
            if (tag != FC_TAG || length < 0) throw new CryptoHelpException(Damaged);

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = new byte[BUFFER_SIZE];
            long count = 0;
            var blocks = length / BUFFER_SIZE;
            var rest = (int)(length % BUFFER_SIZE);
            for (long i = 0; i <= blocks; i++)
            {
                var want = i < blocks ? BUFFER_SIZE : rest;
                if (want == 0) break;
                var read = ReadFull(cipher, buffer.AsSpan(0, want));
                output.Write(buffer, 0, read);
                hash.AppendData(buffer, 0, read);
                count += read;
                if (read < want) break;
            }

            output.Dispose();
            Span<byte> digest = stackalloc byte[DigestBytes];
            if (ReadFull(cipher, digest) != DigestBytes || !CryptographicOperations.FixedTimeEquals(digest, hash.GetHashAndReset()))
                throw new CryptoHelpException(Damaged);
            if (count != length) throw new CryptoHelpException(SizeMismatch);
        }
        finally
        {
            output.Dispose();
        }
    }

    /// <summary>PBKDF1 (RFC 2898) over SHA-256: the hash of password and salt, hashed again 999 times.</summary>
    private static byte[] DeriveKey(string password, byte[] salt)
    {
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        var first = new byte[passwordBytes.Length + salt.Length];
        passwordBytes.CopyTo(first, 0);
        salt.CopyTo(first, passwordBytes.Length);
        var key = SHA256.HashData(first);
        for (var i = 1; i < KeyIterations; i++) key = SHA256.HashData(key);
        return key;
    }

    private static Aes CreateCipher(string password, byte[] salt)
    {
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = DeriveKey(password, salt);
        return aes;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        RandomNumberGenerator.Fill(bytes);
        return bytes;
    }

    private static int ReadFull(Stream stream, Span<byte> into)
    {
        var total = 0;
        while (total < into.Length)
        {
            var read = stream.Read(into[total..]);
            if (read == 0) break;
            total += read;
        }

        return total;
    }
}
