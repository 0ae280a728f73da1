namespace LuaFramework;

/// <summary>A framework component registered as a manager on the host object.</summary>
public class Manager : Base, IManager;
