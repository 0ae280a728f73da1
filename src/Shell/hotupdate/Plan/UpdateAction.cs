namespace LuaFramework;

/// <summary>What one line of "update.manifest" does to its file in the data directory.</summary>
public enum UpdateAction
{
    /// <summary>"del": the file is deleted if it exists.</summary>
    Delete,

    /// <summary>"new": the archive's file replaces it.</summary>
    New,

    /// <summary>"mod": the archive's delta brings it to the content whose MD5 the line gives.</summary>
    Modify,
}
