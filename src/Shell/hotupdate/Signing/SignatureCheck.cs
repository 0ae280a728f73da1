namespace LuaFramework;

/// <summary>The outcome of checking an archive's signature, with the reason when it failed.</summary>
public readonly record struct SignatureCheck(bool IsValid, string Reason)
{
    public static SignatureCheck Valid { get; } = new(true, "");

    public static SignatureCheck Fail(string reason) => new(false, reason);
}
