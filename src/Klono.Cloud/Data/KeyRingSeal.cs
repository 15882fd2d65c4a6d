using System.Security.Cryptography;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace Klono.Cloud.Data;

/// <summary>
/// The key that seals the data-protection key ring where it is stored (AES-256-GCM): a copy of the
/// database alone opens no cookie or code. The operator gives it (<c>Cloud:KeyEncryptionKey</c>, or
/// a file named by <c>Cloud:KeyEncryptionKeyFile</c>); otherwise one is made at first start in the
/// data folder, owner-only. Several instances on one database need the same key.
/// </summary>
public sealed class KeyRingSeal
{
    public const string DefaultFileName = "keyring.key";
    private const int KeyBytes = 32, NonceBytes = 12, TagBytes = 16;
    private readonly byte[] key;

    private KeyRingSeal(byte[] key) => this.key = key;

    public static KeyRingSeal From(CloudOptions options)
    {
        if (!string.IsNullOrEmpty(options.KeyEncryptionKey)) return new KeyRingSeal(Parse(options.KeyEncryptionKey, "Cloud:KeyEncryptionKey"));
        if (!string.IsNullOrEmpty(options.KeyEncryptionKeyFile))
        {
            if (!File.Exists(options.KeyEncryptionKeyFile))
                throw new StartupException($"Cloud:KeyEncryptionKeyFile: no file at {options.KeyEncryptionKeyFile}");
            return new KeyRingSeal(Parse(File.ReadAllText(options.KeyEncryptionKeyFile), "Cloud:KeyEncryptionKeyFile"));
        }
        string dir = options.ResolveDataDir();
        OwnerOnly.EnsureFolder(dir);
        return new KeyRingSeal(Parse(MadeOnce(Path.Combine(dir, DefaultFileName)), DefaultFileName));
    }

    /// <summary>A fresh key as the settings take it, for an operator's key file.</summary>
    public static string NewKeyText() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes));

    private static byte[] Parse(string text, string where)
    {
        try
        {
            var bytes = Convert.FromBase64String(text.Trim());
            if (bytes.Length == KeyBytes) return bytes;
        }
        catch (FormatException)
        {
        }
        throw new StartupException($"{where}: the key must be {KeyBytes} bytes in base64 (such as the output of `openssl rand -base64 32`)");
    }

    /// <summary>Reads the key file, making it first if missing; two instances starting together keep the same one.</summary>
    private static string MadeOnce(string path)
    {
        if (!File.Exists(path))
        {
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var how = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) how.UnixCreateMode = OwnerOnly.FileBits;
            using (var stream = new FileStream(temp, how))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(NewKeyText());
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance made it first: use that one.
                File.Delete(temp);
            }
        }
        OwnerOnly.Narrow(path);
        return File.ReadAllText(path);
    }

    internal XElement Seal(XElement plain)
    {
        var clear = System.Text.Encoding.UTF8.GetBytes(plain.ToString(SaveOptions.DisableFormatting));
        var sealedBytes = new byte[NonceBytes + TagBytes + clear.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagBytes);
        aes.Encrypt(nonce, clear, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes));
        return new XElement("sealed",
            new XComment(" The key ring's secret, sealed with the server's key-encryption key. "),
            new XElement("value", Convert.ToBase64String(sealedBytes)));
    }

    internal XElement Open(XElement sealedElement)
    {
        var bytes = Convert.FromBase64String((string?)sealedElement.Element("value") ?? "");
        if (bytes.Length < NonceBytes + TagBytes) throw new CryptographicException("the sealed key is cut short");
        var clear = new byte[bytes.Length - NonceBytes - TagBytes];
        using var aes = new AesGcm(key, TagBytes);
        aes.Decrypt(bytes.AsSpan(0, NonceBytes), bytes.AsSpan(NonceBytes + TagBytes), bytes.AsSpan(NonceBytes, TagBytes), clear);
        return XElement.Parse(System.Text.Encoding.UTF8.GetString(clear));
    }
}

/// <summary>Seals each new key of the ring as it is stored.</summary>
public sealed class KeyRingEncryptor(KeyRingSeal seal) : IXmlEncryptor
{
    public EncryptedXmlInfo Encrypt(XElement plaintextElement) => new(seal.Seal(plaintextElement), typeof(KeyRingDecryptor));
}

/// <summary>Opens a sealed key; made by the key ring by its type name, with the services.</summary>
public sealed class KeyRingDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement) => services.GetRequiredService<KeyRingSeal>().Open(encryptedElement);
}
