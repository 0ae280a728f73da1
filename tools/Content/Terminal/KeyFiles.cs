using System.Security.Cryptography;
using LuaFramework;

namespace Tarnvale.Content.Terminal;

/// <summary>Loads signing keys for the commands, turning every key problem into a message that says what to fix.</summary>
public static class KeyFiles
{
    public static ECDsa LoadPrivateKey(string path)
    {
        if (!File.Exists(path)) throw new CommandFailedException($"The key file '{path}' does not exist; make one with 'content keygen {path}'.");
        try
        {
            return ContentSigningKey.ParsePrivateKey(File.ReadAllText(path));
        }
        catch (CryptographicException exception)
        {
            throw new CommandFailedException($"'{path}': {exception.Message}");
        }
    }

    /// <summary>Loads a public key from a file or from the key text itself.</summary>
    public static ECDsa LoadPublicKey(string fileOrText)
    {
        var text = File.Exists(fileOrText) ? File.ReadAllText(fileOrText) : fileOrText;
        try
        {
            return ContentSigningKey.ParsePublicKey(text);
        }
        catch (CryptographicException exception)
        {
            throw new CommandFailedException(exception.Message);
        }
    }
}
