namespace Trevanto.Server.Rules;

/// <summary>What a written path is, for the access rules.</summary>
public enum WriteTarget
{
    OwnUser,
    OtherUserMatchFlag,
    Match,
    Data,
    Automatch,
}
