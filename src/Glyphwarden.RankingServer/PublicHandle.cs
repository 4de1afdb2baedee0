using System.Security.Cryptography;
using System.Text;

namespace Glyphwarden.RankingServer;

/// <summary>
/// What a reply shows in place of another player's id. A player id is what the game posts scores
/// and names with, so it must never be handed out; the handle is a one-way function of it that the
/// game can work out too, to find its own row in a list it asked for without its id.
/// </summary>
public static class PublicHandle
{
    /// <summary>Hex digits kept from the hash: 64 bits, so handles of a million players do not collide.</summary>
    public const int Length = 16;

    /// <summary>The first 16 lower-case hex digits of the SHA-256 of the id's UTF-8 bytes.</summary>
    public static string Of(string uid)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(uid), hash);
        return Convert.ToHexStringLower(hash[..(Length / 2)]);
    }
}
