using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Backend.AdminConsole;

/// <summary>
/// The key that encrypts the console's key ring where it is stored (the ring's keys sign its cookies and
/// forms, so they are a secret): derived from the setting Backend:AdminConsole:KeyRingSecret, which every
/// instance behind a proxy is given alike, or, where it is not set, 32 random bytes kept owner-only in the
/// data folder (enough for one instance, or several sharing that folder).
/// </summary>
internal sealed class KeyRingKey
{
    public const string FileName = "console-keyring.key";
    public const int MinimumSecretLength = 32;

    private KeyRingKey(byte[] key)
    {
        Key = key;
        Check = Convert.ToHexStringLower(SHA256.HashData(key)[..8]);
    }

    public byte[] Key { get; }

    /// <summary>A fingerprint of the key (never the key), stored beside each encrypted key so a mismatch is named.</summary>
    public string Check { get; }

    public static KeyRingKey Of(ConsoleOptions options, string dataFolder) =>
        string.IsNullOrEmpty(options.KeyRingSecret) ? new(FromFile(Path.Combine(dataFolder, FileName))) : FromSecret(options.KeyRingSecret);

    public static KeyRingKey FromSecret(string secret) =>
        new(HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret), 32, info: Encoding.UTF8.GetBytes("app360 console key ring")));

    private static byte[] FromFile(string path)
    {
        if (!File.Exists(path))
        {
            var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, create))
                f.Write(RandomNumberGenerator.GetBytes(32));
            // Two instances starting at once on one folder: the first file in place is the key of both.
            try { File.Move(tmp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { File.Delete(tmp); }
        }
        var key = File.ReadAllBytes(path);
        if (key.Length != 32) throw new InvalidOperationException($"{path} does not hold a key of the console's key ring (32 bytes).");
        return key;
    }
}

/// <summary>Encrypts each new key of the ring (AES-GCM) before it is stored in the database.</summary>
internal sealed class KeyRingEncryptor(KeyRingKey key) : IXmlEncryptor
{
    internal static readonly byte[] Context = Encoding.UTF8.GetBytes("app360-console-keyring");

    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        var plain = Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        var sealedBytes = new byte[12 + 16 + plain.Length];
        var nonce = sealedBytes.AsSpan(0, 12);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key.Key, 16))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16), Context);
        CryptographicOperations.ZeroMemory(plain);
        return new EncryptedXmlInfo(
            new XElement("encryptedKey", new XElement("keyCheck", key.Check), new XElement("value", Convert.ToBase64String(sealedBytes))),
            typeof(KeyRingDecryptor));
    }
}

/// <summary>Reads a key the <see cref="KeyRingEncryptor"/> stored; made by the data-protection system with its services.</summary>
internal sealed class KeyRingDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        var key = services.GetRequiredService<KeyRingKey>();
        if ((string?)encryptedElement.Element("keyCheck") != key.Check)
            throw new CryptographicException("A key of the console's key ring was encrypted with another key: every instance on this database needs the same " +
                                             "Backend:AdminConsole:KeyRingSecret (or, without it, the same data folder).");
        var sealedBytes = Convert.FromBase64String((string?)encryptedElement.Element("value") ?? "");
        if (sealedBytes.Length < 28) throw new CryptographicException("A key of the console's key ring is damaged.");
        var plain = new byte[sealedBytes.Length - 28];
        using (var aes = new AesGcm(key.Key, 16))
            aes.Decrypt(sealedBytes.AsSpan(0, 12), sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16), plain, KeyRingEncryptor.Context);
        try
        {
            return XElement.Parse(Encoding.UTF8.GetString(plain));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}
