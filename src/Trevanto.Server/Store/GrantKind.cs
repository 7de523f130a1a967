/*
 * Tells apart the expiring grants a store keeps by hash; the default, 0, names neither.
 */
namespace Trevanto.Server.Store;

public enum GrantKind
{
    AuthCode = 1,
    RefreshToken = 2,
}
