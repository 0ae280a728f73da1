/*
 * Checks password-based file encryption through real files in a temporary directory. An encrypted
 * file holds a 16-byte IV, a 16-byte salt and then AES-CBC ciphertext. Decrypted, that is a record
 * of an 8-byte length, an 8-byte tag, the content and its 32-byte SHA-256 digest. Encrypt produces
 * the files and DecryptByHand reads them without the class under test, while the failure tests
 * damage the file or the password and expect DecryptFile to return false.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Varavur;

namespace Tarnvale.Shell.Tests.resources;

public sealed class DESFileClassTests : IDisposable
{
    private const string Password = "correct horse";
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case its own
    /// directory and fixed names such as "out" cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tarnvale-tests", Guid.NewGuid().ToString("N"));

    public DESFileClassTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A directory that cannot be deleted is left behind, so cleaning up does not turn a
        // passing test into a failing one.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Writes the plain bytes under the name and returns the path of the encrypted file beside it.
    /// Different names let one test keep two results.
    /// </summary>
    private string Encrypt(byte[] plain, string name = "plain")
    {
        File.WriteAllBytes(PathOf(name), plain);
        DESFileClass.EncryptFile(PathOf(name), PathOf(name + ".enc"), Password);
        return PathOf(name + ".enc");
    }

    /// <summary>Decrypts by hand from the documented layout, so the layout itself is checked, not just the round trip.</summary>
    private static byte[] DecryptByHand(byte[] file, string password)
    {
        var salt = file[16..32];
        var key = SHA256.HashData([.. Encoding.UTF8.GetBytes(password), .. salt]);
        // Starts at 1 because the hash over password and salt is already the first round, which
        // makes 1000 in all.
        for (var i = 1; i < 1000; i++) key = SHA256.HashData(key);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(file[32..], file[..16], PaddingMode.PKCS7);
    }

    /// <summary>
    /// Byte i is i * 31 + 7 modulo 256: 7, 38, 69 and so on. Neighbouring bytes differ, so shifted
    /// or missing content shows up in a comparison.
    /// </summary>
    private static byte[] Content(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();

    [Fact]
    public void An_empty_file_encrypts_to_iv_salt_and_one_record_of_64_bytes()
    {
        var encrypted = File.ReadAllBytes(Encrypt([]));
        // The record is 8 + 8 + 0 + 32 = 48 bytes. PKCS7 adds a whole block when the length is
        // already a multiple of 16, which gives 64.
        Assert.Equal(32 + 64, encrypted.Length);

        var record = DecryptByHand(encrypted, Password);
        Assert.Equal(48, record.Length);
        Assert.Equal(0, BinaryPrimitives.ReadInt64LittleEndian(record));
        Assert.Equal(DESFileClass.FC_TAG, BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(8)));
        Assert.Equal(SHA256.HashData(Array.Empty<byte>()), record[16..]);
    }

    /// <summary>
    /// The lengths cover less than one buffer, exactly one, and two with a remainder, where a loop
    /// over chunks is most likely to go wrong.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(DESFileClass.BUFFER_SIZE)]
    [InlineData(2 * DESFileClass.BUFFER_SIZE + 5)]
    public void The_record_holds_length_tag_content_and_digest_and_decrypts_back(int length)
    {
        var plain = Content(length);
        var encrypted = Encrypt(plain);

        var record = DecryptByHand(File.ReadAllBytes(encrypted), Password);
        Assert.Equal(length, BinaryPrimitives.ReadInt64LittleEndian(record));
        Assert.Equal(DESFileClass.FC_TAG, BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(8)));
        Assert.Equal(plain, record[16..^32]);
        Assert.Equal(SHA256.HashData(plain), record[^32..]);

        Assert.True(DESFileClass.DecryptFile(encrypted, PathOf("out"), Password));
        Assert.Equal(plain, File.ReadAllBytes(PathOf("out")));
    }

    [Fact]
    public void The_same_file_twice_encrypts_differently()
    {
        var plain = Content(100);
        var first = File.ReadAllBytes(Encrypt(plain, "a"));
        var second = File.ReadAllBytes(Encrypt(plain, "b"));
        // IV and salt must each be new for every encryption. The salt goes into the key, so the
        // two files also have different keys.
        Assert.NotEqual(first[..16], second[..16]);
        Assert.NotEqual(first[16..32], second[16..32]);
        Assert.NotEqual(first[32..], second[32..]);
    }

    [Theory]
    [InlineData("wrong password")]
    [InlineData("")]
    [InlineData("correct horsf")]
    public void A_wrong_password_fails_and_leaves_the_earlier_output_as_it_was(string password)
    {
        var encrypted = Encrypt(Content(5000));
        // The output exists beforehand, so a decryption that wrote straight into it would be
        // noticed. The ".decrypting" file next to it must be gone after a failure as well.
        File.WriteAllText(PathOf("out"), "old content");

        Assert.False(DESFileClass.DecryptFile(encrypted, PathOf("out"), password));
        Assert.Equal("old content", File.ReadAllText(PathOf("out")));
        Assert.False(File.Exists(PathOf("out") + ".decrypting"));
    }

    [Fact]
    public void A_file_truncated_inside_its_content_fails_and_writes_no_partial_output()
    {
        var plain = Content(3 * DESFileClass.BUFFER_SIZE);
        var encrypted = File.ReadAllBytes(Encrypt(plain));
        // The cut lies inside the third buffer of content, so a good deal could be decrypted
        // before the end is missed. None of it may remain on disk.
        File.WriteAllBytes(PathOf("cut.enc"), encrypted[..(2 * DESFileClass.BUFFER_SIZE + 3)]);

        Assert.False(DESFileClass.DecryptFile(PathOf("cut.enc"), PathOf("out"), Password));
        Assert.False(File.Exists(PathOf("out")));
        Assert.False(File.Exists(PathOf("out") + ".decrypting"));
    }

    /// <summary>
    /// The offsets fit the 1000-byte content used below: a record of 1048 bytes, padded to 1056, in
    /// a file of 1088. Index 32 + 16 + 100 skips IV, salt, length and tag. Index ^20 is byte 1036
    /// of the record, inside the digest at 1016 to 1047. Cutting 32 bytes leaves 1024, which is all
    /// the content and 8 digest bytes. Keeping 20 bytes ends inside the salt.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "flipped content byte", b => { b[32 + 16 + 100] ^= 1; return b; } },
        { "flipped digest byte", b => { b[^20] ^= 1; return b; } },
        { "cut after the content", b => b[..^32] },
        { "shorter than iv and salt", b => b[..20] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_fails_without_throwing(string what, Func<byte[], byte[]> damage)
    {
        var encrypted = File.ReadAllBytes(Encrypt(Content(1000)));
        File.WriteAllBytes(PathOf("damaged.enc"), damage(encrypted));
        // The description is passed as the assertion message, so a failure says which damage went
        // undetected.
        Assert.False(DESFileClass.DecryptFile(PathOf("damaged.enc"), PathOf("out"), Password), what);
    }

    [Fact]
    public void Missing_files_fail_decryption_quietly_and_encryption_loudly()
    {
        // A missing input is an ordinary false for decryption but an exception for encryption, so
        // callers of the two have to handle it differently.
        Assert.False(DESFileClass.DecryptFile(PathOf("none.enc"), PathOf("out"), Password));
        Assert.Throws<FileNotFoundException>(() => DESFileClass.EncryptFile(PathOf("none"), PathOf("x.enc"), Password));
    }

    [Fact]
    public void Scripts_encrypt_and_learn_whether_decryption_succeeded()
    {
        using var state = new Tarnvale.Lua.Runtime.LuaState();
        Tarnvale.Shell.GeneratedLuaBindings.Register(state);
        File.WriteAllText(PathOf("save"), "level=3");
        state.SetGlobal("dir", dir);
        // The second call uses another password, so the script sees both outcomes as plain
        // booleans and needs no pcall.
        var results = state.DoString("""
            local c = Varavur.DESFileClass
            c.EncryptFile(dir .. "/save", dir .. "/save.enc", "pw")
            return c.DecryptFile(dir .. "/save.enc", dir .. "/back", "pw"), c.DecryptFile(dir .. "/save.enc", dir .. "/bad", "nope")
            """, "@cipher.lua");
        Assert.Equal([true, false], results);
        Assert.Equal("level=3", File.ReadAllText(PathOf("back")));
    }

    [Fact]
    public void Encrypting_replaces_an_existing_output()
    {
        // The old file is longer than the new one. If it were overwritten without being truncated,
        // its length would stay at 10,000.
        File.WriteAllBytes(PathOf("plain.enc"), new byte[10_000]);
        var encrypted = Encrypt(Content(10));
        // 16 header bytes, 10 content bytes and the 32-byte digest pad to 64.
        Assert.Equal(32 + 64, new FileInfo(encrypted).Length);
    }
}
