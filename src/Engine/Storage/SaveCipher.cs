using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// Whole-file encryption of the save file: AES-256-CBC under a key drawn from the password by
/// PBKDF2-SHA256, authenticated with HMAC-SHA256 so a damaged file or one written under another
/// password is recognised as such instead of being read as garbage.
/// Layout: "PSAV" | version 1 | iterations (int32 LE) | salt (16) | IV (16) | cipher text | MAC (32).
/// </summary>
internal sealed class SaveCipher
{
    private static ReadOnlySpan<byte> Magic => "PSAV"u8;
    private const byte Version = 1;
    private const int SaltSize = 16, IvSize = 16, MacSize = 32;
    private const int HeaderSize = 4 + 1 + 4 + SaltSize + IvSize;
    // The derived keys are kept per open file, so only opening pays for the iterations.
    internal const int DefaultIterations = 20_000;
    private const int MaxIterations = 2_000_000;

    private readonly byte[] _salt;
    private readonly int _iterations;
    private readonly byte[] _encKey;
    private readonly byte[] _macKey;

    private SaveCipher(string password, byte[] salt, int iterations)
    {
        _salt = salt;
        _iterations = iterations;
        var keys = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 64);
        _encKey = keys.AsSpan(0, 32).ToArray();
        _macKey = keys.AsSpan(32, 32).ToArray();
    }

    // Derived keys by (password, salt, iterations). New files of one password share a salt per
    // process (every write still has its own IV), so key derivation runs once, not per file.
    private static readonly Dictionary<(string, string, int), SaveCipher> Cache = new();
    private static readonly Dictionary<string, SaveCipher> Writers = new();

    /// <summary>Keys for writing a new file under the password.</summary>
    public static SaveCipher Create(string password)
    {
        lock (Cache)
        {
            if (Writers.TryGetValue(password, out var c)) return c;
            if (Writers.Count > 16) Writers.Clear();
            c = Derive(password, RandomNumberGenerator.GetBytes(SaltSize), DefaultIterations);
            Writers[password] = c;
            return c;
        }
    }

    private static SaveCipher Derive(string password, byte[] salt, int iterations)
    {
        lock (Cache)
        {
            var key = (password, Convert.ToHexString(salt), iterations);
            if (Cache.TryGetValue(key, out var c)) return c;
            if (Cache.Count > 64) Cache.Clear();
            c = new SaveCipher(password, salt, iterations);
            Cache[key] = c;
            return c;
        }
    }

    public static bool LooksEncrypted(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual(Magic);

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        using var aes = Aes.Create();
        aes.Key = _encKey;
        var iv = RandomNumberGenerator.GetBytes(IvSize);
        var cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        var output = new byte[HeaderSize + cipher.Length + MacSize];
        var span = output.AsSpan();
        Magic.CopyTo(span);
        span[4] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(span.Slice(5, 4), _iterations);
        _salt.CopyTo(span.Slice(9, SaltSize));
        iv.CopyTo(span.Slice(9 + SaltSize, IvSize));
        cipher.CopyTo(span.Slice(HeaderSize));
        HMACSHA256.HashData(_macKey, span[..(HeaderSize + cipher.Length)], span[(HeaderSize + cipher.Length)..]);
        return output;
    }

    /// <summary>
    /// Decrypts a whole file. On success also answers the cipher to write it back with (same salt,
    /// so the keys need not be derived twice).
    /// </summary>
    public static bool TryDecrypt(ReadOnlySpan<byte> data, string password, out byte[] plain, out SaveCipher? cipher, out string error)
    {
        plain = Array.Empty<byte>();
        cipher = null;
        if (!LooksEncrypted(data)) { error = "not an encrypted save file"; return false; }
        if (data.Length < HeaderSize + 16 + MacSize) { error = "file is truncated"; return false; }
        if (data[4] != Version) { error = "unknown save file version " + data[4]; return false; }
        int iterations = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(5, 4));
        if (iterations < 1 || iterations > MaxIterations) { error = "bad key derivation header"; return false; }
        var salt = data.Slice(9, SaltSize).ToArray();
        var iv = data.Slice(9 + SaltSize, IvSize);
        var body = data[HeaderSize..^MacSize];
        if (body.Length % 16 != 0) { error = "file is truncated"; return false; }

        var c = Derive(password, salt, iterations);
        Span<byte> mac = stackalloc byte[MacSize];
        HMACSHA256.HashData(c._macKey, data[..^MacSize], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, data[^MacSize..]))
        {
            error = "file is damaged or was written with another password";
            return false;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = c._encKey;
            plain = aes.DecryptCbc(body, iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException e) { error = "decryption failed: " + e.Message; return false; }
        cipher = c;
        error = "";
        return true;
    }
}
