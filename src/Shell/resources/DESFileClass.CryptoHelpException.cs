namespace Varavur;

/// <summary>A decryption that failed: "文件被破坏" (file damaged) or "文件大小不匹配" (size mismatch).</summary>
public sealed class CryptoHelpException(string message) : ApplicationException(message);
