/*
 * Encrypts on top of another serializer: writing runs the base layer first and encrypts its bytes,
 * reading decrypts and hands the plaintext down. The IV is not part of the output, so reading
 * needs an instance built with the same key and IV.
 */
using System.Security.Cryptography;

namespace Vesk.Storage.Serializers;

/// <summary>The base layer's bytes encrypted with AES-CBC and PKCS#7 padding under the given key and IV.</summary>
internal sealed class AesSerializer<T> : Serializer<T>
{
    readonly Serializer<T> m_BaseSerializer;
    readonly byte[] m_Key;
    readonly byte[] m_IV;

    public AesSerializer(byte[] key, byte[] iv, Serializer<T> baseSerializer)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        m_BaseSerializer = baseSerializer ?? throw new ArgumentNullException(nameof(baseSerializer));
        // Copied, so a caller that later changes its arrays cannot alter this instance.
        m_Key = (byte[])key.Clone();
        m_IV = (byte[])iv.Clone();
    }

    public override byte[] Serialize(T data)
    {
        byte[] plain = m_BaseSerializer.Serialize(data);
        using Aes aes = _CreateAes();
        return aes.EncryptCbc(plain, m_IV, PaddingMode.PKCS7);
    }

    public override T Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using Aes aes = _CreateAes();
        byte[] plain = aes.DecryptCbc(data, m_IV, PaddingMode.PKCS7);
        return m_BaseSerializer.Deserialize(plain);
    }

    Aes _CreateAes()
    {
        Aes aes = Aes.Create();
        // A key that is not 16, 24 or 32 bytes long throws here, not in the constructor.
        aes.Key = m_Key;
        return aes;
    }
}
