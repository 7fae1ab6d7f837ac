using System.Buffers.Binary;
using System.Numerics;

namespace Brasshold.Engine.Assets;

/// <summary>
/// A 256-bit hash naming sprite-cache entries by their content. Not cryptographic: the cache only
/// needs different files not to meet by chance. SHA-256 served before, but it is the one thing in
/// the app that loaded OpenSSL, some 5 MB resident for hashing a few hundred kilobytes of SVG.
/// </summary>
internal static class ContentHash
{
    public const int Size = 32;

    const ulong P1 = 0x9E3779B185EBCA87, P2 = 0xC2B2AE3D27D4EB4F, P3 = 0x165667B19E3779F9, P4 = 0x85EBCA77C2B2AE63;

    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var hash = new byte[Size];
        HashData(data, hash);
        return hash;
    }

    /// <summary>Writes the hash of <paramref name="data"/> into the first 32 bytes of <paramref name="into"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> into)
    {
        // Four lanes seeded apart, each over every word, each finished with the length and the others.
        ulong a = 0x243F6A8885A308D3, b = 0x13198A2E03707344, c = 0xA4093822299F31D0, d = 0x082EFA98EC4E6C89;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            var w = BinaryPrimitives.ReadUInt64LittleEndian(data[i..]);
            a = BitOperations.RotateLeft(a ^ (w * P1), 31) * P2;
            b = BitOperations.RotateLeft(b ^ (w * P2), 27) * P3;
            c = BitOperations.RotateLeft(c ^ (w * P3), 33) * P4;
            d = BitOperations.RotateLeft(d ^ (w * P4), 29) * P1;
        }
        ulong tail = 0;
        for (int t = 0; i + t < data.Length; t++) tail |= (ulong)data[i + t] << (8 * t);
        tail ^= (ulong)(data.Length - i) << 56;
        a = BitOperations.RotateLeft(a ^ (tail * P1), 31) * P2;
        b = BitOperations.RotateLeft(b ^ (tail * P2), 27) * P3;
        c = BitOperations.RotateLeft(c ^ (tail * P3), 33) * P4;
        d = BitOperations.RotateLeft(d ^ (tail * P4), 29) * P1;
        var length = (ulong)data.Length;
        ulong fa = Mix(a ^ length ^ BitOperations.RotateLeft(b, 17));
        ulong fb = Mix(b ^ (length * P1) ^ BitOperations.RotateLeft(c, 23));
        ulong fc = Mix(c ^ (length * P2) ^ BitOperations.RotateLeft(d, 41));
        ulong fd = Mix(d ^ (length * P3) ^ BitOperations.RotateLeft(a, 7));
        BinaryPrimitives.WriteUInt64LittleEndian(into, fa);
        BinaryPrimitives.WriteUInt64LittleEndian(into[8..], fb);
        BinaryPrimitives.WriteUInt64LittleEndian(into[16..], fc);
        BinaryPrimitives.WriteUInt64LittleEndian(into[24..], fd);
    }

    static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xFF51AFD7ED558CCD;
        x ^= x >> 33;
        x *= 0xC4CEB9FE1A85EC53;
        return x ^ (x >> 33);
    }
}
