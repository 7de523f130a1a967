namespace Trevanto.Formats.Nrbf;

/// <summary>
/// The two library names written into every object graph. They are part of the wire format: every
/// device writes and expects exactly these strings, so they never change.
/// </summary>
public static class NrbfLibraries
{
    /// <summary>Library of the game's own record classes.</summary>
    public const string kRecords = "Trevanto.Records, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Library named inside the type names of the generic collection classes and their arguments.</summary>
    public const string kCollections = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
}
