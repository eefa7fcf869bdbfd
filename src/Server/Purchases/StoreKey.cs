using System.Security.Cryptography;
using System.Text;

namespace CardTable.Server.Purchases;

/// <summary>The store's signing key (ECDSA on the P-256 curve, signatures over SHA-256). The server makes it at its
/// first start in its data folder, readable by its own user only; it is never written anywhere else, logged or
/// sent. Signing and checking may run on many threads at once.</summary>
public sealed class StoreKey : IDisposable
{
    readonly byte[] _pkcs8;
    readonly ThreadLocal<ECDsa> _key;

    StoreKey(byte[] pkcs8)
    {
        _pkcs8 = pkcs8;
        _key = new ThreadLocal<ECDsa>(() =>
        {
            var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(_pkcs8, out _);
            return key;
        }, trackAllValues: true);
    }

    public const string FileName = "store-key.pem";

    /// <summary>The key in <paramref name="dataDir"/>, made there when there is none yet.</summary>
    public static StoreKey LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(path));
            return new StoreKey(key.ExportPkcs8PrivateKey());
        }
        using var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = made.ExportPkcs8PrivateKeyPem();
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options))
        using (var w = new StreamWriter(f, new UTF8Encoding(false)))
        {
            w.Write(pem);
        }
        File.Move(tmp, path, overwrite: false);
        return new StoreKey(made.ExportPkcs8PrivateKey());
    }

    /// <summary>A key that lives only as long as this process (a server made without a data folder).</summary>
    public static StoreKey Ephemeral()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new StoreKey(key.ExportPkcs8PrivateKey());
    }

    /// <summary>The signature of the UTF-8 bytes of <paramref name="text"/>, in base64.</summary>
    public string Sign(string text)
        => Convert.ToBase64String(_key.Value!.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256));

    /// <summary>Whether <paramref name="signature"/> (base64) is this key's signature of <paramref name="text"/>.</summary>
    public bool Verify(string text, string signature)
    {
        if (signature.Length is 0 or > 1024) return false;
        var bytes = new byte[signature.Length];
        if (!Convert.TryFromBase64String(signature, bytes, out int n)) return false;
        return _key.Value!.VerifyData(Encoding.UTF8.GetBytes(text), bytes.AsSpan(0, n), HashAlgorithmName.SHA256);
    }

    public void Dispose()
    {
        foreach (var key in _key.Values) key.Dispose();
        _key.Dispose();
        CryptographicOperations.ZeroMemory(_pkcs8);
    }
}
